/*
 * Drives a foil ball frame by frame through entry, animation steps, random actions, turns at the
 * edge, paws and switching off, and checks what each leaves behind. The constructor builds the
 * world, pool, managers and a switched-off ball; a test then turns the ball on with a seed through
 * SwitchOn, or through Placed when it needs a chosen spot with no entry turn running. World and
 * ball share one random generator, so EntryDraws and ExpectedActions repeat the ball's draws on a
 * separate RandomSource with the same seed and must keep the same order and ranges. Time passes
 * only through the world's steps, and triggers stay set until a test or the ball resets them. Life
 * plays a whole pooled life and returns a per-frame record, which lets two lives with one seed be
 * compared.
 */
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Game.Screens;
using Mewlark.TestSupport;

namespace Mewlark.Game.Tests;

/// <summary>
/// The foil ball on a 1080 x 1920 view (corners (-540, -960) and (540, 960)). Its animator has no
/// controller here, so the triggers it sets stay visible and only the tests call its steps.
/// </summary>
public sealed class FoilTests : IDisposable
{
    private const float X0 = -540, Y0 = -960, X1 = 540, Y1 = 960;

    private readonly TestWorld t = new();
    private readonly ScreenManager manager;
    private readonly ObjectPool pool;
    private readonly GameObject ballObject;
    private readonly Foil foil;
    private readonly GameObject model, circle, particle;

    public FoilTests()
    {
        // The paw tests count active copies of this one effect to tell whether a press went
        // through.
        pool = t.MakePool(new() { [Define.ParticleTouchEmpty] = (TestWorld.Plain("empty"), 4) });
        manager = new GameObject("Screens").AddComponent<ScreenManager>();
        new GameObject("TouchManager").AddComponent<TouchManager>();
        ballObject = new GameObject("Foil");
        // The ball is assembled while inactive, so its switching-on code first runs in SwitchOn,
        // when the child objects, clip and stamp are already assigned and the seed is set.
        ballObject.SetActive(false);
        model = new GameObject("foilModel", ballObject);
        model.AddComponent<SpriteRenderer>();
        circle = new GameObject("circle", ballObject);
        particle = new GameObject("particleTouch", ballObject);
        particle.SetActive(false);
        ballObject.AddComponent<CircleCollider2D>().radius = 100;
        var anim = ballObject.AddComponent<Animator>();
        // Declaring the triggers is what fills animator.parameters, which the tests walk to read
        // and reset them; a name missing here would be skipped by those loops.
        foreach (var trigger in new[] { "MoveDefault", "MoveOblique", "Idle", "Rumple", "RumpleBack", "RumpleRotate", "RumpleRotateBack", "TurnAround" })
            anim.DeclareParameter(trigger, AnimatorParameterType.Trigger);
        ballObject.AddComponent<AudioSource>();
        foil = ballObject.AddComponent<Foil>();
        foil.foilModel = model;
        foil.circle = circle;
        foil.particleTouch = particle;
        foil.stampType = 9;
        // A real clip is assigned so that the paw test's null clip on the audio source shows the
        // ball ignoring it, rather than having nothing to play.
        foil.touchSound = new AudioClip("never", new float[64], 44100);
        t.world.Load(typeof(ScreenManager), typeof(ObjectPool));
        t.Step();
    }

    public void Dispose() => t.Dispose();

    private Animator animator => foil.animator;

    /// <summary>What the ball draws when switched on, in order: the step turn, the edge, then the edge's own draws.</summary>
    private static (int edge, Vector3 position, float heading) EntryDraws(int seed)
    {
        var r = new RandomSource(seed);
        // The result is dropped on purpose: the ball draws its step turn first, and without this
        // draw the edge, place and heading would come from the wrong numbers in the sequence.
        r.Range(-5f, 5f);
        // The upper bound is exclusive, so the edge is 1 to 4 and the default case below is edge
        // 4.
        int edge = r.Range(1, 5);
        switch (edge)
        {
            // Place before heading: each case draws its coordinate first, and swapping the two
            // would break the match with the ball.
            case 1: { float y = r.Range(Y0 + 400, Y1 - 300); return (1, new Vector3(X0 - 100, y, 0), r.Range(-45f, 45f)); }
            case 2: { float y = r.Range(Y0 + 300, Y1 - 300); return (2, new Vector3(X1 + 100, y, 0), r.Range(135f, 225f)); }
            case 3: { float x = r.Range(X0 + 200, X1 - 200); return (3, new Vector3(x, Y1 + 100, 0), r.Range(225f, 315f)); }
            default: { float x = r.Range(X0 + 200, X1 - 200); return (4, new Vector3(x, Y0 - 100, 0), r.Range(45f, 135f)); }
        }
    }

