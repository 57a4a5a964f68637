/*
 * Tests the sound code from both ends: clips built by Synth are judged with Loudness and
 * SoundAnalysis, and those two instruments are themselves checked on signals whose answer is known
 * beforehand. Sine supplies such signals without going through Synth's blocks, so a failure there
 * points at the meter. Other tests chain blocks on a Synth, then read its raw Samples or the clip
 * that Finish levels and trims. Tests share no mutable state.
 */
using Mewlark.Scene.Audio;

namespace Mewlark.Scene.Tests;

/// <summary>The building blocks, the levelling and the measuring instruments the sound tests rely on.</summary>
public class SynthTests
{
    const int Rate = Synth.SampleRate;

    /// <summary>
    /// The phase is in radians. No fade is applied at either end, which the step tests below depend
    /// on.
    /// </summary>
    static float[] Sine(double hz, double seconds, double amp = 1, double phase = 0)
    {
        var x = new float[Synth.At(seconds)];
        for (int i = 0; i < x.Length; i++) x[i] = (float)(amp * Math.Sin(2 * Math.PI * hz * i / Rate + phase));
        return x;
    }

    [Fact]
    public void AFullScale997HzSineReadsMinus3LUFS()
    {
        // A full-scale sine has a mean square of 0.5, which is -3.01 dB; the range allows 0.05 dB
        // either side.
        Assert.InRange(Loudness.Integrated(Sine(997, 2), Rate), -3.06, -2.96);
        Assert.InRange(Loudness.LoudestWindow(Sine(997, 2), Rate), -3.06, -2.96);
    }

    [Fact]
    public void KWeightingAt48KHzIsThePublishedFilter()
    {
        // The expected coefficients hold for 48 kHz alone, so the rate is written out rather than
        // taken from Rate.
        var shelf = Loudness.Shelf(48000);
        Assert.Equal(1.53512485958697, shelf.B0, 1e-8);
        Assert.Equal(-2.69169618940638, shelf.B1, 1e-8);
        Assert.Equal(1.19839281085285, shelf.B2, 1e-8);
        Assert.Equal(-1.69065929318241, shelf.A1, 1e-8);
        Assert.Equal(0.73248077421585, shelf.A2, 1e-8);
        var highPass = Loudness.HighPass(48000);
        Assert.Equal(-1.99004745483398, highPass.A1, 1e-8);
        Assert.Equal(0.99007225036621, highPass.A2, 1e-8);
    }

    [Theory]
    [InlineData(10000, 3.0, 3.6)]   // the head's shelf lifts treble
    [InlineData(60, -4.2, -3.0)]    // and the high-pass trims the bottom
    [InlineData(20, -16, -12)]
    public void KWeightingWeighsPitchAsTheEarDoes(double hz, double lowDb, double highDb)
    {
        // Subtracting the 997 Hz reading cancels the tone's level and leaves only the filter's
        // gain between the two pitches.
        double relative = Loudness.Integrated(Sine(hz, 2), Rate) - Loudness.Integrated(Sine(997, 2), Rate);
        Assert.InRange(relative, lowDb, highDb);
    }

    [Fact]
    public void ASoundShorterThanTheWindowCountsAsPaddedWithSilence()
    {
        var x = Sine(997, 0.05);
        // About -3 dB means half the mean power, as when 0.05 s of tone is averaged over 0.1 s.
        Assert.InRange(Loudness.LoudestWindow(x, Rate) - Loudness.Integrated(x, Rate), -3.2, -2.8);
    }

    [Theory]
    [InlineData(0.01)]
    [InlineData(0.5)]
    public void FinishLevelsAToneToItsGroupWhateverItsGain(double amp)
    {
        // The two amplitudes lie 34 dB apart, yet both must land within 0.05 dB of the target.
        var clip = new Synth(0.4, 1).Glide(0, 0.3, _ => 1000, _ => amp).Finish(SoundGroup.Ambient);
        Assert.InRange(Loudness.LoudestWindow(clip.Samples, Rate), SoundLevels.Target(SoundGroup.Ambient) - 0.05, SoundLevels.Target(SoundGroup.Ambient) + 0.05);
    }

    [Fact]
    public void FinishingTwiceGivesTheSameClip()
    {
        var synth = new Synth(0.2, 3).Ring(0, 1500, 1.0, 0.1).Noise(0.01, 0.05, 0.3, 0.02);
        // Both calls use one synth, so a Finish that faded its buffer in place would apply the
        // release twice and fail here.
        Assert.Equal(synth.Finish(SoundGroup.Touch, release: 0.05).Samples, synth.Finish(SoundGroup.Touch, release: 0.05).Samples);
    }

