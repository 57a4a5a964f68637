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
    /// or white koi), the silver foil and the clear water drop have no hue to compare and
    /// their stickers are judged by eye; the pale dandelion is compared by its tint below.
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
    /// A pale prey has no hue to compare, but its light parts still have a tint (the dandelion's seeds glow
    /// cream on the dusk sky): the stamp's tinted light pixels lean the same way, warm, as the prey's in play.
    /// Picture as the prey is drawn in play; the tile's seed is a plain white.
    /// </summary>
    [Theory]
    [InlineData(9, "prey/dandelion_head.svg")]
    public void APalePreysStampWearsItsWarmTint(int stage, string prey)
    {
        var stamp = $"ui/stamps/stamp{Stages.All[stage].stamps.Single()}.svg";
        float preyWarm = WarmShare(prey), stampWarm = WarmShare(stamp);
        Assert.True(preyWarm >= 0.8f, $"{prey}: {preyWarm:0.00} of its tinted light pixels warm");
        Assert.True(stampWarm >= 0.8f, $"{stamp}: {stampWarm:0.00} of its tinted light pixels warm, its prey's {preyWarm:0.00}");
    }

    /// <summary>Of a picture's light pixels (opaque, bright) that carry a tint at all, the share leaning warm (red over blue).</summary>
    private static float WarmShare(string path)
    {
        var (w, h) = Art.Measure(path);
        var (_, _, rgba) = SvgRasterizer.Rasterize(Art.Source(path), 128f / MathF.Max(w, h));
        int tinted = 0, warm = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            if (rgba[i + 3] < 250) continue;
            int r = rgba[i], b = rgba[i + 2];
            if (Math.Max(r, Math.Max(rgba[i + 1], b)) < 200 || Math.Abs(r - b) < 10) continue;
            tinted++;
            if (r > b) warm++;
        }
        Assert.True(tinted > 100, $"{path}: only {tinted} tinted light pixels");
        return warm / (float)tinted;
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
