/*
 * Listens to the synthesised clips by measurement: each test takes a clip's samples and checks a
 * level, a time or a frequency against a limit. The clips come from the recipe table in
 * SoundRecipesTests, and Clip keeps each one after its first use, so the tests over all names
 * share the same arrays and must only read them. The general tests run once per recipe name; those
 * under "what a cat hears" pick single clips and check the character of that sound. Syllables, at
 * the end, splits a clip into its loud stretches for the firefly test.
 */
using Mewlark.Scene.Audio;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Tests;

/// <summary>How the synthesised clips sound: no ticks, matched loudness, audible on small speakers, pitched for a cat.</summary>
public class SoundQualityTests
{
    const int Rate = SoundRecipes.SampleRate;
    /// <summary>
    /// Static, so the clips outlive the test object that xUnit creates for each case, and a clip is
    /// synthesised once for the whole class.
    /// </summary>
    static readonly Dictionary<string, SynthClip> made = new();

    static SynthClip Clip(string name)
    {
        // The lock is held while the recipe runs, so two callers asking for the same name can't
        // both synthesise it. A name missing from Recipes throws KeyNotFoundException and nothing
        // is stored.
        lock (made)
        {
            if (!made.TryGetValue(name, out var clip)) made[name] = clip = SoundRecipesTests.Recipes[name]();
            return clip;
        }
    }

    public static TheoryData<string> Names() => SoundRecipesTests.Names();

    [Theory]
    [MemberData(nameof(Names))]
    public void ClipHasNoStepAnywhere(string name)
    {
        var clip = Clip(name);
        // The clip's own Attacks are passed along with the samples. The result holds sample
        // indices, which the message turns into time: index 480 at 48000 samples a second reads as
        // 10.0 ms.
        var steps = SoundAnalysis.Steps(clip.Samples, Rate, clip.Attacks);
        Assert.True(steps.Count == 0, $"{name} steps at {string.Join(", ", steps.Take(5).Select(i => $"{i * 1000.0 / Rate:F1} ms"))}");
    }

