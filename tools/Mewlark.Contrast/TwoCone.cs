namespace Mewlark.Contrast;

/// <summary>
/// A colour as a cat's two cones see it. Cats have a short-wave cone (about 450 nm) and one long-wave cone
/// (about 555 nm, between a human's M and L cones), so they see lightness and a blue-yellow axis only; red
/// and green fall together. The cones are taken from the sRGB pixel through the Smith-Pokorny LMS fit
/// (the long cone as the mean of L and M), each scaled so white gives 1, then laid out like CIELAB:
/// <see cref="J"/> lightness 0 to 100 from the long cone, <see cref="b"/> long minus short (yellow positive).
/// </summary>
public readonly record struct TwoCone(float J, float b)
{
    public float DistanceTo(TwoCone o) => MathF.Sqrt((J - o.J) * (J - o.J) + (b - o.b) * (b - o.b));

    public static (float longCone, float shortCone) Cones(byte r8, byte g8, byte b8)
    {
        float r = Linear(r8), g = Linear(g8), b = Linear(b8);
        float l = (17.8824f * r + 43.5161f * g + 4.11935f * b) / 65.5178f;
        float m = (3.45565f * r + 27.1554f * g + 3.86714f * b) / 34.5782f;
        float s = (0.0299566f * r + 0.184309f * g + 1.46709f * b) / 1.6813556f;
        return ((l + m) / 2f, s);
    }

    public static TwoCone Of(byte r, byte g, byte b)
    {
        var (lc, sc) = Cones(r, g, b);
        return new TwoCone(116f * F(lc) - 16f, 200f * (F(lc) - F(sc)));
    }

    /// <summary>The mean of the listed pixels, averaged in cone space (what the eye integrates), then laid out.</summary>
    public static TwoCone Mean(byte[] rgba, IEnumerable<int> pixels)
    {
        double lc = 0, sc = 0;
        int n = 0;
        foreach (int i in pixels)
        {
            var (l, s) = Cones(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2]);
            lc += l; sc += s; n++;
        }
        if (n == 0) return default;
        float L = (float)(lc / n), S = (float)(sc / n);
        return new TwoCone(116f * F(L) - 16f, 200f * (F(L) - F(S)));
    }

    /// <summary>The picture as a dichromat sees it: the long cone drives red and green together, the short cone blue.</summary>
    public static byte[] View(byte[] rgba)
    {
        var o = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            var (l, s) = Cones(rgba[i], rgba[i + 1], rgba[i + 2]);
            byte y = Encode(l), bl = Encode(s);
            o[i] = y; o[i + 1] = y; o[i + 2] = bl; o[i + 3] = 255;
        }
        return o;
    }

    private static float Linear(byte v)
    {
        float c = v / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    private static byte Encode(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        float c = v <= 0.0031308f ? v * 12.92f : 1.055f * MathF.Pow(v, 1f / 2.4f) - 0.055f;
        return (byte)MathF.Round(c * 255f);
    }

    private static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
}
