namespace Mewlark.Game.Toolkit;

/// <summary>Moves a play-field object down by twice the bottom inset of the device's safe area.</summary>
public class UISafeAreaForWorld : Behaviour
{
    public Vector3 defaultPos;
    public new Transform transform;

    protected override void Awake()
    {
        transform = base.transform;
        defaultPos = transform.position;
    }

    protected override void OnEnable()
    {
        float b = Engine.Platform.Screen.safeArea.y;
        transform.position = new Vector3(defaultPos.X, defaultPos.Y - 2f * b, defaultPos.Z);
    }
}
