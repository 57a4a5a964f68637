/*
 * Pins the arithmetic that fits a window to a reference screen whose longer side is 1920, and that
 * converts points and the safe area to it. Pixels run down from the top left while reference
 * points run up from the lower left, so y is flipped on the way. Windows longer than 2.5 to 1 get
 * bars, and their offset comes off a point before it is scaled.
 */
using System.Numerics;
using Mewlark.Engine;

namespace Mewlark.Desktop.Tests;

public class ScreenGeometryTests
{
    /// <summary>
    /// The scale is height / 1920 and the width follows the window's shape: 540 by 960 gives 960 /
    /// 1920 = 0.5 and 540 / 0.5 = 1080.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1080, 0.5f)]
    [InlineData(720, 1280, 1080, 0.6666667f)]
    [InlineData(1536, 2048, 1440, 1.0666667f)]
    [InlineData(1000, 1001, 1918, 0.5213542f)] // 1918.08
    [InlineData(401, 1000, 770, 0.5208333f)]        // 769.92 rounds up; just squarer than the letterbox's limit
    public void APortraitScreenIs1920High(int pw, int ph, int refWidth, float renderScale)
    {
        var g = new ScreenGeometry(pw, ph);
        Assert.Equal((refWidth, 1920), (g.ReferenceWidth, g.ReferenceHeight));
        Assert.Equal(renderScale, g.RenderScale, 5);
    }

    /// <summary>
    /// Here the width sets the scale: 1280 / 1920 is two thirds, and 720 divided by that is 1080.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1080, 1f)]
    [InlineData(1280, 720, 1080, 0.6666667f)]
    [InlineData(2560, 1600, 1200, 1.3333334f)]
    [InlineData(2048, 1536, 1440, 1.0666667f)]
    [InlineData(1001, 1000, 1918, 0.5213542f)] // 1918.08
    [InlineData(900, 900, 1920, 0.46875f)]     // the square is 1920 both ways
    public void ALandscapeScreenIs1920Wide(int pw, int ph, int refHeight, float renderScale)
    {
        var g = new ScreenGeometry(pw, ph);
        Assert.Equal((1920, refHeight), (g.ReferenceWidth, g.ReferenceHeight));
        Assert.Equal(renderScale, g.RenderScale, 5);
    }

    [Fact]
    public void AWindowNarrowerThanAnyLayoutIsLetterboxedAroundTheMiddle()
    {
        // At height 1000 the picture may be 2500 wide, and the 500 left over make two bars of 250.
        // The scale is 2500 / 1920, so the height becomes 768. Pixel 250 is therefore reference x
        // 0, and 2990, right of the picture's end at 2750, is clamped to 1920.
        var g = new ScreenGeometry(3000, 1000);
        Assert.Equal((2500, 1000, 250, 0), (g.PixelWidth, g.PixelHeight, g.OffsetX, g.OffsetY));
        Assert.Equal((1920, 768), (g.ReferenceWidth, g.ReferenceHeight));
        Assert.Equal(new Vector2(0, 768), g.ToReference(250, 0));
        Assert.False(g.ContainsPixel(100, 500));
        Assert.Equal(new Vector2(1920, 0), g.ToReferenceClamped(2990, 1000));
        // The same limit upright: 100 * 2.5 = 250 rows, with (1000 - 250) / 2 = 375 above and
        // below.
        var tall = new ScreenGeometry(100, 1000);
        Assert.Equal((100, 250, 0, 375), (tall.PixelWidth, tall.PixelHeight, tall.OffsetX, tall.OffsetY));
    }

    [Fact]
    public void ALandscapeWindowsPixelsMapToReferenceFromTheLowerLeft()
    {
        var g = new ScreenGeometry(1280, 720);
        Assert.Equal(new Vector2(0, 1080), g.ToReference(0, 0));
        Assert.Equal(new Vector2(1920, 0), g.ToReference(1280, 720));
        Assert.Equal(new Vector2(960, 540), g.ToReference(640, 360));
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

    /// <summary>
    /// Each axis is clamped on its own: x -30 becomes 0 while y 500 still maps to 920.
    /// </summary>
    [Theory]
    [InlineData(-30, 500, 0, 1920 - 500 * 2)]
    [InlineData(600, -5, 1080, 1920)]
    [InlineData(300, 2000, 600, 0)]
    public void ClampedPointsStayOnTheScreen(float x, float y, float rx, float ry) =>
        Assert.Equal(new Vector2(rx, ry), new ScreenGeometry(540, 960).ToReferenceClamped(x, y));

    /// <summary>
    /// x, y, w and h are the safe area in window units from the top left, and ww and wh the
    /// window's size in those units. In the first row one unit is two reference pixels, so the
    /// lower inset is (960 - 40 - 900) * 2 = 40, which becomes the rectangle's y.
    /// </summary>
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
