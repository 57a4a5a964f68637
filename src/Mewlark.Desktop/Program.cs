using Mewlark.Desktop.Input;
using Mewlark.Engine;
using Mewlark.Engine.Platform;
using Mewlark.Scene;
using static SDL.SDL3;

namespace Mewlark.Desktop;

/// <summary>
/// The desktop game: parses the command line, opens the data folder, log and settings, starts SDL,
/// builds the world on SDL backends and runs the frame loop. Exit status 0 on a normal end (the window's
/// close, SIGTERM or SIGINT included), 1 when something failed (logged with its stack, or a screenshot
/// that could not be written), 2 for a bad command line or replay file. Only --help and --version write to standard output.
/// </summary>
public static unsafe class Program
{
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2;

    public static int Main(string[] args)
    {
        var started = StartMark.Now();
        DesktopOptions options;
        ReplayScript replay = null;
        try
        {
            options = CommandLine.Parse(args);
            if (options.Help)
            {
                Console.Out.WriteLine(CommandLine.HelpText);
                return ExitOk;
            }
            if (options.Version)
            {
                Console.Out.WriteLine($"Mewlark {BuildVersion.Text}");
                return ExitOk;
            }
            if (options.Replay != null) replay = ReplayScript.Load(options.Replay);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Mewlark: {e.Message}");
            return ExitUsage;
        }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine($"Mewlark: --replay: {e.Message}");
            return ExitUsage;
        }

        // From here on a signal quits through the frame loop, as the window's close does.
        using var signals = QuitSignals.Register();
        string dataDir;
        try { dataDir = Path.GetFullPath(options.DataDir ?? DefaultDataDir()); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Mewlark: no data folder: {e.Message}");
            return ExitFailed;
        }

        // Before anything is read or written there: a second copy must leave the first one's files alone.
        using var folderLock = DataFolderLock.TryTake(dataDir, out bool heldElsewhere);
        if (heldElsewhere) return AlreadyRunning(dataDir, options.Headless);

        using var folder = DataFolder.Open(dataDir);
        Log.Sink = folder.Log;
        try
        {
            // Without the lock (a folder that cannot take it) no second copy is turned away, so none asks.
            var raiseRequests = folderLock != null ? new RaiseRequestInbox(dataDir) : null;
            return Run(options, replay, folder, signals, started, raiseRequests);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>The words a second copy on the same data folder says before it ends.</summary>
    public static string AlreadyRunningMessage(string dataDir) =>
        $"Mewlark is already running on the data folder {Log.Quote(dataDir)}; this copy ends and leaves it to that one";

    /// <summary>
    /// A second copy on a folder another copy holds: says so in the log (standard error and the folder's log,
    /// which takes whole appended lines from both) and on screen, then asks the running copy to come to the front
    /// (once the message has been read, so the game's window does not cover it) and ends with status 0, having
    /// touched nothing else there.
    /// </summary>
    private static int AlreadyRunning(string dataDir, bool headless)
    {
        string message = AlreadyRunningMessage(dataDir);
        Console.Error.WriteLine($"Mewlark: {message}");
        try
        {
            using var log = new FileLogSink(Path.Combine(dataDir, DataFolder.LogFile), TextWriter.Null);
            log.Write("warn", message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* standard error has it */ }
        if (!headless) ShowOnScreen("Mewlark is already running",
            "Mewlark is already running on this data folder, so this copy closes. The game that is running keeps the photos and settings.");
        string notSent = RaiseRequest.Send(dataDir);
        if (notSent != null) Console.Error.WriteLine($"Mewlark: the running copy was not asked to come to the front: {notSent}");
        return ExitOk;
    }

    /// <summary>A message box of the system's (none where there is no display: then the log alone says it).</summary>
    private static void ShowOnScreen(string title, string text)
    {
        var t = System.Text.Encoding.UTF8.GetBytes(title + "\0");
        var m = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* pt = t, pm = m)
            if (!SDL_ShowSimpleMessageBox((SDL.SDL_MessageBoxFlags)SDL_MESSAGEBOX_INFORMATION, pt, pm, null))
                Console.Error.WriteLine($"Mewlark: no message box ({SDL_GetError()})");
    }

    /// <summary>The end of a run that threw: the exception with its stack in the log, status 1.</summary>
    public static int Failed(Exception e)
    {
        Log.Error($"Mewlark stopped: {e}");
        return ExitFailed;
    }

    private static string DefaultDataDir()
    {
        var path = SDL_GetPrefPath("Mewlark", "Mewlark");
        if (string.IsNullOrEmpty(path)) throw new IOException($"no preference folder ({SDL_GetError()})");
        return path.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
    }

    private static int Run(DesktopOptions o, ReplayScript replay, DataFolder folder, QuitSignals signals, StartMark started,
        RaiseRequestInbox raiseRequests)
    {
        int seed = o.Seed ?? Environment.TickCount;
        Log.Info($"Mewlark starting: data {Log.Quote(folder.FullPath)}, seed {seed}{(o.Headless ? ", headless" : "")}");
        if (folder.NotWritableReason != null)
            Log.Warn($"Data folder {Log.Quote(folder.FullPath)}: {folder.NotWritableReason}; settings are kept for this run only and the log goes to standard error only");

        var settings = folder.Settings;
        foreach (var s in o.Sets)
        {
            switch (s.Kind)
            {
                case SettingKind.Int: settings.SetInt(s.Key, s.IntValue); break;
                case SettingKind.Float: settings.SetFloat(s.Key, s.FloatValue); break;
                default: settings.SetString(s.Key, s.StringValue); break;
            }
            Log.Info($"Setting {s}");
        }

        DesktopSession session = null;
        World world = null;
        GameLoop loop;
        try
        {
            session = DesktopSession.Open(o, folder.FullPath, folder.Log, settings);
            var services = session.Services;
            // The --set values above and every change of a frame reach the file in one write at the frame's end.
            world = session.StartGame(seed, new SceneOptions { startStage = o.Stage ?? -1, mixStages = o.Mix }, settings);

            var loopSettings = new GameLoopSettings { MaxFrames = o.Frames, FixedDt = o.FixedDt, ScreenshotPath = o.Screenshot, StopRequested = () => signals.Requested };
            if (replay != null) loopSettings.TouchSources.Add(replay);
            if (o.Monkey > 0) loopSettings.TouchSources.Add(new Monkey(seed, o.Monkey, services.screen.width, services.screen.height));
            var host = session.CreateHost(world);
            host.RaiseRequests = raiseRequests;
            loop = new GameLoop(world, new FirstFrameLog(host, started), loopSettings);
            Log.Info("Mewlark running");
            loop.Run();
        }
        finally
        {
            // Ends the scene: the cat camera finishes its pending photos, the last settings are written.
            world?.Dispose();
            session?.Dispose();
        }
        var by = signals.Received != null ? $", quit by {signals.Received}" : "";
        Log.Info($"Mewlark stopped after {loop.FramesRun} frames in {loop.ElapsedSeconds:0.00} s (work {loop.MeanWorkSeconds * 1000:0.00} ms a frame{by}); settings written {settings.WritesDone} time(s)");
        // The loop has said why in one line.
        return loop.ScreenshotFailure != null ? ExitFailed : ExitOk;
    }
}
