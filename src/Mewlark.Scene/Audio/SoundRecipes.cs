namespace Mewlark.Scene.Audio;

/// <summary>
/// The game's sound effects, synthesised from small recipes over <see cref="Synth"/> instead of shipped
/// as files. Every recipe returns mono PCM at 48 kHz levelled to its group's loudness. Prey sounds keep
/// real energy in the 2-12 kHz range, where cats hear best and where a laptop speaker still plays them.
/// </summary>
public static class SoundRecipes
{
    public const int SampleRate = Synth.SampleRate;

    // ---- interface ----

    /// <summary>Soft wooden tick for buttons and tiles.</summary>
    public static SynthClip Click()
    {
        var s = new Synth(0.1, 101);
        // a small block of wood: a few quickly damped modes plus a breath of noise for the contact
        s.Ring(0, 1150, 1.0, 0.012).Ring(0, 2650, 0.45, 0.005).Ring(0, 430, 0.4, 0.018);
        var contact = s.Layer().Noise(0, 0.01, 1.0, 0.0015).BandPass(_ => 3000, 1.2);
        return s.Mix(contact, 0.5).Finish(SoundGroup.Interface);
    }

    /// <summary>Key turned: a latch click, then a bright rising two-note chime.</summary>
    public static SynthClip Unlock()
    {
        var s = new Synth(1.15, 102);
        s.MetalClick(0.0, 1.0).MetalClick(0.045, 0.6);
        // E6 then B6
        s.Bell(0.07, 1318.5, 0.8, 0.35).Bell(0.19, 1975.5, 1.0, 0.42);
        return s.Finish(SoundGroup.Interface, release: 0.3);
    }

    /// <summary>Camera shutter: open click, a short air burst, a firmer closing click.</summary>
    public static SynthClip Shutter()
    {
        var s = new Synth(0.3, 103);
        var air = s.Layer().Noise(0.004, 0.1, 1.0, 0.03, rise: 0.004).BandPass(t => 2600 + 8000 * t, 1.5);
        s.Mix(air, 0.55).MetalClick(0.0, 0.7).MetalClick(0.085, 1.0).Ring(0.085, 620, 0.5, 0.02);
        return s.Finish(SoundGroup.Interface);
    }

    // ---- fish ----

    /// <summary>Something lands in water: a falling wash of noise, a sinking bubble, stray droplets.</summary>
    public static SynthClip Splash()
    {
        var s = new Synth(0.75, 104);
        var wash = s.Layer().NoiseBed(t => Synth.Swell(t, 0, 0.004, 0.12))
            .LowPass(t => 1400 + 9000 * Math.Exp(-t / 0.07), 0.8);
        s.Mix(wash, 1.0);
        // the bubble a splash leaves behind, sinking in pitch as it grows
        s.Glide(0.02, 0.12, t => 420 + 800 * Math.Exp(-t / 0.04), t => 0.4 * Synth.Swell(t, 0, 0.004, 0.04));
        for (int i = 0; i < 6; i++)
            s.Plink(0.1 + s.Draw(0, 0.4), s.Draw(1300, 2800), s.Draw(0.12, 0.28));
        // spray: a few bright droplets just after the impact
        for (int i = 0; i < 6; i++)
            s.Scratch(s.Draw(0.005, 0.12), s.Draw(0.2, 0.5), 0.004);
        return s.Finish(SoundGroup.Touch);
    }

    /// <summary>A startled fish bolting: a wet tail slap, a spray of water torn up behind it and a few bubbles in its wake.</summary>
    public static SynthClip FishBolt()
    {
        var s = new Synth(0.6, 116);
        // the slap: a hollow thump under a bright smack of water
        s.Thump(0, 520, 240, 0.7, 0.025);
        var smack = s.Layer().Noise(0, 0.04, 1.0, 0.009).BandPass(t => 2600 - 1200 * Math.Min(1, t / 0.04), 0.9);
        s.Mix(smack, 0.9);
        // the spray: noise that swells a moment later and falls away, darkening as the water settles
        var spray = s.Layer().NoiseBed(t => Synth.Swell(t, 0.02, 0.05, 0.1))
            .LowPass(t => 1500 + 8000 * Math.Exp(-t / 0.09), 0.8);
        s.Mix(spray, 0.55);
        for (int i = 0; i < 4; i++)
            s.Plink(0.16 + i * 0.07 + s.Draw(0, 0.04), s.Draw(900, 1700), 0.25 - 0.04 * i);
        return s.Finish(SoundGroup.Touch);
    }

