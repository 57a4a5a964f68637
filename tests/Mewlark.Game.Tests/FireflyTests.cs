using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

/// <summary>Pooled fireflies on a 1080 x 1920 view, pawed through the touch dispatcher.</summary>
public sealed class FireflyTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly ObjectPool pool;
    private readonly ScreenManager manager;
    private readonly AudioClip show1 = Clip("show1"), show2 = Clip("show2"), chirp = Clip("chirp");

    public FireflyTests()
    {
        pool = t.MakePool(new() { [Define.firefly] = (FireflyPrefab(), 3) });
        manager = new GameObject("Screens").AddComponent<ScreenManager>();
        new GameObject("TouchManager").AddComponent<TouchManager>();
        t.world.Load(typeof(ScreenManager), typeof(ObjectPool));
        t.Step();
    }

    public void Dispose() => t.Dispose();

    private static AudioClip Clip(string name) => new(name, new float[64], 44100);

    private static AnimatorController Controller()
    {
        var c = new AnimatorController("firefly");
        c.AddParameter("IsTouched", AnimatorParameterType.Int, -1f);
        c.AddState("Fly");
        return c;
    }

    private Prefab FireflyPrefab()
    {
        var controller = Controller();
        return new("firefly", () =>
        {
            var go = new GameObject("firefly");
            go.SetActive(false);
            go.AddComponent<SpriteRenderer>().sprite = new Sprite(new Texture(1, 1), new Vector2(100, 100));
            go.AddComponent<CircleCollider2D>().radius = 60f;
            go.AddComponent<Animator>().controller = controller;
            go.AddComponent<AudioSource>();
            var f = go.AddComponent<Firefly>();
            f.soundShow1 = show1;
            f.soundShow2 = show2;
            f.touchSound = chirp;
            f.stampType = 8;
            var particle = new GameObject("ParticleTouch", go);
            particle.AddComponent<ParticleTouch>();
            particle.SetActive(false);
            f.particleTouch = particle;
            return go;
        });
    }

    private Firefly Deploy() => pool.DeployObject(Define.firefly, Vector3.Zero).GetComponent<Firefly>();

    /// <summary>A firefly at a place and heading, with its scale grown as its animation would.</summary>
    private Firefly Placed(float x, float y, float heading)
    {
        var f = Deploy();
        f.transform.position = new Vector3(x, y, 0);
        f.transform.rotation = Mathx.RotationZ(heading);
        f.transform.localScale = Vector3.One;
        return f;
    }

    [Theory]
    // position, heading range; x = 0 counts as the right half, y = 0 as the lower half
    [InlineData(200, 300, 90, 180)]
    [InlineData(200, -300, 0, 90)]
    [InlineData(-200, 300, 180, 270)]
    [InlineData(-200, -300, 270, 360)]
    [InlineData(0, 300, 90, 180)]
    [InlineData(0, 0, 0, 90)]
    [InlineData(-200, 0, 270, 360)]
    public void EachQuarterHeadsTowardTheOppositeOne(float x, float y, float min, float max)
    {
        Assert.Equal((min, max), Firefly.HeadingRange(x, y));
    }

    [Fact]
    public void ASwitchedOnFireflyShowsUpInsideTheViewHeadingAwayFromItsQuarterWithAShowSound()
    {
        int second = 0;
        for (int i = 0; i < 60; i++)
        {
            var f = Deploy();
            var p = f.transform.position;
            Assert.InRange(p.X, -540f, 540f);
            Assert.InRange(p.Y, -960f, 960f);
            Assert.Equal(0f, p.Z);
            var (min, max) = Firefly.HeadingRange(p.X, p.Y);
            float h = f.transform.eulerAngles.Z;
            if (max == 360f && h < 1e-3f) h = 360f;
            Assert.InRange(h, min - 0.01f, max + 0.01f);
            Assert.Equal(Vector3.Zero, f.transform.localScale);
            Assert.Equal(500f, f.speed);
            Assert.Equal(-1, f.fingerId);
            var audio = f.GetComponent<AudioSource>();
            Assert.True(audio.isPlaying);
            Assert.Equal(1f, audio.volume);
            if (audio.clip == show2) second++;
            else Assert.Same(show1, audio.clip);
            f.gameObject.SetActive(false);
        }
        // 11 draws of 21 pick the second sound.
        Assert.InRange(second, 15, 48);
    }

    /// <summary>A seed whose show-sound draw (after the two places and the heading) comes out at <paramref name="value"/>.</summary>
    private static int SeedForSoundDraw(int value)
    {
        for (int seed = 1; ; seed++)
        {
            var r = new RandomSource(seed);
            float x = r.Range(-540f, 540f), y = r.Range(-960f, 960f);
            x = r.Range(-540f, 540f);
            y = r.Range(-960f, 960f);
            var (min, max) = Firefly.HeadingRange(x, y);
            r.Range(min, max);
            if (r.Range(-10, 11) == value) return seed;
        }
    }

    [Theory]
    // the draw from -10 to 10; below 1 picks the second sound
    [InlineData(-10, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(10, true)]
    public void TheShowSoundIsTheSecondForDrawsBelowOneAndTheFirstOtherwise(int draw, bool first)
    {
        t.world.random.Reseed(SeedForSoundDraw(draw));
        var f = Deploy();
        Assert.Same(first ? show1 : show2, f.GetComponent<AudioSource>().clip);
    }

    [Theory]
    // speed option, speed before and after a paw (world units per second); fingers in either order
    [InlineData(1f, 500f, 1500f, false)]
    [InlineData(2f, 1000f, 3000f, false)]
    [InlineData(2f, 1000f, 3000f, true)]
    [InlineData(0.5f, 250f, 750f, true)]
    public void FliesStraightAtItsSpeedAndThreeTimesAsFastOncePawed(float option, float flying, float pawed, bool reversed)
    {
        manager.speedOption = option;
        manager.vibrateOn = true;
        var f = Placed(0, -600, 270); // heading right
        t.Step(30);
        Assert.Equal(flying * 30 * TestWorld.Dt, f.transform.position.X, 0.5);
        Assert.Equal(-600f, f.transform.position.Y, 3);

        // A second paw lands beside it in the same frame.
        var at = f.transform.position;
        var beside = new Vector3(-300, 500, 0);
        if (reversed) { t.Down(2, beside); t.Down(1, at); }
        else { t.Down(1, at); t.Down(2, beside); }
        t.Step();
        Assert.Equal(1500f, f.speed);
        Assert.Equal(new long[] { 0 }, t.haptics.Requests); // the platform's own nudge, not 100 ms
        Assert.Same(chirp, f.GetComponent<AudioSource>().clip);
        var before = f.transform.position;
        t.Step(10);
        Assert.Equal(pawed * 10 * TestWorld.Dt, f.transform.position.X - before.X, 0.5);
        Assert.Equal(270f, f.transform.eulerAngles.Z, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoPawsAtOnceBothPressAndTheNewerFingerHoldsIt(bool reversed)
    {
        var f = Placed(100, 100, 0);
        f.speed = 0f;
        if (reversed) { t.Down(4, Vector3.Zero + new Vector3(100, 100, 0)); t.Down(3, new Vector3(110, 90, 0)); }
        else { t.Down(3, new Vector3(110, 90, 0)); t.Down(4, new Vector3(100, 100, 0)); }
        t.Step();
        Assert.Equal(1500f, f.speed);
        Assert.Equal(1, f.fingerId); // fingers get ids 0 and 1; the touch list is in id order
        Assert.Equal(1, f.animator.GetInteger("IsTouched"));
        Assert.True(f.particleTouch.activeSelf);
    }

    [Fact]
    public void ThePawsParticleStaysOnAfterTheLiftUntilTheFireflyGoesOut()
    {
        var f = Placed(0, 0, 90);
        t.Down(1, Vector3.Zero);
        t.Step();
        t.Up(1, Vector3.Zero);
        t.Step(20);
        Assert.True(f.particleTouch.activeSelf);
        Assert.Equal(0, f.fingerId); // no tracking: the lift changes nothing
        Assert.Equal(0, f.animator.GetInteger("IsTouched"));

        var at = f.transform.position;
        f.gameObject.SetActive(false);
        Assert.False(f.particleTouch.activeSelf);
        Assert.Equal(-1, f.animator.GetInteger("IsTouched")); // the animator starts over
        Assert.Equal(at, f.transform.position); // not parked: the next deploy places it anew
    }

    [Fact]
    public void AFireflyThatLeavesTheViewGoesOutOneAndAHalfSecondsLater()
    {
        var f = Placed(400, 0, 270); // heading right, 140 units inside the edge
        t.Step(2);
        Assert.True(f.gameObject.activeSelf);
        // 500 units a second: its 100-unit picture is out of the view within half a second.
        int frames = 0;
        while (f.gameObject.activeSelf && frames < 300) { t.Step(); frames++; }
        float seconds = frames * TestWorld.Dt;
        Assert.InRange(seconds, 1.5f + 0.3f, 1.5f + 0.55f);
        // Coming back into view does not call the switch-off back.
        var g = Placed(400, 0, 270);
        t.StepSeconds(0.6f);
        g.transform.rotation = Mathx.RotationZ(90); // turns back toward the view
        g.transform.position = new Vector3(300, 0, 0);
        t.StepSeconds(1.1f);
        Assert.True(g.gameObject.activeSelf);
        t.StepSeconds(0.3f); // 1.5 s after it left, back in the middle of the view
        Assert.False(g.gameObject.activeSelf);
    }
}

/// <summary>
/// The night sky's scaler, which every stage's backdrop shares: the sky's resolution only while the sky is on at a
/// tablet-like shape, and exactly the scaler's own back when it goes off.
/// </summary>
public sealed class BGFireflyTests
{
    private static readonly Vector2 Shrunk = new(1080f / 0.85f, 1920f / 0.85f);

    [Theory]
    // window at the first switch-on, window at the switch-off, whether the sky takes the scaler while on
    [InlineData(1080, 1920, 1080, 1920, false)]
    [InlineData(1190, 1920, 1190, 1920, false)]
    [InlineData(1200, 1920, 1200, 1920, true)]
    [InlineData(2560, 1600, 2560, 1600, true)]
    [InlineData(1536, 2048, 1536, 2048, true)]
    [InlineData(2048, 1536, 2048, 1536, true)]
    // Turned or resized while the sky is on: what goes back is what the switch-on found.
    [InlineData(1080, 1920, 1536, 2048, false)]
    [InlineData(1920, 1080, 2048, 1536, false)]
    [InlineData(1536, 2048, 1080, 1920, true)]
    public void TheSkyHoldsTheGameResolutionOnlyWhileItIsOn(int width, int height, int laterWidth, int laterHeight, bool takes)
    {
        using var t = new TestWorld(width, height);
        var canvas = new GameObject("Backgrounds", null, ui: true);
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.referenceResolution = Shrunk;
        var sky = new GameObject("BG7", canvas, ui: true);
        sky.transform.localScale = new Vector3(1.2f, 1.2f, 1f);
        var bg = sky.AddComponent<BGFirefly>();
        bg.canvasScaler = scaler;
        sky.SetActive(false);
        t.world.Load();
        t.Step();

        void Resize(int w, int h) => ((Engine.Platform.HeadlessScreen)t.world.services.screen).Resize(w, h);
        var whileOn = takes ? BGFirefly.WideResolution : Shrunk;
        for (int visit = 0; visit < 2; visit++)
        {
            if (visit == 1) Resize(width, height);
            sky.SetActive(true);
            Assert.Same(bg, BGFirefly.instance);
            Assert.Equal(whileOn, scaler.referenceResolution);
            Resize(laterWidth, laterHeight);
            sky.SetActive(false);
            Assert.Equal(Shrunk, scaler.referenceResolution);
            sky.transform.localScale = Vector3.One;
        }
        sky.SetActive(true);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), sky.transform.localScale);
    }

    [Fact]
    public void WhatGoesBackIsWhatTheScalerHadAtTheLatestSwitchOn()
    {
        using var t = new TestWorld(1536, 2048);
        var canvas = new GameObject("Backgrounds", null, ui: true);
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        var sky = new GameObject("BG7", canvas, ui: true);
        sky.AddComponent<BGFirefly>().canvasScaler = scaler;
        sky.SetActive(false);
        t.world.Load();
        t.Step();
        void Visit() { sky.SetActive(true); sky.SetActive(false); }

        Visit();
        // The canvas is given another resolution between visits (the screens re-laid for a new shape).
        var relaid = new Vector2(1694f, 1270f);
        scaler.referenceResolution = relaid;
        Visit();
        Assert.Equal(relaid, scaler.referenceResolution);
        // A visit in a phone's shape takes nothing, so it gives nothing back either.
        ((Engine.Platform.HeadlessScreen)t.world.services.screen).Resize(1080, 1920);
        sky.SetActive(true);
        var later = new Vector2(1080f, 2000f);
        scaler.referenceResolution = later;
        sky.SetActive(false);
        Assert.Equal(later, scaler.referenceResolution);
    }

    [Fact]
    public void APulseStartsFromUnitScaleAndARunningOneStartsOver()
    {
        using var t = new TestWorld();
        var sky = new GameObject("BG7", null, ui: true);
        sky.transform.localScale = new Vector3(1.1f, 1.1f, 1f);
        var bg = sky.AddComponent<BGFirefly>();
        t.world.Load();
        t.Step();
        bg.ShakeBG();
        Assert.Equal(Vector3.One, sky.transform.localScale);
        t.Step(6);
        Assert.InRange(sky.transform.localScale.X, 1.01f, 1.099f);
        bg.ShakeBG();
        Assert.Equal(Vector3.One, sky.transform.localScale);
        t.Step(); // the first pulse no longer writes
        Assert.InRange(sky.transform.localScale.X, 1f, 1.05f);
        t.StepSeconds(0.25f);
        Assert.Equal(1.1f, sky.transform.localScale.X, 4);
    }
}