    private void SwitchOn(int seed)
    {
        // The seed must be set before the ball is activated, because activation itself makes the
        // entry draws.
        t.world.random.Reseed(seed);
        ballObject.SetActive(true);
    }

    /// <summary>The ball on, then moved to a spot and heading, its entry turn already over.</summary>
    private void Placed(float x, float y, float heading)
    {
        SwitchOn(1);
        // Switching on starts the entry behaviour from beyond an edge. Both routines and the
        // turning flag are cleared so that the next step judges the ball only by the spot and
        // heading given here.
        foil.StopCoroutine(nameof(Foil.TurnAround));
        foil.StopCoroutine(nameof(Foil.FoilAction));
        foil.turning = false;
        ballObject.transform.position = new Vector3(x, y, 0);
        ballObject.transform.rotation = Mathx.RotationZ(heading);
        // Entry leaves MoveDefault set; clearing it means a trigger seen later was set by the
        // behaviour under test.
        foreach (var p in animator.parameters) animator.ResetTrigger(p.name);
    }

    // ---- entry ----

    [Theory]
    // edge, x range, y range, heading range: the left edge keeps 400 off the bottom, the right 300
    [InlineData(1, X0 - 100, X0 - 100, Y0 + 400, Y1 - 300, -45, 45)]
    [InlineData(2, X1 + 100, X1 + 100, Y0 + 300, Y1 - 300, 135, 225)]
    [InlineData(3, X0 + 200, X1 - 200, Y1 + 100, Y1 + 100, 225, 315)]
    [InlineData(4, X0 + 200, X1 - 200, Y0 - 100, Y0 - 100, 45, 135)]
    public void EntersJustBeyondTheDrawnEdgeHeadingIntoTheView(int edge, float xMin, float xMax, float yMin, float yMax, float hMin, float hMax)
    {
        // Tries seeds from 1 upward until one draws the wanted edge, so the case is repeatable
        // without a hand-picked seed.
        int seed = 1;
        while (EntryDraws(seed).edge != edge) seed++;
        var expected = EntryDraws(seed);
        SwitchOn(seed);

        var p = ballObject.transform.position;
        Assert.Equal(expected.position.X, p.X, 3);
        Assert.Equal(expected.position.Y, p.Y, 3);
        Assert.Equal(0f, p.Z);
        Assert.InRange(p.X, xMin, xMax);
        Assert.InRange(p.Y, yMin, yMax);
        float h = ballObject.transform.eulerAngles.Z;
        // Compares angles across the 0/360 seam by wrapping the difference into -180 to 180. With
        // h = 350 and an expected -10, 350 + 10 + 180 = 540 wraps to 180, and minus 180 gives 0.
        Assert.Equal(0f, Mathx.Repeat360(h - expected.heading + 180f) - 180f, 2);
        // Euler angles come back as 0 to 360 while the left edge's range is -45 to 45, so 330
        // becomes -30 before the range check.
        float unwrapped = h > hMax ? h - 360f : h;
        Assert.InRange(unwrapped, hMin - 0.01f, hMax + 0.01f);
        // The ball rolls along its own right axis.
        var toward = ballObject.transform.right;
        // This is the dot product of the rolling direction and the way to the centre; above zero
        // means less than 90 degrees between them. At (-640, 0) with heading 45 it is about 0.707
        // * 640 = 453.
        Assert.True(toward.X * -p.X + toward.Y * -p.Y > 0f, "the entry heading points into the view");
        Assert.True(model.activeSelf && circle.activeSelf && animator.enabled);
        Assert.True(animator.IsTriggerSet("MoveDefault"));
    }

    // ---- steps ----

