/*
 * Drives SdlFrameHost.PumpEvents with events put on SDL's queue or a request file on disk, and
 * watches what reaches the application, the input mapper and the window-raising callback.
 * PumpEvents returns true to go on and false to end the game's loop. Each test wires a host from a
 * software-rendered window, headless audio and a headless world. Those that count quits or focus
 * changes pump once first, so that events from the window's creation are out of the way.
 */
using Mewlark.Desktop.Input;
using Mewlark.Desktop.Sdl;
using Mewlark.Engine;
using SDL;
using static SDL.SDL3;

namespace Mewlark.Desktop.Tests;

/// <summary>
/// SDL's event queue belongs to the whole process, and xUnit does not run the tests of one
/// collection in parallel, so no other test in it can take the events queued here.
/// </summary>
[Collection(SdlCollection.Name)]
public unsafe class SdlFrameHostTests
{
    /// <summary>
    /// The type field is shared by the whole event union, so setting it through the window member
    /// serves for the quit event as well. SDL_PushEvent copies the event, which is why the address
    /// of a local will do.
    /// </summary>
    private static void Push(SDL_EventType type, SDL_Window* window)
    {
        var e = new SDL_Event();
        e.window.type = type;
        e.window.windowID = SDL_GetWindowID(window);
        Assert.True(SDL_PushEvent(&e), SDL_GetError());
    }

    [Fact]
    public void FocusQuitAndPointerEventsReachTheirServices()
    {
        using var w = SdlTestWindow.TryOpen("software", 540, 960);
        using var audio = SdlAudioBackend.Open(headless: true);
        using var haptics = new DesktopHaptics(4);
        using var world = new World(Services.Headless());
        var app = new DesktopApplication("/tmp", _ => true, 1, "test");
        var mapper = new SdlInputMapper(world.input, w.renderer, new ScreenGeometry(540, 960));
        var host = new SdlFrameHost(mapper, app, haptics, audio, w.backend);
        Assert.True(host.PumpEvents()); // the focus changes SDL queues for a new window
        // Focus is set before the handler is attached, so the list starts empty and the coming
        // loss is a real change from true to false.
        app.SetFocus(true);
        var focus = new List<bool>();
        app.focusChanged += focus.Add;

        // The press is queued ahead of the focus loss and both are handled in one pump, so the
        // button has to be taken as down and then cancelled.
        var down = new SDL_Event();
        down.button.type = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        down.button.button = (byte)SDL_BUTTON_LEFT; down.button.down = true; down.button.which = (SDL_MouseID)1;
        down.button.x = 10; down.button.y = 10; down.button.windowID = SDL_GetWindowID(w.window);
        SDL_PushEvent(&down);
        Push(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST, w.window);
        Assert.True(host.PumpEvents());
        Assert.Equal([false], focus);
        Assert.False(app.HasFocus);
        Assert.False(mapper.MouseDown); // cancelled with the focus
        world.Step(1 / 60f);
        Assert.False(world.input.IsPointerDown(PointerKeys.Mouse));

        Push(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED, w.window);
        Assert.True(host.PumpEvents());
        Assert.Equal([false, true], focus);

        Push(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED, w.window);
        // A close request is reported by one pump only, and the next returns true again. That
        // leaves the false after app.Quit() to come from the application and not from the earlier
        // request.
        Assert.False(host.PumpEvents());
        Assert.True(host.PumpEvents());
        app.Quit();
        Assert.False(host.PumpEvents());
        Assert.True(host.Now() > 0);
    }

    // Each way the window can go ends the loop as a quit: the close button, the system's quit, and the
    // window destroyed by another program.
    [Theory]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED)]
    [InlineData(SDL_EventType.SDL_EVENT_QUIT)]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_DESTROYED)]
    public void EveryEndOfTheWindowIsAQuit(SDL_EventType type)
    {
        using var w = SdlTestWindow.TryOpen("software", 540, 960);
        using var audio = SdlAudioBackend.Open(headless: true);
        using var haptics = new DesktopHaptics(4);
        using var world = new World(Services.Headless());
        var app = new DesktopApplication("/tmp", _ => true, 1, "test");
        var host = new SdlFrameHost(new SdlInputMapper(world.input, w.renderer, new ScreenGeometry(540, 960)), app, haptics, audio, w.backend);
        Assert.True(host.PumpEvents());
        Push(type, w.window);
        Assert.False(host.PumpEvents());
        Assert.True(host.PumpEvents()); // once, not for ever
    }

    // The window is raised for a second copy's request, found among the frame's events, and for nothing else there.
    [Fact]
    public void ARaiseRequestRaisesTheWindowOnce()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mewlark-host-raise-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var w = SdlTestWindow.TryOpen("software", 540, 960);
            using var audio = SdlAudioBackend.Open(headless: true);
            using var haptics = new DesktopHaptics(4);
            using var world = new World(Services.Headless());
            var app = new DesktopApplication("/tmp", _ => true, 1, "test");
            // Counting calls in place of raising a real window lets the test see that exactly one
            // request got through.
            int raised = 0;
            var host = new SdlFrameHost(new SdlInputMapper(world.input, w.renderer, new ScreenGeometry(540, 960)), app, haptics, audio, w.backend)
            {
                RaiseRequests = new RaiseRequestInbox(dir),
                RaiseWindow = () => raised++,
            };
            string request = Path.Combine(dir, RaiseRequest.FileName);

            // A file with the right name but other contents is removed without raising the window,
            // so the contents decide and not the mere presence of the file.
            File.WriteAllText(request, "raise");
            PumpUntil(host, () => !File.Exists(request));
            Assert.False(File.Exists(request));
            Assert.Equal(0, raised);

            // A null result stands for a request that was sent.
            Assert.Null(RaiseRequest.Send(dir));
            PumpUntil(host, () => raised > 0);
            Assert.False(File.Exists(request));
            // The condition never holds, so this pumps for the full 1.2 seconds, long enough for a
            // second raise to show up in the count.
            PumpUntil(host, () => false, TimeSpan.FromSeconds(1.2)); // two more looks find nothing
            Assert.Equal(1, raised);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Pumps until the condition holds or the limit, 30 seconds by default, runs out. Running out
    /// is not a failure here, so callers must assert the outcome themselves. A pump that reports a
    /// quit does fail the test.
    /// </summary>
    private static void PumpUntil(SdlFrameHost host, Func<bool> done, TimeSpan? limit = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var until = limit ?? TimeSpan.FromSeconds(30);
        while (!done() && clock.Elapsed < until)
        {
            Assert.True(host.PumpEvents());
            Thread.Sleep(10);
        }
    }
}
