using System.Numerics;
using Mewlark.Engine;

namespace Mewlark.Desktop.Tests;

public class ScreenGeometryTests
{
    [Theory]
    [InlineData(540, 960, 1080, 0.5f)]
    [InlineData(720, 1280, 1080, 0.6666667f)]
    [InlineData(1536, 2048, 1440, 1.0666667f)]
    [InlineData(1920, 1080, 3413, 0.5625f)]   // 3413.33 rounds down
    [InlineData(1000, 1001, 1918, 0.5213542f)] // 1918.08
    [InlineData(16, 8192, 4, 4.266667f)]      // 3.75 rounds up
    public void ReferenceSizeIs1920HighAtTheWindowsShape(int pw, int ph, int refWidth, float renderScale)
    {
        var g = new ScreenGeometry(pw, ph);
        Assert.Equal(refWidth, g.ReferenceWidth);
        Assert.Equal(renderScale, g.RenderScale, 5);
    }

    [Theory]
    [InlineData(0, 0, 0, 1920)]        // top-left pixel corner is the top of the reference screen
    [InlineData(540, 960, 1080, 0)]    // bottom-right corner
    [InlineData(270, 480, 540, 960)]   // centre
    [InlineData(100, 900, 200, 120)]
    public void PixelsMapToReferenceFromTheLowerLeft(float x, float y, float rx, float ry)
    {
        var p = new ScreenGeometry(540, 960).ToReference(x, y);
        Assert.Equal(new Vector2(rx, ry), p);
    }

    [Theory]
    [InlineData(-30, 500, 0, 1920 - 500 * 2)]
    [InlineData(600, -5, 1080, 1920)]
    [InlineData(300, 2000, 600, 0)]
    public void ClampedPointsStayOnTheScreen(float x, float y, float rx, float ry) =>
        Assert.Equal(new Vector2(rx, ry), new ScreenGeometry(540, 960).ToReferenceClamped(x, y));

    [Theory]
    // window = pixels: a notch of 40 at the top and a bar of 20 at the bottom
    [InlineData(540, 960, 0, 40, 540, 900, 540, 960, 0, 40, 1080, 1800)]
    // a dense display (2 pixels per window unit) gives the same reference figures
    [InlineData(1080, 1920, 0, 40, 540, 900, 540, 960, 0, 40, 1080, 1800)]
    // side insets
    [InlineData(540, 960, 10, 0, 520, 960, 540, 960, 20, 0, 1040, 1920)]
    // no safe area reported: the whole screen
    [InlineData(540, 960, 0, 0, 0, 0, 540, 960, 0, 0, 1080, 1920)]
    public void SafeAreaIsInReferencePixelsWithItsLowerInset(int pw, int ph, int x, int y, int w, int h, int ww, int wh,
        float rx, float ry, float rw, float rh)
    {
        var r = new ScreenGeometry(pw, ph).SafeAreaToReference(x, y, w, h, ww, wh);
        Assert.Equal(new Rect(rx, ry, rw, rh), r);
    }
}