    [Fact]
    public void FinishStopsAtTheCeilingWhenASpikeCannotReachTheTarget()
    {
        // A 2 ms burst holds so little energy that its peak meets the ceiling before its loudness
        // meets the target.
        var clip = new Synth(0.1, 1).Glide(0.01, 0.002, _ => 2000, _ => 1.0).Finish(SoundGroup.Touch);
        Assert.Equal(SoundLevels.Ceiling, clip.Samples.Max(Math.Abs), 1e-6);
        Assert.True(Loudness.LoudestWindow(clip.Samples, Rate) < SoundLevels.Target(SoundGroup.Touch) - 2);
    }

    [Fact]
    public void FinishTrimsSilenceAndKeepsAttacksOnTheirSamples()
    {
        var clip = new Synth(1.0, 1).Ring(0.3, 2000, 1.0, 0.01).Finish(SoundGroup.Touch);
        Assert.True(clip.Seconds < 0.25, $"{clip.Seconds:F3} s");
        Assert.Equal([0], clip.Attacks);
        // the ring's first rise is where the attack says
        Assert.Equal(0f, clip.Samples[0]);
        // Leftover leading silence would also give a zero first sample; only a wave already rising
        // by the fourth passes.
        Assert.True(Math.Abs(clip.Samples[3]) > 0.05f);
    }

    [Fact]
    public void GatedBlocksReleaseInsteadOfStopping()
    {
        var clip = new Synth(0.3, 1)
            .Glide(0, 0.1, _ => 700, _ => 1.0)
            .Noise(0.15, 0.05, 0.5, 1.0, rise: 0.002)
            .Finish(SoundGroup.Touch);
        Assert.Empty(SoundAnalysis.Steps(clip.Samples, Rate, clip.Attacks));
    }

    [Fact]
    public void AGatedToneFadesOverItsLast6Ms()
    {
        var x = new Synth(0.2, 1).Glide(0, 0.1, _ => 1000, _ => 1.0).Samples;
        float PeakBetween(double fromMs, double toMs) => x[Synth.At(fromMs / 1000)..Synth.At(toMs / 1000)].Max(Math.Abs);
        Assert.InRange(PeakBetween(80, 90), 0.99f, 1.0f);
        // The fade runs from 94 to 100 ms, so at 97 ms about half the amplitude is left.
        Assert.InRange(PeakBetween(96.5, 97.5), 0.3f, 0.7f);
        Assert.InRange(PeakBetween(99.5, 100), 0f, 0.05f);
        Assert.Equal(0f, PeakBetween(100, 110));
    }

    [Fact]
    public void AHarmonicSweepingPastTheTopOfTheBandFadesOutWithoutAStep()
    {
        // the third harmonic of 5-9 kHz crosses 21.6 kHz on the way
        var clip = new Synth(0.2, 1).Glide(0, 0.15, t => 5000 + 4000 * t / 0.15, _ => 1.0, 1.0, 0.0, 0.5).Finish(SoundGroup.Touch);
        // The third harmonic runs from 15 to 27 kHz and passes 21.6 kHz at 82.5 ms, where
        // switching it off abruptly would show as a step.
        Assert.Empty(SoundAnalysis.Steps(clip.Samples, Rate, clip.Attacks));
        Assert.True(SoundAnalysis.EnergyAboveDb(clip.Samples, Rate, 22000) < -60);
    }

    [Fact]
    public void AToneCutOffIsAStep()
    {
        // 700 Hz for 0.1 s is 70 whole cycles, so the tone stops near a zero crossing and the
        // detector must notice a broken slope, not a large jump.
        var x = Sine(700, 0.1).Concat(new float[Synth.At(0.05)]).ToArray();
        x[Synth.At(0.1) - 1] = 0;
        var steps = SoundAnalysis.Steps(x, Rate, [0]);
        Assert.NotEmpty(steps);
        Assert.All(steps, i => Assert.InRange(i, Synth.At(0.1) - 10, Synth.At(0.1) + 10));
    }

    [Fact]
    public void AToneStartingAtItsCrestIsAStepUnlessItIsAnAttack()
    {
        var x = new float[Synth.At(0.05)].Concat(Sine(500, 0.1, phase: Math.PI / 2)).ToArray();
        int start = Synth.At(0.05);
        Assert.NotEmpty(SoundAnalysis.Steps(x, Rate, []));
        // Zeroing the tail makes a second break, so both places are listed as attacks.
        Assert.Empty(SoundAnalysis.Steps(x.Select((v, i) => i >= x.Length - 2400 ? 0 : v).ToArray(), Rate, [start, x.Length - 2400]));
    }

    [Fact]
    public void NoiseAndDampedRingsAreNotSteps()
    {
        var clip = new Synth(0.3, 7).NoiseBed(t => Synth.Swell(t, 0, 0.01, 0.05)).Ring(0.1, 300, 0.5, 0.02);
        // These samples have not been through Finish, so nothing is trimmed and the ring still
        // starts at 0.1 s.
        var samples = clip.Samples;
        // the ring's start is a strike, noted as an attack; nothing else may stand out
        Assert.Empty(SoundAnalysis.Steps(samples, Rate, [Synth.At(0.1)]));
    }
}
