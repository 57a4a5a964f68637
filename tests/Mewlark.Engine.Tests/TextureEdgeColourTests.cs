using Mewlark.Engine.Rendering;

namespace Mewlark.Engine.Tests;

/// <summary>A picture's edge colour: the average of its outermost pixels only, known once its pixels are.</summary>
public sealed class TextureEdgeColourTests
{
    /// <summary>A w × h picture of <paramref name="edge"/> with <paramref name="inside"/> wherever a pixel is not on its border.</summary>
    private static byte[] Framed(int w, int h, (byte r, byte g, byte b, byte a) edge, (byte r, byte g, byte b, byte a) inside)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = x == 0 || y == 0 || x == w - 1 || y == h - 1 ? edge : inside;
                int i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = c;
            }
        return px;
    }

    [Theory]
    [InlineData(5, 4)]
    [InlineData(1, 1)]
    [InlineData(7, 1)]
    [InlineData(1, 6)]
    [InlineData(2, 2)]
    public void TheEdgeColourIsTheBordersOwnWhateverTheMiddleHolds(int w, int h)
    {
        var t = new Texture(w, h, Framed(w, h, (255, 51, 0, 255), (0, 0, 255, 255)));
        Near(new Color(1f, 0.2f, 0f, 1f), t.edgeColour!.Value);
    }

    [Fact]
    public void ABorderOfTwoColoursAveragesThem()
    {
        // 4 × 3: the top row black, the rest of the border white: 4 of 10 border pixels black.
        var px = Framed(4, 3, (255, 255, 255, 255), (9, 9, 9, 255));
        for (int x = 0; x < 4; x++) px[x * 4] = px[x * 4 + 1] = px[x * 4 + 2] = 0;
        var c = new Texture(4, 3, px).edgeColour!.Value;
        Assert.Equal(0.6f, c.r, 4);
        Assert.Equal(0.6f, c.b, 4);
        Assert.Equal(1f, c.a, 4);
    }

    [Fact]
    public void APictureMadeOnFirstUseHasItsColourOnceMade()
    {
        var t = new Texture(3, 3, () => (3, 3, Framed(3, 3, (0, 255, 0, 255), (255, 0, 0, 255))));
        Assert.Null(t.edgeColour);
        t.EnsureLoaded();
        Near(new Color(0f, 1f, 0f, 1f), t.edgeColour!.Value);
    }

    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 4);
        Assert.Equal(expected.g, actual.g, 4);
        Assert.Equal(expected.b, actual.b, 4);
        Assert.Equal(expected.a, actual.a, 4);
    }
}