    /// <summary>
    /// The last millisecond is a release: at least 20 dB under the five before it, as a fade of 6 ms or
    /// more gives, unless the clip has already died away below -70 dBFS. A tone cut and faded over a
    /// couple of milliseconds fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void ClipDiesAwayInsteadOfStopping(string name)
    {
        var x = Clip(name).Samples;
        // A count of samples. With 48 to the millisecond, the slices below are the last 48 samples
        // and the 240 before them, so the clip has to be at least 6 ms long or the range throws.
        int ms = Synth.At(0.001);
        double last = SoundAnalysis.PeakDb(x[^ms..]);
        double before = SoundAnalysis.PeakDb(x[^(6 * ms)..^ms]);
        // 20 dB is a factor of ten in amplitude. A clip at -60 dBFS that ends at -75 passes by the
        // first condition, although it fell by only 15 dB.
        Assert.True(last <= -70 || last <= before - 20, $"{name} ends at {last:F1} dBFS after {before:F1} dBFS");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void ClipCarriesNoSilenceAtEitherEnd(string name)
    {
        var x = Clip(name).Samples;
        // One sample at or above the threshold is enough. The start must be heard within 1 ms, so
        // a touch gets its sound without delay, while the end has 20 ms because a fading tail
        // passes below the threshold before the last sample.
        Assert.Contains(x.Take(Synth.At(0.001)), v => Math.Abs(v) >= SoundLevels.Silence);
        Assert.Contains(x.Skip(x.Length - Synth.At(0.02)), v => Math.Abs(v) >= SoundLevels.Silence);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void ClipSitsAtItsGroupsLoudnessWithoutClipping(string name)
    {
        var clip = Clip(name);
        double loudness = Loudness.LoudestWindow(clip.Samples, Rate);
        // A band of 2 dB either way also keeps two clips of one group within 4 dB of each other,
        // the limit that the spread test below sets.
        Assert.InRange(loudness, SoundLevels.Target(clip.Group) - 2, SoundLevels.Target(clip.Group) + 2);
        // -1 dBFS is an amplitude of about 0.891. The extra thousandth of a dB absorbs rounding
        // for a clip scaled to sit exactly at that peak.
        Assert.True(SoundAnalysis.PeakDb(clip.Samples) <= -1.0 + 1e-3, $"{name} peaks at {SoundAnalysis.PeakDb(clip.Samples):F2} dBFS");
    }

    [Theory]
    [InlineData(SoundGroup.Interface)]
    [InlineData(SoundGroup.Touch)]
    [InlineData(SoundGroup.Ambient)]
    public void LoudnessSpreadWithinAGroupIsAtMost4DB(SoundGroup group)
    {
        var levels = SoundRecipesTests.Recipes.Keys.Select(Clip).Where(c => c.Group == group)
            .Select(c => Loudness.LoudestWindow(c.Samples, Rate)).ToList();
        // Max throws on an empty list, and a single clip has a spread of 0 and would pass without
        // being compared to anything.
        Assert.True(levels.Count >= 2, $"{group} has {levels.Count} clips");
        Assert.InRange(levels.Max() - levels.Min(), 0, 4);
    }

    [Fact]
    public void BackgroundAndButtonsSitUnderThePrey()
    {
        // Only the targets are compared here. That the clips really sit at them is held by the
        // loudness test above, so this test adds that one clip of each kind carries the expected
        // group.
        Assert.True(SoundLevels.Target(SoundGroup.Ambient) < SoundLevels.Target(SoundGroup.Touch));
        Assert.True(SoundLevels.Target(SoundGroup.Interface) < SoundLevels.Target(SoundGroup.Touch));
        Assert.Equal(SoundGroup.Ambient, SoundRecipes.SwimRipple(1).Group);
        Assert.Equal(SoundGroup.Touch, SoundRecipes.FishBolt().Group);
        Assert.Equal(SoundGroup.Interface, SoundRecipes.Click().Group);
    }

    /// <summary>
    /// A laptop or tablet speaker gives little below about 300 Hz. A clip that keeps at least half its
    /// energy above that (loses at most 3 dB through the high-pass) plays on one at nearly its level.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void ClipStaysAudibleThroughASmallSpeaker(string name)
    {
        // The loss comes back as a negative number, which the message negates. -3 dB is a ratio of
        // 10^-0.3, or about 0.5, hence half the energy.
        double loss = SoundAnalysis.HighPassLossDb(Clip(name).Samples, Rate, 300);
        Assert.True(loss >= -3, $"{name} loses {-loss:F1} dB through a 300 Hz high-pass");
    }

    [Fact]
    public void ClipsAreMadeAtTheMixerRate()
    {
        Assert.Equal(48000, AudioFormat.SampleRate);
        // The recipes, the mixer and the finished clip must agree on one rate. If they differed,
        // clips would play at the wrong pitch and speed, and the times worked out from sample
        // counts would be wrong.
        Assert.Equal(AudioFormat.SampleRate, SoundRecipes.SampleRate);
        Assert.Equal(AudioFormat.SampleRate, Sounds.Tap.frequency);
        Assert.Equal(Sounds.Tap.samples.Length / (float)AudioFormat.SampleRate, Sounds.Tap.length);
    }

    [Fact]
    public void EveryPreySoundExistsAsAClip()
    {
        // Every sound a stage's record names: touch, show-up and movement sounds alike.
        var clips = Stages.All.SelectMany(static s => s.sounds()).ToArray();
        // The exact total makes adding or dropping a stage sound a deliberate change: this number
        // has to change with the records.
        Assert.Equal(25, clips.Length);
        Assert.Equal(3, Sounds.DandelionBursts.Length);
        // Reading the same entry twice must give the same object, so a clip is kept and not made
        // again at each access.
        Assert.Same(Sounds.DandelionBursts[2], Sounds.DandelionBursts[2]);
        Assert.All(clips, c => Assert.NotEmpty(c.samples));
        Assert.Equal(clips.Length, clips.Select(c => c.name).Distinct().Count());
    }

    // ---- what a cat hears ----

    [Fact]
    public void SqueakSingsBetween4And8KHzAndBendsQuickly()
    {
        var x = Clip("Squeak").Samples;
        var pitches = new List<double>();
        // Windows of 10 ms, started every 5 ms, skip the first 20 ms and the last 30 ms, where the
        // sound comes in and fades. At 4 kHz a window holds 40 cycles, enough to count crossings.
        // A clip of 0.2 s gives about 29 windows.
        for (double t = 0.02; t + 0.01 <= x.Length / (double)Rate - 0.03; t += 0.005)
            pitches.Add(SoundAnalysis.ZeroCrossingHz(x, Rate, t, t + 0.01));
        Assert.All(pitches, p => Assert.InRange(p, 4000, 8000));
        Assert.True(pitches.Max() - pitches.Min() >= 1000, $"pitch spans only {pitches.Max() - pitches.Min():F0} Hz");
        // A turn is a change of sign between neighbouring slopes: 5000, 6000, 5500 Hz rises and
        // then falls, so the product of signs is -1 and it counts. Two equal pitches in a row have
        // sign 0 and count as no turn.
        int turns = 0;
        for (int i = 2; i < pitches.Count; i++)
            if (Math.Sign(pitches[i] - pitches[i - 1]) * Math.Sign(pitches[i - 1] - pitches[i - 2]) < 0) turns++;
        Assert.True(turns >= 4, $"the squeak bends {turns} times");
    }

    /// <summary>The scratch needs less energy than the body to be heard: the ear, and a cat's more so, is far more sensitive at 3-10 kHz.</summary>
    [Theory]
    [InlineData("Tap")]
    [InlineData("SpiderShow")]
    public void SpiderTapsHaveABodyAndAScratch(string name)
    {
        var x = Clip(name).Samples;
        Assert.True(SoundAnalysis.EnergyBetweenDb(x, Rate, 300, 600) >= -12, $"body {SoundAnalysis.EnergyBetweenDb(x, Rate, 300, 600):F1} dB");
        Assert.True(SoundAnalysis.EnergyBetweenDb(x, Rate, 3000, 10000) >= -15, $"scratch {SoundAnalysis.EnergyBetweenDb(x, Rate, 3000, 10000):F1} dB");
    }

    [Theory]
    [InlineData("Crinkle")]
    [InlineData("FoilRoll")]
    public void FoilIsBrightAndStartsAtOnce(string name)
    {
        var x = Clip(name).Samples;
        // The time is in seconds. 20 dB under the peak is a tenth of its amplitude, so the first
        // crackle of that strength must come within 5 ms.
        Assert.True(SoundAnalysis.FirstWithinDb(x, Rate, 20) <= 0.005, $"first crackle at {SoundAnalysis.FirstWithinDb(x, Rate, 20) * 1000:F1} ms");
        Assert.True(SoundAnalysis.EnergyBetweenDb(x, Rate, 8000, 12000) >= -12, $"8-12 kHz {SoundAnalysis.EnergyBetweenDb(x, Rate, 8000, 12000):F1} dB");
        // A roll-off at 85 % of 10 kHz or more means that at least 15 % of the energy lies above
        // 10 kHz.
        Assert.True(SoundAnalysis.RollOffHz(x, Rate, 0.85) >= 10000, $"85 % of the energy below {SoundAnalysis.RollOffHz(x, Rate, 0.85):F0} Hz");
    }

    [Theory]
    [InlineData("Chirp")]
    [InlineData("FireflyShow1")]
    public void FireflyChirpsAreShortHighSweeps(string name)
    {
        var x = Clip(name).Samples;
        Assert.True(SoundAnalysis.RollOffHz(x, Rate, 0.5) >= 4500, $"half the energy below {SoundAnalysis.RollOffHz(x, Rate, 0.5):F0} Hz");
        // Blocks quieter than 30 dB under the peak, about 3 % of its amplitude, separate the
        // syllables. At least two must be found, since the length check below would pass on an
        // empty list.
        var syllables = Syllables(x, 30);
        Assert.True(syllables.Count >= 2, $"{syllables.Count} syllables");
        Assert.All(syllables, s => Assert.InRange(s, 0.005, 0.04));
    }

    [Fact]
    public void APlinkRisesInPitchAndIsGoneWithin40Ms()
    {
        // Built straight from Synth and not from a recipe, so a failure here points to Plink
        // itself and not to how a recipe layers it.
        var x = new Synth(0.2, 1).Plink(0, 1000, 1.0).Finish(SoundGroup.Touch).Samples;
        // 40 dB down is a hundredth of the peak. The lower bound matters too: a plink that died
        // before 20 ms would leave nothing to measure in the later pitch window.
        Assert.InRange(SoundAnalysis.LastWithinDb(x, Rate, 40), 0.02, 0.04);
        double early = SoundAnalysis.ZeroCrossingHz(x, Rate, 0, 0.008);
        double late = SoundAnalysis.ZeroCrossingHz(x, Rate, 0.02, 0.032);
        Assert.True(late >= 1.5 * early, $"pitch goes from {early:F0} Hz to {late:F0} Hz");
    }

    [Fact]
    public void TheWaterDropIsAPlinkNotABeep()
    {
        var x = Clip("Drip").Samples;
        Assert.True(SoundAnalysis.LastWithinDb(x, Rate, 30) <= 0.06, $"the drip holds until {SoundAnalysis.LastWithinDb(x, Rate, 30) * 1000:F0} ms");
    }

    /// <summary>The third burst is played at half pitch, so it is made an octave up to land beside the others.</summary>
    [Fact]
    public void TheHalfPitchBurstStillSoundsLikeItsSiblings()
    {
        var x = Clip("DandelionBurst2").Samples;
        // Stretches the clip to twice its length, which halves every frequency when it is read at
        // the same rate, as half-pitch playback does. Even samples are copied and odd ones are the
        // mean of their neighbours; the very last has no right neighbour and repeats. So 0, 1, 0
        // becomes 0, 0.5, 1, 0.5, 0, 0.
        var slow = new float[x.Length * 2];
        for (int i = 0; i < slow.Length; i++)
        {
            int j = i / 2;
            slow[i] = i % 2 == 0 || j + 1 >= x.Length ? x[j] : 0.5f * (x[j] + x[j + 1]);
        }
        double sibling = SoundAnalysis.RollOffHz(Clip("DandelionBurst0").Samples, Rate, 0.5);
        // Compares the frequency below which half the energy lies. Without the octave up in the
        // recipe, the slowed clip would sink towards the bottom of this range or under it.
        Assert.InRange(SoundAnalysis.RollOffHz(slow, Rate, 0.5), 0.8 * sibling, 2.5 * sibling);
        Assert.True(SoundAnalysis.HighPassLossDb(slow, Rate, 300) >= -3);
    }

    /// <summary>Lengths of the stretches louder than <paramref name="belowPeakDb"/> under the peak, in 1 ms blocks.</summary>
    static List<double> Syllables(float[] x, double belowPeakDb)
    {
        // Turns the limit from dB into amplitude: a peak of -6 dBFS with 30 dB below it gives -36
        // dBFS, or about 0.016.
        double limit = Math.Pow(10, (SoundAnalysis.PeakDb(x) - belowPeakDb) / 20);
        int block = Synth.At(0.001);
        var lengths = new List<double>();
        int run = 0;
        // The last block may be shorter than the others, and Math.Min keeps it inside the array.
        // It still counts as a full millisecond.
        for (int b = 0; b * block < x.Length; b++)
        {
            float m = 0;
            for (int i = b * block; i < Math.Min(x.Length, (b + 1) * block); i++) m = Math.Max(m, Math.Abs(x[i]));
            if (m >= limit) run++;
            else if (run > 0) { lengths.Add(run * 0.001); run = 0; }
        }
        // A stretch that is still loud at the end of the clip has no quiet block to close it, so
        // it is added here.
        if (run > 0) lengths.Add(run * 0.001);
        return lengths;
    }
}
