using System.Diagnostics;
using System.Globalization;
using Mewlark.Desktop;
using Mewlark.Desktop.Input;
using Mewlark.Desktop.Sdl;
using Mewlark.Engine;
using Mewlark.Engine.Platform;
using Mewlark.Game.CatCam;
using Mewlark.Scene;
using static SDL.SDL3;

namespace Mewlark.Bench;

/// <summary>
/// Runs one stage headless on the real SDL backends with a fixed frame time and prints, one
/// "name value" line each, how long the update (the world's step without its render phase) and the
/// drawing (render phase and present) take per frame, what the update allocates, and peak memory.
/// Status 0 when it ran, 1 when something failed, 2 for a bad command line.
/// </summary>
public static class Program
{
    /// <summary>
    /// The field values are the defaults, and the parser's option handlers overwrite them. The help
    /// texts below repeat several of these numbers in words, so a default changed here must be
    /// changed there too.
    /// </summary>
    internal sealed class Options
    {
        /// <summary>
        /// -1 stands for the home screen, which is what --home sets.
        /// </summary>
        public int Stage = 6;
        /// <summary>
        /// The total includes the warm-up: 3000 frames with a warm-up of 600 leave 2400 measured.
        /// </summary>
        public int Frames = 3000;
        public int Warmup = 600;
        /// <summary>
        /// Read by the headless run only; RunWindow does not use it.
        /// </summary>
        public float FixedDt = 1f / 60f;
        public int Monkey;
        public int Seed = 1;
        public int Width = DesktopOptions.DefaultWidth, Height = DesktopOptions.DefaultHeight;
        public bool Help;
        /// <summary>A real window paced at 60 frames/s instead of headless fixed steps: reports frame intervals.</summary>
        public bool Window;
        /// <summary>Lists the textures held at the end, largest first (on standard error).</summary>
        public bool Textures;
        /// <summary>The built-in test camera, granted and switched on: every paw on a prey takes a photo.</summary>
        public bool Camera;
    }

    // The game's option readers, so a value means the same here as on the game's command line.
    private static readonly OptionParser<Options> Parser = new OptionParser<Options>("Usage: Mewlark.Bench [options]")
        .Value("--stage", "N", $"stage to run ({OptionValues.StageRange}; default 6)", (o, v) => o.Stage = OptionValues.Stage("--stage", v))
        .Value("--frames", "N", "frames to run, warm-up included (default 3000)", (o, v) => o.Frames = OptionValues.Int("--frames", v, 1, int.MaxValue))
        .Value("--warmup", "N", "frames run before measuring (default 600)", (o, v) => o.Warmup = OptionValues.Int("--warmup", v, 0, int.MaxValue))
        .Value("--fixed-dt", "S", "game seconds per frame (0 < S <= 1; default 1/60)", (o, v) => o.FixedDt = OptionValues.FrameTime("--fixed-dt", v))
        .Value("--monkey", "N", "random touches per second (default 0)", (o, v) => o.Monkey = OptionValues.MonkeyRate("--monkey", v))
        .Value("--seed", "N", "seed of the game and of --monkey (default 1)", (o, v) => o.Seed = OptionValues.Seed("--seed", v))
        .Value("--size", "WxH", "screen size in pixels (default 540x960)", (o, v) => (o.Width, o.Height) = OptionValues.Size("--size", v))
        .Flag("--home", "start on the home screen instead of a stage (cold start to the home frame)", o => o.Stage = -1)
        .Flag("--window", "a real window paced at 60 frames/s, no fixed step: reports the frame interval", o => o.Window = true)
        .Flag("--camera", "the cat camera on (built-in test camera, permissions granted): reports what photos cost the main loop", o => o.Camera = true)
        .Flag("--textures", "list the textures held at the end, largest first, on standard error", o => o.Textures = true)
        .Flag("--help", "show this text", o => o.Help = true, stops: true)
        .Flag("-h", "the same", o => o.Help = true, stops: true);

