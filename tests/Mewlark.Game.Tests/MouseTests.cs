/*
 * Takes a mouse through waiting at an entry point, running along a generated path and pausing
 * again, with paws sent in as simulated touches. The constructor wires a generator, the path it
 * fills, a follower that moves along that path and the mouse below the follower, so a test begins
 * in the mouse's first wait. Tests step the world, then read the follower's speed and distance,
 * the mouse's timer and finger, and the path's anchors. Where a random draw matters, the world's
 * source is reseeded and a second source with the same seed repeats the draws.
 */
using Mewlark.Engine.Paths;
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

/// <summary>
/// A mouse on a 1080 x 1920 view with four entry points (and their through points) beyond the edges and
/// five waypoints on the floor, pawed through the touch dispatcher.
/// </summary>
public sealed class MouseTests : IDisposable
{
    /// <summary>
    /// Paired by index with Throughs: each through point lies 300 units further in than its entry,
    /// as (-700, 0) and (-400, 0) do. The path test looks up an entry's index and expects the
    /// through point at the same index, so both arrays must keep the same order.
    /// </summary>
    private static readonly Vector2[] Entries = { new(-700, 0), new(700, 300), new(0, 1100), new(200, -1100) };
    private static readonly Vector2[] Throughs = { new(-400, 0), new(400, 300), new(0, 800), new(200, -800) };
    /// <summary>
    /// All five differ, so a repeated anchor in the middle of a path can come only from drawing one
    /// waypoint twice.
    /// </summary>
    private static readonly Vector2[] Waypoints = { new(-300, 600), new(300, 500), new(0, 0), new(-250, -500), new(300, -400) };

    private readonly TestWorld t;
    private readonly ScreenManager manager;
    private readonly PathGenerator generator;
    private readonly PathComponent path;
    private readonly PathFollower follower;
    private readonly Mouse mouse;
    private readonly GameObject particle, frontLayer;
    private readonly AudioClip squeak = new("squeak", new float[64], 44100);

    public MouseTests() : this(1080, 1920) { }

    /// <summary>
    /// xUnit builds the fixture through the public constructor; this one lets a test set up a
    /// further world with another window size.
    /// </summary>
    private MouseTests(int width, int height)
    {
        t = new TestWorld(width, height);
        t.MakePool(new() { [Define.ParticleTouchEmpty] = (TestWorld.Plain("empty"), 4) });
        manager = new GameObject("Screens").AddComponent<ScreenManager>();
        new GameObject("TouchManager").AddComponent<TouchManager>();
        var stage = new GameObject("Stage");
        // The stage stays off while its objects are added and wired, and goes on after the world
        // is loaded, so nothing below it is active with half its references set.
        stage.SetActive(false);
        path = new GameObject("Path", stage).AddComponent<PathComponent>();
        var gen = new GameObject("PathGenerator", stage);
        generator = gen.AddComponent<PathGenerator>();
        generator.pathCreator = path;
        for (int i = 0; i < Entries.Length; i++)
        {
            generator.anchorPointsPool.Add(Point(gen, Entries[i]));
            generator.anchorPointsThroughPool.Add(Point(gen, Throughs[i]));
        }
        foreach (var w in Waypoints) generator.waypointsPool.Add(Point(gen, w));

        var runner = new GameObject("Runner", stage);
        follower = runner.AddComponent<PathFollower>();
        follower.pathCreator = path;
        // Zero marks a mouse that has not set off; StepUntilRunning waits for this value to rise.
        follower.speed = 0f;
        var go = new GameObject("mouse", runner);
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<CircleCollider2D>().radius = 100;
        go.AddComponent<Animator>();
        go.AddComponent<AudioSource>();
        particle = new GameObject("particleTouch", go);
        particle.SetActive(false);
        frontLayer = new GameObject("Rug", stage);
        frontLayer.SetActive(false);
        go.AddComponent<MouseFrontLayer>().mouseFrontLayer = frontLayer;
        mouse = go.AddComponent<Mouse>();
        mouse.touchSound = squeak;
        mouse.stampType = 1;
        mouse.particleTouch = particle;
        t.world.Load(typeof(ScreenManager), typeof(ObjectPool));
        stage.SetActive(true);
        // Gives the stage its first step, so the wait may already have lost a little time when a
        // test reads the timer.
        t.Step();
    }

