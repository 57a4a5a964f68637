/*
 * Builds the game on in-memory and recording services, and moves it on by hand in fixed steps of a
 * sixtieth of a second. The constructor fills the services first, then makes the world from them
 * and builds the scene into it. After that, frames pass only when a test asks for them, so input
 * given to the world waits for the next step.
 */
using Mewlark.Engine.Platform;
using Mewlark.Scene;

namespace Mewlark.Scene.Tests;

/// <summary>The whole game scene in a headless world.</summary>
public sealed class SceneFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly World world;
    public readonly GameBootstrap.Built built;
    public readonly MemoryLogSink log = new();
    public readonly RecordingApplication application = new();
    public readonly RecordingHaptics haptics = new();
    public readonly ISettingsStore settings;

    public SceneFixture(int width = 1080, int height = 1920, ISettingsStore store = null, SceneOptions options = null, int seed = 1, string dataPath = null, IRenderBackend renderer = null, ILocalClock clock = null)
    {
        if (dataPath != null) application.dataPath = dataPath;
        settings = store ?? new MemorySettingsStore();
        var services = new Services
        {
            log = log, settings = settings, application = application, haptics = haptics,
            screen = new HeadlessScreen(width, height, 0.5f),
        };
        // Set only when given, so that a null leaves what the services already hold.
        if (renderer != null) services.renderer = renderer;
        if (clock != null) services.Set(clock);
        world = new World(services, seed);
        built = GameBootstrap.Build(world, options ?? new SceneOptions());
    }

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) world.Step(Dt); }

    /// <summary>The back key pressed for a frame and let go the next.</summary>
    public void PressBack()
    {
        world.input.KeyDown(KeyCode.Escape);
        Step();
        world.input.KeyUp(KeyCode.Escape);
        Step();
    }
    /// <summary>
    /// Rounds up to whole frames, so a short time is not lost: 0.01 s is 0.6 of a frame and runs
    /// one.
    /// </summary>
    public void StepSeconds(float s) => Step((int)MathF.Ceiling(s / Dt));

    public void Dispose() => world.Dispose();
}
