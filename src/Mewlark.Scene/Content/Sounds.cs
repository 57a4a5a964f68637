using Mewlark.Scene.Audio;

namespace Mewlark.Scene.Content;

/// <summary>The game's sounds, synthesised once per run from their recipes.</summary>
public static class Sounds
{
    private static readonly Dictionary<string, AudioClip> clips = new();

    private static AudioClip Get(string name, Func<float[]> make)
    {
        lock (clips)
        {
            if (!clips.TryGetValue(name, out var clip)) clips[name] = clip = new AudioClip(name, make(), SoundRecipes.SampleRate);
            return clip;
        }
    }

    public static AudioClip Click => Get("click", SoundRecipes.Click);
    public static AudioClip Unlock => Get("unlock", SoundRecipes.Unlock);
    public static AudioClip Shutter => Get("shutter", SoundRecipes.Shutter);
    public static AudioClip Splash => Get("splash", SoundRecipes.Splash);
    public static AudioClip SwimBlack => Get("swim0", () => SoundRecipes.SwimRipple(0));
    public static AudioClip SwimWhite => Get("swim1", () => SoundRecipes.SwimRipple(1));
    public static AudioClip FishBolt => Get("fishbolt", SoundRecipes.FishBolt);
    public static AudioClip Pop => Get("pop", SoundRecipes.Pop);
    public static AudioClip Squeak => Get("squeak", SoundRecipes.Squeak);
    public static AudioClip Crinkle => Get("crinkle", SoundRecipes.Crinkle);
    public static AudioClip Chirp => Get("chirp", SoundRecipes.Chirp);
    public static AudioClip Zap => Get("zap", SoundRecipes.Zap);
    public static AudioClip Drip => Get("drip", SoundRecipes.Drip);
    public static AudioClip Whoosh => Get("whoosh", SoundRecipes.Whoosh);
    public static AudioClip Tap => Get("tap", SoundRecipes.Tap);
    public static AudioClip Sparkle => Get("sparkle", SoundRecipes.Sparkle);
}
