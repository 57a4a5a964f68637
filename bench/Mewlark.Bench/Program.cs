using System.Diagnostics;
using System.Globalization;
using Mewlark.Desktop;
using Mewlark.Desktop.Input;
using Mewlark.Desktop.Sdl;
using Mewlark.Engine;
using Mewlark.Engine.Platform;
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
    private sealed class Options
    {
        public int stage = 6;
        public int frames = 3000;
        public int warmup = 600;
        public float fixedDt = 1f / 60f;
        public int monkey;
        public int seed = 1;
        public int width = DesktopOptions.DefaultWidth, height = DesktopOptions.DefaultHeight;
    }

    private const string Usage =
        "Usage: Mewlark.Bench [--stage N (6)] [--frames N (3000)] [--warmup N (600)] [--fixed-dt S (1/60)]\n" +
        "                     [--monkey N touches/s (0)] [--seed N (1)] [--size WxH (540x960)]";

    public static int Main(string[] args)
    {
        Options o;
        try { o = Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Mewlark.Bench: {e.Message}\n{Usage}");
            return 2;
        }
        if (o == null)
        {
            Console.Out.WriteLine(Usage);
            return 0;
        }
        var log = new CountingLogSink();
        Log.Sink = log;
        try
        {
            Run(o, log);
            return log.errors == 0 ? 0 : 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Mewlark.Bench failed: {e}");
            return 1;
        }
    }

    private static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (name is "--help" or "-h") return null;
            if (i + 1 >= args.Length) throw new FormatException($"{name}: missing value");
            string v = args[++i];
            switch (name)
            {
                case "--stage": o.stage = Int(name, v, 0, 10); break;
                case "--frames": o.frames = Int(name, v, 1, int.MaxValue); break;
                case "--warmup": o.warmup = Int(name, v, 0, int.MaxValue); break;
                case "--monkey": o.monkey = Int(name, v, 0, 1000); break;
                case "--seed": o.seed = Int(name, v, int.MinValue, int.MaxValue); break;
                case "--fixed-dt":
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out o.fixedDt) || !(o.fixedDt > 0f && o.fixedDt <= 1f))
                        throw new FormatException($"{name}: '{v}' is not a frame time in (0, 1] seconds");
                    break;
                case "--size":
                {
                    var parts = v.Split('x');
                    if (parts.Length != 2) throw new FormatException($"{name}: '{v}' is not WxH");
                    o.width = Int(name, parts[0], 16, 8192);
                    o.height = Int(name, parts[1], 16, 8192);
                    break;
                }
                default: throw new FormatException($"unknown option '{name}'");
            }
        }
        return o;
    }

    private static int Int(string name, string v, int min, int max)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new FormatException($"{name}: '{v}' is not a whole number in {min}..{max}");
        return n;
    }

    private static unsafe void Run(Options o, CountingLogSink log)
    {
        var desktop = new DesktopOptions { width = o.width, height = o.height, headless = true, stage = o.stage, seed = o.seed };
        DesktopSession session = null;
        World world = null;
        string dataDir = Path.Combine(Path.GetTempPath(), $"mewlark-bench-{Environment.ProcessId}");
        try
        {
            session = DesktopSession.Open(desktop, dataDir, log, new MemorySettingsStore());
            var services = session.services;
            world = new World(services, o.seed);
            GameBootstrap.Build(world, new SceneOptions { startStage = o.stage });
            var clock = new RenderPhaseClock();
            clock.Install(world);

            var monkey = o.monkey > 0 ? new Monkey(o.seed, o.monkey, services.screen.width, services.screen.height) : null;
            var host = session.CreateHost(world);

            int measured = Math.Max(0, o.frames - o.warmup);
            var update = new double[measured];
            var draw = new double[measured];
            var updateBytes = new long[measured];
            long drawBytes = 0, heapPeak = 0;
            int gen0 = 0, gen1 = 0, gen2 = 0;
            double tickMs = 1000.0 / Stopwatch.Frequency;

            for (int frame = 0; frame < o.frames; frame++)
            {
                if (!host.PumpEvents()) break;
                double stepEnd = world.time.unscaledTimeAsDouble + Math.Min(o.fixedDt, GameTime.MaxFrameTime);
                monkey?.FeedUntil(stepEnd, world.input);
                if (frame == o.warmup)
                {
                    gen0 = GC.CollectionCount(0); gen1 = GC.CollectionCount(1); gen2 = GC.CollectionCount(2);
                }

                clock.Reset();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                world.Step(o.fixedDt);
                long t1 = Stopwatch.GetTimestamp();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                host.PumpAudio();
                long p0 = Stopwatch.GetTimestamp();
                host.Present();
                long p1 = Stopwatch.GetTimestamp();

                heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false));
                int k = frame - o.warmup;
                if (k < 0) continue;
                update[k] = (t1 - t0 - clock.Ticks) * tickMs;
                draw[k] = (clock.Ticks + (p1 - p0)) * tickMs;
                updateBytes[k] = a1 - a0 - clock.Bytes;
                drawBytes += clock.Bytes;
            }

            var process = Process.GetCurrentProcess();
            process.Refresh();
            var rs = world.GetSystem<Engine.Rendering.RenderSystem>();
            int allocatingFrames = updateBytes.Count(b => b > 0);
            var lines = new List<(string, string)>
            {
                ("stage", I(o.stage)),
                ("frames_measured", I(measured)),
                ("warmup_frames", I(o.warmup)),
                ("fixed_dt_s", F(o.fixedDt, "0.######")),
                ("monkey_touches_per_s", I(o.monkey)),
                ("screen_px", $"{session.geometry.pixelWidth}x{session.geometry.pixelHeight}"),
                ("renderer", session.video.RendererName),
                ("update_median_ms", F(Percentile(update, 0.5))),
                ("update_p99_ms", F(Percentile(update, 0.99))),
                ("draw_median_ms", F(Percentile(draw, 0.5))),
                ("draw_p99_ms", F(Percentile(draw, 0.99))),
                ("update_alloc_bytes_per_frame", F(measured == 0 ? 0 : updateBytes.Sum() / (double)measured, "0.0")),
                ("update_alloc_median_bytes", I((long)Percentile(updateBytes.Select(b => (double)b).ToArray(), 0.5))),
                ("update_alloc_frames", I(allocatingFrames)),
                ("draw_alloc_bytes_per_frame", F(measured == 0 ? 0 : drawBytes / (double)measured, "0.0")),
                ("gc_collections_gen0", I(GC.CollectionCount(0) - gen0)),
                ("gc_collections_gen1", I(GC.CollectionCount(1) - gen1)),
                ("gc_collections_gen2", I(GC.CollectionCount(2) - gen2)),
                ("quads_last_frame", I(rs?.lastQuads ?? 0)),
                ("draw_calls_last_frame", I(rs?.lastDrawCalls ?? 0)),
                ("peak_working_set_mb", F(process.PeakWorkingSet64 / 1048576.0, "0.0")),
                ("gc_heap_peak_mb", F(heapPeak / 1048576.0, "0.0")),
                ("gc_heap_now_mb", F(GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0, "0.0")),
                ("log_warnings", I(log.warnings)),
                ("log_errors", I(log.errors)),
            };
            foreach (var (name, value) in lines) Console.Out.WriteLine($"{name} {value}");
        }
        finally
        {
            world?.Dispose();
            session?.Dispose();
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static double Percentile(double[] values, double q)
    {
        if (values.Length == 0) return 0;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        // Nearest rank: the smallest value with at least q of the frames at or below it.
        int rank = (int)Math.Ceiling(q * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private static string I(long v) => v.ToString(CultureInfo.InvariantCulture);
    private static string F(double v, string format = "0.000") => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>Warnings and errors go to standard error and are counted; ordinary lines are dropped.</summary>
    private sealed class CountingLogSink : ILogSink
    {
        public int warnings, errors;

        public void Write(string level, string message)
        {
            if (level == "info") return;
            if (level == "error") errors++; else warnings++;
            Console.Error.WriteLine($"[{level}] {message}");
        }
    }
}
