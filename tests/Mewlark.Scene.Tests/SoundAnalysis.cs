using Mewlark.Scene.Audio;

namespace Mewlark.Scene.Tests;

/// <summary>Measurements of a mono clip, as a listener (or a cat, or a laptop speaker) would judge it.</summary>
public static class SoundAnalysis
{
    public static double PeakDb(float[] x)
    {
        double peak = 0;
        foreach (float v in x) peak = Math.Max(peak, Math.Abs(v));
        return Db(peak);
    }

    public static double Db(double amplitude) => amplitude > 0 ? 20 * Math.Log10(amplitude) : double.NegativeInfinity;

    public static double Energy(ReadOnlySpan<double> x)
    {
        double sum = 0;
        foreach (double v in x) sum += v * v;
        return sum;
    }

    public static double[] ToDouble(float[] x) => Array.ConvertAll(x, v => (double)v);

    /// <summary>Energy left after a 12 dB/octave high-pass at <paramref name="hz"/>, relative to the whole, in dB.</summary>
    public static double HighPassLossDb(float[] x, int sampleRate, double hz)
    {
        var y = ToDouble(x);
        double before = Energy(y);
        Biquad.ButterworthHighPass(hz, sampleRate).Run(y);
        return 10 * Math.Log10(Energy(y) / before);
    }

    /// <summary>Share of the energy above <paramref name="hz"/>, in dB (0 = all of it), from the clip's spectrum.</summary>
    public static double EnergyAboveDb(float[] x, int sampleRate, double hz) => EnergyBetweenDb(x, sampleRate, hz, double.MaxValue);

    /// <summary>Share of the energy from <paramref name="fromHz"/> up to <paramref name="toHz"/>, in dB.</summary>
    public static double EnergyBetweenDb(float[] x, int sampleRate, double fromHz, double toHz)
    {
        int n = 1;
        while (n < x.Length) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < x.Length; i++) re[i] = x[i];
        Fft(re, im);
        double total = 0, above = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double e = re[k] * re[k] + im[k] * im[k];
            total += e;
            double f = k * (double)sampleRate / n;
            if (f >= fromHz && f < toHz) above += e;
        }
        return 10 * Math.Log10(above / total);
    }

    /// <summary>The frequency below which <paramref name="share"/> of the energy lies (a spectral roll-off point).</summary>
    public static double RollOffHz(float[] x, int sampleRate, double share)
    {
        int n = 1;
        while (n < x.Length) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < x.Length; i++) re[i] = x[i];
        Fft(re, im);
        var e = new double[n / 2];
        double total = 0;
        for (int k = 1; k < n / 2; k++) { e[k] = re[k] * re[k] + im[k] * im[k]; total += e[k]; }
        double run = 0;
        for (int k = 1; k < n / 2; k++)
        {
            run += e[k];
            if (run >= share * total) return k * (double)sampleRate / n;
        }
        return sampleRate / 2.0;
    }

    /// <summary>Pitch from the zero crossings between two times (fine for a tone whose fundamental dominates).</summary>
    public static double ZeroCrossingHz(float[] x, int sampleRate, double from, double to)
    {
        int a = Math.Max(1, (int)(from * sampleRate)), b = Math.Min(x.Length, (int)(to * sampleRate));
        int crossings = 0;
        for (int i = a; i < b; i++)
            if ((x[i - 1] < 0) != (x[i] < 0)) crossings++;
        return crossings / 2.0 / ((b - a) / (double)sampleRate);
    }

    /// <summary>Time of the first sample within <paramref name="belowPeakDb"/> of the clip's peak, in seconds.</summary>
    public static double FirstWithinDb(float[] x, int sampleRate, double belowPeakDb)
    {
        double limit = Math.Pow(10, (PeakDb(x) - belowPeakDb) / 20);
        for (int i = 0; i < x.Length; i++)
            if (Math.Abs(x[i]) >= limit) return i / (double)sampleRate;
        return double.NaN;
    }

    /// <summary>Time of the last sample within <paramref name="belowPeakDb"/> of the clip's peak, in seconds.</summary>
    public static double LastWithinDb(float[] x, int sampleRate, double belowPeakDb)
    {
        double limit = Math.Pow(10, (PeakDb(x) - belowPeakDb) / 20);
        for (int i = x.Length - 1; i >= 0; i--)
            if (Math.Abs(x[i]) >= limit) return i / (double)sampleRate;
        return double.NaN;
    }

    /// <summary>
    /// Samples where the waveform steps: the third difference jumps far above its level in the
    /// surrounding millisecond. A smooth tone has a tiny third difference and noise a large one, so
    /// only a break in the waveform itself stands out. Steps within a millisecond of an intended
    /// attack are left out. At 8 times the local level, white noise and saturated tones stay clear
    /// (they reach about 5), while a tone cut off under noise still shows.
    /// </summary>
    public static List<int> Steps(float[] x, int sampleRate, IReadOnlyList<int> attacks, double ratio = 8)
    {
        int n = x.Length;
        var d3 = new double[n];
        for (int i = 3; i < n; i++) d3[i] = x[i] - 3.0 * x[i - 1] + 3.0 * x[i - 2] - x[i - 3];
        // prefix sums of squares give the local level in constant time per sample
        var sq = new double[n + 1];
        for (int i = 0; i < n; i++) sq[i + 1] = sq[i] + d3[i] * d3[i];
        int half = sampleRate / 1000, gap = 4, grace = sampleRate / 1000;
        var steps = new List<int>();
        for (int i = 3; i < n; i++)
        {
            double a = Math.Abs(d3[i]);
            if (a < 1e-4) continue; // below -80 dBFS nothing is heard
            int lo = Math.Max(0, i - half), hi = Math.Min(n, i + half + 1);
            int glo = Math.Max(0, i - gap), ghi = Math.Min(n, i + gap + 1);
            double e = sq[hi] - sq[lo] - (sq[ghi] - sq[glo]);
            int count = (hi - lo) - (ghi - glo);
            double local = Math.Sqrt(Math.Max(e, 0) / Math.Max(count, 1));
            if (a <= ratio * local) continue;
            bool intended = false;
            foreach (int at in attacks)
                if (i >= at - grace && i <= at + grace) { intended = true; break; }
            if (!intended) steps.Add(i);
        }
        return steps;
    }

    /// <summary>Writes 32-bit float mono WAV, for listening and spectrograms.</summary>
    public static void WriteWav(string path, float[] x, int sampleRate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int data = x.Length * 4;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)3); w.Write((short)1);
        w.Write(sampleRate); w.Write(sampleRate * 4); w.Write((short)4); w.Write((short)32);
        w.Write("data"u8); w.Write(data);
        foreach (float v in x) w.Write(v);
    }

    static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = i + k + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr; cr = nr;
                }
            }
        }
    }
}
