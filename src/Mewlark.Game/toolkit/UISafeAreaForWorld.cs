namespace Mewlark.Game.Toolkit;

/// <summary>Moves a play-field object down by twice the bottom inset of the device's safe area.</summary>
public class UISafeAreaForWorld : Behaviour, IScreenResizeHandler
{
    public Vector3 defaultPos;
    public new Transform transform;

    protected override void Awake()
    {
        transform = base.transform;
        defaultPos = transform.position;
    }

    protected override void OnEnable() => Shift();

    /// <summary>A new screen may bring a new safe area.</summary>
    public void OnScreenResized() => Shift();

    private void Shift()
    {
        float b = Engine.Platform.Screen.safeArea.y;
        transform.position = new Vector3(defaultPos.X, defaultPos.Y - 2f * b, defaultPos.Z);
    }
}
