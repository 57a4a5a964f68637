namespace Mewlark.Scene.Audio;

/// <summary>
/// Loudness as a listener hears it: the ITU-R BS.1770 K-weighting (a +4 dB shelf above about 1.7 kHz,
/// where the head boosts sound, and a high-pass at 38 Hz) followed by mean square, in LUFS. Short
/// effects are judged by their loudest 100 ms, so a click and a long tone of equal punch measure alike.
/// </summary>
public static class Loudness
{
    public const double WindowSeconds = 0.1;

    /// <summary>Loudness of the loudest 100 ms of <paramref name="x"/> (a shorter clip counts as padded with silence).</summary>
    public static double LoudestWindow(ReadOnlySpan<float> x, int sampleRate)
    {
        var weighted = KWeighted(x, sampleRate);
        int window = (int)Math.Round(WindowSeconds * sampleRate);
        double sum = 0, best = 0;
        for (int i = 0; i < weighted.Length; i++)
        {
            sum += weighted[i] * weighted[i];
            if (i >= window) sum -= weighted[i - window] * weighted[i - window];
            best = Math.Max(best, sum);
        }
        return ToLufs(best / window);
    }

    /// <summary>Loudness of the whole of <paramref name="x"/>, ungated.</summary>
    public static double Integrated(ReadOnlySpan<float> x, int sampleRate)
    {
        if (x.Length == 0) return double.NegativeInfinity;
        var weighted = KWeighted(x, sampleRate);
        double sum = 0;
        foreach (double v in weighted) sum += v * v;
        return ToLufs(sum / weighted.Length);
    }

    public static double ToLufs(double meanSquare) => meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : double.NegativeInfinity;

    public static double[] KWeighted(ReadOnlySpan<float> x, int sampleRate)
    {
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = x[i];
        Shelf(sampleRate).Run(y);
        HighPass(sampleRate).Run(y);
        return y;
    }

    /// <summary>The head's high shelf, derived for any rate (at 48 kHz it gives the published coefficients).</summary>
    public static Biquad Shelf(int sampleRate)
    {
        const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / sampleRate);
        double vh = Math.Pow(10, gainDb / 20);
        double vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        return new Biquad(
            (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    /// <summary>The revised low-frequency B-curve: a second-order high-pass at 38 Hz.</summary>
    public static Biquad HighPass(int sampleRate)
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / sampleRate);
        double a0 = 1 + k / q + k * k;
        return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }
}

/// <summary>A second-order IIR section (direct form I), a0 normalised to 1.</summary>
public readonly record struct Biquad(double B0, double B1, double B2, double A1, double A2)
{
    public void Run(double[] x)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double x0 = x[i];
            double y0 = B0 * x0 + B1 * x1 + B2 * x2 - A1 * y1 - A2 * y2;
            x2 = x1; x1 = x0; y2 = y1; y1 = y0;
            x[i] = y0;
        }
    }

    /// <summary>Second-order Butterworth high-pass (bilinear transform).</summary>
    public static Biquad ButterworthHighPass(double hz, int sampleRate)
    {
        double k = Math.Tan(Math.PI * hz / sampleRate);
        double q = Math.Sqrt(0.5);
        double a0 = 1 + k / q + k * k;
        return new Biquad(1 / a0, -2 / a0, 1 / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    /// <summary>Second-order Butterworth low-pass (bilinear transform).</summary>
    public static Biquad ButterworthLowPass(double hz, int sampleRate)
    {
        double k = Math.Tan(Math.PI * hz / sampleRate);
        double q = Math.Sqrt(0.5);
        double a0 = 1 + k / q + k * k;
        return new Biquad(k * k / a0, 2 * k * k / a0, k * k / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }
}
