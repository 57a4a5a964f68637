using System.Numerics;
using Mewlark.Desktop;
using Mewlark.Desktop.Input;
using Mewlark.Engine;
using Mewlark.Engine.Rendering;
using SkiaSharp;

namespace Mewlark.Desktop.Tests;

public class GameLoopTests
{
    /// <summary>A platform on a hand-driven clock that writes down what the loop asked of it.</summary>
    private sealed class FakeHost : IFrameHost
    {
        public readonly List<string> calls = new();
        public double now;
        public double workPerFrame = 0.004;
        public int quitAtPump = -1;
        private int pumps;

        public bool PumpEvents() { calls.Add("pump"); return pumps++ != quitAtPump; }
        public void PumpAudio() => calls.Add("audio");
        /// <summary>Time the present takes when the frame was finished before it (only the swap is left).</summary>
        public double swap;
        private bool finished;
        /// <summary>When set, each frame's drawing time in turn (cycling), instead of <see cref="workPerFrame"/>.</summary>
        public double[] drawTimes;
        private int drawn;
        public void FinishFrame() { calls.Add("finish"); now += drawTimes?[drawn++ % drawTimes.Length] ?? workPerFrame; finished = true; }
        public void Present() { calls.Add("present"); now += finished ? swap : workPerFrame; finished = false; presentedAt.Add(now); }
        public readonly List<double> presentedAt = new();
        public void KeepFramesReadable() => calls.Add("readable");
        public double Now() => now;
        /// <summary>How much later than asked each sleep wakes, as a busy system's timers do.</summary>
        public double oversleep;
        public void Sleep(double seconds) { calls.Add($"sleep {seconds * 1000:0}"); now += seconds + oversleep; }
    }

    /// <summary>A screen that reports a pattern on read-back and notes when it was read.</summary>
    private sealed class PatternBackend : IRenderBackend
    {
        private readonly NullRenderBackend inner = new(4, 3);
        public FakeHost host;
        public int OutputWidth => 4;
        public int OutputHeight => 3;
        public ITextureHandle CreateTexture(int w, int h, ReadOnlySpan<byte> rgba) => inner.CreateTexture(w, h, rgba);
        public ITextureHandle CreateStreamingTexture(int w, int h) => inner.CreateStreamingTexture(w, h);
        public void UpdateTexture(ITextureHandle t, ReadOnlySpan<byte> rgba) { }
        public ITextureHandle CreateRenderTarget(int w, int h) => inner.CreateRenderTarget(w, h);
        public void SetTarget(ITextureHandle target) { }
        public void Clear(Color color) { }
        public void SetClip(RectInt? clip) { }
        public void DrawTriangles(ITextureHandle t, ReadOnlySpan<Vertex> v, ReadOnlySpan<int> i, BlendMode b, TextureFilter filter = TextureFilter.Linear) { }
        public void ReadPixels(Span<byte> rgba)
        {
            host.calls.Add("read");
            for (int i = 0; i < rgba.Length; i++) rgba[i] = i % 4 == 3 ? (byte)255 : (byte)(i * 5);
        }
        public void Present() { }
        public void Dispose() { }
    }

    private static (World world, FakeHost host, PatternBackend backend) Make()
    {
        var host = new FakeHost();
        var backend = new PatternBackend { host = host };
        var services = Services.Headless();
        services.renderer = backend;
        return (new World(services, 1), host, backend);
    }

