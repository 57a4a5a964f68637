using System.Diagnostics;
using Mewlark.Desktop;
using Mewlark.Engine;
using Mewlark.Engine.Platform;
using Mewlark.Game.CatCam;
using Mewlark.Scene;

namespace Mewlark.Bench;

/// <summary>
/// The game as one benchmark run plays it: its session and world on a data folder of its own (the photos
/// go there), with the camera already switched on when the run asks for it; all of it gone at the end.
/// </summary>
internal sealed class BenchGame : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), $"mewlark-bench-{Environment.ProcessId}");

    public DesktopSession Session { get; private set; }
    public World World { get; private set; }
    /// <summary>When the session was open, before the scene was built (a <see cref="Stopwatch"/> timestamp).</summary>
    public long SessionOpened { get; private set; }

    public static BenchGame Start(Program.Options o, ILogSink log, bool headless)
    {
        var game = new BenchGame();
        try
        {
            Directory.CreateDirectory(game.dataDir);
            var desktop = new DesktopOptions { Width = o.Width, Height = o.Height, Headless = headless, Stage = o.Stage, Seed = o.Seed };
            if (o.Camera)
            {
                desktop.Camera = CameraChoice.Synthetic;
                desktop.Permissions = PermissionAnswer.Granted;
            }
            var settings = new MemorySettingsStore();
            if (o.Camera) settings.SetInt(CatCamera.KeyCameraToggleOn, 1);
            game.Session = DesktopSession.Open(desktop, game.dataDir, log, settings);
            game.SessionOpened = Stopwatch.GetTimestamp();
            game.World = game.Session.StartGame(o.Seed, new SceneOptions { startStage = o.Stage });
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        World?.Dispose();
        Session?.Dispose();
        try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
