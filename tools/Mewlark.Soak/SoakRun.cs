/*
 * Plays the game round after round under a storm of paws and gathers the figures and the first
 * violation. Run opens one desktop session that the rounds share and splits the event budget;
 * RunRound installs the round's services, builds a world and steps it until the budget, a
 * violation or a quit ends it. Each round adds its counts to the totals here, which Program reads
 * after Run returns. Memory is sampled after full collections once a round is warm, and Slope
 * turns the samples into growth per hour.
 */
using System.Diagnostics;
using Mewlark.Desktop;
using Mewlark.Engine;
using Mewlark.Engine.Platform;
using Mewlark.Game.CatCam;
using Mewlark.Game.Platform;
using Mewlark.Scene;
using Mewlark.Scene.SyntheticCamera;
using static SDL.SDL3;

namespace Mewlark.Soak;

/// <summary>What broke, where: enough to run the same round again and stop at the same frame.</summary>
public sealed record Violation(int round, int seed, long frame, string what, IReadOnlyList<string> recentLog);

/// <summary>One round's figures.</summary>
public sealed record RoundFigures(int round, int seed, bool camera, long events, long frames, double simulatedSeconds,
    long warmBytes, long endBytes, double warmAtSeconds, long photos, int stagesVisited, bool quit, double wallSeconds, double growthPerHourMB)
{
    /// <summary>Managed memory growth once warm, per simulated hour: the least-squares slope of the samples after full collections.</summary>
    public double GrowthPerHourMB => growthPerHourMB;

    /// <summary>Long enough once warm for its growth to say something (a first look at a page allocates once).</summary>
    public bool Measured => simulatedSeconds - warmAtSeconds >= SoakRun.MeasuredSeconds;
}

/// <summary>
/// The soak itself: the real game on the desktop's SDL backends, headless, built afresh for each round with
/// its own seed, stepped with a fixed frame time under a storm of paws, checked after every frame.
/// </summary>
public sealed class SoakRun
{
    /// <summary>Part of a round run before its memory is taken as the warm figure.</summary>
    public const double WarmShare = 0.25;
    /// <summary>
    /// HouseKeeping lets the folder grow to twice this before cutting back to it, so it doesn't
    /// delete on each call.
    /// </summary>
    private const int PhotosKept = 24;
    /// <summary>Simulated seconds between memory samples once warm.</summary>
    public const double SampleSeconds = 300;
    /// <summary>Simulated time once warm a round needs before its growth counts.</summary>
    public const double MeasuredSeconds = 1800;

    private readonly SoakOptions options;
    private readonly SoakLog log;
    private readonly TextWriter output;
    /// <summary>
    /// One entry per world played, so a round that relaunches after a quit adds several with the
    /// same round number.
    /// </summary>
    public readonly List<RoundFigures> Rounds = new();
    public Violation Failure { get; private set; }
    public long Events { get; private set; }
    public long Frames { get; private set; }
    public double SimulatedSeconds { get; private set; }
    public long StartBytes { get; private set; }
    public long EndBytes { get; private set; }
    public long PeakResidentBytes { get; private set; }
    public long Photos { get; private set; }
    public long SettingsWrites { get; private set; }
    public long Restarts { get; private set; }
    public readonly HashSet<int> StagesVisited = new();
    public long KeyUnlocks, KeysOpened, StageStarts, HomeCalls, MixAttempts, MixesStarted, FocusLosses, BackKeys, PlayTimerEnds;

    public SoakRun(SoakOptions options, SoakLog log, TextWriter output)
    {
        this.options = options;
        this.log = log;
        this.output = output;
    }