    [Theory]
    // heading, step: straight rolls 79.43 along the heading; slanted ones 100 along it and 100 to its right
    [InlineData(0f, false, 79.43f, 0f)]
    [InlineData(90f, false, 0f, 79.43f)]
    [InlineData(0f, true, 100f, -100f)]
    [InlineData(90f, true, 100f, 100f)]
    [InlineData(180f, true, -100f, 100f)]
    public void EachAnimationStepMovesTheBallAndBendsItsHeading(float heading, bool oblique, float dx, float dy)
    {
        Placed(0, 0, heading);
        // Read before the step, since this is the bend the step is expected to apply.
        float bend = foil.stepTurn;
        // Set by hand so that the false at the end shows the step itself cleared it.
        foil.moving = true;
        if (oblique) foil.MoveOblique(); else foil.MoveHorizontal();

        var p = ballObject.transform.position;
        // The offsets assume the ball moves on its old heading and bends afterwards. Bending first
        // by 5 degrees would push a straight step about 79.43 * sin 5 = 6.9 units sideways and
        // fail here.
        Assert.Equal(dx, p.X, 2);
        Assert.Equal(dy, p.Y, 2);
        Assert.Equal(0f, Mathx.Repeat360(ballObject.transform.eulerAngles.Z - heading - bend + 180f) - 180f, 2);
        Assert.InRange(bend, -5f, 5f);
        Assert.False(foil.moving);
    }

    [Fact]
    public void ThePlayedFoilSoundIsTheClipTheAnimationHandsOver()
    {
        Placed(0, 0, 0);
        var clip = new AudioClip("crinkle", new float[64], 44100);
        foil.PlayFoilSound(clip);
        var audio = ballObject.GetComponent<AudioSource>();
        Assert.Same(clip, audio.clip);
        Assert.Equal(1f, audio.volume);
        Assert.True(audio.isPlaying);
    }

    // ---- actions ----

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void EveryActionPlaysTheAnimationsAtTheSpeedOptionTimesItsPace(float option)
    {
        manager.speedOption = option;
        Placed(0, 0, 0);
        // The name passed as second argument is the key by which StopCoroutine and
        // IsRoutineRunning find the routine later.
        foil.StartCoroutine(foil.FoilAction(), nameof(Foil.FoilAction));
        var seen = new HashSet<float>();
        var triggers = new HashSet<string>();
        // 3600 frames are about a minute of game time, enough for the fixed seed to reach the
        // three paces and the long crumple chain.
        for (int i = 0; i < 60 * 60; i++)
        {
            t.Step();
            bool acted = false;
            // Each trigger is reset once noted, so the next time it is set counts as a new action.
            // Dividing the speed by the option leaves the bare pace: 0.75 at option 0.5 gives 1.5.
            foreach (var p in animator.parameters)
                if (animator.IsTriggerSet(p.name)) { triggers.Add(p.name); animator.ResetTrigger(p.name); acted = true; }
            // Each action sets its pace together with its first trigger.
            if (acted) seen.Add(MathF.Round(animator.speed / option, 3));
            ballObject.transform.position = Vector3.Zero; // stays inside the band
        }
        Assert.Equal(new HashSet<float> { 1f, 1.5f, 2f }, seen);
        // Assert.Subset takes the allowed set first; the triggers seen must lie within it, though
        // not all need appear.
        Assert.Subset(new HashSet<string> { "MoveDefault", "MoveOblique", "Idle", "Rumple", "RumpleBack", "RumpleRotate", "RumpleRotateBack" }, triggers);
        // This trigger comes only near the end of the rotating crumple, so seeing it shows that
        // chain ran through its waits.
        Assert.Contains("RumpleRotateBack", triggers);
        Assert.Contains("MoveOblique", triggers);
        Assert.DoesNotContain("TurnAround", triggers);
    }

    // ---- edges ----

    [Theory]
    // spot, whether it lies outside the inner band (200 inside every edge)
    [InlineData(0f, 0f, false)]
    [InlineData(X0 + 200f, Y0 + 200f, false)]
    [InlineData(X1 - 200f, Y1 - 200f, false)]
    [InlineData(X0 + 199f, 0f, true)]
    [InlineData(X1 - 199f, 0f, true)]
    [InlineData(0f, Y1 - 199f, true)]
    [InlineData(0f, Y0 + 199f, true)]
    public void OnlyOutsideTheInnerBandTheBallStartsATurn(float x, float y, bool turns)
    {
        // Exactly 200 units inside an edge still counts as inside the band; 199 does not.
        Placed(x, y, 0);
        foil.StartCoroutine(foil.FoilAction(), nameof(Foil.FoilAction));
        t.Step();
        Assert.Equal(turns, foil.turning);
        // The two routines exclude each other: a turn must have stopped the running actions, and
        // without a turn the actions must go on.
        Assert.Equal(turns, foil.IsRoutineRunning(nameof(Foil.TurnAround)));
        Assert.Equal(!turns, foil.IsRoutineRunning(nameof(Foil.FoilAction)));
    }