    public static int Main(string[] args)
    {
        // Cold start counts from here: what the .NET host does before Main is not the game's.
        long mainEntered = Stopwatch.GetTimestamp();
        // Nothing has been started yet at this point, so a usage error or a request for help
        // returns without any cleanup.
        Options o;
        try { o = Parser.Parse(args); }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Mewlark.Bench: {e.Message}");
            return 2;
        }
        if (o.Help)
        {
            Console.Out.WriteLine(Parser.HelpText);
            return 0;
        }
        var log = new CountingLogSink();
        // Set before the game starts, so warnings and errors logged while it opens are counted
        // too.
        Log.Sink = log;
        try
        {
            if (o.Window) RunWindow(o, log); else Run(o, log, mainEntered);
            // A run that reached its end still returns 1 if an error was logged. The count is read
            // after the run has disposed its game, so errors logged during shutdown matter here
            // although the printed log_errors line came earlier.
            return log.errors == 0 ? 0 : 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Mewlark.Bench failed: {e}");
            return 1;
        }
    }

    private static unsafe void Run(Options o, CountingLogSink log, long mainEntered)
    {
        // Stays null if Start throws, since Start disposes its own half-built game; the finally
        // block then has nothing to do.
        BenchGame game = null;
        try
        {
            game = BenchGame.Start(o, log, headless: true);
            // Together with mainEntered, the marks sessionOpen, sceneBuilt and firstFrame cut the
            // cold start into three adjoining spans, so the session, scene and first-frame figures
            // add up to cold_start_ms.
            long sessionOpen = game.SessionOpened;
            var (session, world) = (game.Session, game.World);
            var services = session.Services;
            long sceneBuilt = Stopwatch.GetTimestamp();
            long firstFrame = 0;
            int rasterizedAtStart = 0;
            var clock = new RenderPhaseClock();
            // Has to happen before the first step: the clock's two systems must be in the world to
            // mark its render phase.
            clock.Install(world);

            var monkey = o.Monkey > 0 ? new Monkey(o.Seed, o.Monkey, services.screen.width, services.screen.height) { keepOff = KeyLockStrip(services.screen.height) } : null;
            var host = session.CreateHost(world);

            // Zero when the warm-up takes up all the frames. The arrays below are then empty, and
            // Percentile gives 0 for them.
            int measured = Math.Max(0, o.Frames - o.Warmup);
            // The per-frame arrays are allocated before the loop, so storing a figure allocates
            // nothing while frames are being measured.
            var update = new double[measured];
            var draw = new double[measured];
            var drawCpu = new double[measured];
            var updateBytes = new long[measured];
            var drawBytesEach = new long[measured];
            var filledEach = new double[measured];
            var quadsEach = new double[measured];
            var callsEach = new double[measured];
            var renderSystem = world.GetSystem<Engine.Rendering.RenderSystem>();
            var photos = o.Camera ? new PhotoFrames(measured) : null;
            long drawBytes = 0, heapPeak = 0;
            int gen0 = 0, gen1 = 0, gen2 = 0;
            // Milliseconds per Stopwatch tick: at 10,000,000 ticks a second this is 0.0001.
            double tickMs = 1000.0 / Stopwatch.Frequency;

            for (int frame = 0; frame < o.Frames; frame++)
            {
                if (!host.PumpEvents()) break;
                // The game time this step will end at, so the monkey hands over the touches due by
                // then before the step reads its input. The frame time is capped at
                // GameTime.MaxFrameTime, so a larger --fixed-dt asks for no touches beyond the
                // cap.
                double stepEnd = world.time.unscaledTimeAsDouble + Math.Min(o.FixedDt, GameTime.MaxFrameTime);
                monkey?.FeedUntil(stepEnd, world.input);
                // Baseline for the collection figures, taken just before the first measured step
                // so that warm-up collections are left out.
                if (frame == o.Warmup)
                {
                    gen0 = GC.CollectionCount(0); gen1 = GC.CollectionCount(1); gen2 = GC.CollectionCount(2);
                }

                clock.Reset();
                // The allocation counter is read outside the two time stamps, before t0 and after
                // t1, so reading it is not timed as part of the step. It covers this thread only;
                // what other threads allocate does not show.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                world.Step(o.FixedDt);
                long t1 = Stopwatch.GetTimestamp();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                // Sits between the two timed spans, so audio work counts neither as update nor as
                // drawing.
                host.PumpAudio();
                long p0 = Stopwatch.GetTimestamp();
                host.Present();
                long p1 = Stopwatch.GetTimestamp();
                // Frame 0 is noted whatever the warm-up length, and only after its present, so the
                // cold start includes getting the first picture out.
                if (frame == 0) { firstFrame = p1; rasterizedAtStart = Engine.Assets.SvgRasterizer.RasterizedCount; }

                // Comes before the warm-up check, so the peak covers warm-up frames as well.
                // Passing false reads the heap size without forcing a collection, which would
                // disturb the timings.
                heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false));
                // Index among the measured frames: with a warm-up of 600, frame 599 gives -1 and
                // is skipped, and frame 600 gives 0.
                int k = frame - o.Warmup;
                if (k < 0) continue;
                // The render phase runs inside the step, so it is taken out here and added to the
                // present below. A step of 5 ms with 2 ms of rendering, followed by a present of 1
                // ms, gives 3 ms of update and 3 ms of drawing.
                update[k] = (t1 - t0 - clock.Ticks) * tickMs;
                draw[k] = (clock.Ticks + (p1 - p0)) * tickMs;
                drawCpu[k] = clock.Ticks * tickMs;
                updateBytes[k] = a1 - a0 - clock.Bytes;
                // Drawing allocations are those of the render phase alone; what the present
                // allocates is not counted.
                drawBytes += clock.Bytes;
                drawBytesEach[k] = clock.Bytes;
                // These counters describe the latest frame, so they are copied each time round.
                // Without a render system the entries stay 0.
                if (renderSystem != null) { filledEach[k] = renderSystem.lastFilledPixels; quadsEach[k] = renderSystem.lastQuads; callsEach[k] = renderSystem.lastDrawCalls; }
                photos?.AfterFrame(k, update[k] + draw[k]);
            }
            // Photos still being written count too: their main-loop costs are recorded once they are on disk.
            CatCamera.instance?.FinishPendingPhotos(TimeSpan.FromSeconds(30));

            var process = Process.GetCurrentProcess();
            process.Refresh();
            var rs = world.GetSystem<Engine.Rendering.RenderSystem>();
            int allocatingFrames = updateBytes.Count(b => b > 0);
            var (gpuBytes, cpuBytes) = Engine.Rendering.TextureRegistry.HeldBytes();
            var lines = new List<(string, string)>
            {
                ("stage", I(o.Stage)),
                ("frames_measured", I(measured)),
                ("warmup_frames", I(o.Warmup)),
                ("fixed_dt_s", F(o.FixedDt, "0.######")),
                ("monkey_touches_per_s", I(o.Monkey)),
                ("screen_px", $"{session.Geometry.PixelWidth}x{session.Geometry.PixelHeight}"),
                ("renderer", session.Video.RendererName),
                ("cold_start_ms", F((firstFrame - mainEntered) * tickMs, "0.0")),
                ("cold_start_session_ms", F((sessionOpen - mainEntered) * tickMs, "0.0")),
                ("cold_start_scene_ms", F((sceneBuilt - sessionOpen) * tickMs, "0.0")),
                ("cold_start_first_frame_ms", F((firstFrame - sceneBuilt) * tickMs, "0.0")),
                ("update_median_ms", F(Percentile(update, 0.5))),
                ("update_p99_ms", F(Percentile(update, 0.99))),
                ("draw_median_ms", F(Percentile(draw, 0.5))),
                ("draw_p99_ms", F(Percentile(draw, 0.99))),
                ("draw_render_median_ms", F(Percentile(drawCpu, 0.5))),
                ("draw_render_p99_ms", F(Percentile(drawCpu, 0.99))),
                ("update_alloc_bytes_per_frame", F(measured == 0 ? 0 : updateBytes.Sum() / (double)measured, "0.0")),
                ("update_alloc_median_bytes", I((long)Percentile(updateBytes.Select(b => (double)b).ToArray(), 0.5))),
                ("update_alloc_frames", I(allocatingFrames)),
                ("draw_alloc_bytes_per_frame", F(measured == 0 ? 0 : drawBytes / (double)measured, "0.0")),
                ("draw_alloc_median_bytes", I((long)Percentile(drawBytesEach.Select(b => (double)b).ToArray(), 0.5))),
                ("draw_alloc_frames", I(drawBytesEach.Count(b => b > 0))),
                ("gc_collections_gen0", I(GC.CollectionCount(0) - gen0)),
                ("gc_collections_gen1", I(GC.CollectionCount(1) - gen1)),
                ("gc_collections_gen2", I(GC.CollectionCount(2) - gen2)),
                ("quads_last_frame", I(rs?.lastQuads ?? 0)),
                ("draw_calls_last_frame", I(rs?.lastDrawCalls ?? 0)),
                ("quads_median", I((long)Percentile(quadsEach, 0.5))),
                ("draw_calls_median", I((long)Percentile(callsEach, 0.5))),
                ("filled_screens_median", F(Percentile(filledEach, 0.5) / (session.Geometry.PixelWidth * (double)session.Geometry.PixelHeight), "0.00")),
                ("filled_screens_p99", F(Percentile(filledEach, 0.99) / (session.Geometry.PixelWidth * (double)session.Geometry.PixelHeight), "0.00")),
                ("svg_rasterized_by_first_frame", I(rasterizedAtStart)),
                ("svg_rasterized_total", I(Engine.Assets.SvgRasterizer.RasterizedCount)),
                ("texture_gpu_mb", F(gpuBytes / 1048576.0, "0.0")),
                ("texture_cpu_mb", F(cpuBytes / 1048576.0, "0.0")),
                ("peak_working_set_mb", F(process.PeakWorkingSet64 / 1048576.0, "0.0")),
                ("gc_heap_peak_mb", F(heapPeak / 1048576.0, "0.0")),
                ("gc_heap_now_mb", F(GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0, "0.0")),
            };
            // The typical frame is the median update plus the median drawing, built from the same
            // two parts that AfterFrame was given for each frame.
            if (photos != null) lines.AddRange(photos.Figures(CatCamera.instance, Percentile(update, 0.5) + Percentile(draw, 0.5)));
            lines.Add(("log_warnings", I(log.warnings)));
            lines.Add(("log_errors", I(log.errors)));
            // Printing waits until all figures are worked out, so a run that throws earlier leaves
            // no partial set on standard output.
            foreach (var (name, value) in lines) Console.Out.WriteLine($"{name} {value}");
            // Goes to standard error to keep standard output to name and value lines. Sizes are
            // reckoned at 4 bytes a pixel, so 1024x1024 shows as 4096 KB; the cast to long keeps
            // the product from overflowing.
            if (o.Textures)
                foreach (var (name, w, h) in Engine.Rendering.TextureRegistry.Held())
                    Console.Error.WriteLine($"texture {w}x{h} {w * (long)h * 4 / 1024} KB {name}");
        }
        finally
        {
            game?.Dispose();
        }
    }

    /// <summary>The game's own frame loop in a real window (no fixed step), timing the interval between presents.</summary>
    private static void RunWindow(Options o, CountingLogSink log)
    {
        BenchGame game = null;
        try
        {
            game = BenchGame.Start(o, log, headless: false);
            var (session, world) = (game.Session, game.World);
            var services = session.Services;
            var settings = new GameLoopSettings { MaxFrames = o.Frames };
            // Here the loop draws the touches from the monkey itself, where Run feeds them by hand
            // before each step.
            if (o.Monkey > 0) settings.TouchSources.Add(new Monkey(o.Seed, o.Monkey, services.screen.width, services.screen.height) { keepOff = KeyLockStrip(services.screen.height) });
            // The clock stands in for the host it wraps, so the loop's own calls to Present are
            // what record the times. Its capacity equals MaxFrames, which leaves room for every
            // present.
            var clock = new WindowFrameClock(session.CreateHost(world), o.Frames);
            new GameLoop(world, clock, settings).Run();
            // Must come before CostFigures below, which reads the costs recorded for finished
            // photos.
            CatCamera.instance?.FinishPendingPhotos(TimeSpan.FromSeconds(30));
            // An interval needs the present before it: 3000 presents with a warm-up of 600 give
            // 2400 intervals, the first from present 599 to 600. With no warm-up there is one
            // interval fewer than presents.
            var intervals = clock.IntervalsMs(o.Warmup);
            var process = Process.GetCurrentProcess();
            process.Refresh();
            var lines = new List<(string, string)>
            {
                ("stage", I(o.Stage)),
                ("frames_measured", I(intervals.Length)),
                ("warmup_frames", I(o.Warmup)),
                ("monkey_touches_per_s", I(o.Monkey)),
                ("screen_px", $"{session.Geometry.PixelWidth}x{session.Geometry.PixelHeight}"),
                ("renderer", session.Video.RendererName),
                ("video_driver", session.Video.VideoDriver),
                ("window_interval_median_ms", F(Percentile(intervals, 0.5))),
                ("window_interval_p99_ms", F(Percentile(intervals, 0.99))),
                ("window_fps", F(intervals.Length == 0 ? 0 : 1000.0 * intervals.Length / intervals.Sum(), "0.0")),
                ("peak_working_set_mb", F(process.PeakWorkingSet64 / 1048576.0, "0.0")),
            };
            // Only the camera's own costs are reported: this run has no split into update and
            // drawing from which to work out the excess of photo frames.
            if (o.Camera) lines.AddRange(PhotoFrames.CostFigures(CatCamera.instance));
            lines.Add(("log_warnings", I(log.warnings)));
            lines.Add(("log_errors", I(log.errors)));
            foreach (var (name, value) in lines) Console.Out.WriteLine($"{name} {value}");
        }
        finally
        {
            game?.Dispose();
        }
    }

    /// <summary>
    /// The strip along the top where every stage's key lock sits: the monkey's fingers do not come down
    /// there, so a random drag never slides the key into the lock and a run measures the stage it started.
    /// </summary>
    private static Func<System.Numerics.Vector2, bool> KeyLockStrip(float screenHeight) =>
        p => p.Y > screenHeight * (1f - 320f / ScreenGeometry.ReferenceHeight);

    /// <summary>
    /// Takes q as a fraction from 0 to 1 and returns one of the given values, never an average of
    /// two. For 4 values and q = 0.5 the rank is 2, so the second smallest is returned; for 10
    /// values and q = 0.99 the rank is 10, the largest.
    /// </summary>
    internal static double Percentile(double[] values, double q)
    {
        if (values.Length == 0) return 0;
        // Sorting a copy leaves the caller's array in frame order.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        // Nearest rank: the smallest value with at least q of the frames at or below it.
        int rank = (int)Math.Ceiling(q * sorted.Length);
        // The rank counts from 1 and the array from 0. The clamp covers q = 0, whose rank of 0
        // would otherwise give index -1.
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// Both formatters use the invariant culture, so the output reads the same on a machine set to
    /// decimal commas: F(1.5) is always 1.500.
    /// </summary>
    internal static string I(long v) => v.ToString(CultureInfo.InvariantCulture);
    internal static string F(double v, string format = "0.000") => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>Warnings and errors go to standard error and are counted; ordinary lines are dropped.</summary>
    private sealed class CountingLogSink : ILogSink
    {
        public int warnings, errors;

        public void Write(string level, string message)
        {
            if (level == "info") return;
            // Any level other than info and error counts as a warning.
            if (level == "error") errors++; else warnings++;
            Console.Error.WriteLine($"[{level}] {message}");
        }
    }
}