    public void Run(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var desktop = new DesktopOptions
        {
            Width = options.Width, Height = options.Height, Headless = true,
            Camera = CameraChoice.Synthetic, Permissions = PermissionAnswer.Granted, Seed = options.Seed,
        };
        // Settings, grants and the session live through all rounds, so a later world starts from
        // what an earlier one left in the stores.
        var settings = new FileSettingsStore(Path.Combine(dataDir, DataFolderNames.Settings), SettingsWriteMode.OncePerFrame);
        using var session = DesktopSession.Open(desktop, dataDir, log, settings);
        var services = session.Services;
        IRenderBackendChoice(services, session);
        var grants = new FileSettingsStore(Path.Combine(dataDir, DesktopDevices.GrantsFile));

        // The baseline holds the open session but no world yet; EndBytes is taken after the last
        // world is disposed, so the two can be compared.
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        StartBytes = GC.GetTotalMemory(true);
        int rounds = options.RoundCount;
        long perRound = Math.Max(1, options.Events / rounds);
        for (int round = 0; round < rounds && Failure == null; round++)
        {
            // A round stops between frames and may run a few events over, so the last one gets
            // what is really left. With 1,000,001 events in two rounds, a first round that ran
            // 500,003 instead of 500,000 leaves 499,998.
            long budget = round == rounds - 1 ? options.Events - Events : perRound;
            int seed = unchecked(options.Seed + round);
            bool camera = options.CameraInRound(round);
            // A relaunch adds 1000 to the seed, and the round number stays below 1000 for counts
            // set on the command line, so worlds don't repeat a seed: round 3 from seed 1 runs 4,
            // then 1004, then 2004.
            while (budget > 0 && Failure == null)
            {
                long before = Events;
                var figures = RunRound(round, seed, camera, budget, services, session, settings, grants, dataDir);
                Rounds.Add(figures);
                output.WriteLine(RoundLine(figures));
                output.Flush();
                budget -= Events - before;
                // A round the game quit (the back key at home) goes on in a fresh world, as a relaunch would.
                if (figures.quit && budget > 0) { Restarts++; seed = unchecked(seed + 1000); }
            }
        }
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        EndBytes = GC.GetTotalMemory(true);
        SettingsWrites = settings.WritesDone;
    }

    private void IRenderBackendChoice(Services services, DesktopSession session)
    {
        if (!options.Draw) services.renderer = new ScreenlessBackend(session.Renderer);
    }

