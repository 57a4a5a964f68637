using System.Diagnostics;
using Mewlark.Engine.Assets;
using Mewlark.Desktop.Input;
using Mewlark.Engine;

namespace Mewlark.Desktop;

/// <summary>What one frame needs from the platform around the world.</summary>
public interface IFrameHost
{
    /// <summary>Takes the system's events into the input; false when the user asked to quit.</summary>
    bool PumpEvents();
    /// <summary>Refills looping sounds after the step.</summary>
    void PumpAudio();
    /// <summary>
    /// Draws the frame to its end, so the <see cref="Present"/> after it only shows it; a paced loop calls it
    /// before waiting for the frame's due time. Hosts whose present does no drawing leave it empty.
    /// </summary>
    void FinishFrame();
    void Present();
    /// <summary>Monotonic seconds.</summary>
    double Now();
    void Sleep(double seconds);
    /// <summary>Asks that each frame stay readable after it is shown (a screenshot may be taken at quit).</summary>
    void KeepFramesReadable();
}

public sealed class GameLoopSettings
{
    public const double FramesPerSecond = 60;
    /// <summary>Stop after this many frames; null runs until quit.</summary>
    public int? MaxFrames;
    /// <summary>Game seconds per frame; null steps by the measured frame time and paces the loop.</summary>
    public float? FixedDt;
    public string ScreenshotPath;
    public readonly List<ITouchSource> TouchSources = new();
    /// <summary>Polled each frame beside the system's events: true ends the loop as the window's close does (a quit signal).</summary>
    public Func<bool> StopRequested = static () => false;
}

/// <summary>
/// The frame loop: events, scripted touches due by the end of the step, the world's step, sound,
/// presentation, pacing. With a fixed step it runs flat out, so a soak or a replay takes only as long
/// as the work; otherwise it steps by real time at 60 frames/s: each frame is drawn to its end, then shown
/// when it is due, a sixtieth after the last, so how long a frame takes to draw does not move when it
/// appears. A requested screenshot is taken from the screen target of the last stepped frame, before it is presented.
/// </summary>
public sealed class GameLoop
{
    private readonly World world;
    private readonly IFrameHost host;
    private readonly GameLoopSettings settings;

    public int FramesRun { get; private set; }
    public bool ScreenshotWritten { get; private set; }
    /// <summary>Why the requested screenshot was not written, or null.</summary>
    public string ScreenshotFailure { get; private set; }
    /// <summary>Mean time of the frames' own work, without the pacing sleep, in seconds.</summary>
    public double MeanWorkSeconds => FramesRun == 0 ? 0 : workSeconds / FramesRun;
    public double ElapsedSeconds { get; private set; }
    private double workSeconds;

    public GameLoop(World world, IFrameHost host, GameLoopSettings settings)
    {
        this.world = world;
        this.host = host;
        this.settings = settings;
    }

    public void Run()
    {
        double frameLength = 1.0 / GameLoopSettings.FramesPerSecond;
        double begin = host.Now(), previous = begin - frameLength;
        // Frames are due at fixed times, so a sleep that wakes late shortens the next wait instead of
        // lengthening every frame (a few tenths of a millisecond late each time made 57 frames a second).
        double due = begin;
        bool captured = false;
        if (settings.ScreenshotPath != null) host.KeepFramesReadable();
        while (true)
        {
            double frameStart = host.Now();
            if (!host.PumpEvents() || settings.StopRequested()) break;
            float dt = settings.FixedDt ?? (float)(frameStart - previous);
            previous = frameStart;

            // Touches due by the end of this step: the same clamp as the world's own clock.
            double stepEnd = world.time.unscaledTimeAsDouble + Math.Min(Math.Max(dt, 0f), GameTime.MaxFrameTime);
            foreach (var source in settings.TouchSources) source.FeedUntil(stepEnd, world.input);

            world.Step(dt);
            host.PumpAudio();
            FramesRun++;

            bool last = FramesRun >= settings.MaxFrames || world.QuitRequested;
            if (last && settings.ScreenshotPath != null) { SaveScreenshot(); captured = true; }
            if (settings.FixedDt == null)
            {
                host.FinishFrame();
                double drawn = host.Now();
                workSeconds += drawn - frameStart;
                due += frameLength;
                // Behind by more than a frame (a stall): start the schedule again rather than rush to catch up.
                if (due < drawn - frameLength) due = drawn;
                else if (due > drawn) host.Sleep(due - drawn);
                double shown = host.Now();
                host.Present();
                workSeconds += host.Now() - shown;
            }
            else
            {
                host.Present();
                workSeconds += host.Now() - frameStart;
            }
            if (last) break;
        }
        // Quit by the window: the screen target still holds the last frame.
        if (!captured && settings.ScreenshotPath != null && FramesRun > 0) SaveScreenshot();
        ElapsedSeconds = host.Now() - begin;
    }

    private void SaveScreenshot()
    {
        var backend = world.services.renderer;
        int w = backend.OutputWidth, h = backend.OutputHeight;
        var pixels = new byte[w * h * 4];
        backend.SetTarget(null);
        backend.ReadPixels(pixels);
        // The window shows the screen opaque whatever alpha the game left in it; so does the picture.
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        var sw = Stopwatch.StartNew();
        try { Png.EncodeToFile(settings.ScreenshotPath, pixels, w, h); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Checked when the options were read; the disk may still fill up or the folder go away since.
            ScreenshotFailure = WritableFolder.Describe(e, settings.ScreenshotPath);
            Log.Error($"Screenshot: {Log.Quote(settings.ScreenshotPath)} could not be written: {ScreenshotFailure}");
            return;
        }
        ScreenshotWritten = true;
        Log.Info($"Screenshot: {Log.Quote(settings.ScreenshotPath)} ({w}x{h}, encoded and written in {sw.Elapsed.TotalMilliseconds:0} ms)");
    }
}
