namespace Mewlark.Scene.Audio;

/// <summary>
/// The game's sound effects, synthesised from small recipes instead of shipped as files.
/// Every recipe returns mono PCM at <see cref="SampleRate"/> with values in [-1, 1], faded in and
/// out over a few milliseconds so playback never clicks, and normalised to the peak named on it
/// (0.9 unless noted: lower for sounds heard often, sustained high tones, and background water).
/// Noise comes from a fixed seed per recipe, so a recipe always returns the same samples.
/// </summary>
public static class SoundRecipes
{
    public const int SampleRate = 44100;

    const float Loud = 0.9f;
    // sustained high tones sound louder than their peak suggests, so they sit a little lower
    const float Gentle = 0.75f;
    const float Soft = 0.7f;

    /// <summary>Soft wooden tick for buttons and tiles (0.06 s, peak 0.7).</summary>
    public static float[] Click()
    {
        var x = Buffer(0.06);
        // a small block of wood: a few quickly damped modes plus a breath of noise for the contact
        Ring(x, 0, 1150, 1.0, 0.012);
        Ring(x, 0, 2650, 0.45, 0.005);
        Ring(x, 0, 430, 0.4, 0.018);
        var contact = Buffer(0.06);
        Noise(contact, new System.Random(101), 0, 0.01, 1.0, 0.0015);
        BandPass(contact, _ => 3000, 1.2);
        Mix(x, contact, 0.5);
        return Finish(x, Soft, fadeInMs: 1, fadeOutMs: 8);
    }

    /// <summary>Key turned: a latch click, then a bright rising two-note chime (0.9 s, peak 0.9).</summary>
    public static float[] Unlock()
    {
        var x = Buffer(0.9);
        var rng = new System.Random(102);
        MetalClick(x, rng, 0.0, 1.0);
        MetalClick(x, rng, 0.045, 0.6);
        // E6 then B6, each a soft bell: fundamental with two quieter, faster-dying partials
        Bell(x, 0.07, 1318.5, 0.8, 0.35);
        Bell(x, 0.19, 1975.5, 1.0, 0.42);
        return Finish(x, Loud, fadeInMs: 1, fadeOutMs: 40);
    }

    /// <summary>Camera shutter: open click, a short air burst, a firmer closing click (0.28 s, peak 0.9).</summary>
    public static float[] Shutter()
    {
        var x = Buffer(0.28);
        var rng = new System.Random(103);
        var air = Buffer(0.28);
        Noise(air, rng, 0.004, 0.1, 1.0, 0.03);
        BandPass(air, t => 2600 + 8000 * t, 1.5);
        Mix(x, air, 0.55);
        MetalClick(x, rng, 0.0, 0.7);
        MetalClick(x, rng, 0.085, 1.0);
        Ring(x, 0.085, 620, 0.5, 0.02);
        return Finish(x, Loud, fadeInMs: 1, fadeOutMs: 30);
    }

    /// <summary>Something lands in water: a falling wash of noise, a sinking bubble, stray droplets (0.7 s, peak 0.9).</summary>
    public static float[] Splash()
    {
        var x = Buffer(0.7);
        var rng = new System.Random(104);
        var wash = Buffer(0.7);
        for (int i = 0; i < wash.Length; i++)
        {
            double t = Time(i);
            wash[i] = (float)((rng.NextDouble() * 2 - 1) * Swell(t, 0, 0.005, 0.13));
        }
        LowPass(wash, t => 900 + 6500 * Math.Exp(-t / 0.08), 0.8);
        Mix(x, wash, 1.0);
        // the bubble a splash leaves behind, sinking in pitch as it grows
        Glide(x, 0.02, 0.14, t => 320 + 700 * Math.Exp(-t / 0.04), t => 0.45 * Swell(t, 0, 0.004, 0.05));
        for (int i = 0; i < 5; i++)
        {
            double start = 0.12 + rng.NextDouble() * 0.38;
            double f0 = 1200 + rng.NextDouble() * 1400;
            double amp = 0.12 + rng.NextDouble() * 0.15;
            Plink(x, start, f0, amp);
        }
        return Finish(x, Loud, fadeInMs: 2, fadeOutMs: 60);
    }