    /// <summary>
    /// Water moved by a swimmer, meant to sit under the scene. Variant 0 laps gently three times;
    /// variant 1 is one brighter swish with a bubbly tail.
    /// </summary>
    public static SynthClip SwimRipple(int variant) => variant switch
    {
        0 => Lapping(),
        1 => Swish(),
        _ => throw new ArgumentOutOfRangeException(nameof(variant), variant, "Swim ripples come in variants 0 and 1."),
    };

    static SynthClip Lapping()
    {
        var s = new Synth(1.15, 105);
        double[] lapAt = { 0.0, 0.36, 0.7 };
        double[] lapAmp = { 1.0, 0.75, 0.5 };
        Func<double, double> level = t =>
        {
            double sum = 0;
            for (int k = 0; k < lapAt.Length; k++) sum += lapAmp[k] * Synth.Swell(t, lapAt[k], 0.12, 0.12);
            return sum;
        };
        // each lap brightens as it breaks, then dulls again
        s.NoiseBed(level).LowPass(t => 600 + 1800 * level(t), 0.8).HighPass(200);
        for (int k = 0; k < lapAt.Length; k++)
            s.Plink(lapAt[k] + 0.1, 700 + 150 * k, 0.15 * lapAmp[k]);
        return s.Finish(SoundGroup.Ambient, release: 0.1);
    }

    static SynthClip Swish()
    {
        var s = new Synth(1.0, 115);
        s.NoiseBed(t => Synth.Swell(t, 0.02, 0.2, 0.1) * (1 + 0.25 * Math.Sin(2 * Math.PI * 9 * t)))
            .BandPass(t => 600 + 1800 * Math.Sin(Math.PI * Math.Min(1, t / 0.5)), 1.6).LowPass(_ => 5000, 0.7);
        for (int k = 0; k < 4; k++)
            s.Plink(0.42 + k * 0.07 + s.Draw(0, 0.03), s.Draw(800, 1400), 0.2 - 0.035 * k);
        return s.Finish(SoundGroup.Ambient);
    }

    // ---- touch sounds of the prey ----

    /// <summary>Bubble pop: a quick upward blip with a tiny snap.</summary>
    public static SynthClip Pop()
    {
        var s = new Synth(0.12, 106);
        s.Glide(0.002, 0.05, t => 600 + 1100 * (1 - Math.Exp(-t / 0.006)), t => Synth.Swell(t, 0, 0.0015, 0.01));
        var snap = s.Layer().Noise(0.001, 0.004, 1.0, 0.0007).HighPass(2500);
        return s.Mix(snap, 0.35).Finish(SoundGroup.Touch);
    }

    /// <summary>Rubber toy mouse squeezed: a high reedy tone bending up and back down, with a quick wobble.</summary>
    public static SynthClip Squeak()
    {
        const double length = 0.2;
        var s = new Synth(0.3, 107);
        Func<double, double> pitch = t =>
        {
            double u = Math.Clamp(t / length, 0, 1);
            return 4300 + 2600 * Math.Sin(Math.PI * Math.Pow(u, 0.6)) + 350 * Math.Sin(2 * Math.PI * 34 * t);
        };
        Func<double, double> level = t => Synth.Smooth(t / 0.012) * Synth.Smooth((length - t) / 0.06);
        // rubber squeaks are reedy: the second and third harmonics follow the same contour
        s.Glide(0, length, pitch, level, 1.0, 0.35, 0.12);
        var breath = s.Layer().NoiseBed(level).BandPass(pitch, 3);
        return s.Mix(breath, 0.2).Finish(SoundGroup.Touch);
    }

