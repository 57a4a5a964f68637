using Mewlark.Engine;
using Mewlark.Engine.Platform;

namespace Mewlark.Desktop;

/// <summary>
/// The window as the owner left it: full screen or not, and the window's size, kept in the settings so the next
/// start opens the same way. A first start (nothing kept) opens a window that fills the display's usable area,
/// in the display's own orientation. --size and --fullscreen win over what was kept; headless runs take the
/// command line as it is and keep nothing, so a test or a benchmark is repeatable whatever ran before it.
/// </summary>
public sealed class WindowPreferences
{
    public const string FullscreenKey = "Fullscreen", WidthKey = "WindowWidth", HeightKey = "WindowHeight";

    private readonly ISettingsStore settings;
    private readonly bool remember;

    public WindowPreferences(ISettingsStore settings, DesktopOptions options)
    {
        this.settings = settings;
        remember = !options.Headless;
    }

    /// <summary>Window size (in window coordinates) and mode to open with; <paramref name="usable"/> is the display's usable area, if known.</summary>
    public (int width, int height, bool fullscreen) Start(DesktopOptions o, (int w, int h)? usable)
    {
        if (!remember) return (o.Width, o.Height, o.Fullscreen);
        bool fullscreen = o.Fullscreen || settings.GetInt(FullscreenKey, 0) == 1;
        if (o.SizeGiven) return (o.Width, o.Height, fullscreen);
        int w = settings.GetInt(WidthKey, 0), h = settings.GetInt(HeightKey, 0);
        if (w >= OptionValues.MinSide && h >= OptionValues.MinSide && w <= OptionValues.MaxSide && h <= OptionValues.MaxSide)
            return FitInto(w, h, usable, fullscreen);
        if (usable is { } u && u.w > 0 && u.h > 0) return (u.w, u.h, fullscreen);
        return (o.Width, o.Height, fullscreen);
    }

    /// <summary>A kept size larger than this display's usable area (another monitor) is brought inside it.</summary>
    private static (int, int, bool) FitInto(int w, int h, (int w, int h)? usable, bool fullscreen)
    {
        if (usable is not { } u || u.w <= 0 || u.h <= 0 || (w <= u.w && h <= u.h)) return (w, h, fullscreen);
        float k = MathF.Min((float)u.w / w, (float)u.h / h);
        return (Math.Max(OptionValues.MinSide, (int)(w * k)), Math.Max(OptionValues.MinSide, (int)(h * k)), fullscreen);
    }

    public void FullscreenChosen(bool on)
    {
        if (remember) settings.SetInt(FullscreenKey, on ? 1 : 0);
    }

    /// <summary>The window was resized by its owner (not by going full screen): that size opens next time.</summary>
    public void WindowSized(int width, int height)
    {
        if (!remember || width < OptionValues.MinSide || height < OptionValues.MinSide) return;
        if (settings.GetInt(WidthKey, 0) != width) settings.SetInt(WidthKey, width);
        if (settings.GetInt(HeightKey, 0) != height) settings.SetInt(HeightKey, height);
    }
}
