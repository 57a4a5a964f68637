using Mewlark.Desktop.Sdl;
using SDL;
using static SDL.SDL3;

namespace Mewlark.Desktop.Tests;

/// <summary>Tests that start SDL, each on a window of its own.</summary>
[CollectionDefinition(Name)]
public sealed class SdlCollection
{
    public const string Name = "SDL";
}

/// <summary>An offscreen window with a renderer of the given driver, torn down with the test.</summary>
public sealed unsafe class SdlTestWindow : IDisposable
{
    public SDL_Window* window;
    public SDL_Renderer* renderer;
    public SdlRenderBackend backend;
    public readonly int width, height;

    private SdlTestWindow(int width, int height) { this.width = width; this.height = height; }

    /// <summary>Null when the driver cannot run here (OpenGL without EGL).</summary>
    public static SdlTestWindow TryOpen(string driver, int width = 64, int height = 48)
    {
        SdlVideo.SetHints(headless: true);
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
            throw new InvalidOperationException("SDL video: " + SDL_GetError());
        var w = new SdlTestWindow(width, height);
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | (driver == "opengl" ? SDL_WindowFlags.SDL_WINDOW_OPENGL : 0);
        w.window = SDL_CreateWindow("test", width, height, flags);
        if (w.window != null) w.renderer = SDL_CreateRenderer(w.window, driver);
        if (w.renderer == null)
        {
            if (driver == "software") throw new InvalidOperationException("software renderer: " + SDL_GetError());
            w.Dispose();
            return null;
        }
        SDL_SetRenderLogicalPresentation(w.renderer, width, height, SDL_RendererLogicalPresentation.SDL_LOGICAL_PRESENTATION_LETTERBOX);
        w.backend = new SdlRenderBackend(w.renderer, width, height);
        return w;
    }

    /// <summary>Every driver that can run here; the software one always can.</summary>
    public static IEnumerable<SdlTestWindow> All(int width = 64, int height = 48)
    {
        foreach (var driver in new[] { "opengl", "software" })
        {
            var w = TryOpen(driver, width, height);
            if (w != null) yield return w;
        }
    }

    public void Dispose()
    {
        backend?.Dispose();
        if (renderer != null) SDL_DestroyRenderer(renderer);
        if (window != null) SDL_DestroyWindow(window);
        renderer = null; window = null;
        SDL_FlushEvents(SDL_EventType.SDL_EVENT_FIRST, SDL_EventType.SDL_EVENT_LAST);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
    }
}