    [Fact]
    public void AtTheEdgeTheBallPausesTurnsTowardTheMiddleForItsTimeAndRollsBackIn()
    {
        // At (440, 560) only the right limit of 340 is passed; the top limit is 760.
        Placed(X1 - 100, Y1 - 400, 30); // heading up and out to the right
        foil.StartCoroutine(foil.FoilAction(), nameof(Foil.FoilAction));
        animator.SetTrigger("Rumple");
        t.Step();
        Assert.True(foil.turning);
        Assert.False(foil.moving);
        Assert.False(animator.IsTriggerSet("Rumple"), "the turn clears every trigger");

        // A pause of at most 2 s, then the turn animation.
        int paused = 0;
        // The pause may last 2 s, which is 120 frames, and one more is allowed for the frame on
        // which the wait ends.
        while (!animator.IsTriggerSet("TurnAround"))
        {
            Assert.Equal(30f, ballObject.transform.eulerAngles.Z, 2); // no turn during the pause
            t.Step();
            paused++;
            Assert.True(paused <= 121, "paused too long");
        }
        float rate = foil.turnRate;
        Assert.InRange(rate, 0.5f, 2f);

        var p = ballObject.transform.position;
        // Direction from the ball to the centre, about 232 degrees here. Heading 30 is then some
        // 158 degrees off, so the turn must end within about 40. The ball does not move while
        // turning, so the value stays good.
        float toMiddle = Mathx.Repeat360(MathF.Atan2(-p.Y, -p.X) * Mathx.Rad2Deg);
        float startError = MathF.Abs(Mathx.Repeat360(30f - toMiddle + 180f) - 180f);
        // Counts the length of the turn. A rate of 0.5 gives 3 s or 180 frames, 1 gives 120 and 2
        // gives 90, so the limit of 400 only stops a turn that hangs.
        int frames = 0;
        while (!animator.IsTriggerSet("MoveDefault")) { t.Step(); frames++; Assert.True(frames < 400, "the turn never ended"); }
        // (rate + 1) / rate seconds, one frame of budget at a time.
        Assert.Equal(MathF.Ceiling((rate + 1f) / (rate * TestWorld.Dt)), frames, 1f);
        Assert.True(animator.IsTriggerSet("Idle"));
        float endError = MathF.Abs(Mathx.Repeat360(ballObject.transform.eulerAngles.Z - toMiddle + 180f) - 180f);
        Assert.True(endError < startError * 0.25f, $"heading still {endError} degrees off the middle (from {startError})");

        // Still outside: no action starts until the ball is back in.
        t.Step(30);
        Assert.True(foil.turning);
        Assert.False(foil.IsRoutineRunning(nameof(Foil.FoilAction)));
        // Placed exactly on the band's limit, which counts as inside, so the waiting turn can
        // finish and hand over to the actions.
        ballObject.transform.position = new Vector3(X1 - 200, Y1 - 400, 0);
        t.Step(2);
        Assert.False(foil.turning);
        Assert.True(foil.IsRoutineRunning(nameof(Foil.FoilAction)));
        Assert.Contains(t.log.lines, l => l.Contains("___________ Call FoilAction "));
    }

    [Fact]
    public void ABallSwitchedOffInTheMiddleOfATurnWatchesTheEdgesAgainWhenItComesBack()
    {
        Placed(X1 - 100, 0, 0);
        t.Step();
        Assert.True(foil.turning);
        ballObject.SetActive(false);
        // Each entry place lies 100 units outside the view, so the ball is due a turn on its first
        // frame back.
        SwitchOn(2);
        t.Step();
        // Checks the routine and not just the flag, which could still read true from the earlier
        // life with nothing running behind it.
        Assert.True(foil.IsRoutineRunning(nameof(Foil.TurnAround)));
    }

    // ---- paws ----