    public void Dispose() => t.Dispose();

    private static GameObject Point(GameObject parent, Vector2 at)
    {
        var p = new GameObject("point", parent);
        p.transform.localPosition = new Vector3(at.X, at.Y, 0);
        return p;
    }

    private AudioSource audio => mouse.GetComponent<AudioSource>();

    /// <summary>The anchors of the current path, in order.</summary>
    private Vector2[] Anchors()
    {
        var b = path.bezierPath;
        return Enumerable.Range(0, b.anchorCount).Select(b.GetAnchor).ToArray();
    }

    /// <summary>Steps until the mouse has set off on a run.</summary>
    private void StepUntilRunning()
    {
        // The cap ends the loop if the mouse stays put, and the assertion below then names the
        // cause instead of letting the test hang.
        for (int i = 0; i < 400 && follower.speed == 0f; i++) t.Step();
        Assert.True(follower.speed > 0f, "the mouse never set off");
    }

    // ---- paths ----

    [Fact]
    public void APathRunsFromAnEntryThroughDistinctWaypointsToAnExitDrawnOnItsOwn()
    {
        var counts = new HashSet<int>();
        bool sameEnds = false, otherEnds = false;
        // With four possible counts and four entries, 300 draws leave practically no chance of
        // missing a count, a shared end or a pair of different ends.
        for (int run = 0; run < 300; run++)
        {
            generator.GeneratePath();
            var a = Anchors();
            int n = generator.waypointNumber;
            Assert.InRange(n, 1, Waypoints.Length - 1);
            // Entry and through point come before the waypoints, and through point and exit after
            // them. With n = 3 that makes 7 anchors, the waypoints at indexes 2 to 4.
            Assert.Equal(n + 4, a.Length);
            counts.Add(n);

            int entry = Array.IndexOf(Entries, a[0]);
            Assert.True(entry >= 0, "the path starts at an entry point");
            Assert.Equal(Throughs[entry], a[1]);
            int exit = Array.IndexOf(Entries, a[^1]);
            Assert.True(exit >= 0, "the path ends at an entry point");
            // The way out mirrors the way in: the through point comes before the exit, hence the
            // second anchor from the end.
            Assert.Equal(Throughs[exit], a[^2]);
            if (entry == exit) sameEnds = true; else otherEnds = true;

            var middle = a.Skip(2).Take(n).ToArray();
            Assert.All(middle, w => Assert.Contains(w, Waypoints));
            Assert.Equal(n, middle.Distinct().Count());
        }
        Assert.Equal(Enumerable.Range(1, Waypoints.Length - 1).ToHashSet(), counts);
        Assert.True(sameEnds && otherEnds, "entry and exit are drawn independently");
    }

    /// <summary>
    /// The first two rows bracket the switch to the larger scale: 1400 / 2000 = 0.70 gets 1.3,
    /// while 1380 / 2000 = 0.69 stays at 1. The other two are an upright and a sideways screen, at
    /// about 0.56 and 1.78.
    /// </summary>
    [Theory]
    // window size (its width over height), generator scale
    [InlineData(1400, 2000, 1.3f)]
    [InlineData(1380, 2000, 1f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1920, 1080, 1.3f)]
    public void WideScreensSpreadThePointsOut(int width, int height, float scale)
    {
        // A whole second fixture with a world of its own, disposed here; the one xUnit built for
        // this test keeps its 1080 x 1920 view.
        using var wide = new MouseTests(width, height);
        Assert.Equal(new Vector3(scale, scale, scale), wide.generator.transform.localScale);
    }

