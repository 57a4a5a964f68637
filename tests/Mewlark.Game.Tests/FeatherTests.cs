using Mewlark.Engine.Particles;
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Game.Screens;
using SimpleTween;

namespace Mewlark.Game.Tests;

/// <summary>
/// The feather on a 1080 x 1920 view (edges x -540 and 540, y -960 and 960). Its animator has no
/// controller here, so the direction triggers it sets stay visible.
/// </summary>
public sealed class FeatherTests : IDisposable
{
    private const float Left = -540, Right = 540, Bottom = -960, Top = 960;

    private readonly TestWorld t = new();
    private readonly ScreenManager manager;
    private readonly ObjectPool pool;
    private readonly GameObject featherObject, particle;
    private readonly Feather feather;
    private readonly ParticleSystem burst;
    private readonly AudioClip show = new("show", new float[64], 44100), touch = new("touch", new float[64], 44100);

    public FeatherTests()
    {
        pool = t.MakePool(new() { [Define.ParticleTouchEmpty] = (TestWorld.Plain("empty"), 4) });
        manager = new GameObject("Screens").AddComponent<ScreenManager>();
        new GameObject("TouchManager").AddComponent<TouchManager>();
        featherObject = new GameObject("Feather");
        featherObject.SetActive(false);
        new GameObject("Body", featherObject).AddComponent<SpriteRenderer>();
        featherObject.AddComponent<CapsuleCollider2D>().size = new Vector2(200, 420);
        var animator = featherObject.AddComponent<Animator>();
        foreach (var trigger in new[] { "Left", "Right", "Neutral" }) animator.DeclareParameter(trigger, AnimatorParameterType.Trigger);
        featherObject.AddComponent<AudioSource>();
        particle = new GameObject("particleTouch", featherObject);
        particle.SetActive(false);
        burst = new GameObject("Burst", featherObject).AddComponent<ParticleSystem>();
        burst.playOnEnable = false;
        burst.looping = false;
        burst.rateOverTime = 0f;
        burst.bursts.Add(new ParticleBurst(0f, 3));
        feather = featherObject.AddComponent<Feather>();
        feather.showSound = show;
        feather.touchSound = touch;
        feather.stampType = 2;
        feather.particleTouch = particle;
        feather.particleFeather = burst;
        t.world.Load(typeof(ScreenManager), typeof(ObjectPool));
        t.Step();
    }

    public void Dispose() => t.Dispose();

    private Vector3 At => featherObject.transform.position;
    private Animator animator => feather.animator;

    /// <summary>The first draws of an appearance: side, kind of flight, inward distance, sweeps.</summary>
    private static (int side, int action, float d, int turns) Head(RandomSource r)
    {
        int side = r.Range(0, 4);
        int action = r.Range(0, 2);
        float d = r.Range(300f, 700f);
        return (side, action, d, Math.Max(0, r.Range(-4, 7)));
    }

    /// <summary>A seed whose appearance has this side and kind (and, if given, a number of sweeps above 0 or 0).</summary>
    private static int SeedFor(int side, int action, bool? sweeps = null)
    {
        for (int seed = 1; ; seed++)
        {
            var h = Head(new RandomSource(seed));
            if (h.side == side && h.action == action && (sweeps == null || (h.turns > 0) == sweeps)) return seed;
        }
    }

    /// <summary>The feather switched on, then an appearance started from a known seed.</summary>
    private void Appear(int seed)
    {
        if (!featherObject.activeSelf) featherObject.SetActive(true);
        // The appearance the switch-on started would otherwise fly on beside this one.
        if (SimpleTweener.instance != null) SimpleTweener.instance.tweens.Clear();
        t.world.random.Reseed(seed);
        feather.SetType();
    }

    private void ResetTriggers()
    {
        foreach (var p in animator.parameters) animator.ResetTrigger(p.name);
    }

    // ---- darts ----

