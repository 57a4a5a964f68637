using Mewlark.Engine.Assets;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Tests;

/// <summary>
/// A photo's stamp is a sticker of the prey the cat caught, so it wears the prey's colour: a recoloured prey
/// whose stamp kept the old colours (a pink soap sticker for a blue bar) is caught here.
/// </summary>
public sealed class StampLookTests
{
    /// <summary>
    /// The stages whose prey wear one clear colour, with that colour as the home tile shows it. The fish (black
    /// or white koi), the silver foil, the white dandelion seed and the clear water drop have no hue to compare;
    /// their stickers are judged by eye.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    public void TheStampWearsItsPreysColour(int stage)
    {
        var info = Stages.All[stage];
        var prey = Hue(info.picture);
        var stamp = Hue($"ui/stamps/stamp{info.stamps.Single()}.svg");
        // Both pictures carry a colour that the comparison can stand on.
        Assert.True(prey.share > 0.15f && stamp.share > 0.15f, $"{info.prey}: coloured shares {prey.share:0.00} (prey), {stamp.share:0.00} (stamp)");
        float apart = MathF.Abs(prey.degrees - stamp.degrees) % 360f;
        apart = MathF.Min(apart, 360f - apart);
        Assert.True(apart <= 30f, $"{info.prey}: the prey's hue is {prey.degrees:0}°, its stamp's {stamp.degrees:0}°");
    }

    /// <summary>
    /// The mean hue of a picture's coloured pixels (opaque, saturated, not near black), each weighted by its
    /// saturation, and the share of its opaque pixels that are coloured.
    /// </summary>
    private static (float degrees, float share) Hue(string path)
    {
        var (w, h) = Art.Measure(path);
        var (_, _, rgba) = SvgRasterizer.Rasterize(Art.Source(path), 128f / MathF.Max(w, h));
        double x = 0, y = 0;
        int opaque = 0, coloured = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            if (rgba[i + 3] < 250) continue;
            opaque++;
            float r = rgba[i] / 255f, g = rgba[i + 1] / 255f, b = rgba[i + 2] / 255f;
            float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
            float s = max > 0 ? (max - min) / max : 0;
            if (s < 0.3f || max < 0.15f) continue;
            float d = max - min;
            float hue = max == r ? (g - b) / d : max == g ? 2f + (b - r) / d : 4f + (r - g) / d;
            double a = hue / 6.0 * 2 * Math.PI;
            x += Math.Cos(a) * s;
            y += Math.Sin(a) * s;
            coloured++;
        }
        float degrees = (float)((Math.Atan2(y, x) * 180 / Math.PI + 360) % 360);
        return (degrees, opaque == 0 ? 0 : coloured / (float)opaque);
    }
}