    // ---- runs ----

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void AfterItsFirstWaitTheMouseRunsAtASpeedScaledByTheOptionAndSqueaksAFifthOfASecondLater(float option)
    {
        // Set while the mouse still waits, because the speed is drawn when the run sets off.
        manager.speedOption = option;
        // The wait is at least 1.5 s when drawn; two steps of slack cover the time already counted
        // off.
        Assert.InRange(mouse.timer, 1.5f - 2 * TestWorld.Dt, 3f);
        Assert.Contains(new Vector2(follower.transform.position.X, follower.transform.position.Y), Entries);
        StepUntilRunning();
        // The option scales both limits: 0.5 gives 250 to 1000, and 2 gives 1000 to 4000.
        Assert.InRange(mouse.speedOffset * follower.speed, 500f * option, 2000f * option);
        Assert.Equal(mouse.speed, follower.speed);
        // A float as third argument is a tolerance, here one second, whereas an int such as the 3
        // used further down is a number of decimals.
        Assert.Equal(Mouse.RunTimer, mouse.timer, 1f);
        Assert.False(audio.isPlaying);
        // Silence 0.15 s into the run and sound at 0.25 s bracket the delay of 0.2 s.
        t.StepSeconds(0.15f);
        Assert.False(audio.isPlaying);
        t.StepSeconds(0.1f);
        Assert.True(audio.isPlaying);
        Assert.Same(squeak, audio.clip);
        Assert.Equal(0.2f, audio.volume);
    }

    [Fact]
    public void TheRunTurnsTheMouseAlongItsTravelAndEndsInAShortPauseAtTheStart()
    {
        StepUntilRunning();
        var before = follower.transform.position;
        var rightBefore = follower.transform.right;
        int turnedRight = 0, frames = 0;
        // The follower's speed falling to zero marks the end of the run; the frame cap stops the
        // loop should that not happen.
        while (follower.speed > 0f && frames < 600)
        {
            t.Step();
            frames++;
            var now = follower.transform.position;
            // Tiny moves give no reliable direction, and a move longer than one frame's travel at
            // this speed, plus one percent, is a jump rather than running.
            var moved = new Vector2(now.X - before.X, now.Y - before.Y);
            // (The first frame may still jump from the last path's start to the new one's.)
            if (moved.Length() > 1f && moved.Length() < follower.speed * TestWorld.Dt * 1.01f && follower.distanceTravelled > 0f)
            {
                // Over one frame's chord the heading lies between the headings at its two ends.
                var right = follower.transform.right + rightBefore;
                // The sum of both headings points midway between them. A dot product of 0.97
                // allows about 14 degrees between that and the chord.
                Assert.True(Vector2.Dot(Vector2.Normalize(moved), Vector2.Normalize(new Vector2(right.X, right.Y))) > 0.97f, "the mouse runs sideways");
                Assert.Equal(mouse.transform.rotation, follower.transform.rotation);
                turnedRight++;
            }
            before = now;
            rightBefore = follower.transform.right;
        }
        // Proves that the checks inside the loop really ran, since its condition could have
        // skipped every frame.
        Assert.True(turnedRight > 5);
        Assert.Equal(0f, follower.speed);
        Assert.Equal(0f, follower.distanceTravelled);
        Assert.InRange(mouse.timer, 0f, 3f);
        // Back at the start of the path it ran, waiting for the next run.
        t.Step();
        var start = Anchors()[0];
        Assert.Equal(start.X, follower.transform.position.X, 0.5);
        Assert.Equal(start.Y, follower.transform.position.Y, 0.5);
    }

    // ---- paws ----