    [Theory]
    // side, rotation, which coordinate the dart keeps
    [InlineData(0, -90f)]
    [InlineData(1, 90f)]
    [InlineData(2, 180f)]
    [InlineData(3, 0f)]
    public void ADartStartsBeyondItsEdgeStopsItsDistanceInsideAndGoesBackOut(int side, float rotation)
    {
        featherObject.SetActive(true);
        int seed = SeedFor(side, 1);
        var r = new RandomSource(seed);
        var h = Head(r);
        int trigger = r.Range(0, 3);
        float across = side <= 1 ? r.Range(-0.45f * Top, 0.45f * Top) : r.Range(-0.45f * Right, 0.45f * Right);
        float inTime = r.Range(0.3f, 1f);
        Vector3 start = side switch
        {
            0 => new(Left - 650, across, 0), 1 => new(Right + 650, across, 0),
            2 => new(across, Top + 650, 0), _ => new(across, Bottom - 650, 0),
        };
        Vector3 target = side switch
        {
            0 => new(Left + h.d, across, 0), 1 => new(Right - h.d, across, 0),
            2 => new(across, Top - h.d, 0), _ => new(across, Bottom + h.d, 0),
        };
        ResetTriggers();
        Appear(seed);

        Assert.Equal(start, At);
        Assert.Equal(target, feather.toPos);
        Assert.Equal((start.X, start.Y), (feather._x, feather._y));
        Assert.Equal(0f, Mathx.Repeat360(featherObject.transform.eulerAngles.Z - rotation + 180f) - 180f, 2);
        Assert.True(animator.IsTriggerSet(new[] { "Left", "Right", "Neutral" }[trigger]));
        Assert.Equal(inTime, feather.moveTween.duration, 4);
        Assert.Equal(Easing.EaseOutBack, feather.moveTween.ease);
        Assert.Same(show, featherObject.GetComponent<AudioSource>().clip);

        // In with an overshoot past the target, then a stop on it.
        float inward = 0f;
        var dir = Vector3.Normalize(target - start);
        // Each leg of a flight has a target of its own.
        var firstTarget = feather.toPos;
        while (feather.toPos == firstTarget)
        {
            t.Step();
            inward = MathF.Max(inward, Vector3.Dot(At - start, dir));
        }
        Assert.True(inward > Vector3.Distance(start, target) + 1f, "no overshoot");
        Assert.Equal(target.X, At.X, 1);
        Assert.Equal(target.Y, At.Y, 1);
        // Then back out to where it came from, and out of sight.
        Assert.Equal(start, feather.toPos);
        Assert.Equal(Easing.EaseInBack, feather.moveTween.ease);
        // (The return was made during the tween pass and has already waited one step.)
        Assert.InRange(feather.moveTween.delay, -TestWorld.Dt, 1.5f);
        t.StepSeconds(feather.moveTween.delay + feather.moveTween.duration + 0.1f);
        Assert.Equal(new Vector3(5000, 5000, 0), At);
        Assert.InRange(feather.showTimer, 0.15f, 3f);
    }

    [Theory]
    // side, speed option: every flight lasts 1/option of its draw, except that the return from the bottom
    // keeps its duration and divides its delay instead
    [InlineData(0, 2f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 2f)]
    [InlineData(3, 0.5f)]
    [InlineData(1, 1f)]
    public void DartDurationsFollowTheSpeedOptionExceptTheBottomReturn(int side, float option)
    {
        manager.speedOption = option;
        featherObject.SetActive(true);
        int seed = SeedFor(side, 1);
        var r = new RandomSource(seed);
        Head(r);
        r.Range(0, 3);
        r.Range(0f, 1f); // the coordinate across
        float inTime = r.Range(0.3f, 1f);
        float back = r.Range(0.3f, 1f), wait = r.Range(0f, 1.5f);
        Appear(seed);
        Assert.Equal(option, feather.speedOffset);
        Assert.Equal(inTime / option, feather.moveTween.duration, 4);
        var firstTarget = feather.toPos;
        while (feather.toPos == firstTarget) t.Step();
        bool bottom = side == 3;
        Assert.Equal(bottom ? back : back / option, feather.moveTween.duration, 4);
        float delay = bottom ? wait / option : wait;
        // The return was made during the tween pass and has already waited one step.
        Assert.Equal(delay > TestWorld.Dt ? delay : feather.moveTween.delay + TestWorld.Dt, feather.moveTween.delay + TestWorld.Dt, 3);
    }

    // ---- drifts and sweeps ----