    [Theory]
    // vibration on, whether the paw on the ball comes down before or after a second paw elsewhere
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void APawHidesTheBallAtOnceShowsItsParticleAndPlaysNoSound(bool vibrate, bool ballFirst)
    {
        manager.vibrateOn = vibrate;
        Placed(0, 0, 0);
        foil.StartCoroutine(foil.FoilAction(), nameof(Foil.FoilAction));
        var elsewhere = new Vector3(-400, -700, 0);
        if (ballFirst) { t.Down(1, Vector3.Zero); t.Down(2, elsewhere); }
        else { t.Down(2, elsewhere); t.Down(1, Vector3.Zero); }
        t.Step();

        Assert.False(model.activeSelf);
        Assert.False(circle.activeSelf);
        Assert.False(animator.enabled);
        Assert.True(particle.activeSelf);
        Assert.False(foil.IsRoutineRunning(nameof(Foil.FoilAction)));
        Assert.False(ballObject.GetComponent<AudioSource>().isPlaying);
        Assert.Null(ballObject.GetComponent<AudioSource>().clip);
        // The finger id follows the order in which paws come down, not the number given to Down:
        // the ball's paw gets 0 when first and 1 when second.
        Assert.Equal(ballFirst ? 0 : 1, foil.fingerId);
        // Exactly one request is expected with vibration on, so the paw elsewhere must add none.
        Assert.Equal(vibrate ? new long[] { 100 } : Array.Empty<long>(), t.haptics.Requests);
        Assert.Equal(1, pool.CountActive(Define.ParticleTouchEmpty));

        // No tracking: lifting the paw leaves everything as it is.
        t.Up(1, Vector3.Zero);
        t.Up(2, elsewhere);
        t.Step(3);
        Assert.True(particle.activeSelf);
        Assert.False(model.activeSelf);
    }

    [Fact]
    public void TwoPawsOnTheBallInOneFrameLeaveItHeldByTheSecond()
    {
        Placed(0, 0, 0);
        t.Down(1, new Vector3(-20, 0, 0));
        t.Down(2, new Vector3(20, 0, 0));
        t.Step();
        Assert.Equal(1, foil.fingerId);
        Assert.Equal(1, foil.touchId);
        // Unlike a single paw, which leaves one effect active, two presses in the same frame leave
        // none.
        Assert.Equal(0, pool.CountActive(Define.ParticleTouchEmpty));
    }

    [Fact]
    public void OutOfViewTheBallSwitchesItselfOffAndTheCountdownClearsItsParticle()
    {
        Placed(0, 0, 0);
        foil.BecameInvisible();
        Assert.False(ballObject.activeSelf);
        Assert.Equal(new Vector3(5000, 5000, 0), ballObject.transform.position);

        // The first half left the ball switched off, and Placed turns it on again.
        Placed(0, 0, 0);
        t.Down(1, Vector3.Zero);
        t.Step();
        foil.StartCoroutine(foil.DisableCounter(), nameof(Foil.DisableCounter));
        // Still on after 0.9 s and off after 1.1 s, which pins the countdown to about one second.
        t.StepSeconds(0.9f);
        Assert.True(ballObject.activeSelf);
        t.StepSeconds(0.2f);
        Assert.False(ballObject.activeSelf);
        Assert.False(particle.activeSelf);
    }

    // ---- lives from the pool ----

