using Mewlark.Scene.Audio;

namespace Mewlark.Scene.Content;

/// <summary>The game's sounds, synthesised once per run from their recipes.</summary>
public static class Sounds
{
    /// <summary>
    /// One entry per sound, made by whoever asks first; a second caller waits for that one rather than
    /// making it again, and sounds asked for on different threads are made side by side.
    /// </summary>
    private static readonly Dictionary<string, Lazy<AudioClip>> clips = new();

    private static AudioClip Get(string name, Func<SynthClip> make)
    {
        Lazy<AudioClip> entry;
        lock (clips)
        {
            if (!clips.TryGetValue(name, out entry))
                clips[name] = entry = new Lazy<AudioClip>(() =>
                {
                    var made = make();
                    return new AudioClip(name, made.Samples, made.SampleRate);
                }, LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return entry.Value;
    }

    private static int warming;

    /// <summary>
    /// Synthesises every sound on worker threads, once: building the scene asks for most of them, and
    /// making them there, one after another on the main thread, was a good part of start-up.
    /// </summary>
    public static void MakeAllInBackground()
    {
        if (Interlocked.Exchange(ref warming, 1) != 0) return;
        // On half the cores at most, so the main thread opening the window and the other warm-ups keep theirs.
        var sounds = typeof(Sounds).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        ThreadPool.UnsafeQueueUserWorkItem(_ => Parallel.ForEach(sounds, options, static p =>
        {
            // A recipe that fails here fails again where the scene asks for it, and is reported there.
            try { p.GetValue(null); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }), null);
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