    [Fact]
    public void AboutNineInTwentyAppearancesHaveNoSweepAndTheRestOneToSix()
    {
        featherObject.SetActive(true);
        var counts = new int[7];
        const int n = 2200;
        for (int i = 0; i < n; i++)
        {
            feather.SetType();
            counts[feather.turnAround]++;
        }
        Assert.InRange(counts[0] / (float)n, 5f / 11f - 0.04f, 5f / 11f + 0.04f);
        for (int k = 1; k <= 6; k++) Assert.InRange(counts[k] / (float)n, 1f / 11f - 0.025f, 1f / 11f + 0.025f);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void DriftsFromTheTopAndBottomNeverSweep(int side)
    {
        featherObject.SetActive(true);
        int seed = SeedFor(side, 0, sweeps: true);
        Appear(seed);
        Assert.True(feather.turnAround > 0);
        var target = feather.toPos;
        // Straight across at the drawn height, from beyond one side to beyond the other.
        Assert.Equal(feather.scaleType, target.Y);
        Assert.InRange(side == 2 ? Top - target.Y : target.Y - Bottom, 300f, 700f);
        Assert.True(MathF.Abs(target.X) >= Right + 350f);
        Assert.InRange(feather.moveTween.duration, 0.7f, 2.5f);
        Assert.Equal(Easing.EaseOut, feather.moveTween.ease);
        var only = feather.moveTween;
        t.StepSeconds(only.duration + 0.05f);
        Assert.Equal(new Vector3(5000, 5000, 0), At);
        Assert.Same(only, feather.moveTween);
        // A sweep called for these sides just ends the appearance.
        feather.toPos = Vector3.Zero;
        featherObject.transform.position = Vector3.Zero;
        feather.MoveAround();
        Assert.Equal(new Vector3(5000, 5000, 0), At);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void SideDriftsSweepTheirNumberOfTimesInsideTheViewThenLeaveIt(int side)
    {
        featherObject.SetActive(true);
        int seed = SeedFor(side, 0, sweeps: true);
        Appear(seed);
        int sweeps = feather.turnAround;
        float x = feather.scaleType;
        Assert.InRange(side == 0 ? x - Left : Right - x, 300f, 700f);
        var ends = new List<float>();
        var target = feather.toPos;
        for (int i = 0; i < 60 * 40 && At.X != 5000; i++)
        {
            t.Step();
            // A new sweep sets off with a target of its own.
            if (feather.toPos != target) ends.Add(target.Y);
            target = feather.toPos;
            if (At.X != 5000) Assert.Equal(x, At.X, 3);
        }
        Assert.Equal(new Vector3(5000, 5000, 0), At);
        ends.Add(target.Y);
        // The sweeps turn 100 inside the far edge, up and down in turn; the last one leaves the view.
        Assert.Equal(sweeps + 1, ends.Count);
        for (int k = 0; k < sweeps; k++) Assert.Equal(Top - 100, MathF.Abs(ends[k]), 1);
        for (int k = 1; k < sweeps; k++) Assert.Equal(-MathF.Sign(ends[k - 1]), MathF.Sign(ends[k]));
        Assert.Contains(ends[^1], new[] { Bottom - 350, Top + 550 });
    }

    [Fact]
    public void AnAppearanceLongerThanTheShowTimerIsFollowedByANewOneWhileItsTweenStillRuns()
    {
        manager.speedOption = 0.5f; // seven sweeps of 1 s to 2 s each
        int seed = 1;
        while (true)
        {
            var r = new RandomSource(seed);
            r.Range(4f, 6f);
            var h = Head(r);
            if (h.side <= 1 && h.action == 0 && h.turns == 6) break;
            seed++;
        }
        t.world.random.Reseed(seed);
        featherObject.SetActive(true);
        float firstTimer = feather.showTimer;
        Assert.InRange(firstTimer, 4f, 6f);

        Tween before = null;
        int frames = 0;
        while (frames < 600)
        {
            before = feather.moveTween;
            float last = feather.showTimer;
            t.Step();
            frames++;
            if (feather.showTimer > last + 1f) break;
        }
        Assert.Equal(firstTimer, frames * TestWorld.Dt, 0.05);
        Assert.InRange(feather.turnAround, 0, 6);
        Assert.NotSame(before, feather.moveTween);
        Assert.Contains(before, SimpleTweener.instance.tweens); // the old flight goes on
        Assert.Contains(feather.moveTween, SimpleTweener.instance.tweens);
    }

    // ---- paws ----

    [Theory]
    // vibration on, whether the paw on the feather comes down before or after a second paw elsewhere
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void APawStopsTheFlightSpraysFeathersAndFadesTheFeatherOut(bool vibrate, bool featherFirst)
    {
        manager.vibrateOn = vibrate;
        featherObject.SetActive(true);
        Appear(SeedFor(3, 0));
        t.StepSeconds(0.3f);
        var pawAt = At;
        Assert.InRange(pawAt.Y, Bottom - 400, Top);
        featherObject.transform.position = new Vector3(0, 0, 0); // into reach
        pawAt = At;
        var elsewhere = new Vector3(-500, 900, 0);
        if (featherFirst) { t.Down(1, pawAt); t.Down(2, elsewhere); }
        else { t.Down(2, elsewhere); t.Down(1, pawAt); }
        t.Step();

        Assert.Equal(featherFirst ? 0 : 1, feather.fingerId);
        Assert.True(particle.activeSelf);
        Assert.True(burst.isPlaying || burst.particleCount > 0);
        Assert.Same(touch, featherObject.GetComponent<AudioSource>().clip);
        Assert.Equal(vibrate ? new long[] { 0 } : Array.Empty<long>(), t.haptics.Requests);
        Assert.False(feather.IsInvoking("TakePhoto"), "no photo with the camera off");
        var sprite = feather.sprite;
        t.StepSeconds(0.6f);
        Assert.Equal(pawAt, At);
        Assert.InRange(sprite.color.a, 0.05f, 0.95f);
        // The show timer stands while the paw holds it.
        float timer = feather.showTimer;
        t.Step(5);
        Assert.Equal(timer, feather.showTimer);
        t.StepSeconds(0.7f);
        Assert.Equal(new Vector3(5000, 5000, 0), At);
        Assert.Equal(0f, sprite.color.a, 3);
        Assert.Equal(-1, feather.fingerId);
    }

    [Fact]
    public void APawThatSlidesOffOntoBareFloorLetsGoAndTheFeatherIsNeverDragged()
    {
        featherObject.SetActive(true);
        Appear(SeedFor(2, 0));
        featherObject.transform.position = Vector3.Zero;
        t.Down(1, Vector3.Zero);
        t.Step();
        Assert.Equal(0, feather.fingerId);
        t.Move(1, new Vector3(40, 60, 0)); // still on the feather
        t.Step(2);
        Assert.Equal(0, feather.fingerId);
        Assert.Equal(Vector3.Zero, At);
        t.Move(1, new Vector3(-450, 800, 0));
        t.Step(2);
        Assert.Equal(-1, feather.fingerId);
        Assert.Equal(Vector3.Zero, At);
    }

    [Fact]
    public void AFreshAppearanceIsNotFadedByTheLastPaw()
    {
        featherObject.SetActive(true);
        Appear(SeedFor(2, 0));
        featherObject.transform.position = Vector3.Zero;
        t.Down(1, Vector3.Zero);
        t.Step();
        t.Up(1, Vector3.Zero);
        t.Step(6);
        feather.SetType();
        t.StepSeconds(1.3f);
        Assert.Equal(1f, feather.sprite.color.a);
    }

    [Theory]
    // which paw's fade is the newer when the next appearance starts: each paw lifts before the next lands
    [InlineData(2)]
    [InlineData(3)]
    public void ANewAppearanceShowsTheFeatherWhateverFadesEarlierPawsStarted(int paws)
    {
        Appear(SeedFor(0, 0, sweeps: true));
        t.Step(20);
        for (int finger = 1; finger <= paws; finger++)
        {
            var at = At;
            t.Down(finger, at);
            t.Step();
            t.Up(finger, at);
            t.Step(5);
        }
        Assert.True(feather.sprite.color.a < 1f, "the paws started no fade");

        feather.SetType();
        for (int i = 0; i < (int)(Feather.FadeSeconds * 60) + 10; i++)
        {
            t.Step();
            Assert.Equal(1f, feather.sprite.color.a);
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(44)]
    public void AnAppearanceEndsOutOfSightWithASeededGapOfThreeTenthsToThreeSeconds(int seed)
    {
        Appear(SeedFor(1, 1));
        t.Step(5);
        t.world.random.Reseed(seed);
        feather.SetShowTimer();
        Assert.Equal(new RandomSource(seed).Range(0.3f, 3f), feather.showTimer);
        Assert.Equal(feather.idlePos, At);
    }

    [Theory]
    // the show timer as a held feather finds it, whether the guard ends the appearance
    [InlineData(6.05f, true)]
    [InlineData(5.95f, false)]
    [InlineData(-0.05f, false)]
    [InlineData(-0.15f, true)]
    public void AShowTimerOutsideItsRangeEndsTheAppearance(float timer, bool ends)
    {
        Appear(SeedFor(1, 1));
        t.Step(5);
        // A paw rests far off, and the feather counts as held by it: the timer does not run.
        t.Down(7, new Vector3(-500, -900, 0));
        t.Step();
        feather.fingerId = 7;
        feather.showTimer = timer;
        t.world.random.Reseed(9);
        t.Step();
        Assert.Equal(ends ? new RandomSource(9).Range(0.3f, 3f) : timer, feather.showTimer);
        Assert.Equal(ends ? -1 : 7, feather.fingerId);
    }
}