    [Theory]
    // whether the paw on the mouse comes down before or after a second paw elsewhere
    [InlineData(true)]
    [InlineData(false)]
    public void APawPinsTheRunningMouseAndTheLiftLetsItRunOnAtTheSameSpeedOnTheSamePath(bool mouseFirst)
    {
        manager.vibrateOn = true;
        StepUntilRunning();
        t.StepSeconds(0.3f);
        // The run's speed is kept on the mouse while a paw holds the follower at zero, which is
        // how the lift can bring it back.
        float runSpeed = mouse.speed;
        var runAnchors = Anchors();
        float runLength = path.path.length;
        var at = mouse.transform.position;
        var elsewhere = new Vector3(-500, -900, 0);
        if (mouseFirst) { t.Down(1, at); t.Down(2, elsewhere); }
        else { t.Down(2, elsewhere); t.Down(1, at); }
        t.Step();
        // The finger is the touch's place among those on the screen, not the pointer id: when
        // pointer 2 lands first, pointer 1 on the mouse counts as 1.
        Assert.Equal(mouseFirst ? 0 : 1, mouse.fingerId);
        Assert.Equal(mouse.fingerId, mouse.animator.GetInteger("IsTouched"));
        Assert.Equal(0f, follower.speed);
        Assert.True(particle.activeSelf);
        Assert.Same(squeak, audio.clip);
        Assert.Equal(1f, audio.volume);
        // Two paws came down but one request was made, so the paw on the bare floor does not
        // vibrate.
        Assert.Equal(new long[] { 0 }, t.haptics.Requests);

        // Pinned: it stays where it is and its timer does not run; the other paw lifting changes nothing.
        float distance = follower.distanceTravelled, timer = mouse.timer;
        var pinnedAt = follower.transform.position;
        // In the second case the lifted paw was the first one down, so the mouse must stay held
        // even as the order of touches changes.
        t.Up(2, elsewhere);
        t.Step(30);
        Assert.Equal(pinnedAt, follower.transform.position);
        Assert.Equal(distance, follower.distanceTravelled);
        Assert.Equal(timer, mouse.timer);
        Assert.True(particle.activeSelf);

        t.Up(1, at);
        t.Step(2);
        Assert.Equal(-1, mouse.fingerId);
        Assert.Equal(-1, mouse.animator.GetInteger("IsTouched"));
        Assert.False(particle.activeSelf);
        Assert.Equal(runSpeed, follower.speed);
        Assert.Equal(runAnchors, Anchors());
        Assert.Equal(runLength, path.path.length);
        t.Step();
        Assert.True(follower.distanceTravelled > distance, "it runs on along the same path");
    }

    [Fact]
    public void APawThatSlidesOffTheMouseLetsItGo()
    {
        StepUntilRunning();
        var at = mouse.transform.position;
        t.Down(1, at);
        // 30 units from the centre is well inside the collider's radius of 100, so both paws hit
        // the mouse before the next step.
        t.Down(2, at + new Vector3(30, 0, 0)); // a second paw on it too: the later one holds it
        t.Step();
        Assert.Equal(1, mouse.fingerId);
        t.Move(1, new Vector3(-520, 940, 0)); // the first paw's slide is not the holder's
        t.Step(2);
        Assert.Equal(1, mouse.fingerId);
        t.Move(2, new Vector3(-520, 940, 0));
        t.Step(2);
        Assert.Equal(-1, mouse.fingerId);
        Assert.Equal(mouse.speed, follower.speed);
    }

    [Fact]
    public void HoldingTheWaitingMouseFreezesItsPauseTimer()
    {
        // Every entry on the floor, so the waiting mouse is within reach.
        foreach (var entry in generator.anchorPointsPool) entry.transform.position = new Vector3(0, -300, 0);
        // The new path starts at the moved entries, whichever is drawn, and the steps bring the
        // follower there before the paw is aimed.
        generator.GeneratePath();
        t.Step(5);
        var at = mouse.transform.position;
        t.Down(1, at);
        t.Step();
        float timer = mouse.timer;
        Assert.True(timer > 0.5f);
        // Longer than the longest wait of 3 s, so a timer that kept counting would have run out
        // and started a run.
        t.StepSeconds(4f);
        Assert.Equal(timer, mouse.timer);
        Assert.Equal(0f, follower.speed);
        t.Up(1, at);
        t.Step(2);
        Assert.True(mouse.timer < timer);
    }

    [Fact]
    public void TheFrontLayerShowsExactlyWhileTheMouseIsOn()
    {
        Assert.True(frontLayer.activeSelf);
        // No step is taken in this test, so the layer has to follow within the calls that switch
        // the mouse. The follower is moved far away on switching on, not on switching off, and a
        // new wait is drawn then.
        mouse.gameObject.SetActive(false);
        Assert.False(frontLayer.activeSelf);
        Assert.NotEqual(new Vector3(5000, 5000, 0), follower.transform.position);
        mouse.gameObject.SetActive(true);
        Assert.True(frontLayer.activeSelf);
        Assert.Equal(new Vector3(5000, 5000, 0), follower.transform.position);
        Assert.InRange(mouse.timer, 1.5f, 3f);
    }