    /// <summary>
    /// One life of the ball: switched on with a seed, it turns back in from beyond its edge, is put in the
    /// middle and acts, is pawed (with a second paw elsewhere, before or after it) and counts down to off.
    /// Records what a player sees each frame: the triggers set and the heading.
    /// </summary>
    private List<string> Life(int seed, bool ballFirst, out long allocated)
    {
        // A life records at most 1 + 400 + 600 + 1 + 120 = 1122 lines, so the list never grows
        // while allocations are being counted.
        var seen = new List<string>(2048);
        void Record(string what)
        {
            var line = what;
            foreach (var p in animator.parameters)
                if (animator.IsTriggerSet(p.name)) { line += " " + p.name; animator.ResetTrigger(p.name); }
            seen.Add(line + " " + MathF.Round(ballObject.transform.eulerAngles.Z, 3));
        }
        t.world.random.Reseed(seed); // a new generator: the test's, not the ball's
        long before = Allocations.SoFar;
        long strings = 0;
        void Step(string what)
        {
            // Only Record's own allocations are measured into strings and taken off at the end,
            // leaving what the world and the ball allocated during the life.
            t.Step();
            long a = Allocations.SoFar;
            Record(what);
            strings += Allocations.SoFar - a;
        }
        // Activated directly and not through SwitchOn, whose reseeding would allocate inside the
        // measured stretch.
        ballObject.SetActive(true);
        Step("enter");
        Assert.True(foil.turning); // it enters beyond the band
        // The longest pause and turn take about 2 s and 3 s, or 300 frames, so 400 leaves room to
        // spare.
        for (int i = 0; i < 400 && foil.turning; i++)
        {
            Step("turn");
            // MoveDefault in the line just recorded, with no action running, marks the roll back
            // in. No animation steps run here, so the ball has to be carried inside by hand for
            // the turn to end.
            if (!foil.IsRoutineRunning(nameof(Foil.FoilAction)) && ballObject.transform.position != Vector3.Zero && seen[^1].Contains("MoveDefault"))
                ballObject.transform.position = Vector3.Zero; // the turn is over: back inside the band
        }
        Assert.False(foil.turning, "the ball never came back in");
        for (int i = 0; i < 600; i++) Step("act");
        var elsewhere = new Vector3(-400, -700, 0);
        if (ballFirst) { t.Down(1, Vector3.Zero); t.Down(2, elsewhere); }
        else { t.Down(2, elsewhere); t.Down(1, Vector3.Zero); }
        Step("paw");
        t.Up(1, Vector3.Zero);
        t.Up(2, elsewhere);
        foil.StartDisableCounter();
        // 120 frames are about twice the countdown, so the loop normally ends because the ball
        // went off.
        for (int i = 0; i < 120 && ballObject.activeSelf; i++) Step("count");
        Assert.False(ballObject.activeSelf);
        allocated = Allocations.SoFar - before - strings;
        return seen;
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(8, false)]
    public void ABallBackFromThePoolLivesTheSameLifeAgainWithoutAllocating(int seed, bool ballFirst)
    {
        t.log.lines.Capacity = 4096; // the log's own growth is not the ball's
        var first = Life(seed, ballFirst, out _);
        // A life with another seed and the opposite paw order leaves different state behind; the
        // replay matches the first life only if none of it carries over. Allocations of these
        // first two lives are ignored as warm-up.
        Life(seed + 1, !ballFirst, out _);
        var again = Life(seed, ballFirst, out long allocated);
        // Keeps the comparison from passing on lives in which no crumple ever happened.
        Assert.Contains(first, l => l.StartsWith("act") && l.Contains("Rumple"));
        Assert.Equal(first, again);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// TurnAround is included although no expected action uses it, so an unwanted turn fails the
    /// comparison instead of passing unseen.
    /// </summary>
    private static readonly string[] Triggers = { "MoveDefault", "MoveOblique", "Idle", "Rumple", "RumpleBack", "RumpleRotate", "RumpleRotateBack", "TurnAround" };

    /// <summary>
    /// The triggers the action routine will set from <paramref name="seed"/>, each with the least time since the
    /// one before (the frame waits included) and the playback speed it goes with.
    /// </summary>
    private static List<(string trigger, float gap, float pace)> ExpectedActions(int seed, int rounds, float option)
    {
        const float dt = TestWorld.Dt;
        var r = new RandomSource(seed);
        var list = new List<(string, float, float)>();
        // Holds the wait owed before the next action's first trigger and is carried from round to
        // round. A move with duration 0.4 sets Idle after 0.4 s, and the next action follows 0.4 s
        // plus one frame later.
        float pending = r.Range(0.7f, 1.2f) + dt;
        for (int k = 0; k < rounds; k++)
        {
            // Declarators run left to right, so the action (0 to 2) is drawn before the pace (1 to
            // 3). Pace 3 at option 0.5 plays at speed 1.
            int action = r.Range(0, 3), pace = r.Range(1, 4);
            float speed = option * (pace == 1 ? 1f : pace == 2 ? 1.5f : 2f);
            float duration = r.Range(0.1f, 0.7f);
            if (action < 2)
            {
                // A move draws a new step turn here; the value is not needed, but skipping it
                // would shift the draws that follow.
                r.Range(-5f, 5f);
                list.Add((action == 0 ? "MoveDefault" : "MoveOblique", pending, speed));
                list.Add(("Idle", duration, speed));
                pending = duration + dt;
                continue;
            }
            list.Add(("Rumple", pending, speed));
            // A draw above zero ends the crumple at once with RumpleBack and leaves just one frame
            // before the next action; otherwise it rotates, with three more drawn waits.
            if (r.Range(-1f, 1f) > 0f)
            {
                list.Add(("RumpleBack", duration, speed));
                pending = dt;
                continue;
            }
            list.Add(("RumpleRotate", duration, speed));
            list.Add(("RumpleRotateBack", r.Range(1f, 2f), speed));
            list.Add(("RumpleBack", r.Range(1f, 2f), speed));
            pending = r.Range(0f, 2f) + dt;
        }
        return list;
    }

    [Theory]
    // seed, speed option
    [InlineData(3, 1f)]
    [InlineData(8, 0.5f)]
    [InlineData(21, 2f)]
    [InlineData(40, 1f)]
    public void TheActionsFollowTheirSeededWaitsCycleLengthsCrumpleWaitsAndPaces(int seed, float option)
    {
        manager.speedOption = option;
        Placed(0, 0, 0);
        var expected = ExpectedActions(seed, 12, option);
        // Reseeded after Placed, because switching the ball on has already used draws, and right
        // before the routine starts, so its first draw is the first expected one.
        t.world.random.Reseed(seed);
        foil.StartCoroutine(foil.FoilAction(), nameof(Foil.FoilAction));
        double last = t.world.time.timeAsDouble;
        int next = 0;
        for (int frame = 0; frame < 60 * 60 && next < expected.Count; frame++)
        {
            t.Step();
            foreach (var name in Triggers)
            {
                if (!animator.IsTriggerSet(name)) continue;
                animator.ResetTrigger(name);
                var (trigger, gap, pace) = expected[next++];
                double now = t.world.time.timeAsDouble;
                Assert.Equal(trigger, name);
                // A wait ends on the first frame at or past its due time, so it may run up to one
                // frame over. A gap of 0.5 s is accepted from 0.499 to about 0.518.
                Assert.InRange(now - last, gap - 1e-3, gap + TestWorld.Dt + 1e-3);
                Assert.Equal(pace, animator.speed, 4);
                // Measured from the actual time of the trigger, so lateness of up to a frame does
                // not add up over the rounds.
                last = now;
            }
        }
        // Running out of frames before the whole list has been seen fails here.
        Assert.Equal(expected.Count, next);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(13)]
    [InlineData(50)]
    public void AtTheEdgeTheTurnPausesForASeededDrawFromZeroToTwoSeconds(int seed)
    {
        Placed(X1 - 100, 0, 0);
        t.world.random.Reseed(seed);
        t.Step();
        Assert.True(foil.turning);
        // The pause is the first draw after the reseed, so a fresh generator with the same seed
        // gives it directly.
        float pause = new RandomSource(seed).Range(0f, 2f);
        double start = t.world.time.timeAsDouble;
        while (!animator.IsTriggerSet("TurnAround")) t.Step();
        Assert.InRange(t.world.time.timeAsDouble - start, pause - 1e-3, pause + TestWorld.Dt + 1e-3);
    }

    [Fact]
    public void ATurnWhoseRollBackInWasDroppedAsksAgainAndInTheEndTurnsTheBallAfresh()
    {
        Placed(X1 - 100, 0, 180);
        t.Step();
        Assert.True(foil.turning);
        // No animation steps come here: the roll back in never moves the ball.
        while (!animator.IsTriggerSet("MoveDefault")) t.Step();
        double rollFrom = t.world.time.timeAsDouble;
        // With the first request cleared, the next MoveDefault seen must be a new one.
        foreach (var p in animator.parameters) animator.ResetTrigger(p.name);
        animator.SetTrigger("Idle"); // a stop still pending

        // Without a step for 2.5 s the roll is asked for again, the pending stop dropped.
        while (!animator.IsTriggerSet("MoveDefault")) t.Step();
        Assert.Equal(2.5, t.world.time.timeAsDouble - rollFrom, 1);
        Assert.False(animator.IsTriggerSet("Idle"));
        Assert.True(foil.turning);

        // After 10 s outside the band the turn gives up, and the edge watch starts a new one at once.
        while (foil.IsRoutineRunning(nameof(Foil.TurnAround)) && t.world.time.timeAsDouble - rollFrom < 20) t.Step();
        Assert.Equal(10.0, t.world.time.timeAsDouble - rollFrom, 1);
        t.Step();
        Assert.True(foil.turning);
        Assert.True(foil.IsRoutineRunning(nameof(Foil.TurnAround)));
        Assert.False(foil.IsRoutineRunning(nameof(Foil.FoilAction)));
    }
}