    [Fact]
    public void FixedStepRunsTheFramesAskedUnpacedAndShootsTheLastBeforePresenting()
    {
        var (world, host, _) = Make();
        using var _w = world;
        var path = Path.Combine(Path.GetTempPath(), $"mewlark-loop-{Guid.NewGuid()}.png");
        try
        {
            var loop = new GameLoop(world, host, new GameLoopSettings { MaxFrames = 3, FixedDt = 0.25f, ScreenshotPath = path });
            loop.Run();
            Assert.Equal(3, loop.FramesRun);
            Assert.Equal(3, world.time.frameCount);
            Assert.Equal(0.75f, world.time.unscaledTime, 5);
            Assert.Equal(["readable", "pump", "audio", "present", "pump", "audio", "present", "pump", "audio", "read", "present"], host.calls);
            using var bitmap = SKBitmap.Decode(path);
            Assert.Equal((4, 3), (bitmap.Width, bitmap.Height));
            Assert.Equal(new SKColor(0, 5, 10, 255), bitmap.GetPixel(0, 0));
            Assert.Equal(new SKColor(20, 25, 30, 255), bitmap.GetPixel(1, 0));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void RealTimeStepsByTheMeasuredFrameAndSleepsTheRestOfASixtieth()
    {
        var (world, host, _) = Make();
        using var _w = world;
        var loop = new GameLoop(world, host, new GameLoopSettings { MaxFrames = 3 });
        loop.Run();
        // Each frame is drawn (4 ms), then shown when it is due, a sixtieth after the one before; the first step assumes one frame.
        Assert.Equal(["pump", "audio", "finish", "sleep 13", "present", "pump", "audio", "finish", "sleep 13", "present", "pump", "audio", "finish", "sleep 13", "present"], host.calls);
        Assert.Equal(3 / 60f, world.time.unscaledTime, 4);
        Assert.Equal(0.004, loop.MeanWorkSeconds, 6);
    }

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.0008, 0.0)]     // every sleep wakes 0.8 ms late
    [InlineData(0.0, 0.012)]      // 16 ms of work: just fits
    public void PacedFramesKeepSixtyASecondWhenSleepsWakeLate(double oversleep, double extraWork)
    {
        var (world, host, _) = Make();
        using var _w = world;
        host.oversleep = oversleep;
        host.workPerFrame += extraWork;
        var loop = new GameLoop(world, host, new GameLoopSettings { MaxFrames = 600 });
        loop.Run();
        // 600 frames due a sixtieth apart: ten seconds, give or take the last frame's lateness.
        Assert.InRange(loop.ElapsedSeconds, 600 / 60.0 - 1 / 60.0, 600 / 60.0 + 0.002);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.0015)]    // a swap of 1.5 ms after the wait
    public void PacedFramesAppearASixtiethApartHoweverLongEachTookToDraw(double swap)
    {
        var (world, host, _) = Make();
        using var _w = world;
        host.swap = swap;
        host.drawTimes = [0.003, 0.011, 0.006, 0.014, 0.002];
        new GameLoop(world, host, new GameLoopSettings { MaxFrames = 40 }).Run();
        // Every interval between the frames shown is a sixtieth.
        var shown = host.presentedAt;
        Assert.Equal(40, shown.Count);
        for (int i = 1; i < shown.Count; i++) Assert.Equal(1 / 60.0, shown[i] - shown[i - 1], 9);
    }

    [Fact]
    public void AStallRestartsThePaceInsteadOfRushingTheFramesAfterIt()
    {
        var (world, host, _) = Make();
        using var _w = world;
        var loop = new GameLoop(world, host, new GameLoopSettings { MaxFrames = 6 });
        world.AddSystem(new Probe(w => { if (w.time.frameCount == 2) host.now += 0.2; }));
        loop.Run();
        // The frame after the 200 ms stall sleeps its full rest again; none is run back to back to make up for it.
        var sleeps = host.calls.Where(c => c.StartsWith("sleep")).ToList();
        // Six frames, each waiting for its due time but the stalled one.
        Assert.Equal(5, sleeps.Count);
        Assert.All(sleeps, s => Assert.Equal("sleep 13", s));
    }

    [Fact]
    public void QuitFromTheGameEndsTheLoopAndStillSavesTheScreenshot()
    {
        var (world, host, _) = Make();
        using var _w = world;
        var path = Path.Combine(Path.GetTempPath(), $"mewlark-quit-{Guid.NewGuid()}.png");
        try
        {
            var loop = new GameLoop(world, host, new GameLoopSettings { FixedDt = 0.1f, ScreenshotPath = path });
            world.Quit();
            loop.Run();
            Assert.Equal(1, loop.FramesRun);
            Assert.True(loop.ScreenshotWritten && File.Exists(path));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void QuitFromTheWindowStopsBeforeSteppingAndShootsWhatIsOnScreen()
    {
        var (world, host, _) = Make();
        using var _w = world;
        host.quitAtPump = 2;
        var path = Path.Combine(Path.GetTempPath(), $"mewlark-close-{Guid.NewGuid()}.png");
        try
        {
            var loop = new GameLoop(world, host, new GameLoopSettings { FixedDt = 0.1f, ScreenshotPath = path });
            loop.Run();
            Assert.Equal(2, loop.FramesRun);
            Assert.Equal(["readable", "pump", "audio", "present", "pump", "audio", "present", "pump", "read"], host.calls);
        }
        finally { File.Delete(path); }
    }

    // A quit signal is the window's close: no further step, and the screen as it stands is saved.
    [Fact]
    public void AStopRequestEndsTheLoopAsTheWindowsCloseDoes()
    {
        var (world, host, _) = Make();
        using var _w = world;
        var path = Path.Combine(Path.GetTempPath(), $"mewlark-signal-{Guid.NewGuid()}.png");
        int polls = 0;
        try
        {
            var loop = new GameLoop(world, host, new GameLoopSettings { FixedDt = 0.1f, ScreenshotPath = path, StopRequested = () => ++polls == 3 });
            loop.Run();
            Assert.Equal(2, loop.FramesRun);
            Assert.Equal(["readable", "pump", "audio", "present", "pump", "audio", "present", "pump", "read"], host.calls);
            Assert.True(loop.ScreenshotWritten && File.Exists(path));
        }
        finally { File.Delete(path); }
    }

    // The folder was fine when the options were read and is gone at the end: one line, no exception.
    [Fact]
    public void AScreenshotThatCannotBeWrittenAtTheEndIsReportedInOneLine()
    {
        var (world, host, _) = Make();
        using var _w = world;
        var log = new MemoryLogSink();
        Log.Sink = log;
        var dir = Path.Combine(Path.GetTempPath(), $"mewlark-gone-{Guid.NewGuid():N}");
        File.WriteAllText(dir, "a file where the folder was");
        try
        {
            var loop = new GameLoop(world, host, new GameLoopSettings { MaxFrames = 2, FixedDt = 0.1f, ScreenshotPath = Path.Combine(dir, "shot.png") });
            loop.Run();
            Assert.Equal(2, loop.FramesRun);
            Assert.False(loop.ScreenshotWritten);
            Assert.Equal("a file stands where a folder should be", loop.ScreenshotFailure);
            var line = Assert.Single(log.lines, l => l.Contains("Screenshot"));
            Assert.Equal($"[error] Screenshot: \"{Path.Combine(dir, "shot.png")}\" could not be written: a file stands where a folder should be", line);
        }
        finally { File.Delete(dir); }
    }

    [Fact]
    public void ScriptedTouchesArriveInTheFrameWhoseStepReachesThem()
    {
        var (world, host, _) = Make();
        using var _w = world;
        var script = ReplayScript.Parse("0.15 down 2 100 200\n0.35 up 2 100 200", "t.txt");
        var settings = new GameLoopSettings { MaxFrames = 6, FixedDt = 0.1f };
        settings.TouchSources.Add(script);
        var phases = new List<string>();
        world.AddSystem(new Probe(w => phases.Add(w.input.touchCountNow == 0 ? "-" : w.input.GetTouch(0).phase.ToString())));
        new GameLoop(world, host, settings).Run();
        // Steps end at 0.1, 0.2, 0.3, 0.4, 0.5, 0.6.
        Assert.Equal(["-", "Began", "Stationary", "Ended", "-", "-"], phases);
    }

    private sealed class Probe(Action<World> seen) : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Animation;
        public void Step(World world) => seen(world);
    }
}
