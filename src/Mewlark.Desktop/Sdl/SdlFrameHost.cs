using Mewlark.Engine;
using SDL;
using static SDL.SDL3;

namespace Mewlark.Desktop.Sdl;

/// <summary>The frame loop's platform on SDL: the event queue, the audio pump, the window and SDL's clock.</summary>
public sealed unsafe class SdlFrameHost : IFrameHost
{
    private readonly SdlInputMapper input;
    private readonly DesktopApplication application;
    private readonly DesktopHaptics haptics;
    private readonly SdlAudioBackend audio;
    private readonly SdlRenderBackend renderer;

    public SdlFrameHost(SdlInputMapper input, DesktopApplication application, DesktopHaptics haptics, SdlAudioBackend audio, SdlRenderBackend renderer)
    {
        this.input = input;
        this.application = application;
        this.haptics = haptics;
        this.audio = audio;
        this.renderer = renderer;
    }

    /// <summary>Called when the window's pixel size changed (a resize, a turn, full screen on or off).</summary>
    public Action WindowResized;

    /// <summary>Requests of a second copy on the same data folder to come to the front; null takes none.</summary>
    public RaiseRequestInbox RaiseRequests;

    /// <summary>Brings the window to the front.</summary>
    public Action RaiseWindow;

    public bool PumpEvents()
    {
        bool quit = false;
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                // Destroyed by another program (or its display went away): nothing left to draw in, so quit cleanly.
                case SDL_EventType.SDL_EVENT_WINDOW_DESTROYED:
                    quit = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                    application.SetFocus(true);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    input.CancelMouse();
                    application.SetFocus(false);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                    WindowResized?.Invoke();
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                    haptics.GamepadAdded(e.gdevice.which);
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                    haptics.GamepadRemoved(e.gdevice.which);
                    break;
                default:
                    input.Handle(e);
                    break;
            }
        }
        if (RaiseRequests != null && RaiseRequests.Poll(Now()))
        {
            Log.Info("Raise request: another copy was started on this data folder; the window comes to the front");
            RaiseWindow?.Invoke();
        }
        return !quit && !application.QuitRequested;
    }

    public void PumpAudio() => audio.PumpAll();

    public void FinishFrame() => renderer.FinishFrame();

    public void Present() => renderer.Present();

    public double Now() => SDL_GetTicksNS() / 1e9;

    /// <summary>
    /// Call before the first frame: the switch rebinds drawing to the screen target without
    /// carrying over what the window already holds.
    /// </summary>
    public void KeepFramesReadable() => renderer.drawToWindow = false;

    /// <summary>
    /// Needs zero or more, as the nanosecond count is unsigned; 0.004 becomes 4,000,000 ns.
    /// </summary>
    public void Sleep(double seconds) => SDL_DelayPrecise((ulong)(seconds * 1e9));
}