    [Fact]
    public void ANewPathCarriesOnFromItsPointNearestTheFollower()
    {
        // With the follower at the origin, the length of a path point's vector is its distance
        // from the follower.
        follower.transform.position = new Vector3(0, 0, 0);
        generator.GeneratePath();
        var p = path.path.GetPointAtDistance(follower.distanceTravelled, EndOfPathInstruction.Stop);
        float nearest = float.MaxValue;
        // Sampling every 2 units puts a sample within 1 unit of the true nearest point, which the
        // tolerance of 1.5 covers.
        for (float d = 0; d <= path.path.length; d += 2f)
            nearest = MathF.Min(nearest, path.path.GetPointAtDistance(d, EndOfPathInstruction.Stop).XY().Length());
        Assert.Equal(nearest, p.XY().Length(), 1.5);
    }

    [Theory]
    // seed, speed option
    [InlineData(4, 1f)]
    [InlineData(19, 2f)]
    [InlineData(33, 0.5f)]
    public void ARunSetsOffAtASeededSpeedFromFiveHundredToTwoThousandTimesTheSpeedOption(int seed, float option)
    {
        manager.speedOption = option;
        follower.speed = 0f;
        follower.distanceTravelled = 0f;
        // Runs out in the next step. Reseeding just before that step makes the path and speed
        // draws the first ones taken from the seed.
        mouse.timer = 0.0001f;
        t.world.random.Reseed(seed);
        t.Step();
        // The path's draws first: how many waypoints, the entry, each waypoint, the exit.
        var r = new RandomSource(seed);
        // The upper limit is exclusive, so this gives 1 to 4. The draws whose results are dropped
        // still matter: they advance the source, and a change in their number or order in the
        // generator shifts the expected speed.
        int n = r.Range(1, Waypoints.Length);
        r.Range(0, Entries.Length);
        // A drawn waypoint leaves the pool, so the range shrinks: three waypoints take draws from
        // 5, 4 and 3 choices.
        for (int k = 0; k < n; k++) r.Range(0, Waypoints.Length - k);
        r.Range(0, Entries.Length);
        float expected = r.Range(500f, 2000f) * option;
        Assert.Equal(expected, mouse.speed, 3);
        Assert.Equal(expected, follower.speed, 3);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(28)]
    public void LeavingTheViewSetsThePauseToASeededDrawFromZeroToThreeSeconds(int seed)
    {
        // Outside the range of the draw, so a timer left untouched cannot pass. The callback is
        // called directly without a step, which allows an exact comparison.
        mouse.timer = 120f;
        t.world.random.Reseed(seed);
        mouse.OnBecameInvisible();
        Assert.Equal(new RandomSource(seed).Range(0f, 3f), mouse.timer);
    }

    [Theory]
    // the finger left holding the mouse with its tracking gone, whether the empty screen lets it go
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void WithNoTouchOnTheScreenAMouseLeftHeldIsLetGoUnlessItsFingerIsTheFirst(int finger, bool released)
    {
        StepUntilRunning();
        float speed = follower.speed;
        // Puts the mouse in the held state by hand, with no touch behind it and the follower
        // stopped. A release must then restore the speed the mouse kept.
        mouse.fingerId = finger;
        follower.speed = 0f;
        t.Step();
        Assert.Equal(released ? -1 : finger, mouse.fingerId);
        Assert.Equal(released ? speed : 0f, follower.speed);
    }

    [Theory]
    // path left to run, whether the follower takes it as the end of the path
    [InlineData(1.5f, false)]
    [InlineData(1.01f, false)]
    [InlineData(0.99f, true)]
    [InlineData(0.2f, true)]
    public void LessThanOneUnitFromTheEndTheRunEndsWithASeededPause(float left, bool ends)
    {
        StepUntilRunning();
        follower.speed = 0f;
        mouse.fingerId = 5; // held: the pause does not count down
        float length = path.path.length;
        // For left = 0.99 the follower goes back to 0 and a pause is drawn; for 1.01 it stays
        // where it was put. The timer then still reads RunTimer, as stepping stopped on the frame
        // the run set off.
        follower.distanceTravelled = length - left;
        t.world.random.Reseed(12);
        t.Step();
        Assert.Equal(ends ? 0f : length - left, follower.distanceTravelled, 3);
        Assert.Equal(ends ? new RandomSource(12).Range(0f, 3f) : Mouse.RunTimer, mouse.timer, 4);
    }
}
