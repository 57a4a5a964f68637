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
            if (options.help)
            {
                Console.Out.WriteLine(CommandLine.HelpText);
                return ExitOk;
            }
            if (options.replay != null) replay = ReplayScript.Load(options.replay);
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
            dataDir = Path.GetFullPath(options.dataDir ?? DefaultDataDir());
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
        int seed = o.seed ?? Environment.TickCount;
        Log.Info($"Mewlark starting: data {dataDir}, seed {seed}{(o.headless ? ", headless" : "")}");

        var settings = new FileSettingsStore(Path.Combine(dataDir, "settings"));
        foreach (var s in o.sets)
        {
            switch (s.kind)
            {
                case SettingKind.Int: settings.SetInt(s.key, s.intValue); break;
                case SettingKind.Float: settings.SetFloat(s.key, s.floatValue); break;
                default: settings.SetString(s.key, s.stringValue); break;
            }
            Log.Info($"Setting {s}");
        }

        DesktopSession session = null;
        World world = null;
        try
        {
            session = DesktopSession.Open(o, dataDir, log, settings);
            var services = session.services;
            world = new World(services, seed);
            GameBootstrap.Build(world, new SceneOptions { startStage = o.stage ?? -1, mixStages = o.mix });

            var loopSettings = new GameLoopSettings { maxFrames = o.frames, fixedDt = o.fixedDt, screenshotPath = o.screenshot };
            if (replay != null) loopSettings.touchSources.Add(replay);
            if (o.monkey > 0) loopSettings.touchSources.Add(new Monkey(seed, o.monkey, services.screen.width, services.screen.height));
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
