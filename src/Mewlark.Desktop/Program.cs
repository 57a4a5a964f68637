using Mewlark.Desktop.Input;
using Mewlark.Desktop.Sdl;
using Mewlark.Engine;
using Mewlark.Engine.Platform;
using Mewlark.Scene;
using SDL;
using static SDL.SDL3;

namespace Mewlark.Desktop;

/// <summary>
/// The desktop game: parses the command line, opens the data folder, log and settings, starts SDL,
/// builds the world on SDL backends and runs the frame loop. Exit status 0 on a normal end, 1 when
/// something failed (logged with its stack), 2 for a bad command line or replay file. Only --help
/// writes to standard output.
/// </summary>
public static class Program
{
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2;

    public static int Main(string[] args)
    {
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

        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(options.DataDir ?? DefaultDataDir());
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Mewlark: cannot use the data folder: {e.Message}");
            return ExitFailed;
        }

        FileLogSink fileLog;
        try { fileLog = new FileLogSink(Path.Combine(dataDir, "log.txt")); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Mewlark: cannot write the log in {dataDir}: {e.Message}");
            return ExitFailed;
        }
        var log = new TeeLogSink(new ConsoleLogSink(), fileLog);
        Log.Sink = log;
        try
        {
            return Run(options, replay, dataDir, log);
        }
        catch (Exception e)
        {
            Log.Error($"Mewlark stopped: {e}");
            return ExitFailed;
        }
        finally
        {
            fileLog.Dispose();
        }
    }

    private static string DefaultDataDir()
    {
        var path = SDL_GetPrefPath("Mewlark", "Mewlark");
        if (string.IsNullOrEmpty(path)) throw new IOException($"no preference folder ({SDL_GetError()})");
        return path.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
    }

    private static unsafe int Run(DesktopOptions o, ReplayScript replay, string dataDir, ILogSink log)
    {
        int seed = o.Seed ?? Environment.TickCount;
        Log.Info($"Mewlark starting: data {dataDir}, seed {seed}{(o.Headless ? ", headless" : "")}");

        var settings = new FileSettingsStore(Path.Combine(dataDir, "settings"));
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
        try
        {
            session = DesktopSession.Open(o, dataDir, log, settings);
            var services = session.Services;
            world = new World(services, seed);
            GameBootstrap.Build(world, new SceneOptions { startStage = o.Stage ?? -1, mixStages = o.Mix });

            var loopSettings = new GameLoopSettings { MaxFrames = o.Frames, FixedDt = o.FixedDt, ScreenshotPath = o.Screenshot };
            if (replay != null) loopSettings.TouchSources.Add(replay);
            if (o.Monkey > 0) loopSettings.TouchSources.Add(new Monkey(seed, o.Monkey, services.screen.width, services.screen.height));
            var loop = new GameLoop(world, session.CreateHost(world), loopSettings);
            loop.Run();
            Log.Info($"Mewlark stopped after {loop.FramesRun} frames in {loop.ElapsedSeconds:0.00} s (work {loop.MeanWorkSeconds * 1000:0.00} ms a frame)");
            return ExitOk;
        }
        finally
        {
            world?.Dispose();
            session?.Dispose();
        }
    }
}
