/*
 * Holds the table of clip recipes and checks the rules that apply to any of them: length, finite
 * samples, peak, quiet ends, repeatable output and refusal of unknown variants. Names turns the
 * table's keys into theory cases, and SoundQualityTests uses both the table and Names, so a recipe
 * entered here is covered by both classes. A reflection test compares the table with the public
 * methods of SoundRecipes and fails when one has no entry. The tests here call the recipes
 * directly, without the cache that SoundQualityTests keeps.
 */
using Mewlark.Scene.Audio;

namespace Mewlark.Scene.Tests;

public class SoundRecipesTests
{
    /// <summary>Every clip the game synthesises.</summary>
    public static readonly Dictionary<string, Func<SynthClip>> Recipes = new()
    {
        ["Click"] = SoundRecipes.Click,
        ["Unlock"] = SoundRecipes.Unlock,
        ["Shutter"] = SoundRecipes.Shutter,
        ["Splash"] = SoundRecipes.Splash,
        ["FishBolt"] = SoundRecipes.FishBolt,
        ["SwimRipple0"] = () => SoundRecipes.SwimRipple(0),
        ["SwimRipple1"] = () => SoundRecipes.SwimRipple(1),
        ["Pop"] = SoundRecipes.Pop,
        ["Squeak"] = SoundRecipes.Squeak,
        ["Crinkle"] = SoundRecipes.Crinkle,
        ["FoilRoll"] = SoundRecipes.FoilRoll,
        ["Chirp"] = SoundRecipes.Chirp,
        ["Zap"] = SoundRecipes.Zap,
        ["Drip"] = SoundRecipes.Drip,
        ["Whoosh"] = SoundRecipes.Whoosh,
        ["Tap"] = SoundRecipes.Tap,
        ["Sparkle"] = SoundRecipes.Sparkle,
        ["FeatherShow"] = SoundRecipes.FeatherShow,
        ["SpiderShow"] = SoundRecipes.SpiderShow,
        ["DandelionBurst0"] = () => SoundRecipes.DandelionBurst(0),
        ["DandelionBurst1"] = () => SoundRecipes.DandelionBurst(1),
        ["DandelionBurst2"] = () => SoundRecipes.DandelionBurst(2),
        ["DandelionRelease"] = SoundRecipes.DandelionRelease,
        ["LaserCrash"] = SoundRecipes.LaserCrash,
        ["ButterflyShowUp"] = SoundRecipes.ButterflyShowUp,
        ["FireflyShow0"] = () => SoundRecipes.FireflyShow(0),
        ["FireflyShow1"] = () => SoundRecipes.FireflyShow(1),
        ["SoapMove"] = SoundRecipes.SoapMove,
        ["SoapBoost"] = SoundRecipes.SoapBoost,
    };

    /// <summary>
    /// Passes names and not clips, so each case shows up under a readable name and synthesises its
    /// clip only when it runs.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var name in Recipes.Keys)
            data.Add(name);
        return data;
    }

    [Fact]
    public void EveryRecipeIsUnderTest()
    {
        // A recipe is recognised by its signature: public, static and returning SynthClip. A key
        // must therefore be the method's name, with a variant digit from 0 to 3 at most:
        // "SwimRipple1" is trimmed to "SwimRipple". One variant satisfies the check, so further
        // variants have to be entered in the table by hand.
        var recipes = typeof(SoundRecipes).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(m => m.ReturnType == typeof(SynthClip)).Select(m => m.Name).ToHashSet();
        var tested = Recipes.Keys.Select(k => k.TrimEnd('0', '1', '2', '3')).ToHashSet();
        Assert.Empty(recipes.Except(tested));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void RecipeIsACleanShortNormalisedClip(string name)
    {
        float[] pcm = Recipes[name]().Samples;

        Assert.NotEmpty(pcm);
        double seconds = pcm.Length / (double)SoundRecipes.SampleRate;
        // At 48000 samples a second this allows 2400 to 57600 samples.
        Assert.InRange(seconds, 0.05, 1.2);

        float peak = 0;
        foreach (float v in pcm)
        {
            // Checked for each sample, before the peak: a NaN would pass through Math.Max into
            // peak, and the failure below would then name a level and not the cause.
            Assert.True(float.IsFinite(v), $"{name} has a non-finite sample");
            peak = Math.Max(peak, Math.Abs(v));
        }
        // levelled by loudness, so quiet groups peak low; but never silent and never near clipping
        Assert.True(peak > 0.05f && peak <= SoundLevels.Ceiling, $"{name} peaks at {peak}");

        // a sample far from zero at either end is an audible click when the clip starts or stops
        Assert.True(Math.Abs(pcm[0]) < 0.01f, $"{name} starts at {pcm[0]}");
        // The end is held to the same limit as the start, a hundredth of full scale.
        Assert.True(Math.Abs(pcm[^1]) < 0.01f, $"{name} ends at {pcm[^1]}");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void RecipeReturnsTheSameSamplesEveryTime(string name)
    {
        var first = Recipes[name]();
        var second = Recipes[name]();

        // Each call must return its own array, so a caller that changes its samples can't alter
        // another's. The contents must still match exactly, which means that any noise in a recipe
        // has to come from a fixed seed.
        Assert.NotSame(first.Samples, second.Samples);
        Assert.Equal(first.Samples, second.Samples);
        Assert.Equal(first.Attacks, second.Attacks);
    }

    [Fact]
    public void SwimRippleVariantsDiffer()
    {
        // Compares the contents, not the references: two separate arrays with equal samples would
        // fail.
        Assert.NotEqual(SoundRecipes.SwimRipple(0).Samples, SoundRecipes.SwimRipple(1).Samples);
    }

    /// <summary>
    /// -1 and 2 are the nearest values outside the valid variants 0 and 1, so a bound that is off
    /// by one is caught.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void SwimRippleRejectsUnknownVariants(int variant)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundRecipes.SwimRipple(variant));
    }

    [Theory]
    [InlineData("burst", -1)]
    [InlineData("burst", 3)]
    [InlineData("firefly", -1)]
    [InlineData("firefly", 2)]
    public void VariantRecipesRejectUnknownVariants(string recipe, int variant)
    {
        // Only builds the delegate. The recipe runs inside Assert.Throws below, where its
        // exception can be caught.
        Func<SynthClip> make = recipe == "burst" ? () => SoundRecipes.DandelionBurst(variant) : () => SoundRecipes.FireflyShow(variant);
        Assert.Throws<ArgumentOutOfRangeException>(() => make());
    }

    [Fact]
    public void VariantsOfARecipeDiffer()
    {
        Assert.NotEqual(SoundRecipes.DandelionBurst(0).Samples, SoundRecipes.DandelionBurst(1).Samples);
        Assert.NotEqual(SoundRecipes.DandelionBurst(1).Samples, SoundRecipes.DandelionBurst(2).Samples);
        Assert.NotEqual(SoundRecipes.FireflyShow(0).Samples, SoundRecipes.FireflyShow(1).Samples);
    }
}