    /// <summary>
    /// Plays one world from start to disposal and returns its figures, also after a violation,
    /// which the caller sees in Failure. An exception while the world is being built isn't caught
    /// here and ends the whole run.
    /// </summary>
    private RoundFigures RunRound(int round, int seed, bool camera, long budget, Services services, DesktopSession session,
        FileSettingsStore settings, FileSettingsStore grants, string dataDir)
    {
        var application = new DesktopApplication(dataDir, _ => true, SDL_GetSystemRAM(), SDL_GetPlatform() ?? "desktop")
        {
            OnReleaseAssets = () => Engine.Rendering.TextureRegistry.ReleaseUnused(),
        };
        services.application = application;
        // These go into the shared services before StartGame, replacing the last round's. The
        // camera's clock asks for the current world at each call, and reads 0 while there is none.
        services.Set<ICameraService>(camera ? new SyntheticCameraService(() => World.Current?.time.unscaledTime ?? 0) : new NoCameras());
        services.Set<IPermissionService>(new ConsentPermissionService(camera ? PermissionMode.Granted : PermissionMode.Ask, grants, application.SetFocus));
        // A new one per round keeps the photo handler of an earlier round from being called again.
        services.Set(new GalleryRefresh());
        if (camera) settings.SetInt(CatCamera.KeyCameraToggleOn, 1);
        // The shortest play time, so the long stays the director makes now and then end by the play timer.
        settings.SetInt(Game.Screens.PlayTimer.KeyPlayTime, 5);

        var wall = Stopwatch.StartNew();
        World world = null;
        long frame = 0, eventsAtStart = Events, photosAtStart = 0;
        var storm = new PawStorm(seed, services.screen.width, services.screen.height);
        long warmBytes = -1;
        double warmAt = 0, nextSample = double.MaxValue;
        var samples = new List<(double seconds, long bytes)>();
        bool quit = false;
        Director director = null;
        try
        {
            var phases = Environment.GetEnvironmentVariable("MEWLARK_SOAK_PROFILE") != null ? new PhaseClock() : null;
            world = session.StartGame(seed, new SceneOptions(), settings, phases == null ? null : phases.Install);
            long stepTicks = 0, otherTicks = 0;
            var invariants = new Invariants(world, settings);
            // The xor gives the director a seed that differs from the storm's yet follows from the
            // round's, so a repeat gets the same pair.
            director = new Director(world, storm, seed ^ 0x5eed, camera, application.SetFocus);
            long photos = 0;
            services.Get<GalleryRefresh>().photoAdded += _ => photos++;
            long errorsBefore = log.Errors;
            float dt = options.FixedDt;
            long warmEvents = (long)(budget * WarmShare);
            while (storm.Events + director.ScriptEvents < budget)
            {
                frame++;
                try
                {
                    long t0 = Stopwatch.GetTimestamp();
                    director.BeforeStep();
                    storm.Frame(world.input, dt);
                    long t1 = Stopwatch.GetTimestamp();
                    world.Step(dt);
                    long t2 = Stopwatch.GetTimestamp();
                    session.Audio.PumpAll();
                    stepTicks += t2 - t1;
                    otherTicks += t1 - t0 + Stopwatch.GetTimestamp() - t2;
                }
                catch (Exception e)
                {
                    // Only the frame loop ends; the totals and figures below are still taken from
                    // the world as it stands.
                    Fail(round, seed, frame, $"exception: {e}");
                    break;
                }
                if (phases != null && frame % 5000 == 0) output.WriteLine($"frame {frame}: {phases.Summary(stepTicks)}, outside {otherTicks * 1000.0 / Stopwatch.Frequency:0} ms, {HeapFigures()}");
                if (log.Errors > errorsBefore) { Fail(round, seed, frame, $"error line: {log.FirstError}"); break; }
                // Checked before the quit test, so the frame in which the game quits is checked
                // too.
                var broken = invariants.Check();
                if (broken != null) { Fail(round, seed, frame, broken); break; }
                if (world.QuitRequested || application.QuitRequested) { quit = true; break; }

                if ((frame & 63) == 0) HouseKeeping(dataDir);
                // Warm means both that the tour is over and that a quarter of the budget is spent,
                // 125,000 events of 500,000.
                if (warmBytes < 0 && director.TourDone && storm.Events + director.ScriptEvents >= warmEvents)
                {
                    warmBytes = Settled();
                    warmAt = world.time.unscaledTimeAsDouble;
                    // Due at once, so the first sample falls in this same frame; later ones come
                    // every 300 simulated seconds.
                    nextSample = warmAt;
                }
                if (warmBytes >= 0 && world.time.unscaledTimeAsDouble >= nextSample)
                {
                    samples.Add((world.time.unscaledTimeAsDouble, Settled()));
                    // Steps from the planned time, not the current one, so frame overshoot doesn't
                    // add up.
                    nextSample += SampleSeconds;
                }
            }
            // Must come before the figures are built, which take this round's events as the
            // difference from eventsAtStart.
            Events += storm.Events + director.ScriptEvents;
            Frames += frame;
            SimulatedSeconds += world.time.unscaledTimeAsDouble;
            CatCamera.instance?.FinishPendingPhotos(TimeSpan.FromSeconds(30));
            // Read after the wait above, so photos reported during it count; from here
            // photosAtStart holds the round's photo total.
            photosAtStart = photos;
            long endBytes = FullyCollected();
            samples.Add((world.time.unscaledTimeAsDouble, endBytes));
            if (phases != null) output.WriteLine($"round end: {HeapFigures()}");
            // A round that ended before it was warm gets a warm span of zero, so Measured is
            // false; its single sample makes the slope 0.
            if (warmBytes < 0) { warmBytes = endBytes; warmAt = world.time.unscaledTimeAsDouble; }
            Photos += photosAtStart;
            StagesVisited.UnionWith(director.StagesVisited);
            KeyUnlocks += director.KeyUnlocks; KeysOpened += director.KeysOpened; StageStarts += director.StageStarts; HomeCalls += director.HomeCalls;
            MixAttempts += director.MixAttempts; MixesStarted += director.MixesStarted; FocusLosses += director.FocusLosses; BackKeys += director.BackKeys;
            PlayTimerEnds += director.PlayTimerEnds;
            return new RoundFigures(round, seed, camera, Events - eventsAtStart, frame, world.time.unscaledTimeAsDouble,
                warmBytes, endBytes, warmAt, photosAtStart, director.StagesVisited.Count, quit, wall.Elapsed.TotalSeconds, Slope(samples));
        }
        finally
        {
            // The world's disposal can log errors of its own, so it is held to the same rule,
            // unless a violation already stands.
            long errorsBefore = log.Errors;
            world?.Dispose();
            if (Failure == null && log.Errors > errorsBefore) Fail(round, seed, frame, $"error line at the round's end: {log.FirstError}");
            PeakResidentBytes = Math.Max(PeakResidentBytes, Resident());
        }
    }

