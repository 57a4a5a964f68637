using Mewlark.Engine.Platform;

namespace Mewlark.Game.Platform;

/// <summary>
/// The device layers of the current world: camera devices, the permission service, the Android bridge, the
/// gallery refresh, memory and the clock. The shell sets them on the world's services; whatever it leaves out
/// gets the stand-in a machine without those devices has (no cameras, in-game consent, emulated bridge).
/// </summary>
public static class Devices
{
    private static Services S => World.Current.services;

    public static ICameraService cameras => S.GetOrAdd<ICameraService>(static () => new NoCameras());

    public static IPermissionService permissions => S.GetOrAdd<IPermissionService>(static () =>
        new ConsentPermissionService(PermissionMode.Ask, new MemorySettingsStore(), DefaultFocusReport()));

    public static GalleryRefresh gallery => S.GetOrAdd(static () => new GalleryRefresh());

    public static IAndroidBridge android => S.GetOrAdd<IAndroidBridge>(static () => new EmulatedAndroidBridge());

    public static ISystemMemory memory => S.GetOrAdd<ISystemMemory>(static () => new ProcessMemory());

    public static IPhotoFiles photoFiles => S.GetOrAdd<IPhotoFiles>(static () => new AtomicPhotoFiles());

    public static ILocalClock clock => S.GetOrAdd<ILocalClock>(static () => new SystemClock());

    /// <summary>A recording application can be told about focus; other shells pass their own reporter.</summary>
    private static Action<bool> DefaultFocusReport()
    {
        var app = World.Current.services.application as RecordingApplication;
        return app == null ? null : app.RaiseFocus;
    }
}
