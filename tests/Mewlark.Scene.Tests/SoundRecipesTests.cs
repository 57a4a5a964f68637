using Mewlark.Scene.Audio;

namespace Mewlark.Scene.Tests;

public class SoundRecipesTests
{
    static readonly Dictionary<string, Func<float[]>> Recipes = new()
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
        ["Chirp"] = SoundRecipes.Chirp,
        ["Zap"] = SoundRecipes.Zap,
        ["Drip"] = SoundRecipes.Drip,
        ["Whoosh"] = SoundRecipes.Whoosh,
        ["Tap"] = SoundRecipes.Tap,
        ["Sparkle"] = SoundRecipes.Sparkle,
    };

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var name in Recipes.Keys)
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Recipe_is_a_clean_short_normalised_clip(string name)
    {
        float[] pcm = Recipes[name]();

        Assert.NotEmpty(pcm);
        double seconds = pcm.Length / (double)SoundRecipes.SampleRate;
        Assert.InRange(seconds, 0.05, 1.2);

        float peak = 0;
        foreach (float v in pcm)
        {
            Assert.True(float.IsFinite(v), $"{name} has a non-finite sample");
            peak = Math.Max(peak, Math.Abs(v));
        }
        Assert.True(peak > 0.5f && peak <= 1.0f, $"{name} peaks at {peak}");

        // a sample far from zero at either end is an audible click when the clip starts or stops
        Assert.True(Math.Abs(pcm[0]) < 0.01f, $"{name} starts at {pcm[0]}");
        Assert.True(Math.Abs(pcm[^1]) < 0.01f, $"{name} ends at {pcm[^1]}");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Recipe_returns_the_same_samples_every_time(string name)
    {
        float[] first = Recipes[name]();
        float[] second = Recipes[name]();

        Assert.NotSame(first, second);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Swim_ripple_variants_differ()
    {
        Assert.NotEqual(SoundRecipes.SwimRipple(0), SoundRecipes.SwimRipple(1));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Swim_ripple_rejects_unknown_variants(int variant)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundRecipes.SwimRipple(variant));
    }
}
