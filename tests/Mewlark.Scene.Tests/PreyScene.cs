using Mewlark.Engine.Platform;
using Mewlark.Engine.Rendering;
using Mewlark.Game.CatCam;
using Mewlark.Game.Platform;
using Mewlark.TestSupport;

namespace Mewlark.Scene.Tests;

/// <summary>
/// A stage played in the whole game with the cat camera granted, switched on and running, so a stage test
/// reads as its steps: wait for the prey, paw it, finish the photos, check them.
/// </summary>
public static class PreyScene
{
    /// <summary>
    /// Stage <paramref name="stage"/> with the camera on. <paramref name="beforeCameraOn"/> sets up what the
    /// camera must find when it starts (a clock, a turned sensor, a file store).
    /// </summary>
    public static PhotoScene At(int stage, Action<PhotoScene> beforeCameraOn = null, bool cpuRenderer = false,
        Func<CpuReferenceRenderer, IRenderBackend> wrapRenderer = null)
    {
        var store = new MemorySettingsStore();
        store.SetInt(CatCamera.KeyCameraToggleOn, 1);
        var scene = new PhotoScene(PermissionMode.Granted, options: new SceneOptions { startStage = stage }, store: store,
            cpuRenderer: cpuRenderer, wrapRenderer: wrapRenderer);
        try
        {
            beforeCameraOn?.Invoke(scene);
            scene.WaitFor(() => scene.cat.cameraOn, "the camera to come on with the stage");
            return scene;
        }
        catch
        {
            scene.Dispose();
            throw;
        }
    }
}
