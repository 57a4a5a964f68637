/*
 * Checks which size and full-screen state WindowPreferences picks from the command line options,
 * the kept settings and the display's usable area, and what it writes back. The first theory fills
 * a MemorySettingsStore by hand and calls Start once for each row. The second goes through
 * WindowSized and FullscreenChosen, then reads the result with a new WindowPreferences over the
 * same store.
 */
using Mewlark.Engine.Platform;

namespace Mewlark.Desktop.Tests;

/// <summary>How the window opens: as the owner left it, else filling the display's usable area; the command line wins.</summary>
public class WindowPreferencesTests
{
    /// <summary>
    /// The first element of each row is only the failure message. A null stands for a value that
    /// was not given, and the tuples arrive as nullable parameters.
    /// </summary>
    public static IEnumerable<object[]> Starts()
    {
        // headless, --size, --fullscreen, kept (w, h, full), usable area -> expected
        yield return new object[] { "first start on a laptop", false, null, false, null, (1920, 1040), (1920, 1040, false) };
        yield return new object[] { "first start on a portrait tablet", false, null, false, null, (1200, 1880), (1200, 1880, false) };
        yield return new object[] { "first start, no display bounds", false, null, false, null, null, (540, 960, false) };
        yield return new object[] { "as left", false, null, false, (1400, 800, false), (1920, 1040), (1400, 800, false) };
        yield return new object[] { "left full screen", false, null, false, (1400, 800, true), (1920, 1040), (1400, 800, true) };
        // The kept size exceeds the usable area both ways, so it is brought down to 1200 by 650.
        yield return new object[] { "kept on a larger display", false, null, false, (2400, 1300, false), (1200, 650), (1200, 650, false) };
        // Only the size is overridden: the kept full-screen choice still stands.
        yield return new object[] { "--size wins", false, (800, 600), false, (1400, 800, true), (1920, 1040), (800, 600, true) };
        yield return new object[] { "--fullscreen wins", false, null, true, (1400, 800, false), (1920, 1040), (1400, 800, true) };
        yield return new object[] { "headless keeps to the command line", true, null, false, (1400, 800, true), (1920, 1040), (540, 960, false) };
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void TheWindowOpensAsLeftOrFillingTheUsableArea(string what, bool headless, (int, int)? size, bool fullscreen,
        (int, int, bool)? kept, (int, int)? usable, (int, int, bool) expected)
    {
        var o = new DesktopOptions { Headless = headless, Fullscreen = fullscreen };
        // SizeGiven has to go along with the size, as it marks the size as one that was asked for.
        if (size is { } s) { (o.Width, o.Height) = s; o.SizeGiven = true; }
        var settings = new MemorySettingsStore();
        if (kept is { } k)
        {
            settings.SetInt(WindowPreferences.WidthKey, k.Item1);
            settings.SetInt(WindowPreferences.HeightKey, k.Item2);
            settings.SetInt(WindowPreferences.FullscreenKey, k.Item3 ? 1 : 0);
        }
        Assert.True(expected == new WindowPreferences(settings, o).Start(o, usable), what);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheChoiceAndTheSizeAreKeptUnlessHeadless(bool headless, bool kept)
    {
        var settings = new MemorySettingsStore();
        var o = new DesktopOptions { Headless = headless };
        var prefs = new WindowPreferences(settings, o);
        prefs.WindowSized(1300, 700);
        prefs.FullscreenChosen(true);
        Assert.Equal(kept, settings.HasKey(WindowPreferences.WidthKey));
        Assert.Equal(kept, settings.HasKey(WindowPreferences.FullscreenKey));
        // When headless nothing was stored, so there is nothing to read back.
        if (!kept) return;
        // A new instance can know these values only through the store. 1300 by 700 fits the usable
        // area, so it comes back unchanged.
        Assert.Equal((1300, 700, true), new WindowPreferences(settings, o).Start(o, (1920, 1040)));
        // Turning full screen off must overwrite the stored choice and leave the size alone.
        prefs.FullscreenChosen(false);
        Assert.Equal((1300, 700, false), new WindowPreferences(settings, o).Start(o, (1920, 1040)));
    }
}
