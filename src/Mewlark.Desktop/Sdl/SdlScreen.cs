using Mewlark.Engine;
using Mewlark.Engine.Platform;
using SDL;
using static SDL.SDL3;

namespace Mewlark.Desktop.Sdl;

/// <summary>The game's screen as the engine sees it: the window's present shape.</summary>
public sealed unsafe class SdlScreen : IScreenService
{
    private readonly SDL_Window* window;
    private ScreenGeometry geometry;
    private bool awake, warned;

    public SdlScreen(SDL_Window* window, ScreenGeometry geometry)
    {
        this.window = window;
        Apply(geometry);
        // The system's own sleep setting until the game asks otherwise (SDL itself starts with it off).
        // Offscreen and some other drivers cannot do this at all; that is no news worth a line.
        SDL_EnableScreenSaver();
    }

    public int width => geometry.ReferenceWidth;
    public int height => geometry.ReferenceHeight;
    public Rect safeArea { get; private set; }
    public float renderScale => geometry.RenderScale;

    /// <summary>The window's new shape; the engine sees it from the next frame on.</summary>
    public void Apply(ScreenGeometry g)
    {
        geometry = g;
        safeArea = ReadSafeArea(window, g);
    }

    public bool keepAwake
    {
        get => awake;
        set
        {
            awake = value;
            bool ok = value ? SDL_DisableScreenSaver() : SDL_EnableScreenSaver();
            if (!ok && !warned) Log.Info($"Screen: the display's sleep cannot be changed here ({SDL_GetError()})");
            warned |= !ok;
        }
    }

    private static Rect ReadSafeArea(SDL_Window* window, ScreenGeometry g)
    {
        SDL_Rect r;
        int w, h;
        if (!SDL_GetWindowSafeArea(window, &r) || !SDL_GetWindowSize(window, &w, &h))
            return new Rect(0, 0, g.ReferenceWidth, g.ReferenceHeight);
        return g.SafeAreaToReference(r.x, r.y, r.w, r.h, w, h);
    }
}
