/*
 * Checks that TextRasterizer.Measure gives the size of the picture Render makes for the same
 * arguments, so layout can rely on it without drawing. A second class fixes where Lines breaks a
 * paragraph, first filling lines greedily and then balancing them, and repeats the size check for
 * balanced text.
 */
using Mewlark.Engine.Assets;

namespace Mewlark.Engine.Tests;

public sealed class TextMeasureTests
{
    /// <summary>
    /// The edge rows are empty text, null text and a size below one pixel; measuring and rendering
    /// must agree on those too.
    /// </summary>
    public static TheoryData<string, float, bool, float> Texts => new()
    {
        // text, pixel size, bold, wrap width (0: none)
        { "Mewlark", 132, true, 0 },
        { "Pick a stage and let your cat play", 44, false, 0 },
        { "Lay the screen on the floor. To leave a stage,\nslide the key into the lock.", 38, false, 0 },
        { "Lay the screen on the floor. To leave a stage, slide the key into the lock.", 38, false, 400 },
        { "Menu ↑", 32, true, 0 },
        { "", 20, false, 0 },
        { null, 20, true, 0 },
        { "a", 0.2f, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void MeasuringGivesTheSizeOfTheRenderedText(string text, float size, bool bold, float wrap)
    {
        var (w, h, rgba) = TextRasterizer.Render(text, size, bold, TextAlign.Left, wrap);
        Assert.Equal((w, h), TextRasterizer.Measure(text, size, bold, wrap));
        // Four bytes per pixel, with no row padding.
        Assert.Equal(w * h * 4, rgba.Length);
    }

    [Fact]
    public void WiderTextMeasuresWiderAndBoldWiderStill()
    {
        var (narrow, _) = TextRasterizer.Measure("cat", 40, false, 0);
        var (wide, _) = TextRasterizer.Measure("cat cat", 40, false, 0);
        var (bold, _) = TextRasterizer.Measure("cat cat", 40, true, 0);
        Assert.True(narrow < wide && wide < bold, $"{narrow} {wide} {bold}");
    }
}

public sealed class BalancedWrapTests
{
    /// <summary>
    /// Balancing moves words down without adding a line: "play" alone on line two becomes "let your
    /// cat play". A line break in the text is kept, and the lines on either side of it are balanced
    /// separately, so the first line of the second row stays as it is.
    /// </summary>
    public static TheoryData<string, float, float, string[], string[]> Paragraphs => new()
    {
        // text, pixel size, wrap width, greedy lines, balanced lines
        {
            "Pick a stage and let your cat play", 44, 660,
            ["Pick a stage and let your cat", "play"],
            ["Pick a stage and", "let your cat play"]
        },
        {
            "Lay the screen on the floor.\nTo leave a stage, slide the key into the lock and hold it there.", 38, 700,
            ["Lay the screen on the floor.", "To leave a stage, slide the key into", "the lock and hold it there."],
            ["Lay the screen on the floor.", "To leave a stage, slide the key", "into the lock and hold it there."]
        },
        // One line stays one line; a word wider than the width stays whole on its own line.
        { "Soap", 44, 660, ["Soap"], ["Soap"] },
        { "Supercalifragilistic cat", 44, 100, ["Supercalifragilistic", "cat"], ["Supercalifragilistic", "cat"] },
    };

    [Theory]
    [MemberData(nameof(Paragraphs))]
    public void BalancingKeepsTheLineCountAndEvensTheLines(string text, float size, float width, string[] greedy, string[] balanced)
    {
        Assert.Equal(greedy, TextRasterizer.Lines(text, size, false, width, balance: false));
        Assert.Equal(balanced, TextRasterizer.Lines(text, size, false, width, balance: true));
    }

    [Fact]
    public void ABalancedTextMeasuresAsItRenders()
    {
        const string text = "Pick a stage and let your cat play";
        var (w, h, _) = TextRasterizer.Render(text, 44, false, TextAlign.Center, 660, balance: true);
        // Measure takes no alignment, so centring must not change the size. The balance flag has
        // to match the one given to Render, because it moves the breaks and with them the widest
        // line.
        Assert.Equal((w, h), TextRasterizer.Measure(text, 44, false, 660, balance: true));
    }
}
