using Mewlark.Game.Screens;

namespace Mewlark.Game.Camera;

/// <summary>The cat camera: photos of the cat on every paw hit while it is on.</summary>
public sealed class CatCamera : Behaviour
{
    public static CatCamera instance;
    public int stampType;
    public ButtonToggle cameraSwitchButtonToggle;
    private bool _cameraOn;
    public bool cameraOn => _cameraOn;

    protected override void Awake()
    {
        if (EngineObject.Alive(instance) && instance != this && instance.gameObject.world == World.Current) { Destroy(this); return; }
        instance = this;
    }

    public void CameraOn() => _cameraOn = true;
    public void CameraOff() => _cameraOn = false;
    public void SetUI() { }
    public void TakePhoto(Vector2 touchPos) => Log.Info($"Photo requested at {touchPos}");
}
