using Mewlark.Scene.Audio;

namespace Mewlark.Scene.Content;

/// <summary>The game's sounds, synthesised once per run from their recipes.</summary>
public static class Sounds
{
    private static readonly Dictionary<string, AudioClip> clips = new();

    private static AudioClip Get(string name, Func<SynthClip> make)
    {
        lock (clips)
        {
            if (!clips.TryGetValue(name, out var clip))
            {
                var made = make();
                clips[name] = clip = new AudioClip(name, made.Samples, made.SampleRate);
            }
            return clip;
        }
    }

    // interface
    public static AudioClip Click => Get("click", SoundRecipes.Click);
    public static AudioClip Unlock => Get("unlock", SoundRecipes.Unlock);
    public static AudioClip Shutter => Get("shutter", SoundRecipes.Shutter);

    // fish
    public static AudioClip Splash => Get("splash", SoundRecipes.Splash);
    public static AudioClip SwimBlack => Get("swim0", () => SoundRecipes.SwimRipple(0));
    public static AudioClip SwimWhite => Get("swim1", () => SoundRecipes.SwimRipple(1));
    public static AudioClip FishBolt => Get("fishbolt", SoundRecipes.FishBolt);

    // touch sounds
    public static AudioClip Pop => Get("pop", SoundRecipes.Pop);
    public static AudioClip Squeak => Get("squeak", SoundRecipes.Squeak);
    public static AudioClip Crinkle => Get("crinkle", SoundRecipes.Crinkle);
    public static AudioClip Chirp => Get("chirp", SoundRecipes.Chirp);
    public static AudioClip Zap => Get("zap", SoundRecipes.Zap);
    public static AudioClip Drip => Get("drip", SoundRecipes.Drip);
    public static AudioClip Whoosh => Get("whoosh", SoundRecipes.Whoosh);
    public static AudioClip Tap => Get("tap", SoundRecipes.Tap);
    public static AudioClip Sparkle => Get("sparkle", SoundRecipes.Sparkle);

    // prey showing up, moving and hitting things
    public static AudioClip FoilRoll => Get("foilroll", SoundRecipes.FoilRoll);
    public static AudioClip FeatherShow => Get("feathershow", SoundRecipes.FeatherShow);
    public static AudioClip SpiderShow => Get("spidershow", SoundRecipes.SpiderShow);
    public static AudioClip DandelionRelease => Get("dandelionrelease", SoundRecipes.DandelionRelease);
    /// <summary>The burst particle's sounds; the third is played at half pitch.</summary>
    public static AudioClip[] DandelionBursts =>
    [
        Get("dandelionburst0", () => SoundRecipes.DandelionBurst(0)),
        Get("dandelionburst1", () => SoundRecipes.DandelionBurst(1)),
        Get("dandelionburst2", () => SoundRecipes.DandelionBurst(2)),
    ];
    public static AudioClip LaserCrash => Get("lasercrash", SoundRecipes.LaserCrash);
    public static AudioClip ButterflyShowUp => Get("butterflyshowup", SoundRecipes.ButterflyShowUp);
    public static AudioClip FireflyShow1 => Get("fireflyshow1", () => SoundRecipes.FireflyShow(0));
    public static AudioClip FireflyShow2 => Get("fireflyshow2", () => SoundRecipes.FireflyShow(1));
    public static AudioClip SoapMove => Get("soapmove", SoundRecipes.SoapMove);
    public static AudioClip SoapBoost => Get("soapboost", SoundRecipes.SoapBoost);
}