    /// <summary>
    /// Keeps the first violation, with the log lines as they are at that moment.
    /// </summary>
    private void Fail(int round, int seed, long frame, string what) => Failure ??= new Violation(round, seed, frame, what, log.Recent());

    /// <summary>SDL's queue is emptied, and the photo folder keeps only the newest photos (a long run would fill the disk).</summary>
    private static void HouseKeeping(string dataDir)
    {
        SDL_PumpEvents();
        SDL_FlushEvents(SDL.SDL_EventType.SDL_EVENT_FIRST, SDL.SDL_EventType.SDL_EVENT_LAST);
        var photos = new DirectoryInfo(dataDir).GetFiles("Mewlark*.png");
        if (photos.Length <= PhotosKept * 2) return;
        foreach (var old in photos.OrderByDescending(f => f.LastWriteTimeUtc).Skip(PhotosKept))
        {
            try { old.Delete(); } catch (IOException) { }
        }
    }

    /// <summary>Least-squares slope of managed bytes over simulated time, in MB per hour; 0 with fewer than two samples.</summary>
    public static double Slope(List<(double seconds, long bytes)> samples)
    {
        if (samples.Count < 2) return 0;
        double mt = samples.Average(s => s.seconds), mb = samples.Average(s => (double)s.bytes);
        // Samples at 0 and 3600 s with a rise of 1,048,576 bytes give num 1,887,436,800 and den
        // 6,480,000, about 291.27 bytes a second, which comes out as 1 MB per hour.
        double num = samples.Sum(s => (s.seconds - mt) * (s.bytes - mb)), den = samples.Sum(s => (s.seconds - mt) * (s.seconds - mt));
        // den is 0 when the samples share one time, as when the round ends on the frame it got
        // warm.
        return den <= 0 ? 0 : num / den * 3600 / 1048576.0;
    }

    /// <summary>Managed memory with no photo in flight: a sample taken mid-write would count the buffers of photos on their way out.</summary>
    private static long Settled()
    {
        CatCamera.instance?.FinishPendingPhotos(TimeSpan.FromSeconds(30));
        return FullyCollected();
    }

    /// <summary>
    /// The first collection queues dead objects that have finalizers, the wait lets those run, and
    /// the second frees what they held.
    /// </summary>
    public static long FullyCollected()
    {
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        return GC.GetTotalMemory(true);
    }

    /// <summary>
    /// Forces full collections, so it costs time; RunRound calls it only while profiling. Indexes
    /// 2, 3 and 4 of the generation info are gen2, the large object heap and the pinned object
    /// heap.
    /// </summary>
    public static string HeapFigures()
    {
        long total = FullyCollected();
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var g = info.GenerationInfo;
        string Mb(long b) => (b / 1048576.0).ToString("0.00");
        return $"total {Mb(total)} MB, heap {Mb(info.HeapSizeBytes)}, fragmented {Mb(info.FragmentedBytes)}, gen2 {Mb(g[2].SizeAfterBytes)}, loh {Mb(g[3].SizeAfterBytes)}, poh {Mb(g[4].SizeAfterBytes)}, pinned {info.PinnedObjectsCount}";
    }

    public static long Resident()
    {
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64;
    }

    public static string RoundLine(RoundFigures f) =>
        $"round {f.round} seed {f.seed} camera {(f.camera ? "synthetic" : "none")}: {f.events:N0} events, {f.frames:N0} frames, " +
        $"{f.simulatedSeconds / 3600:0.00} h simulated, {f.photos:N0} photos, {f.stagesVisited} stages; managed {f.warmBytes / 1048576.0:0.00} MB warm, " +
        $"{f.endBytes / 1048576.0:0.00} MB at the end, {f.GrowthPerHourMB:+0.000;-0.000;0.000} MB per simulated hour{(f.Measured ? "" : " (too short to count)")}; {f.wallSeconds:0} s{(f.quit ? "; the game quit" : "")}";
}

/// <summary>File names in the data folder the soak looks at.</summary>
public static class DataFolderNames
{
    /// <summary>
    /// Taken from DataFolder so that the name is spelled in one place.
    /// </summary>
    public const string Settings = DataFolder.SettingsFile;
}
