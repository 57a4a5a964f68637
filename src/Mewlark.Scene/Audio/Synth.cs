namespace Mewlark.Scene.Audio;

/// <summary>
/// Building blocks for the game's sounds: a mono buffer that recipes add struck resonances, swept
/// tones, noise bursts and filters to, then <see cref="Finish"/> levels for its group. Every gated
/// block ends with a release, so no tone stops with a tick; struck blocks note their attack.
/// Noise comes from the seed given, so a recipe always returns the same samples.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = AudioFormat.SampleRate;
    /// <summary>Release of every gated tone and noise burst: long enough that its end is not a tick.</summary>
    public const double Release = 0.006;

    readonly float[] x;
    readonly RandomSource rng;
    readonly List<int> attacks;

    public Synth(double seconds, int seed) : this(new float[At(seconds)], new RandomSource(seed), new List<int>()) { }

    Synth(float[] x, RandomSource rng, List<int> attacks)
    {
        this.x = x;
        this.rng = rng;
        this.attacks = attacks;
    }

    public float[] Samples => x;

    /// <summary>An empty buffer of the same length that shares this one's noise and attacks, to filter apart and mix in.</summary>
    public Synth Layer() => new(new float[x.Length], rng, attacks);

    /// <summary>A short scratch buffer sharing this one's noise, for a block filtered on its own and mixed in with <see cref="MixAt"/>.</summary>
    Synth Local(double seconds) => new(new float[At(seconds)], rng, new List<int>());

    public static int At(double seconds) => (int)Math.Round(seconds * SampleRate);
    public static double Time(int sample) => sample / (double)SampleRate;

    public double Draw(double from, double to) => from + rng.NextDouble() * (to - from);
    public int DrawInt(int from, int toExclusive) => from + (int)(rng.NextDouble() * (toExclusive - from));

    // ---- sources ----

    /// <summary>
    /// A struck mode: an exponentially damped sine from phase zero (no step), rung until inaudible. With
    /// a <paramref name="rise"/> it swells in instead of being struck, for glassy tones without a click.
    /// </summary>
    public Synth Ring(double start, double hz, double amp, double decay, double rise = 0)
    {
        int from = At(start);
        int riseN = At(rise);
        if (riseN == 0) Strike(from);
        double w = 2 * Math.PI * hz / SampleRate;
        for (int i = Math.Max(0, from); i < x.Length; i++)
        {
            int n = i - from;
            double env = amp * Math.Exp(-n / (decay * SampleRate));
            if (env < 1e-6) break;
            if (n < riseN) env *= Smooth(n / (double)riseN);
            x[i] += (float)(env * Math.Sin(w * n));
        }
        return this;
    }

    /// <summary>
    /// A tone whose pitch and level follow functions of the time since <paramref name="start"/>, with
    /// harmonics at the given levels (the fundamental first), released over <see cref="Release"/> at its end.
    /// </summary>
    public Synth Glide(double start, double length, Func<double, double> hz, Func<double, double> amp, params double[] harmonics)
    {
        if (harmonics.Length == 0) harmonics = [1.0];
        int from = At(start);
        int count = At(length);
        double phase = 0;
        for (int n = 0; n < count; n++)
        {
            int i = from + n;
            if (i >= x.Length) break;
            double t = Time(n);
            double f = hz(t);
            if (i >= 0)
            {
                double v = 0;
                for (int h = 0; h < harmonics.Length; h++)
                    v += harmonics[h] * BelowNyquist((h + 1) * f) * Math.Sin((h + 1) * phase);
                x[i] += (float)(amp(t) * Gate(n, count) * v);
            }
            phase += 2 * Math.PI * f / SampleRate;
        }
        return this;
    }

    /// <summary>A burst of white noise decaying from <paramref name="amp"/>; without a rise its start is an attack.</summary>
    public Synth Noise(double start, double length, double amp, double decay, double rise = 0)
    {
        int from = At(start);
        int count = At(length);
        int riseN = At(rise);
        if (riseN == 0) Strike(from);
        for (int n = 0; n < count; n++)
        {
            int i = from + n;
            if (i >= x.Length) break;
            double env = amp * Math.Exp(-n / (decay * SampleRate)) * (riseN > 0 && n < riseN ? Smooth(n / (double)riseN) : 1);
            if (i >= 0) x[i] += (float)(Signed() * env * Gate(n, count));
        }
        return this;
    }

    /// <summary>Noise over the whole buffer at a level that follows <paramref name="level"/> (washes, breaths, rustles).</summary>
    public Synth NoiseBed(Func<double, double> level)
    {
        for (int i = 0; i < x.Length; i++)
            x[i] += (float)(Signed() * level(Time(i)));
        return this;
    }

    // ---- composite blocks ----

    /// <summary>A drop or small bubble: a resonance whose pitch more than doubles as it closes, gone within about 40 ms.</summary>
    public Synth Plink(double start, double hz, double amp)
    {
        return Glide(start, 0.04, t => hz * (1 + 1.3 * (1 - Math.Exp(-t / 0.01))), t => amp * Swell(t, 0, 0.0012, 0.008));
    }

    /// <summary>A small bell: the fundamental with two quieter, faster-dying partials.</summary>
    public Synth Bell(double start, double hz, double amp, double decay)
    {
        Ring(start, hz, amp, decay);
        Ring(start, hz * 2, amp * 0.3, decay * 0.55);
        return Ring(start, hz * 3, amp * 0.12, decay * 0.3);
    }

    /// <summary>A metal latch or shutter blade: a bright burst over a few stiff modes.</summary>
    public Synth MetalClick(double start, double amp)
    {
        var burst = Local(0.012).Noise(0, 0.006, 1.0, 0.001).HighPass(2000);
        MixAt(burst, start, 0.6 * amp);
        Ring(start, 3400, 0.5 * amp, 0.006);
        Ring(start, 5200, 0.3 * amp, 0.004);
        return Ring(start, 1250, 0.3 * amp, 0.012);
    }

    /// <summary>An arched whistle: pitch lifts and falls back over the syllable, level swells and fades with it.</summary>
    public Synth Syllable(double start, double length, double baseHz, double lift, double amp)
    {
        return Glide(start, length, t => baseHz + lift * Math.Sin(Math.PI * t / length), t =>
        {
            double s = Math.Sin(Math.PI * t / length);
            return amp * s * s;
        }, 1.0, 0.12);
    }

    /// <summary>A quick chirp sweeping from one pitch to another, level shaped like a raised sine.</summary>
    public Synth Sweep(double start, double length, double fromHz, double toHz, double amp)
    {
        return Glide(start, length, t => fromHz + (toHz - fromHz) * Smooth(t / length), t =>
        {
            double s = Math.Sin(Math.PI * t / length);
            return amp * s * s;
        }, 1.0, 0.15);
    }

    /// <summary>A claw or leg on a surface: a short burst of noise in the 3-10 kHz band.</summary>
    public Synth Scratch(double start, double amp, double length = 0.006)
    {
        var s = Local(length + 0.005).Noise(0, length, 1.0, length / 3);
        s.HighPass(3000).HighPass(3000);
        s.LowPass(_ => 10000, 0.7).LowPass(_ => 10000, 0.7);
        return MixAt(s, start, amp);
    }

    /// <summary>One crackle of foil: a tiny click with a bright ping of the sheet.</summary>
    public Synth Crackle(double start, double amp)
    {
        var c = Local(0.008).Noise(0, 0.003, 1.0, Draw(0.0003, 0.0011)).HighPass(1500);
        MixAt(c, start, amp);
        return Ring(start, Draw(3500, 12000), 0.25 * amp, Draw(0.0005, 0.0015));
    }

    /// <summary>A small soft body struck: a thump whose pitch falls from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public Synth Thump(double start, double fromHz, double toHz, double amp, double decay)
    {
        return Glide(start, decay * 6, t => toHz + (fromHz - toHz) * Math.Exp(-t / (decay * 0.6)), t => amp * Swell(t, 0, 0.0015, decay));
    }

    // ---- filters and mixing ----

    public Synth Mix(Synth other, double gain)
    {
        int n = Math.Min(x.Length, other.x.Length);
        for (int i = 0; i < n; i++) x[i] += (float)(other.x[i] * gain);
        return this;
    }

    /// <summary>Adds a buffer made by <see cref="Local"/> from <paramref name="start"/> on; its start is an attack.</summary>
    Synth MixAt(Synth other, double start, double gain)
    {
        int from = At(start);
        Strike(from);
        for (int n = 0; n < other.x.Length; n++)
        {
            int i = from + n;
            if (i >= x.Length) break;
            if (i >= 0) x[i] += (float)(other.x[n] * gain);
        }
        return this;
    }

    /// <summary>Multiplies the buffer by an envelope of time.</summary>
    public Synth Shape(Func<double, double> level)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= (float)level(Time(i));
        return this;
    }

    /// <summary>One-pole low-pass (6 dB/octave).</summary>
    public Synth LowPass(double hz)
    {
        double a = Math.Exp(-2 * Math.PI * hz / SampleRate);
        double y = 0;
        for (int i = 0; i < x.Length; i++)
        {
            y = (1 - a) * x[i] + a * y;
            x[i] = (float)y;
        }
        return this;
    }

    /// <summary>One-pole high-pass (6 dB/octave).</summary>
    public Synth HighPass(double hz)
    {
        double a = Math.Exp(-2 * Math.PI * hz / SampleRate);
        double low = 0;
        for (int i = 0; i < x.Length; i++)
        {
            low = (1 - a) * x[i] + a * low;
            x[i] = (float)(x[i] - low);
        }
        return this;
    }

    public Synth LowPass(Func<double, double> hz, double q) => Svf(hz, q, 0);
    public Synth BandPass(Func<double, double> hz, double q) => Svf(hz, q, 1);
    public Synth HighPass(Func<double, double> hz, double q) => Svf(hz, q, 2);

    /// <summary>
    /// Resonant state-variable filter (trapezoidal form), which stays stable while its cutoff moves
    /// every sample; the band-pass output is scaled to unity gain at the centre.
    /// </summary>
    Synth Svf(Func<double, double> hz, double q, int mode)
    {
        double k = 1 / q;
        double s1 = 0, s2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double f = Math.Clamp(hz(Time(i)), 20, SampleRate * 0.45);
            double g = Math.Tan(Math.PI * f / SampleRate);
            double a1 = 1 / (1 + g * (g + k));
            double a2 = g * a1;
            double a3 = g * a2;
            double v0 = x[i];
            double v3 = v0 - s2;
            double v1 = a1 * s1 + a2 * v3;
            double v2 = s2 + a2 * s1 + a3 * v3;
            s1 = 2 * v1 - s1;
            s2 = 2 * v2 - s2;
            x[i] = (float)(mode switch { 0 => v2, 1 => k * v1, _ => v0 - k * v1 - v2 });
        }
        return this;
    }

    // ---- finishing ----

    /// <summary>
    /// Levels the sound to its group's loudness (never above <see cref="SoundLevels.Ceiling"/>), trims the
    /// silence before and after it, and fades both ends to exact zero over a fraction of a millisecond.
    /// A sound still ringing when its buffer ends is first faded over <paramref name="release"/>, so
    /// the ring dies away instead of stopping.
    /// </summary>
    public SynthClip Finish(SoundGroup group, double release = 0.002)
    {
        double loudness = Loudness.LoudestWindow(x, SampleRate);
        double gain = double.IsFinite(loudness) ? Math.Pow(10, (SoundLevels.Target(group) - loudness) / 20) : 1;
        float peak = 0;
        foreach (float v in x) peak = Math.Max(peak, Math.Abs(v));
        if (peak * gain > SoundLevels.Ceiling) gain = SoundLevels.Ceiling / peak;

        // the buffer's end, faded over the release, then levelled; the buffer itself stays as it was
        var levelled = new float[x.Length];
        int releaseN = Math.Min(x.Length, At(release));
        for (int i = 0; i < x.Length; i++)
        {
            int fromEnd = x.Length - 1 - i;
            double fade = fromEnd < releaseN ? 0.5 - 0.5 * Math.Cos(Math.PI * fromEnd / releaseN) : 1;
            levelled[i] = (float)(x[i] * gain * fade);
        }

        int first = 0, last = x.Length - 1;
        while (first < x.Length && Math.Abs(levelled[first]) < SoundLevels.Silence) first++;
        while (last > first && Math.Abs(levelled[last]) < SoundLevels.Silence) last--;
        // keep the quiet sample before the sound starts, so the fade-in does not shave its attack
        first = Math.Max(0, first - 1);
        var y = new float[Math.Max(1, last - first + 2)];
        Array.Copy(levelled, first, y, 0, Math.Min(y.Length - 1, x.Length - first));

        int fadeIn = Math.Min(y.Length / 2, At(0.0003));
        for (int i = 0; i < fadeIn; i++) y[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn));
        int fadeOut = Math.Min(y.Length / 2, At(0.002));
        for (int i = 0; i < fadeOut; i++) y[^(1 + i)] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut));

        var shifted = new List<int>();
        foreach (int a in attacks)
            if (a - first >= 0 && a - first < y.Length) shifted.Add(a - first);
        shifted.Sort();
        return new SynthClip(y, group, shifted.Distinct().ToArray());
    }

    // ---- envelopes ----

    /// <summary>0 before <paramref name="start"/>, smooth rise over <paramref name="rise"/>, then exponential fall.</summary>
    public static double Swell(double t, double start, double rise, double fall)
    {
        double u = t - start;
        if (u <= 0) return 0;
        if (u < rise) return Smooth(u / rise);
        return Math.Exp(-(u - rise) / fall);
    }

    /// <summary>Smoothstep clamped to [0, 1].</summary>
    public static double Smooth(double u)
    {
        if (u <= 0) return 0;
        if (u >= 1) return 1;
        return u * u * (3 - 2 * u);
    }

    /// <summary>1 inside a gated block, falling smoothly to 0 over its last <see cref="Release"/> and over its first half millisecond.</summary>
    static double Gate(int n, int count)
    {
        int release = Math.Min(At(Release), count / 2);
        int onset = Math.Min(At(0.0005), count / 4);
        double g = 1;
        if (release > 0 && n >= count - release) g = Smooth((count - 1 - n) / (double)release);
        if (onset > 0 && n < onset) g *= Smooth(n / (double)onset);
        return g;
    }

    /// <summary>1 for a partial well inside the band, fading smoothly to 0 as it nears the top, so a sweep neither aliases nor clicks.</summary>
    static double BelowNyquist(double hz) => Smooth((SampleRate * 0.45 - hz) / (SampleRate * 0.05));

    double Signed() => rng.NextDouble() * 2 - 1;

    void Strike(int sample) => attacks.Add(sample);
}
