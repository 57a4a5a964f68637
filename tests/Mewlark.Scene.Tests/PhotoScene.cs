using Mewlark.Engine.Rendering;
using Mewlark.TestSupport;
using Mewlark.Engine.Platform;
using Mewlark.Game.CatCam;
using Mewlark.Game.Platform;
using Mewlark.Scene.SyntheticCamera;
using Mewlark.Scene;

namespace Mewlark.Scene.Tests;

/// <summary>The whole game with the built-in test camera and a permission mode, headless, with a data folder of its own.</summary>
public sealed class PhotoScene : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly World world;
    public readonly GameBootstrap.Built built;
    public readonly MemoryLogSink log = new();
    public readonly RecordingApplication application = new();
    public readonly MemorySettingsStore settings;
    /// <summary>
    /// Goes to the permission service alone, apart from the settings store a test may pass in.
    /// </summary>
    public readonly MemorySettingsStore grants = new();
    public readonly SyntheticCameraService camera;
    /// <summary>
    /// Null unless cpuRenderer is set; with wrapRenderer it is still the inner renderer, not the
    /// wrapper.
    /// </summary>
    public readonly CpuReferenceRenderer backend;
    public readonly string dataPath;

    /// <param name="wrapRenderer">With the CPU renderer: what the world draws through instead of it (a stand-in wrapped round it).</param>
    public PhotoScene(PermissionMode mode, bool withCamera = true, SceneOptions options = null, MemorySettingsStore store = null, bool cpuRenderer = false,
        Func<CpuReferenceRenderer, IRenderBackend> wrapRenderer = null)
    {
        settings = store ?? new MemorySettingsStore();
        // The fresh Guid keeps scenes that run side by side out of each other's folders, so
        // Photos() lists this scene's files only.
        dataPath = Path.Combine(Path.GetTempPath(), "mewlark-photos-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataPath);
        application.dataPath = dataPath;
        var services = new Services
        {
            log = log, settings = settings, application = application,
            screen = new HeadlessScreen(1080, 1920, 0.25f),
        };
        if (cpuRenderer)
        {
            backend = new CpuReferenceRenderer(270, 480);
            services.renderer = wrapRenderer?.Invoke(backend) ?? backend;
        }
        world = new World(services, 3);
        // The clock looks up World.Current at every call and gives 0 while there is no current
        // world.
        camera = new SyntheticCameraService(() => World.Current?.time.unscaledTime ?? 0);
        services.Set<ICameraService>(withCamera ? camera : new NoCameras());
        services.Set<IPermissionService>(new ConsentPermissionService(mode, grants, application.RaiseFocus));
        built = GameBootstrap.Build(world, options ?? new SceneOptions());
    }

    public CatCamera cat => built.catCamera;
    /// <summary>
    /// The cast holds as long as the service set in the constructor stays in place.
    /// </summary>
    public ConsentPermissionService consent => (ConsentPermissionService)world.services.Get<IPermissionService>();

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) world.Step(Dt); }
    /// <summary>
    /// Rounds up to whole frames, so at least the asked time passes: 0.02 s is 1.2 frames and runs
    /// 2.
    /// </summary>
    public void StepSeconds(float s) => Step((int)MathF.Ceiling(s / Dt));

    /// <summary>Steps until the condition holds (at most the given seconds); false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, float seconds = 5f)
    {
        // The condition is checked before each step, so one that already holds costs no frame. The
        // default 5 s allows 300 steps.
        for (int i = 0; i < seconds / Dt; i++)
        {
            if (condition()) return true;
            Step();
        }
        // The last step may have made it true, so it is checked once more.
        return condition();
    }

    /// <summary>Steps until <paramref name="condition"/> holds, failing with what was waited for after <paramref name="seconds"/>.</summary>
    public void WaitFor(Func<bool> condition, string what, float seconds = 5f) =>
        Assert.True(StepUntil(condition, seconds), $"waited {seconds} s for {what}");

    /// <summary>Paw <paramref name="finger"/> comes down on the screen over the world point <paramref name="at"/>.</summary>
    public void PawDown(int finger, Vector3 at) => world.input.PointerDown(finger, ScreenPoint(at));

    /// <summary>Paw <paramref name="finger"/> lifts over the world point <paramref name="at"/>.</summary>
    public void PawUp(int finger, Vector3 at) => world.input.PointerUp(finger, ScreenPoint(at));

    private static Vector2 ScreenPoint(Vector3 at)
    {
        var screen = Camera.main.WorldToScreenPoint(at);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The photos the paws took are written; their files are listed by <see cref="Photos"/>.</summary>
    public void FinishPhotos() => Assert.True(cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)), "the photos were not written within 10 s");

    /// <summary>The photo's stamp is <paramref name="stamp"/>'s picture, placed where the prey was (<paramref name="at"/>, world units).</summary>
    public void AssertStampedAt(int stamp, Vector3 at)
    {
        Assert.Equal(stamp, cat.stampType);
        Assert.Same(cat.stamps[stamp], cat.stamp.texture);
        var placed = cat.stampRectTransform.anchoredPosition / CatCamera.StampPositionFactor;
        Assert.Equal(at.X * cat.stampPositionOffsetX, placed.X, 0.5);
        Assert.Equal(at.Y * cat.stampPositionOffsetY, placed.Y, 0.5);
    }

    /// <summary>A finger taps the middle of a UI element.</summary>
    public void Tap(Transform element)
    {
        var at = Camera.main.WorldToScreenPoint(element.position);
        var p = new Vector2(at.X, at.Y);
        world.input.PointerDown(9, p);
        // Press and release get a frame each, and the release has been stepped by the time Tap
        // returns.
        Step();
        world.input.PointerUp(9, p);
        Step();
    }

    public Transform Find(string name)
    {
        foreach (var root in world.Roots())
        {
            var found = Find(root.transform, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Depth first, a parent before its children; with duplicate names the first one met wins, and
    /// null means none.
    /// </summary>
    private static Transform Find(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        foreach (var child in t.Children)
        {
            var found = Find(child, name);
            if (found != null) return found;
        }
        return null;
    }

    public string[] Photos() => Directory.GetFiles(dataPath, "*.png");

    public void Dispose()
    {
        world.Dispose();
        // A file still held open raises IOException, which must not fail a test that has already
        // passed.
        try { Directory.Delete(dataPath, true); } catch (IOException) { }
    }
}
