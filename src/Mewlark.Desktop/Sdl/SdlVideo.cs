using Mewlark.Engine;
using SDL;
using static SDL.SDL3;

namespace Mewlark.Desktop.Sdl;

/// <summary>
/// SDL's video side: hints, the window and its renderer, with the fallbacks a machine without a GPU
/// (or without EGL) needs. The window's pixel size is the game's screen, and follows the window when it is resized.
/// </summary>
public sealed unsafe class SdlVideo : IDisposable
{
    public SDL_Window* Window { get; private set; }
    public SDL_Renderer* Renderer { get; private set; }
    public ScreenGeometry Geometry { get; private set; }
    public string VideoDriver { get; private set; }
    public string RendererName { get; private set; }
    public bool GamepadsAvailable { get; private set; }

    private SdlVideo() { }

    /// <summary>The game's reverse-DNS identifier: the desktop entry's and AppStream's name, the macOS bundle's id.</summary>
    public const string AppIdentifier = "app.mewlark.Mewlark";

    /// <summary>Sets the hints that must precede SDL_Init.</summary>
    public static void SetHints(bool headless)
    {
        SoftwareRasteriser.LeaveACoreToTheGameLoop();
        if (headless) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
        // Touches come as finger events and the mouse is mapped by hand: neither may echo as the other.
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
        // The identifier names the window's class (X11) and app id (Wayland) after the desktop entry the
        // Linux packages install, so the desktop matches the window to its entry and icon.
        SDL_SetAppMetadata("Mewlark", Mewlark.Engine.Platform.BuildVersion.Text, AppIdentifier);
    }

    public static SdlVideo Create(DesktopOptions options, WindowPreferences preferences = null)
    {
        SetHints(options.Headless);
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
            throw new InvalidOperationException($"SDL could not start its video: {SDL_GetError()}");
        var v = new SdlVideo { VideoDriver = SDL_GetCurrentVideoDriver() ?? "unknown" };
        try
        {
            v.GamepadsAvailable = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
            if (!v.GamepadsAvailable) Log.Info($"Gamepads: unavailable ({SDL_GetError()})");
            v.Open(options, preferences ?? new WindowPreferences(new Engine.Platform.MemorySettingsStore(), options));
            return v;
        }
        catch
        {
            v.Dispose();
            throw;
        }
    }

    private void Open(DesktopOptions o, WindowPreferences preferences)
    {
        var (width, height, fullscreen) = preferences.Start(o, UsableArea());
        // OpenGL from the start: a renderer that needs it would otherwise re-create the window (and send
        // it stray focus events). High density so a dense display draws at its true pixels.
        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (fullscreen) flags |= SDL_WindowFlags.SDL_WINDOW_FULLSCREEN;
        // The 2D renderer tests neither depth nor stencil; SDL's default 16-bit depth buffer would take
        // half as much memory again as the window's colour buffer.
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 0);
        Window = SDL_CreateWindow("Mewlark", width, height, flags);
        bool openGl = Window != null;
        if (Window == null)
        {
            // Without EGL/GL libraries an OpenGL window cannot exist at all; the software renderer needs none.
            Log.Warn($"Video: no OpenGL window ({SDL_GetError()}); using a plain one");
            Window = SDL_CreateWindow("Mewlark", width, height, flags & ~SDL_WindowFlags.SDL_WINDOW_OPENGL);
            if (Window == null) throw new InvalidOperationException($"SDL could not create the window: {SDL_GetError()}");
        }
        // A headless window is never seen.
        if (!o.Headless) WindowIcon.Set(Window);
        if (fullscreen) SDL_SyncWindow(Window);

        // Headless runs ask for OpenGL over EGL by name (hundreds of frames/s on llvmpipe) and take the
        // software renderer only when that fails; a desktop lets SDL choose its best.
        string[] choices = o.Headless ? (openGl ? ["opengl", "software"] : ["software"]) : [null, "software"];
        foreach (var name in choices)
        {
            Renderer = SDL_CreateRenderer(Window, name);
            if (Renderer != null) break;
            Log.Warn($"Video: renderer '{name ?? "default"}' failed: {SDL_GetError()}");
        }
        if (Renderer == null) throw new InvalidOperationException("SDL could not create any renderer.");
        RendererName = SDL_GetRendererName(Renderer) ?? "unknown";

        if (!ReadPixelSize(out int pw, out int ph))
            throw new InvalidOperationException($"SDL gave no window size: {SDL_GetError()}");
        Geometry = new ScreenGeometry(pw, ph);
        Log.Info($"Video: driver {VideoDriver}, renderer {RendererName}, screen {pw}x{ph} px = {Geometry.ReferenceWidth}x{Geometry.ReferenceHeight} reference");
    }

    /// <summary>The primary display's area that windows may use (without task bars), in window coordinates; null when unknown.</summary>
    private static (int, int)? UsableArea()
    {
        var display = SDL_GetPrimaryDisplay();
        SDL_Rect r;
        if (display == 0 || !SDL_GetDisplayUsableBounds(display, &r) || r.w <= 0 || r.h <= 0) return null;
        // The title bar and frame come on top of the size asked for.
        return (r.w, Math.Max(1, r.h - TitleBarAllowance));
    }

    private const int TitleBarAllowance = 40;

    public bool Fullscreen => (SDL_GetWindowFlags(Window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;

    /// <summary>Asks for full screen or the window; the new size arrives as a pixel-size event.</summary>
    public void SetFullscreen(bool on)
    {
        if (!SDL_SetWindowFullscreen(Window, on)) Log.Warn($"Video: full screen {(on ? "on" : "off")} refused: {SDL_GetError()}");
    }

    /// <summary>
    /// Brings the window to the front with the input focus, restored first when it was minimised. The system has
    /// the last word: a desktop that guards against focus stealing may only mark the window as wanting attention.
    /// </summary>
    public void Raise()
    {
        if ((SDL_GetWindowFlags(Window) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0) SDL_RestoreWindow(Window);
        if (!SDL_RaiseWindow(Window)) Log.Warn($"Video: the window could not be raised: {SDL_GetError()}");
    }

    /// <summary>The window's size in window coordinates (what a new window is asked for).</summary>
    public (int width, int height) WindowSize()
    {
        int w, h;
        return SDL_GetWindowSize(Window, &w, &h) ? (w, h) : (0, 0);
    }

    /// <summary>Takes the window's present pixel size as the screen; true when it changed.</summary>
    public bool RefreshGeometry()
    {
        if (!ReadPixelSize(out int pw, out int ph)) return false;
        var g = new ScreenGeometry(pw, ph);
        if (g == Geometry) return false;
        Geometry = g;
        Log.Info($"Video: window now {pw}x{ph} px = {g.ReferenceWidth}x{g.ReferenceHeight} reference");
        return true;
    }

    private bool ReadPixelSize(out int width, out int height)
    {
        int pw, ph;
        bool ok = SDL_GetWindowSizeInPixels(Window, &pw, &ph) && pw > 0 && ph > 0;
        width = pw;
        height = ph;
        return ok;
    }

    public void Dispose()
    {
        if (Renderer != null) { SDL_DestroyRenderer(Renderer); Renderer = null; }
        if (Window != null) { SDL_DestroyWindow(Window); Window = null; }
        if (GamepadsAvailable) { SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD); GamepadsAvailable = false; }
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
    }
}
