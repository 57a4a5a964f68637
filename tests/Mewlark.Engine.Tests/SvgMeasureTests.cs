/*
 * Compares the cheap answers of SvgRasterizer with the costly ones. Measure must give the size
 * MeasureParsed gets from a full parse, and RasterSize must give the width and height Rasterize
 * really produces. The last test draws a rectangle over the whole document and looks at the
 * outermost pixels, where rounding a size up would leave gaps.
 */
using Mewlark.Engine.Assets;

namespace Mewlark.Engine.Tests;

public sealed class SvgMeasureTests
{
    /// <summary>
    /// Each row is a document with its expected size. NaN means that no figure is fixed and only
    /// agreement with the full parse counts. A viewBox gives its size in its third and fourth
    /// numbers, so "10,10 64,32" is 64 by 32.
    /// </summary>
    public static TheoryData<string, float, float> Documents => new()
    {
        { """<svg xmlns="http://www.w3.org/2000/svg" width="96" height="48" viewBox="0 0 96 48"><rect width="96" height="48"/></svg>""", 96, 48 },
        { """<svg xmlns="http://www.w3.org/2000/svg" width="120px" height="30px"><rect width="10" height="10"/></svg>""", 120, 30 },
        { """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 80"><rect width="10" height="10"/></svg>""", 200, 80 },
        { """<svg xmlns="http://www.w3.org/2000/svg" viewBox="10,10 64,32"><rect width="10" height="10"/></svg>""", 64, 32 },
        // Not plain lengths: the full parse decides.
        { """<svg xmlns="http://www.w3.org/2000/svg" width="100%" height="100%" viewBox="0 0 40 20"><rect width="10" height="10"/></svg>""", float.NaN, float.NaN },
        { """<svg xmlns="http://www.w3.org/2000/svg" width="50" viewBox="0 0 100 40"><rect width="10" height="10"/></svg>""", float.NaN, float.NaN },
        { """<?xml version="1.0"?><!-- art --><svg xmlns="http://www.w3.org/2000/svg" width="8" height="9"><rect width="8" height="9"/></svg>""", 8, 9 },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void TheSizeFromTheRootElementIsTheParsedSize(string svg, float width, float height)
    {
        var parsed = SvgRasterizer.MeasureParsed(svg);
        var measured = SvgRasterizer.Measure(svg);
        // Checked for each row, including those without a fixed size.
        Assert.Equal(parsed, measured);
        if (!float.IsNaN(width)) Assert.Equal((width, height), measured);
    }

    /// <summary>
    /// In the held rows the plain product is too large: 1920 × 1.5 = 2880 against 2048, and 64 × 40
    /// = 2560 against 1024. In the last row 3 × 0.01 = 0.03 has to become 1.
    /// </summary>
    public static TheoryData<float, float, float, int> RasterScales => new()
    {
        // document width, height, pixels per unit, largest side
        { 64, 64, 2.75f, 1024 },
        { 96, 48, 0.3333f, 512 },
        { 400, 520, 1.7f, 4096 },
        { 1440, 1920, 1.5f, 2048 },   // held to the largest side
        { 64, 64, 40f, 1024 },        // held to the largest side
        { 3, 1, 0.01f, 4096 },        // never below one pixel
    };

    [Theory]
    [MemberData(nameof(RasterScales))]
    public void TheRasterSizeIsKnownBeforeTheRaster(float width, float height, float scale, int maxSide)
    {
        string svg = $"""<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}"><rect width="{width}" height="{height}" fill="#fff"/></svg>""";
        var (w, h, _) = SvgRasterizer.Rasterize(svg, scale, maxSide);
        Assert.Equal((w, h), SvgRasterizer.RasterSize(width, height, scale, maxSide));
        Assert.True(w <= maxSide && h <= maxSide && w >= 1 && h >= 1);
    }

    [Theory]
    [MemberData(nameof(RasterScales))]
    public void APictureThatFillsItsDocumentFillsItsRasterToTheEdges(float width, float height, float scale, int maxSide)
    {
        string svg = $"""<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}"><rect width="{width}" height="{height}" fill="#fff"/></svg>""";
        var (w, h, rgba) = SvgRasterizer.Rasterize(svg, scale, maxSide);
        // Pixels are stored row by row with four bytes each, so offset 3 is alpha. At 96 × 0.3333
        // = 31.9968 the picture ends just short of a whole pixel, and a partly covered last column
        // would show as alpha below 255.
        for (int x = 0; x < w; x++)
            foreach (int y in new[] { 0, h - 1 })
                Assert.True(rgba[(y * w + x) * 4 + 3] == 255, $"{w}x{h}: pixel ({x}, {y}) is not covered");
        for (int y = 0; y < h; y++)
            foreach (int x in new[] { 0, w - 1 })
                Assert.True(rgba[(y * w + x) * 4 + 3] == 255, $"{w}x{h}: pixel ({x}, {y}) is not covered");
    }
}
