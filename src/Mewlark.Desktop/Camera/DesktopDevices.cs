using Mewlark.Engine;
using Mewlark.Engine.Platform;
using Mewlark.Game.Platform;
using Mewlark.Scene.SyntheticCamera;

namespace Mewlark.Desktop;

/// <summary>The desktop's device layers for the game: the camera source of --camera and the permission service of --permissions.</summary>
public static class DesktopDevices
{
    public const string GrantsFile = "permissions";

    public static void Install(Services services, DesktopOptions options, string dataDir, DesktopApplication application)
    {
        ICameraService cameras = options.Camera switch
        {
            CameraChoice.None => new NoCameras(),
            // Game time, so a fixed-step run makes the same pictures every time.
            CameraChoice.Synthetic => new SyntheticCameraService(() => World.Current?.time.unscaledTime ?? 0),
            _ => SdlCameraService.Start(),
        };
        services.Set(cameras);
        Log.Info($"Camera: {options.Camera.ToString().ToLowerInvariant()}, {cameras.devices.Length} camera(s)");

        var mode = options.Permissions switch
        {
            PermissionAnswer.Granted => PermissionMode.Granted,
            PermissionAnswer.Denied => PermissionMode.Denied,
            _ => PermissionMode.Ask,
        };
        var grants = new FileSettingsStore(Path.Combine(dataDir, GrantsFile));
        services.Set<IPermissionService>(new ConsentPermissionService(mode, grants, application.SetFocus));
    }
}