    /// <summary>
    /// A startled fish bolting: a wet tail slap, a spray of water torn up behind it and a few bubbles
    /// left in its wake (0.55 s, peak 0.9).
    /// </summary>
    public static float[] FishBolt()
    {
        var x = Buffer(0.55);
        var rng = new System.Random(116);
        // the slap: a hollow thump under a bright smack of water
        Glide(x, 0, 0.09, t => 150 + 260 * Math.Exp(-t / 0.012), t => 0.8 * Swell(t, 0, 0.002, 0.03));
        var smack = Buffer(0.55);
        Noise(smack, rng, 0, 0.04, 1.0, 0.009);
        BandPass(smack, t => 1800 - 900 * Math.Min(1, t / 0.04), 0.9);
        Mix(x, smack, 0.9);
        // the spray: noise that swells a moment later and falls away, darkening as the water settles
        var spray = Buffer(0.55);
        for (int i = 0; i < spray.Length; i++)
            spray[i] = (float)((rng.NextDouble() * 2 - 1) * Swell(Time(i), 0.02, 0.05, 0.12));
        LowPass(spray, t => 1100 + 5200 * Math.Exp(-t / 0.1), 0.8);
        Mix(x, spray, 0.55);
        for (int i = 0; i < 4; i++)
        {
            double start = 0.16 + i * 0.07 + rng.NextDouble() * 0.04;
            Plink(x, start, 650 + rng.NextDouble() * 700, 0.2 - 0.035 * i);
        }
        return Finish(x, Loud, fadeInMs: 1, fadeOutMs: 50);
    }

    /// <summary>
    /// Water moved by a swimmer (peak 0.7, meant to sit under the scene). Variant 0 laps gently three
    /// times (1.1 s); variant 1 is one brighter swish with a bubbly tail (0.8 s).
    /// </summary>
    public static float[] SwimRipple(int variant)
    {
        switch (variant)
        {
            case 0: return Lapping();
            case 1: return Swish();
            default: throw new ArgumentOutOfRangeException(nameof(variant), variant, "Swim ripples come in variants 0 and 1.");
        }
    }

    /// <summary>Bubble pop: a quick upward blip with a tiny snap (0.08 s, peak 0.9).</summary>
    public static float[] Pop()
    {
        var x = Buffer(0.08);
        Glide(x, 0.002, 0.06, t => 480 + 900 * (1 - Math.Exp(-t / 0.006)), t => Swell(t, 0, 0.0015, 0.012));
        var snap = Buffer(0.08);
        Noise(snap, new System.Random(106), 0.001, 0.004, 1.0, 0.0007);
        HighPass(snap, 2500);
        Mix(x, snap, 0.35);
        return Finish(x, Loud, fadeInMs: 1, fadeOutMs: 10);
    }

