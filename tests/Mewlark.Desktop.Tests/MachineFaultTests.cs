using Mewlark.Desktop.Input;
using Mewlark.Engine;
using Mewlark.Engine.Platform;
using Mewlark.Scene;
using Mewlark.TestSupport;
using static SDL.SDL3;

namespace Mewlark.Desktop.Tests;

/// <summary>The machine under the game changes or lacks something: no sound at all, a window dragged to extremes mid-stage.</summary>
[Collection(SdlCollection.Name)]
public sealed class MachineFaultTests : IDisposable
{
    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "Mewlark.dll");
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mewlark-machine-" + Guid.NewGuid().ToString("N"));

    public MachineFaultTests() { Directory.CreateDirectory(dir); }

    public void Dispose() => Directory.Delete(dir, true);

    // A machine whose audio driver cannot start at all (and whose fallback is refused too): the game runs silent.
    [Fact]
    public void WithoutAnyAudioDeviceAStageRunsSilentUnderPaws()
    {
        var (code, _, stderr) = ChildProcess.RunDotnet(Game,
            ["--frames", "240", "--fixed-dt", "0.0166667", "--seed", "4", "--data-dir", dir, "--stage", "6", "--monkey", "40"],
            environment: new Dictionary<string, string> { ["SDL_VIDEO_DRIVER"] = "offscreen", ["SDL_AUDIO_DRIVER"] = "no-such-sound-card" });
        Assert.True(code == 0, stderr);
        Assert.Contains("Audio: no device; running silent", stderr);
        Assert.Contains("stopped after 240 frames", stderr);
        Assert.DoesNotContain("[error]", stderr);
        Assert.True(File.Exists(Path.Combine(dir, "settings")), "the settings were not written");
    }

    // A window too narrow for any layout from its first frame: the screen is drawn between the bars, where the
    // input maps the paws, not at the window's left edge; a resize to a usable shape takes the bars away.
    [Fact]
    public unsafe void AWindowOpenedTooNarrowDrawsItsScreenBetweenTheBars()
    {
        var log = new MemoryLogSink();
        var options = new DesktopOptions { Headless = true, Seed = 2, Width = 2000, Height = 700, SizeGiven = true };
        using var session = DesktopSession.Open(options, dir, log, new MemorySettingsStore());
        var g = session.Geometry;
        Assert.True(g.OffsetX > 0, $"{g}: no bars");
        Assert.Equal(new System.Numerics.Vector2(g.OffsetX, g.OffsetY), session.Renderer.ScreenPosition);
        Assert.Equal((g.PixelWidth, g.PixelHeight), (session.Renderer.OutputWidth, session.Renderer.OutputHeight));
        SDL_SetWindowSize(session.Video.Window, 1280, 720);
        session.FollowWindowSize();
        Assert.Equal(System.Numerics.Vector2.Zero, session.Renderer.ScreenPosition);
    }

    // The window is dragged down to a single pixel, up past any display and through landscape and square shapes
    // while paws play: the game's screen takes each shape (never narrower than a layout can use), the renderer's
    // screen follows, frames keep coming and the stage goes on.
    [Fact]
    public unsafe void AWindowResizedToExtremesMidStageKeepsTheGameRunning()
    {
        var log = new MemoryLogSink();
        var previous = Log.Sink;
        Log.Sink = log;
        try
        {
            var options = new DesktopOptions { Headless = true, Seed = 2, Stage = 6 };
            using var session = DesktopSession.Open(options, dir, log, new MemorySettingsStore());
            var world = new World(session.Services, 2);
            try
            {
                var built = GameBootstrap.Build(world, new SceneOptions { startStage = 6 });
                var host = session.CreateHost(world);
                var monkey = new Monkey(2, 40, session.Services.screen.width, session.Services.screen.height);
                void Run(int frames)
                {
                    for (int i = 0; i < frames; i++)
                    {
                        Assert.True(host.PumpEvents());
                        monkey.FeedUntil(world.time.unscaledTimeAsDouble + 1 / 60.0, world.input);
                        world.Step(1 / 60f);
                        host.PumpAudio();
                        host.Present();
                    }
                }
                Run(120);
                foreach (var (w, h) in new[] { (1, 1), (16000, 16000), (1, 4000), (4000, 1), (1280, 720), (900, 900), (540, 960) })
                {
                    SDL_SetWindowSize(session.Video.Window, w, h);
                    Run(30);
                    // The screen takes the window's shape, but never narrower than a usable layout.
                    var g = session.Geometry;
                    Assert.Equal((g.ReferenceWidth, g.ReferenceHeight), (session.Services.screen.width, session.Services.screen.height));
                    Assert.Equal((g.PixelWidth, g.PixelHeight), (session.Renderer.OutputWidth, session.Renderer.OutputHeight));
                    // (to the pixel: a window one pixel wide has a screen three high)
                    Assert.True(Math.Min(g.PixelWidth, g.PixelHeight) + 1 >= ScreenGeometry.MinSquareness * Math.Max(g.PixelWidth, g.PixelHeight), $"{g}");
                    Assert.True(built.stages[6].activeInHierarchy);
                }

                // The last frame still draws the stage.
                var pixels = new byte[session.Renderer.OutputWidth * session.Renderer.OutputHeight * 4];
                session.Renderer.SetTarget(null);
                session.Renderer.ReadPixels(pixels);
                Assert.Contains(pixels.Where((_, i) => i % 4 != 3), b => b > 16);
                Assert.DoesNotContain(log.lines, l => l.StartsWith("[error]"));
                Assert.True(monkey.GesturesStarted > 10);
            }
            finally { world.Dispose(); }
        }
        finally { Log.Sink = previous; }
    }

    [Fact]
    public unsafe void FullScreenFromTheGameReachesTheWindowAndTheScreenFollows()
    {
        var log = new MemoryLogSink();
        var previous = Log.Sink;
        Log.Sink = log;
        try
        {
            var options = new DesktopOptions { Headless = true, Seed = 3, Width = 540, Height = 960, SizeGiven = true };
            using var session = DesktopSession.Open(options, dir, log, new MemorySettingsStore());
            var world = new World(session.Services, 3);
            try
            {
                GameBootstrap.Build(world, new SceneOptions());
                var host = session.CreateHost(world);
                void Run(int frames)
                {
                    for (int i = 0; i < frames; i++) { host.PumpEvents(); world.Step(1 / 60f); host.Present(); }
                }
                Run(10);
                var mode = session.Services.Get<Game.Platform.IWindowMode>();
                Assert.NotNull(mode);
                mode.SetFullscreen(true);
                SDL_SyncWindow(session.Video.Window);
                Run(10);
                Assert.True(mode.fullscreen);
                var g = session.Geometry;
                Assert.Equal((g.ReferenceWidth, g.ReferenceHeight), (session.Services.screen.width, session.Services.screen.height));
                Assert.Equal((g.PixelWidth, g.PixelHeight), (session.Renderer.OutputWidth, session.Renderer.OutputHeight));
                mode.SetFullscreen(false);
                SDL_SyncWindow(session.Video.Window);
                Run(10);
                Assert.False(mode.fullscreen);
                Assert.Equal((1080, 1920), (session.Services.screen.width, session.Services.screen.height));
                Assert.DoesNotContain(log.lines, l => l.StartsWith("[error]"));
            }
            finally { world.Dispose(); }
        }
        finally { Log.Sink = previous; }
    }
}
