/*
 * Checks that Sounds hands out one shared clip per sound under concurrent access, and that its
 * properties match their recipes. Reflection lists the properties, and Clips brings single clips
 * and clip arrays to one form for comparison.
 */
using System.Reflection;
using Mewlark.Scene.Audio;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Tests;

public sealed class SoundsCacheTests
{
    private static readonly PropertyInfo[] Properties = typeof(Sounds).GetProperties(BindingFlags.Public | BindingFlags.Static);

    /// <summary>
    /// Anything else, null included, throws, so a public static property of another type on Sounds
    /// fails the test by name.
    /// </summary>
    private static AudioClip[] Clips(PropertyInfo p) => p.GetValue(null) switch
    {
        AudioClip c => [c],
        AudioClip[] cs => cs,
        var other => throw new InvalidOperationException($"{p.Name}: {other}"),
    };

    [Fact]
    public void SoundsAskedForOnManyThreadsAtOnceAreMadeOnceEach()
    {
        // Started first, so the readers below compete with the background work too.
        Sounds.MakeAllInBackground();
        const int threads = 6;
        var seen = new AudioClip[threads][][];
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            // Each thread walks the sounds in its own order.
            var order = Enumerable.Range(0, Properties.Length).Select(i => (i * (t + 1) * 7 + t) % Properties.Length).Distinct().ToList();
            // The stride can share a factor with the count and miss sounds: with 28, thread 0
            // steps by 7 and reaches four. The rest are appended.
            order.AddRange(Enumerable.Range(0, Properties.Length).Except(order));
            var mine = new AudioClip[Properties.Length][];
            foreach (int i in order) mine[i] = Clips(Properties[i]);
            // Each iteration writes its own slot, so no lock is needed.
            seen[t] = mine;
        });
        for (int i = 0; i < Properties.Length; i++)
            for (int t = 1; t < threads; t++)
                Assert.True(seen[0][i].SequenceEqual(seen[t][i], ReferenceEqualityComparer.Instance), $"{Properties[i].Name} made twice");
        Assert.True(Properties.Length >= 25, $"{Properties.Length} sounds");
    }

    public static TheoryData<string, string> Pairs => new()
    {
        { nameof(Sounds.Click), "Click" },
        { nameof(Sounds.Whoosh), "Whoosh" },
        { nameof(Sounds.SwimWhite), "SwimRipple1" },
        { nameof(Sounds.FireflyShow2), "FireflyShow1" },
    };

    [Theory, MemberData(nameof(Pairs))]
    public void ASoundIsItsRecipesClip(string property, string recipe)
    {
        var clip = Clips(typeof(Sounds).GetProperty(property)!).Single();
        // Made afresh, so equality rests on recipes being repeatable.
        SynthClip made = SoundRecipesTests.Recipes[recipe]();
        Assert.Equal(made.SampleRate, clip.frequency);
        Assert.Equal(made.Samples, clip.samples);
    }
}