    /// <summary>Rubber toy mouse squeezed: a nasal tone bending up and back down (0.26 s, peak 0.75).</summary>
    public static float[] Squeak()
    {
        const double length = 0.26;
        var x = Buffer(length);
        Func<double, double> pitch = t =>
        {
            double u = t / length;
            return 1850 + 800 * Math.Sin(Math.PI * Math.Pow(u, 0.7)) + 40 * Math.Sin(2 * Math.PI * 28 * t);
        };
        Func<double, double> level = t => Smooth(t / 0.018) * Smooth((length - t) / 0.07);
        // rubber squeaks are reedy: add the second and third harmonics along the same contour
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = Time(i);
            phase += 2 * Math.PI * pitch(t) / SampleRate;
            x[i] += (float)(level(t) * (Math.Sin(phase) + 0.45 * Math.Sin(2 * phase) + 0.18 * Math.Sin(3 * phase)));
        }
        var breath = Buffer(length);
        var rng = new System.Random(107);
        for (int i = 0; i < breath.Length; i++)
            breath[i] = (float)((rng.NextDouble() * 2 - 1) * level(Time(i)));
        BandPass(breath, pitch, 3);
        Mix(x, breath, 0.25);
        return Finish(x, Gentle, fadeInMs: 3, fadeOutMs: 15);
    }

    /// <summary>Foil crumpled: bursts of tiny bright crackles in clusters (0.5 s, peak 0.9).</summary>
    public static float[] Crinkle()
    {
        var x = Buffer(0.5);
        var rng = new System.Random(108);
        for (int c = 0; c < 8; c++)
        {
            double centre = 0.04 + rng.NextDouble() * 0.4;
            int count = 5 + rng.Next(7);
            for (int k = 0; k < count; k++)
            {
                double start = centre + (rng.NextDouble() - 0.5) * 0.05;
                double amp = 0.25 + rng.NextDouble() * 0.75;
                Noise(x, rng, start, 0.004, amp, 0.0004 + rng.NextDouble() * 0.0009);
            }
        }
        // foil is all treble, but the very top is harsh at full volume
        HighPass(x, 1500);
        LowPass(x, _ => 5500, 0.7);
        return Finish(x, Loud, fadeInMs: 2, fadeOutMs: 20);
    }

    /// <summary>Little bird chirp: two quick arched whistles (0.22 s, peak 0.75).</summary>
    public static float[] Chirp()
    {
        var x = Buffer(0.22);
        Syllable(x, 0.005, 0.065, 2800, 1600, 1.0);
        Syllable(x, 0.1, 0.075, 3100, 1900, 0.85);
        return Finish(x, Gentle, fadeInMs: 2, fadeOutMs: 15);
    }

    /// <summary>Soft laser blip: a mellow tone diving in pitch (0.2 s, peak 0.9).</summary>
    public static float[] Zap()
    {
        var x = Buffer(0.2);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = Time(i);
            double hz = 320 + 1500 * Math.Exp(-t / 0.045);
            phase += 2 * Math.PI * hz / SampleRate;
            // a little saturation gives the sine some buzz without turning it harsh
            double tone = Math.Tanh(1.8 * Math.Sin(phase)) / Math.Tanh(1.8);
            x[i] = (float)(tone * Swell(t, 0, 0.004, 0.06));
        }
        LowPass(x, 5000);
        return Finish(x, Loud, fadeInMs: 2, fadeOutMs: 20);
    }

    /// <summary>Water drop plink: a bubble resonance rising in pitch (0.22 s, peak 0.9).</summary>
    public static float[] Drip()
    {
        var x = Buffer(0.22);
        Plink(x, 0.002, 700, 1.0);
        Ring(x, 0.002, 240, 0.2, 0.01);
        return Finish(x, Loud, fadeInMs: 1, fadeOutMs: 25);
    }

    /// <summary>Air swept past: noise through a band that sweeps up and back (0.55 s, peak 0.8).</summary>
    public static float[] Whoosh()
    {
        const double length = 0.55;
        var x = Buffer(length);
        var rng = new System.Random(112);
        for (int i = 0; i < x.Length; i++)
            x[i] = (float)(rng.NextDouble() * 2 - 1);
        Func<double, double> arc = t => Math.Sin(Math.PI * Math.Pow(t / length, 0.8));
        var body = (float[])x.Clone();
        BandPass(x, t => 300 + 1100 * arc(t), 1.4);
        LowPass(body, t => 200 + 500 * arc(t), 0.7);
        Mix(x, body, 0.6);
        for (int i = 0; i < x.Length; i++)
            x[i] *= (float)Math.Pow(arc(Time(i)), 2);
        return Finish(x, 0.8f, fadeInMs: 5, fadeOutMs: 20);
    }

    /// <summary>Generic soft touch: a padded thump with a hint of contact (0.09 s, peak 0.7).</summary>
    public static float[] Tap()
    {
        var x = Buffer(0.09);
        Glide(x, 0, 0.09, t => 110 + 90 * Math.Exp(-t / 0.015), t => Swell(t, 0, 0.002, 0.025));
        var contact = Buffer(0.09);
        Noise(contact, new System.Random(114), 0, 0.012, 1.0, 0.003);
        LowPass(contact, 1600);
        Mix(x, contact, 0.4);
        return Finish(x, Soft, fadeInMs: 1, fadeOutMs: 15);
    }

    /// <summary>Tiny high glissando of glassy tinkles climbing a pentatonic scale (0.52 s, peak 0.9).</summary>
    public static float[] Sparkle()
    {
        var x = Buffer(0.52);
        double[] notes = { 2093.0, 2349.3, 2637.0, 3136.0, 3520.0, 4186.0, 4698.6 };
        for (int n = 0; n < notes.Length; n++)
        {
            double start = 0.003 + n * 0.034;
            double amp = 1.0 - 0.07 * n;
            Ring(x, start, notes[n], amp, 0.08);
            Ring(x, start, notes[n] * 2.01, amp * 0.2, 0.03);
        }
        return Finish(x, Loud, fadeInMs: 2, fadeOutMs: 40);
    }

    // ---- swim ripple variants ----

    static float[] Lapping()
    {
        const double length = 1.1;
        var x = Buffer(length);
        var rng = new System.Random(105);
        double[] lapAt = { 0.0, 0.36, 0.7 };
        double[] lapAmp = { 1.0, 0.75, 0.5 };
        Func<double, double> level = t =>
        {
            double sum = 0;
            for (int k = 0; k < lapAt.Length; k++)
                sum += lapAmp[k] * Swell(t, lapAt[k], 0.12, 0.14);
            return sum;
        };
        for (int i = 0; i < x.Length; i++)
            x[i] = (float)((rng.NextDouble() * 2 - 1) * level(Time(i)));
        // each lap brightens as it breaks, then dulls again
        LowPass(x, t => 350 + 700 * level(t), 0.9);
        for (int k = 0; k < lapAt.Length; k++)
            Glide(x, lapAt[k] + 0.1, 0.1, t => 380 + 160 * t / 0.1, t => 0.08 * lapAmp[k] * Swell(t, 0, 0.01, 0.03));
        return Finish(x, Soft, fadeInMs: 10, fadeOutMs: 80);
    }

    static float[] Swish()
    {
        const double length = 0.8;
        var x = Buffer(length);
        var rng = new System.Random(115);
        Func<double, double> level = t => Swell(t, 0.02, 0.2, 0.12) * (1 + 0.25 * Math.Sin(2 * Math.PI * 9 * t));
        for (int i = 0; i < x.Length; i++)
            x[i] = (float)((rng.NextDouble() * 2 - 1) * level(Time(i)));
        BandPass(x, t => 450 + 1200 * Math.Sin(Math.PI * Math.Min(1, t / 0.5)), 2.0);
        for (int k = 0; k < 4; k++)
        {
            double start = 0.42 + k * 0.07 + rng.NextDouble() * 0.03;
            Plink(x, start, 500 + rng.NextDouble() * 500, 0.12 - 0.02 * k);
        }
        return Finish(x, Soft, fadeInMs: 10, fadeOutMs: 60);
    }

    // ---- building blocks ----

    static void MetalClick(float[] x, System.Random rng, double start, double amp)
    {
        var burst = Buffer(x.Length / (double)SampleRate);
        Noise(burst, rng, start, 0.006, 1.0, 0.001);
        HighPass(burst, 2000);
        Mix(x, burst, 0.6 * amp);
        Ring(x, start, 3400, 0.5 * amp, 0.006);
        Ring(x, start, 5200, 0.3 * amp, 0.004);
        Ring(x, start, 1250, 0.3 * amp, 0.012);
    }

    static void Bell(float[] x, double start, double hz, double amp, double decay)
    {
        Ring(x, start, hz, amp, decay);
        Ring(x, start, hz * 2, amp * 0.3, decay * 0.55);
        Ring(x, start, hz * 3, amp * 0.12, decay * 0.3);
    }

    /// <summary>A drop or small bubble: resonance whose pitch rises fast as it closes.</summary>
    static void Plink(float[] x, double start, double hz, double amp)
    {
        Glide(x, start, 0.16, t => hz * (1 + 1.2 * (1 - Math.Exp(-t / 0.012))), t => amp * Swell(t, 0, 0.002, 0.04));
    }

    static void Syllable(float[] x, double start, double length, double baseHz, double lift, double amp)
    {
        Glide(x, start, length, t => baseHz + lift * Math.Sin(Math.PI * t / length), t =>
        {
            double s = Math.Sin(Math.PI * t / length);
            return amp * s * s;
        });
        Glide(x, start, length, t => 2 * (baseHz + lift * Math.Sin(Math.PI * t / length)), t =>
        {
            double s = Math.Sin(Math.PI * t / length);
            return 0.12 * amp * s * s * s;
        });
    }

    static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * SampleRate)];

    static double Time(int sample) => sample / (double)SampleRate;

    /// <summary>0 before <paramref name="start"/>, smooth rise over <paramref name="rise"/>, then exponential fall.</summary>
    static double Swell(double t, double start, double rise, double fall)
    {
        double u = t - start;
        if (u <= 0) return 0;
        if (u < rise) return Smooth(u / rise);
        return Math.Exp(-(u - rise) / fall);
    }

    /// <summary>Smoothstep clamped to [0, 1].</summary>
    static double Smooth(double u)
    {
        if (u <= 0) return 0;
        if (u >= 1) return 1;
        return u * u * (3 - 2 * u);
    }

    /// <summary>Adds an exponentially damped sine; it starts at phase zero so it adds no step.</summary>
    static void Ring(float[] x, double start, double hz, double amp, double decay)
    {
        int from = (int)Math.Round(start * SampleRate);
        double w = 2 * Math.PI * hz / SampleRate;
        for (int i = Math.Max(0, from); i < x.Length; i++)
        {
            int n = i - from;
            double env = amp * Math.Exp(-n / (decay * SampleRate));
            if (env < 1e-5) break;
            x[i] += (float)(env * Math.Sin(w * n));
        }
    }

    /// <summary>Adds a sine whose pitch and level follow functions of the time since <paramref name="start"/>.</summary>
    static void Glide(float[] x, double start, double length, Func<double, double> hz, Func<double, double> amp)
    {
        int from = (int)Math.Round(start * SampleRate);
        int to = Math.Min(x.Length, from + (int)Math.Round(length * SampleRate));
        double phase = 0;
        for (int i = Math.Max(0, from); i < to; i++)
        {
            double t = (i - from) / (double)SampleRate;
            x[i] += (float)(amp(t) * Math.Sin(phase));
            phase += 2 * Math.PI * hz(t) / SampleRate;
        }
    }

    /// <summary>Adds a burst of white noise that decays exponentially from <paramref name="amp"/>.</summary>
    static void Noise(float[] x, System.Random rng, double start, double length, double amp, double decay)
    {
        int from = (int)Math.Round(start * SampleRate);
        int to = Math.Min(x.Length, from + (int)Math.Round(length * SampleRate));
        for (int i = Math.Max(0, from); i < to; i++)
        {
            double env = amp * Math.Exp(-(i - from) / (decay * SampleRate));
            x[i] += (float)((rng.NextDouble() * 2 - 1) * env);
        }
    }

    static void Mix(float[] into, float[] src, double gain)
    {
        int n = Math.Min(into.Length, src.Length);
        for (int i = 0; i < n; i++)
            into[i] += (float)(src[i] * gain);
    }

    static void LowPass(float[] x, double hz)
    {
        double a = Math.Exp(-2 * Math.PI * hz / SampleRate);
        double y = 0;
        for (int i = 0; i < x.Length; i++)
        {
            y = (1 - a) * x[i] + a * y;
            x[i] = (float)y;
        }
    }

    static void HighPass(float[] x, double hz)
    {
        double a = Math.Exp(-2 * Math.PI * hz / SampleRate);
        double low = 0;
        for (int i = 0; i < x.Length; i++)
        {
            low = (1 - a) * x[i] + a * low;
            x[i] = (float)(x[i] - low);
        }
    }

    static void LowPass(float[] x, Func<double, double> hz, double q) => Svf(x, hz, q, lowPass: true);

    static void BandPass(float[] x, Func<double, double> hz, double q) => Svf(x, hz, q, lowPass: false);

    /// <summary>
    /// Resonant state-variable filter (trapezoidal form), which stays stable while its cutoff moves
    /// every sample; the band-pass output is scaled to unity gain at the centre.
    /// </summary>
    static void Svf(float[] x, Func<double, double> hz, double q, bool lowPass)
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
            double v3 = x[i] - s2;
            double v1 = a1 * s1 + a2 * v3;
            double v2 = s2 + a2 * s1 + a3 * v3;
            s1 = 2 * v1 - s1;
            s2 = 2 * v2 - s2;
            x[i] = (float)(lowPass ? v2 : k * v1);
        }
    }

    /// <summary>Raised-cosine fades to exact silence at both ends, then scaling to the given peak.</summary>
    static float[] Finish(float[] x, float peak, double fadeInMs, double fadeOutMs)
    {
        int fadeIn = Math.Min(x.Length / 2, (int)(fadeInMs * SampleRate / 1000));
        int fadeOut = Math.Min(x.Length / 2, (int)(fadeOutMs * SampleRate / 1000));
        for (int i = 0; i < fadeIn; i++)
            x[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn));
        for (int i = 0; i < fadeOut; i++)
            x[x.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut));
        float max = 0;
        foreach (float v in x)
            max = Math.Max(max, Math.Abs(v));
        if (max > 0)
        {
            float scale = peak / max;
            for (int i = 0; i < x.Length; i++)
                x[i] *= scale;
        }
        return x;
    }
}
