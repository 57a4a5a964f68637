namespace Mewlark.Game.Toolkit;

/// <summary>Developer diagnostics: logs when its object is switched on or off, leaves the view, and its layout at start.</summary>
public class _DevLogger : Behaviour, IVisibilityHandler
{
    private const string Mark = "////////////////////////////";

    protected override void OnEnable() => Log.Info(Mark + gameObject.name + " enabled");

    protected override void OnDisable() => Log.Info(Mark + gameObject.name + " disabled");

    public void OnBecameInvisible() => Log.Info(Mark + gameObject.name + " invisible");

    protected override void Start()
    {
        var rect = transform is RectTransform rt ? rt.rect.size : Vector2.Zero;
        var scaler = GetComponentInParent<CanvasScaler>();
        float scale = EngineObject.Alive(scaler) ? scaler.scaleFactor : 1f;
        Log.Info("_________________ screen size" + Engine.Platform.Screen.width + " rect " + rect + " canvas " + scale);
    }
}