    /// <summary>Foil crumpled: bursts of tiny bright crackles in clusters, the first at once.</summary>
    public static SynthClip Crinkle()
    {
        var s = new Synth(0.55, 108);
        for (int c = 0; c < 9; c++)
        {
            double centre = c == 0 ? 0.012 : 0.03 + s.Draw(0, 0.38);
            int count = 8 + s.DrawInt(0, 8);
            for (int k = 0; k < count; k++)
                s.Crackle(Math.Max(0, centre + (s.Draw(0, 1) - 0.5) * 0.024), s.Draw(0.25, 1.0));
        }
        // foil is bright up to about 12 kHz; above that it is only harsh
        return s.LowPass(_ => 12500, 0.7).Finish(SoundGroup.Touch);
    }

    /// <summary>The foil ball rolling: a lighter, steadier rustle of crackles for the roll animations.</summary>
    public static SynthClip FoilRoll()
    {
        const double length = 0.6;
        var s = new Synth(length + 0.05, 117);
        // dense, even crackles: a rolling ball crumples a little everywhere at once
        for (double t = 0.002; t < length; t += s.Draw(0.0015, 0.006))
        {
            double arc = Math.Sin(Math.PI * t / length);
            s.Crackle(t, (0.4 + 0.6 * arc) * s.Draw(0.5, 1.0));
        }
        return s.LowPass(_ => 12500, 0.7).Finish(SoundGroup.Touch);
    }

    /// <summary>Little bird-like chirp: three short, high sweeps.</summary>
    public static SynthClip Chirp()
    {
        var s = new Synth(0.2, 109);
        s.Sweep(0.002, 0.028, 4800, 7600, 1.0);
        s.Sweep(0.045, 0.024, 5200, 8200, 0.85);
        s.Sweep(0.085, 0.034, 7800, 4600, 0.9);
        return s.Finish(SoundGroup.Touch);
    }

    /// <summary>Soft laser blip: a buzzy tone diving in pitch with a bright edge at its start.</summary>
    public static SynthClip Zap()
    {
        var s = new Synth(0.25, 110);
        double phase = 0;
        var tone = s.Layer();
        var x = tone.Samples;
        for (int i = 0; i < Synth.At(0.2); i++)
        {
            double t = Synth.Time(i);
            double hz = 500 + 3200 * Math.Exp(-t / 0.035);
            phase += 2 * Math.PI * hz / SampleRate;
            // a little saturation gives the sine some buzz without turning it harsh
            x[i] = (float)(Math.Tanh(1.8 * Math.Sin(phase)) / Math.Tanh(1.8) * Synth.Swell(t, 0, 0.003, 0.045) * Synth.Smooth((0.2 - t) / 0.02));
        }
        tone.LowPass(_ => 11000, 0.7);
        return s.Mix(tone, 1.0).Scratch(0, 0.5, 0.006).Finish(SoundGroup.Touch);
    }

    /// <summary>Water drop plink: a bubble resonance rising in pitch, with the tick of the drop meeting the water.</summary>
    public static SynthClip Drip()
    {
        var s = new Synth(0.12, 111);
        s.Plink(0.002, 1100, 1.0).Plink(0.03, 1900, 0.25);
        return s.Scratch(0, 0.5, 0.002).Scratch(0.004, 0.2, 0.002).Finish(SoundGroup.Touch);
    }

