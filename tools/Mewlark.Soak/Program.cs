/*
 * Turns a command line into one of two headless runs and an exit status. Main parses the options,
 * then goes to Presence, which plays the stages without paws, or to Run, which hands the work to
 * SoakRun and prints its totals through Report. Both put a SoakLog in the global Log.Sink before
 * they start measuring. Run picks the data folder and, when it made a temporary one, deletes it
 * before the report is printed.
 */
using System.Diagnostics;
using System.Globalization;
using Mewlark.Desktop;
using Mewlark.Engine;

namespace Mewlark.Soak;

/// <summary>
/// Drives the real game headless under millions of paw events and checks it after every frame; stops at the
/// first violation with its round, seed and frame. Status 0 when every event ran with no violation, 1 on a
/// violation or a failure, 2 for a bad command line.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        SoakOptions o;
        try { o = SoakOptions.Parser.Parse(args); }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Mewlark.Soak: {e.Message}");
            return 2;
        }
        if (o.Help)
        {
            Console.Out.WriteLine(SoakOptions.Parser.HelpText);
            return 0;
        }
        // Presence replaces the storm instead of adding to it, so the options for events, rounds,
        // camera and data folder have no effect there.
        if (o.PresenceSeconds > 0) return Presence(o, Console.Out);
        return Run(o, Console.Out);
    }

    public static int Presence(SoakOptions o, TextWriter output)
    {
        Log.Sink = new SoakLog();
        output.WriteLine($"presence: each stage {o.PresenceSeconds:0} s with no paws, seed {o.Seed}, {o.Width}x{o.Height}");
        var figures = PresenceRun.Measure(o.PresenceSeconds, o.Seed, o.Width, o.Height, o.FixedDt);
        return PresenceRun.Report(figures, output) ? 0 : 1;
    }

    public static int Run(SoakOptions o, TextWriter output)
    {
        var log = new SoakLog();
        Log.Sink = log;
        // Process id and GUID keep runs started side by side out of each other's folder.
        string dataDir = o.DataDir ?? Path.Combine(Path.GetTempPath(), $"mewlark-soak-{Environment.ProcessId}-{Guid.NewGuid():N}");
        // True only for a folder named here; one given with --data-dir is never deleted, whatever
        // KeepData says.
        bool fresh = o.DataDir == null;
        var run = new SoakRun(o, log, output);
        var clock = Stopwatch.StartNew();
        output.WriteLine($"soak: {o.Events:N0} events over {o.RoundCount} round(s) from seed {o.Seed}, frame time {o.FixedDt.ToString("0.######", CultureInfo.InvariantCulture)} s, " +
                         $"camera {o.Camera.ToString().ToLowerInvariant()}, {o.Width}x{o.Height}{(o.Draw ? ", drawing" : "")}, data {dataDir}");
        // An exception that escapes the run, such as a failed session start, gives status 1 with
        // no report, while a violation is recorded in run.Failure and reaches Report.
        try { run.Run(dataDir); }
        catch (Exception e)
        {
            output.WriteLine($"soak failed: {e}");
            return 1;
        }
        finally
        {
            // The session is disposed by now, after a failure too. A folder that can't be deleted
            // is left behind without changing the status.
            if (fresh && !o.KeepData)
                try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        Report(run, log, clock.Elapsed, output);
        return run.Failure == null ? 0 : 1;
    }

    private static void Report(SoakRun run, SoakLog log, TimeSpan wall, TextWriter output)
    {
        if (run.Failure is { } f)
        {
            output.WriteLine($"VIOLATION in round {f.round} (seed {f.seed}) at frame {f.frame}: {f.what}");
            output.WriteLine("last log lines:");
            foreach (var line in f.recentLog) output.WriteLine("  " + line);
        }
        var warm = run.Rounds.Where(r => r.Measured).ToList();
        // Rounds with and without the camera are kept apart, each kind giving its steepest growth.
        // With no measured round of a kind the NaN default comes through and Mb prints n/a, not a
        // misleading zero.
        double Worst(bool camera) => warm.Where(r => r.camera == camera).Select(r => r.GrowthPerHourMB).DefaultIfEmpty(double.NaN).Max();
        output.WriteLine($"stages visited: {string.Join(",", run.StagesVisited.OrderBy(s => s))}; stage starts {run.StageStarts:N0}, key unlocks tried {run.KeyUnlocks:N0} (opened {run.KeysOpened:N0}), " +
                         $"home calls {run.HomeCalls:N0}, mix selections {run.MixAttempts:N0} ({run.MixesStarted:N0} mixes ran), focus losses {run.FocusLosses:N0}, back keys {run.BackKeys:N0}, play timer ends {run.PlayTimerEnds:N0}, relaunches after quit {run.Restarts:N0}");
        output.WriteLine($"photos saved {run.Photos:N0}; settings writes {run.SettingsWrites:N0}, each read back; log warnings {log.Warnings:N0}, errors {log.Errors:N0}");
        foreach (var (kind, count) in log.WarningKinds().Take(5)) output.WriteLine($"  warning x{count:N0}: {kind}");
        output.WriteLine($"managed memory after a full collection: {run.StartBytes / 1048576.0:0.00} MB at start, {run.EndBytes / 1048576.0:0.00} MB at the end; " +
                         $"growth once warm, worst round: {Mb(Worst(false))} MB/h without the camera, {Mb(Worst(true))} MB/h with it");
        output.WriteLine($"resident memory: {SoakRun.Resident() / 1048576.0:0.0} MB now, {run.PeakResidentBytes / 1048576.0:0.0} MB at the largest round end, peak {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0.0} MB");
        output.WriteLine($"events run {run.Events:N0}; frames {run.Frames:N0}; simulated time {TimeSpan.FromSeconds(run.SimulatedSeconds):d\\.hh\\:mm\\:ss} ({run.SimulatedSeconds / 3600:0.00} h); " +
                         $"wall time {wall:hh\\:mm\\:ss} ({run.Events / Math.Max(1e-9, wall.TotalSeconds):N0} events/s)");
        output.WriteLine($"violations: {(run.Failure == null ? 0 : 1)}");
    }

    /// <summary>
    /// Growth carries its sign: 0.5 prints as +0.500, -0.5 as -0.500.
    /// </summary>
    private static string Mb(double v) => double.IsNaN(v) ? "n/a" : v.ToString("+0.000;-0.000;0.000", CultureInfo.InvariantCulture);
}
