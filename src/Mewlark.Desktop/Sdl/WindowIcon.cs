using Mewlark.Engine;
using Mewlark.Engine.Assets;
using SDL;
using static SDL.SDL3;

namespace Mewlark.Desktop.Sdl;

/// <summary>
/// The game's icon on its window (title bar, task bar, window switcher), drawn from the same SVG the
/// packages' icons are rendered from. Systems that take the icon from the package instead (macOS's
/// bundle) ignore it.
/// </summary>
public static unsafe class WindowIcon
{
    public const string ResourceName = "mewlark.svg";
    /// <summary>Large enough for a task bar on a dense display; the system scales it down for a title bar.</summary>
    public const int Pixels = 256;

    public static string Source()
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new FileNotFoundException($"the icon resource '{ResourceName}' is missing");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Straight-alpha RGBA rows, <see cref="Pixels"/> square.</summary>
    public static (int width, int height, byte[] rgba) Render()
    {
        var svg = Source();
        var (w, h) = SvgRasterizer.Measure(svg);
        return SvgRasterizer.Rasterize(svg, Pixels / MathF.Max(w, h));
    }

    /// <summary>Sets the icon; a failure is a log line, never a reason not to play.</summary>
    public static void Set(SDL_Window* window)
    {
        try
        {
            var (w, h, rgba) = Render();
            fixed (byte* pixels = rgba)
            {
                var surface = SDL_CreateSurfaceFrom(w, h, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (nint)pixels, w * 4);
                if (surface == null) { Log.Warn($"Window icon: no surface ({SDL_GetError()})"); return; }
                try
                {
                    if (!SDL_SetWindowIcon(window, surface)) Log.Info($"Window icon: not set ({SDL_GetError()})");
                }
                finally { SDL_DestroySurface(surface); }
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException)
        {
            Log.Warn($"Window icon: {e.Message}");
        }
    }
}