    /// <summary>Air swept past with the flutter of a feather's barbs.</summary>
    public static SynthClip Whoosh()
    {
        const double length = 0.55;
        var s = new Synth(length, 112);
        Func<double, double> arc = t => Math.Sin(Math.PI * Math.Pow(Math.Clamp(t / length, 0, 1), 0.8));
        var air = s.Layer().NoiseBed(t => Math.Pow(arc(t), 2)).BandPass(t => 500 + 2200 * arc(t), 1.2);
        var barbs = s.Layer().NoiseBed(t => Math.Pow(arc(t), 3) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 31 * t)))
            .HighPass(_ => 5000, 0.7);
        return s.Mix(air, 1.0).Mix(barbs, 0.35).Finish(SoundGroup.Touch);
    }

    /// <summary>A small creature touched: a 300-600 Hz knock of its body with the scratch of its feet.</summary>
    public static SynthClip Tap()
    {
        var s = new Synth(0.2, 114);
        s.Thump(0, 620, 330, 0.5, 0.025);
        s.Scratch(0, 1.4, 0.012).Scratch(0.009, 1.0, 0.008).Scratch(0.02, 0.8, 0.008);
        s.Scratch(0.031, 0.6, 0.006).Scratch(0.043, 0.4, 0.006);
        return s.Finish(SoundGroup.Touch);
    }

    /// <summary>Tiny high glissando of glassy tinkles climbing a pentatonic scale.</summary>
    public static SynthClip Sparkle()
    {
        var s = new Synth(0.9, 113);
        double[] notes = { 2093.0, 2349.3, 2637.0, 3136.0, 3520.0, 4186.0, 4698.6 };
        for (int n = 0; n < notes.Length; n++)
        {
            double start = n * 0.034;
            double amp = 1.0 - 0.07 * n;
            s.Ring(start, notes[n], amp, 0.08).Ring(start, notes[n] * 2.01, amp * 0.25, 0.03).Ring(start, notes[n] * 3.03, amp * 0.15, 0.02);
        }
        return s.Finish(SoundGroup.Touch);
    }

    // ---- prey showing up, moving, hitting things ----

    /// <summary>The feather drifting in: a soft swish rising in brightness.</summary>
    public static SynthClip FeatherShow()
    {
        const double length = 0.45;
        var s = new Synth(length, 118);
        Func<double, double> level = t => Synth.Smooth(t / 0.2) * Synth.Smooth((length - t) / 0.18);
        var air = s.Layer().NoiseBed(level).BandPass(t => 900 + 4000 * t / length, 1.5);
        var barbs = s.Layer().NoiseBed(t => level(t) * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 24 * t))).HighPass(_ => 6000, 0.7);
        return s.Mix(air, 1.0).Mix(barbs, 0.3).Finish(SoundGroup.Touch);
    }

    /// <summary>The spider scurrying: a quick run of tiny feet, each a knock and a scratch.</summary>
    public static SynthClip SpiderShow()
    {
        var s = new Synth(0.4, 119);
        double t = 0.001;
        for (int k = 0; k < 9; k++)
        {
            double amp = 0.6 + 0.4 * Math.Sin(Math.PI * k / 8);
            s.Thump(t, 560, 380, 0.3 * amp, 0.006);
            s.Scratch(t, amp, s.Draw(0.004, 0.009));
            t += s.Draw(0.022, 0.04);
        }
        return s.Finish(SoundGroup.Touch);
    }

    /// <summary>
    /// A seed burst into fluff: a soft breathy puff with a few tiny ticks (variants 0-2). Variant 2 sits
    /// an octave higher, since it is played at half speed.
    /// </summary>
    public static SynthClip DandelionBurst(int variant)
    {
        if (variant is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(variant), variant, "Dandelion bursts come in variants 0 to 2.");
        double octave = variant == 2 ? 2 : 1;
        double centre = (1800 + 700 * variant) * octave;
        var s = new Synth(0.4, 120 + variant);
        var puff = s.Layer().NoiseBed(t => Synth.Swell(t, 0, 0.006, 0.045)).BandPass(t => centre * (1 + 1.2 * Math.Exp(-t / 0.03)), 0.9);
        s.Mix(puff, 1.0);
        for (int k = 0; k < 5; k++)
            s.Scratch(s.Draw(0.005, 0.12), s.Draw(0.15, 0.4), 0.002);
        return s.Finish(SoundGroup.Touch, release: 0.05);
    }

    /// <summary>A seed let go on its own: a faint breath of air.</summary>
    public static SynthClip DandelionRelease()
    {
        const double length = 0.35;
        var s = new Synth(length, 123);
        s.NoiseBed(t => Synth.Smooth(t / 0.08) * Synth.Smooth((length - t) / 0.2)).BandPass(t => 1500 + 2500 * t / length, 1.1);
        return s.Finish(SoundGroup.Ambient);
    }

    /// <summary>The laser dot hitting a wall: a sharp electric tick and a short falling buzz.</summary>
    public static SynthClip LaserCrash()
    {
        var s = new Synth(0.15, 124);
        var tick = s.Layer().Noise(0, 0.006, 1.0, 0.0015).HighPass(_ => 2500, 0.7);
        s.Mix(tick, 0.8);
        s.Glide(0.001, 0.07, t => 900 + 3800 * Math.Exp(-t / 0.015), t => 0.6 * Synth.Swell(t, 0, 0.001, 0.02), 1.0, 0.4, 0.25, 0.15);
        return s.Finish(SoundGroup.Touch);
    }

    /// <summary>The butterfly arriving: a few soft wing beats under a light shimmer.</summary>
    public static SynthClip ButterflyShowUp()
    {
        var s = new Synth(0.9, 125);
        var wings = s.Layer();
        for (int k = 0; k < 6; k++)
            wings.Noise(0.002 + k * 0.055, 0.05, 1.0 - 0.1 * k, 0.018, rise: 0.008);
        wings.BandPass(_ => 2400, 0.8);
        s.Mix(wings, 1.0);
        s.Ring(0.01, 3520, 0.15, 0.12).Ring(0.12, 5274, 0.1, 0.1).Ring(0.23, 7040, 0.07, 0.08);
        return s.Finish(SoundGroup.Touch, release: 0.1);
    }

    /// <summary>A firefly lighting up: variant 0 a glassy twinkle, variant 1 a tiny rising chirp.</summary>
    public static SynthClip FireflyShow(int variant)
    {
        var s = new Synth(0.4, 126 + variant);
        switch (variant)
        {
            case 0:
                s.Ring(0, 6272, 0.8, 0.04, rise: 0.0015).Ring(0.045, 7902, 0.6, 0.035, rise: 0.0015).Ring(0.09, 9397, 0.45, 0.03, rise: 0.0015);
                break;
            case 1:
                s.Sweep(0.002, 0.03, 4200, 8000, 1.0).Sweep(0.05, 0.026, 4800, 8600, 0.7);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(variant), variant, "Firefly show sounds come in variants 0 and 1.");
        }
        return s.Finish(SoundGroup.Touch);
    }

    /// <summary>The soap bumping into something: a rubbery squeak on wet tile and a soft knock.</summary>
    public static SynthClip SoapMove()
    {
        var s = new Synth(0.15, 128);
        s.Thump(0, 600, 380, 0.6, 0.012);
        s.Glide(0.004, 0.06, t => 2600 - 700 * t / 0.06, t => 0.5 * Synth.Swell(t, 0, 0.008, 0.02), 1.0, 0.3, 0.1);
        var wet = s.Layer().Noise(0, 0.02, 1.0, 0.005).BandPass(_ => 5000, 0.8);
        return s.Mix(wet, 0.4).Finish(SoundGroup.Touch);
    }

    /// <summary>The soap flicked: a slippery swoosh that brightens as it speeds away.</summary>
    public static SynthClip SoapBoost()
    {
        const double length = 0.3;
        var s = new Synth(length, 129);
        s.NoiseBed(t => Synth.Smooth(t / 0.03) * Synth.Smooth((length - t) / 0.2)).BandPass(t => 1200 + 6000 * t / length, 1.8);
        s.Sweep(0.005, 0.05, 1800, 3200, 0.25);
        return s.Finish(SoundGroup.Touch);
    }
}
