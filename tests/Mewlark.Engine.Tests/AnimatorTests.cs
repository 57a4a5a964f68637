/*
 * Exercises the Animator and its controllers: transitions, triggers, clip events, layers, keyed
 * properties, resetting and allocation. A test builds a controller, gives it to an Animator, calls
 * world.Load and then steps time by known amounts, so the expected values follow from frame
 * counts. Results are read from transforms, from state names and from probe behaviours on the
 * animated object. Events find the probes by method name, so the names and parameter types there
 * must match the AddEvent calls. The last two tests also step the AnimatorSystem directly to keep
 * other work out of the allocation count.
 */
using System.Numerics;
using Mewlark.Engine.Animation;
using Mewlark.Engine.Rendering;
using Mewlark.TestSupport;

namespace Mewlark.Engine.Tests;

/// <summary>Records the animation events that reach its object.</summary>
internal sealed class AnimatorEventProbe : Behaviour
{
    /// <summary>
    /// Kept in order of arrival, since tests compare the whole list and so check both the order and
    /// that nothing fired twice.
    /// </summary>
    public readonly List<string> calls = new();
    private void Note(string s) => calls.Add(s);
    public void TurnFinish() => Note("TurnFinish");
    public void SetSpeed(float value) => Note($"SetSpeed:{value}");
    public void Step(int count) => Note($"Step:{count}");
    public void Say(string word) => Note($"Say:{word}");
    public void Give(Sprite sprite) => Note($"Give:{sprite.name}");
    public void Tick() => Note("Tick");
}

/// <summary>A colour holder standing in for a UI graphic.</summary>
internal sealed class AnimatorColorHolder : Behaviour, IAnimatableColor
{
    public Color color { get; set; } = Color.White;
}

/// <summary>Counts events without allocating.</summary>
internal sealed class AnimatorCountingProbe : Behaviour
{
    public int speeds, turns;
    public float lastSpeed;
    public void SetSpeed(float value) { speeds++; lastSpeed = value; }
    public void TurnFinish() => turns++;
}

/// <summary>
/// Its value is a plain field, reached only through the getter and setter that a custom curve is
/// given.
/// </summary>
internal sealed class AnimatorValueHolder : Behaviour
{
    public float value;
}

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// At 60 frames a second, Run(15) is a quarter of a second and Run(30) half a second.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// xUnit makes a new instance for each test, so every test has its own world. Game objects are
    /// created without naming a world, yet this one steps them.
    /// </summary>
    private readonly World world = new();
    public void Dispose() => world.Dispose();

    private void Run(int frames, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) world.Step(dt);
    }

    /// <summary>
    /// With the default end of 1, X equals the share of the clip that has played, so positions can
    /// be read as time. An empty path moves the animator's own object; otherwise the path names a
    /// child.
    /// </summary>
    private static AnimationClip Slide(float length, bool loop, float to = 1f, string path = "") =>
        new AnimationClip("slide", length, loop).SetCurve(path, AnimatedProperty.PositionX, AnimationCurve.Linear(0, 0, length, to));

    /// <summary>
    /// The controller is in place before the caller runs world.Load, and probes are added between
    /// the two.
    /// </summary>
    private static (GameObject go, Animator animator) Animated(AnimatorController controller, string name = "cat")
    {
        var go = new GameObject(name);
        var a = go.AddComponent<Animator>();
        a.controller = controller;
        return (go, a);
    }

    [Fact]
    public void TriggerIsUsedUpByTheFirstTransitionThatTakesItAndOtherwiseWaits()
    {
        var c = new AnimatorController();
        var idle = c.AddState("Idle");
        var a = c.AddState("A");
        var b = c.AddState("B");
        // The clip lasts 30 frames, and its exit time of 1 holds the way to Jump shut until they
        // have passed, even with the trigger set.
        var wait = c.AddState("Wait", new AnimationClip("wait", 0.5f));
        var jump = c.AddState("Jump");
        idle.AddTransition(a).When("Go");
        a.AddTransition(b).When("Go");
        a.AddTransition(wait).When("Later");
        wait.AddTransition(jump).When("Go").WithExitTime(1f);
        // A second layer that wants the same trigger. The first layer is evaluated before it and
        // uses the trigger up.
        var side = c.AddLayer("Side");
        var sx = side.AddState("X");
        sx.AddTransition(side.AddState("Y")).When("Go");
        var (_, anim) = Animated(c);
        world.Load();

        anim.SetTrigger("Go");
        // Five frames leave ample time to go on from A to B if the trigger outlived its first use.
        Run(5);
        Assert.Equal("A", anim.GetCurrentStateName());      // not on to B with the same trigger
        Assert.Equal("X", anim.GetCurrentStateName(1));     // a later layer no longer sees it
        Assert.False(anim.IsTriggerSet("Go"));

        // Set while no transition of a current state wants it: it stays set until one does.
        anim.Play("Y", 1);
        // The side layer now stands in Y, which has no way out, so it cannot take the next Go.
        // Later moves the first layer from A to Wait.
        anim.SetTrigger("Later");
        Run(1);
        anim.SetTrigger("Go");
        Run(20);
        Assert.Equal("Wait", anim.GetCurrentStateName());
        Assert.True(anim.IsTriggerSet("Go"));
        // The 20 frames before were short of the clip's 30; these bring the total to 32, past the
        // exit time, and the waiting trigger is taken.
        Run(12);
        Assert.Equal("Jump", anim.GetCurrentStateName());
        Assert.False(anim.IsTriggerSet("Go"));

        // A reset trigger takes nobody anywhere.
        anim.Play("A");
        anim.SetTrigger("Go");
        anim.ResetTrigger("Go");
        Run(3);
        Assert.Equal("A", anim.GetCurrentStateName());
    }

    [Fact]
    public void ExitTimeTransitionLeavesAtTheClipsEndAfterItsEndEvents()
    {
        // Both events sit exactly on the clip's end, where leaving the state could easily skip
        // them. They must arrive in the order they were added.
        var turn = new AnimationClip("turn", 0.5f).AddEvent(0.5f, "TurnFinish").AddEvent(0.5f, "SetSpeed", 2f);
        var c = new AnimatorController();
        var t = c.AddState("Turn", turn);
        var swim = c.AddState("Swim", Slide(1f, true));
        // Exit time is a share of the clip, so 1 means its full 0.5 s.
        t.AddTransition(swim, hasExitTime: true, exitTime: 1f);
        var (go, anim) = Animated(c);
        var probe = go.AddComponent<AnimatorEventProbe>();
        world.Load();

        // 28 frames are about 0.47 s, just short of the end, and the next three reach about 0.52
        // s. Stopping on either side of frame 30 keeps float rounding from deciding the result.
        Run(28);
        Assert.Equal("Turn", anim.GetCurrentStateName());
        Assert.Empty(probe.calls);
        Run(3);
        Assert.Equal("Swim", anim.GetCurrentStateName());
        Assert.Equal(new[] { "TurnFinish", "SetSpeed:2" }, probe.calls);
        // Two more seconds in Swim show that the end events do not fire again.
        Run(120);
        Assert.Equal(2, probe.calls.Count);
        Assert.True(anim.IsInState("Swim"));
    }

    [Theory]
    [InlineData(true, 0.5f, 1.5f)]   // wraps round to the middle
    [InlineData(false, 1f, 1.5f)]    // holds the last pose; normalised time counts on
    public void LoopingClipsWrapAndOthersHoldTheirEnd(bool loop, float expectedX, float expectedNormalized)
    {
        var c = new AnimatorController();
        c.AddState("Slide", Slide(1f, loop));
        var (go, anim) = Animated(c);
        world.Load();
        // 90 frames are 1.5 s of a 1 s clip.
        Run(90);
        Assert.Equal(expectedX, go.transform.localPosition.X, 3);
        Assert.Equal(expectedNormalized, anim.GetNormalizedTime(), 3);
        Assert.Equal(loop, anim.GetCurrentAnimatorStateInfo().loop);
    }

    /// <summary>
    /// The expected X is 0.25 s times the three factors: 1 * 2 * 0.5 * 0.25 = 0.25 in the third
    /// row. A factor of zero stops the clip at its start.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 2f, 0.5f)]
    [InlineData(0.5f, 1f, 2f, 0.25f)]
    [InlineData(1f, 2f, 0.5f, 0.25f)]
    [InlineData(1f, 1f, 0f, 0f)]
    public void AnimatorSpeedStateSpeedAndSpeedParameterMultiply(float animatorSpeed, float stateSpeed, float parameter, float expectedX)
    {
        var c = new AnimatorController().AddParameter("SpeedBody", AnimatorParameterType.Float, 1f);
        c.AddState("Swim", Slide(1f, true), stateSpeed, "SpeedBody");
        var (go, anim) = Animated(c);
        anim.speed = animatorSpeed;
        world.Load();
        // Set after loading, so this replaces the declared default of 1 before the first step.
        anim.SetFloat("SpeedBody", parameter);
        Run(15);
        Assert.Equal(expectedX, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void EventsFireOncePerPassEvenWhenAStepJumpsOverThem()
    {
        // The events at 0.5 and 0.55 fall within one 0.3 s step, so both must fire in it and in
        // time order. The one at 1 sits on the end, which a later step overshoots.
        var once = new AnimationClip("once", 1f)
            .AddEvent(0.5f, "TurnFinish").AddEvent(0.55f, "Step", 3).AddEvent(0.7f, "Say", "mew").AddEvent(1f, "SetSpeed", 1.5f);
        // Ticks fall at 0.05, 0.25, 0.45 and so on, every 0.2 s. The first step to 0.3 crosses two
        // of them, the second to 0.6 only one, which gives the running counts 2, 3, 5, 6 and 8.
        var loop = new AnimationClip("loop", 0.2f, true).AddEvent(0.05f, "Tick");
        var c = new AnimatorController();
        c.AddState("Once", once);
        c.AddLayer("Loop").AddState("Loop", loop);
        var (go, anim) = Animated(c);
        var probe = go.AddComponent<AnimatorEventProbe>();
        world.Load();

        // Steps of 0.3 s: each crosses one and a half loops of the short clip.
        var expected = new (float time, string[] once, int ticks)[]
        {
            (0.3f, new string[0], 2),
            (0.6f, new[] { "TurnFinish", "Step:3" }, 3),
            (0.9f, new[] { "TurnFinish", "Step:3", "Say:mew" }, 5),
            (1.2f, new[] { "TurnFinish", "Step:3", "Say:mew", "SetSpeed:1.5" }, 6),
            (1.5f, new[] { "TurnFinish", "Step:3", "Say:mew", "SetSpeed:1.5" }, 8),
        };
        foreach (var row in expected)
        {
            world.Step(0.3f);
            // Both layers report to the same probe, so the two clips are told apart by filtering
            // out Tick. The expected lists are running totals, not what one step adds.
            Assert.Equal(row.once, probe.calls.Where(s => s != "Tick"));
            Assert.Equal(row.ticks, probe.calls.Count(s => s == "Tick"));
        }

        // Nothing from a disabled animator.
        anim.enabled = false;
        int before = probe.calls.Count;
        Run(30);
        Assert.Equal(before, probe.calls.Count);
    }

    [Fact]
    public void EventAtTheStartFiresWhenTheStateIsEnteredAndAnObjectArgumentReachesItsOperation()
    {
        var sprite = new Sprite(null, Vector2.One, name: "star");
        // The cast to object selects the AddEvent overload for object arguments.
        var clip = new AnimationClip("gift", 1f).AddEvent(0f, "Give", (object)sprite).AddEvent(0f, "Tick");
        var c = new AnimatorController();
        c.AddState("Idle");
        c.AddState("Gift", clip);
        var (go, anim) = Animated(c);
        var probe = go.AddComponent<AnimatorEventProbe>();
        world.Load();
        // The clip belongs to a state that has not been entered, so its events at time 0 must stay
        // silent.
        Run(2);
        Assert.Empty(probe.calls);
        anim.Play("Gift");
        // Two frames are run, yet each event appears once: the start is crossed only on entry.
        Run(2);
        Assert.Equal(new[] { "Give:star", "Tick" }, probe.calls);
    }

    [Fact]
    public void SwitchingTheObjectOffResetsStateParametersAndAnimatedProperties()
    {
        var go = new GameObject("cat");
        // The starting X of 7 and alpha of 0.8 differ from anything the clip gives at time 0, so
        // restoring them cannot be mistaken for rewinding the clip.
        go.transform.localPosition = new Vector3(7, 0, 0);
        var tail = new GameObject("Tail", go);
        var sr = tail.AddComponent<SpriteRenderer>();
        sr.color = new Color(1, 1, 1, 0.8f);
        var clip = new AnimationClip("walk", 1f, true)
            .SetCurve("", AnimatedProperty.PositionX, AnimationCurve.Linear(0, 0, 1, 10))
            .SetCurve("Tail", AnimatedProperty.ColorA, AnimationCurve.Linear(0, 0, 1, 1));
        var c = new AnimatorController()
            .AddParameter("Run", AnimatorParameterType.Bool)
            .AddParameter("Mood", AnimatorParameterType.Int, 3);
        c.AddState("Idle", clip);
        c.AddState("Other", clip);
        var anim = go.AddComponent<Animator>();
        anim.controller = c;
        world.Load();

        Run(30);
        Assert.Equal(5f, go.transform.localPosition.X, 3);
        Assert.Equal(0.5f, sr.color.a, 3);
        // Changes all that the reset must undo: a declared bool, a declared int with its own
        // default, a parameter nobody declared, and the current state with its time.
        anim.SetBool("Run", true);
        anim.SetInteger("Mood", 9);
        anim.SetFloat("Extra", 4f);
        anim.Play("Other", 0, 0.25f);
        Run(1);

        go.SetActive(false);
        // Checked without a step in between, so the reset has to happen within SetActive itself.
        Assert.Equal(7f, go.transform.localPosition.X);
        Assert.Equal(0.8f, sr.color.a);
        Assert.Equal("Idle", anim.GetCurrentStateName());
        Assert.Equal(0f, anim.GetNormalizedTime());
        Assert.False(anim.GetBool("Run"));
        // A declared parameter returns to its default of 3, while the undeclared Extra reads as 0
        // again.
        Assert.Equal(3, anim.GetInteger("Mood"));
        Assert.Equal(0f, anim.GetFloat("Extra"));

        go.SetActive(true);
        Run(1);
        // One frame of a curve that rises 10 in a second. Anything more would mean that old time
        // had survived.
        Assert.Equal(10f / 60f, go.transform.localPosition.X, 3);
        Assert.Equal("Idle", anim.GetCurrentStateName());
    }

    [Fact]
    public void DisablingOnlyTheAnimatorPausesIt()
    {
        var c = new AnimatorController();
        c.AddState("Slide", Slide(1f, true));
        var (go, anim) = Animated(c);
        world.Load();
        Run(15);
        // Unlike switching the object off, this keeps state and time. The 30 frames in between
        // count for nothing, so 15 before and 15 after add up to 0.5.
        anim.enabled = false;
        Run(30);
        Assert.Equal(0.25f, go.transform.localPosition.X, 3);
        Assert.Equal(0.25f, anim.GetNormalizedTime(), 3);
        anim.enabled = true;
        Run(15);
        Assert.Equal(0.5f, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void LayersAnimateDifferentChildrenAtTheirOwnSpeedsAndLaterLayersWin()
    {
        var fish = new GameObject("fish");
        var body = new GameObject("Body", fish);
        var fin = new GameObject("FinLeft", body);
        var c = new AnimatorController()
            .AddParameter("SpeedBody", AnimatorParameterType.Float, 1f)
            .AddParameter("SpeedFin", AnimatorParameterType.Float, 1f);
        // 15 frames at half speed are 0.125 s of clip, so a scale running from 1 to 2 stands at
        // 1.125.
        c.AddLayer("Breath").AddState("Breathe", new AnimationClip("breathe", 1f, true)
            .SetCurve("Body", AnimatedProperty.ScaleY, AnimationCurve.Linear(0, 1, 1, 2))
            .SetCurve("Body", AnimatedProperty.ScaleX, AnimationCurve.Linear(0, 1, 1, 2)), 1f, "SpeedBody");
        // The path steps down from the animator's object by child names joined with slashes. At
        // double speed, 0.25 s becomes half the clip, or 45 degrees.
        c.AddLayer("Fins").AddState("Paddle", new AnimationClip("paddle", 1f, true)
            .SetCurve("Body/FinLeft", AnimatedProperty.RotationZ, AnimationCurve.Linear(0, 0, 1, 90)), 1f, "SpeedFin");
        // This layer has no speed parameter, so X is the plain 0.25. It also keys the ScaleX of
        // Body, which Breath writes too, and wins with 3 because it was added later.
        c.AddLayer("Turn").AddState("Drift", new AnimationClip("drift", 1f)
            .SetCurve("", AnimatedProperty.PositionX, AnimationCurve.Linear(0, 0, 1, 1))
            .SetCurve("Body", AnimatedProperty.ScaleX, AnimationCurve.Constant(3f)));
        var anim = fish.AddComponent<Animator>();
        anim.controller = c;
        world.Load();
        anim.SetFloat("SpeedBody", 0.5f);
        anim.SetFloat("SpeedFin", 2f);
        Run(15);

        Assert.Equal(1.125f, body.transform.localScale.Y, 3);
        Assert.Equal(45f, fin.transform.localEulerAngles.Z, 2);
        Assert.Equal(0.25f, fish.transform.localPosition.X, 3);
        Assert.Equal(3f, body.transform.localScale.X, 3);
        // Three AddLayer calls give three layers: with no state added to the controller itself, no
        // further layer exists.
        Assert.Equal(3, anim.layerCount);
        Assert.Equal("Paddle", anim.GetCurrentStateName(anim.GetLayerIndex("Fins")));
    }

    /// <summary>
    /// One case for each enum value, so a new property is tested without editing this list. UiAlpha
    /// is an extra case that keys ColorA on an IAnimatableColor instead of a sprite renderer.
    /// </summary>
    public static IEnumerable<object[]> Properties() =>
        Enum.GetValues<AnimatedProperty>().Select(p => new object[] { p.ToString() }).Append(new object[] { "UiAlpha" });

    [Theory]
    [MemberData(nameof(Properties))]
    public void EveryKeyedPropertyIsWrittenAndPutBackByRebind(string which)
    {
        var root = new GameObject("root");
        var kid = new GameObject("Kid", root);
        var start = new Sprite(null, Vector2.One, name: "start");
        var keyed = new Sprite(null, Vector2.One, name: "keyed");
        var clip = new AnimationClip("probe", 1f);
        Func<object> read;
        object before, during;
        bool ui = which == "UiAlpha";
        var prop = ui ? AnimatedProperty.ColorA : Enum.Parse<AnimatedProperty>(which);
        var t = kid.transform;
        var linear = AnimationCurve.Linear(0, 0, 1, 1);
        // The UI case goes without a sprite renderer, so the colour holder is the only thing
        // ColorA can reach.
        SpriteRenderer sr = ui ? null : kid.AddComponent<SpriteRenderer>();
        if (sr != null) { sr.sprite = start; sr.color = new Color(0.3f, 0.3f, 0.3f, 0.3f); }
        var holder = ui ? kid.AddComponent<AnimatorColorHolder>() : null;
        if (holder != null) holder.color = new Color(1, 1, 1, 0.3f);
        var values = kid.AddComponent<AnimatorValueHolder>();
        values.value = 0.3f;
        // Values start at 0.3, while the linear curve passes 0.5 at the moment of the check, so a
        // missing write and a missing restore both show.
        t.localPosition = new Vector3(0.3f, 0.3f, 0.3f);
        t.localScale = new Vector3(0.3f, 0.3f, 0.3f);

        switch (prop)
        {
            case AnimatedProperty.PositionX or AnimatedProperty.PositionY or AnimatedProperty.PositionZ:
            {
                // The difference of the enum values is used as the vector index, 0 to 2, so X, Y
                // and Z must stay consecutive and in that order. Scale and rotation below rely on
                // the same.
                int axis = prop - AnimatedProperty.PositionX;
                read = () => Round(t.localPosition[axis]);
                clip.SetCurve("Kid", prop, linear);
                before = 0.3f; during = 0.5f;
                break;
            }
            case AnimatedProperty.ScaleX or AnimatedProperty.ScaleY or AnimatedProperty.ScaleZ:
            {
                int axis = prop - AnimatedProperty.ScaleX;
                read = () => Round(t.localScale[axis]);
                clip.SetCurve("Kid", prop, linear);
                before = 0.3f; during = 0.5f;
                break;
            }
            case AnimatedProperty.RotationX or AnimatedProperty.RotationY or AnimatedProperty.RotationZ:
            {
                int axis = prop - AnimatedProperty.RotationX;
                // Only the axis under test is turned. Its 30 degrees differ from the 45 that a
                // curve from 0 to 90 gives halfway.
                var e = Vector3.Zero; e[axis] = 30f;
                t.localEulerAngles = e;
                read = () => MathF.Round(t.localEulerAngles[axis], 2);
                clip.SetCurve("Kid", prop, AnimationCurve.Linear(0, 0, 1, 90));
                before = 30f; during = 45f;
                break;
            }
            case AnimatedProperty.ColorR or AnimatedProperty.ColorG or AnimatedProperty.ColorB or AnimatedProperty.ColorA:
            {
                // Red to alpha map to 0 to 3, which must match the component order of ToVector4.
                int ch = prop - AnimatedProperty.ColorR;
                read = () => Round((ui ? holder.color : sr.color).ToVector4()[ch]);
                clip.SetCurve("Kid", prop, linear);
                before = 0.3f; during = 0.5f;
                break;
            }
            case AnimatedProperty.Sprite:
                read = () => sr.sprite.name;
                // Sprite keys hold until the next one: the step to 0.25 s still shows the first,
                // and the step to 0.5 s has passed the key at 0.4.
                clip.SetSpriteKeys("Kid", new SpriteKey(0f, start), new SpriteKey(0.4f, keyed));
                before = "start"; during = "keyed";
                break;
            case AnimatedProperty.Active:
                read = () => kid.activeSelf;
                // The child is switched off, not the root that carries the animator, so playback
                // goes on.
                clip.SetActiveKeys("Kid", (0f, true), (0.4f, false));
                before = true; during = false;
                break;
            default:
                // Any enum value without a case of its own ends up here and is tested as a custom
                // curve, so a new property needs a case above to be tested as itself.
                read = () => Round(values.value);
                // The setter applies the curve, and the getter lets the animator learn the 0.3
                // that Rebind has to put back.
                clip.SetCustomCurve("Kid", linear, (g, v) => g.GetComponent<AnimatorValueHolder>().value = v,
                    g => g.GetComponent<AnimatorValueHolder>().value);
                before = 0.3f; during = 0.5f;
                break;
        }
        var c = new AnimatorController();
        c.AddState("Probe", clip);
        var anim = root.AddComponent<Animator>();
        anim.controller = c;
        world.Load();

        world.Step(0.25f);
        world.Step(0.25f);
        // Both sides are boxed, so they must match in type as well as value. This is why the
        // readers round and the expected numbers are floats.
        Assert.Equal(during, read());
        // Puts the values back at once, with no step needed, and returns the state to time 0.
        anim.Rebind();
        Assert.Equal(before, read());
        Assert.Equal("Probe", anim.GetCurrentStateName());
        Assert.Equal(0f, anim.GetNormalizedTime());
    }

    /// <summary>
    /// Four decimals hide the small errors of stepping, so that boxed floats can be compared
    /// exactly.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 4);

    [Fact]
    public void AnyStateAndPlayJumpAtOnceAndMissingChildrenAreFoundWhenTheyAppear()
    {
        var c = new AnimatorController().AddParameter("Hurt", AnimatorParameterType.Trigger);
        // The curve names a child that does not exist yet, which must neither throw nor stop the
        // state from playing.
        var idle = c.AddState("Idle", Slide(1f, true, 1f, "Late"));
        var ouch = c.AddState("Ouch", new AnimationClip("ouch", 0.5f));
        var rest = c.AddState("Rest");
        c.AddAnyStateTransition(ouch).When("Hurt");
        ouch.AddTransition(idle, true, 1f);
        var (go, anim) = Animated(c);
        world.Load();
        Run(6);
        Assert.True(anim.IsInState("Idle"));

        // A child made after the animator first ran is bound once it exists.
        var late = new GameObject("Late", go);
        Run(6);
        // Twelve frames into the clip the curve is near 0.2. The loose bound only asks whether the
        // late child is being written to.
        Assert.True(late.transform.localPosition.X > 0.05f);

        anim.Play("Rest");
        // No step has run since Play, so the change of state is immediate.
        Assert.Equal("Rest", anim.GetCurrentStateName());
        anim.SetTrigger("Hurt");
        Run(1);
        Assert.True(anim.IsInState("Ouch", 0));
        Assert.False(anim.IsTriggerSet("Hurt"));
        // 40 frames are about 0.67 s, more than the 0.5 s clip, so the exit transition has led
        // back to Idle.
        Run(40);
        Assert.True(anim.GetCurrentAnimatorStateInfo().IsName("Idle"));
        Assert.False(anim.HasState("Nowhere"));
    }

    [Fact]
    public void WithoutAControllerParametersStillWork()
    {
        var go = new GameObject("plain");
        var anim = go.AddComponent<Animator>();
        // Declared on the animator itself, as there is no controller to hold it.
        anim.DeclareParameter("Lives", AnimatorParameterType.Int, 9);
        world.Load();
        anim.SetInteger("State", 2);
        anim.SetFloat("Speed", 1.5f);
        anim.SetTrigger("Jump");
        // There is nothing to play, so the call has no effect and the state name stays null.
        anim.Play("Anything");
        Run(3);
        Assert.Equal(2, anim.GetInteger("State"));
        Assert.Equal(1.5f, anim.GetFloat("Speed"));
        Assert.True(anim.IsTriggerSet("Jump"));
        Assert.Equal(9, anim.GetInteger("Lives"));
        // Only the declared Lives counts. State, Speed and Jump can be set and read but do not add
        // to the number.
        Assert.Equal(1, anim.parameterCount);
        Assert.Null(anim.GetCurrentStateName());
        go.SetActive(false);
        // Switching off clears the undeclared value to 0, while the declared one stands at its
        // default of 9.
        Assert.Equal(0, anim.GetInteger("State"));
        Assert.Equal(9, anim.GetInteger("Lives"));
    }

    [Fact]
    public void SteadyPlaybackDoesNotAllocate()
    {
        var fish = new GameObject("fish");
        var body = new GameObject("Body", fish);
        body.AddComponent<SpriteRenderer>();
        var c = new AnimatorController().AddParameter("SpeedBody", AnimatorParameterType.Float, 1f);
        var swim = c.AddState("Swim", new AnimationClip("swim", 0.25f, true)
            .SetCurve("Body", AnimatedProperty.RotationZ, AnimationCurve.Smooth((0, 0), (0.125f, 20), (0.25f, 0)))
            .SetCurve("Body", AnimatedProperty.ColorA, AnimationCurve.EaseInOut(0, 1, 0.25f, 0.5f))
            .AddEvent(0.1f, "SetSpeed", 1f).AddEvent(0.2f, "TurnFinish"), 1f, "SpeedBody");
        var dash = c.AddState("Dash", Slide(0.5f, false));
        swim.AddTransition(dash).When("Dash");
        dash.AddTransition(swim, true, 1f);
        var anim = fish.AddComponent<Animator>();
        anim.controller = c;
        var counter = fish.AddComponent<AnimatorCountingProbe>();
        world.Load();
        var system = world.GetSystem<AnimatorSystem>();
        // Steps only the animator system, so allocations elsewhere in the world do not count. The
        // speed cycles through 1, 1.25 and 1.5, and every 90th frame triggers Dash, so parameter
        // writes and transitions are measured along with plain playback.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                anim.SetFloat("SpeedBody", 1f + (i % 3) * 0.25f);
                if (i % 90 == 0) anim.SetTrigger("Dash");
                system.Step(world);
            }
        }
        Run(1);
        // A warm-up with five dashes in it, so that work done only the first time is over before
        // counting starts.
        Frames(400);
        long before = Allocations.SoFar;
        Frames(600);
        Assert.Equal(0, Allocations.SoFar - before);
        // Guards against a pass because nothing played: zero allocations mean little unless the
        // events kept firing.
        Assert.True(counter.speeds > 20 && counter.turns > 20);
        Assert.Equal(1f, counter.lastSpeed);
    }

    [Fact]
    public void AnAnimatorBoundWhileSwitchedOffPlaysItsFirstFramesAsAnUnboundTwinAndAllocatesNothing()
    {
        // Both animators come from the same recipe, each with its own controller. The object is
        // switched off before the animator is added, so loading the world does not start it.
        Animator Make(string name)
        {
            var go = new GameObject(name);
            go.SetActive(false);
            new GameObject("Body", go).AddComponent<SpriteRenderer>();
            var c = new AnimatorController();
            var swim = c.AddState("Swim", new AnimationClip("swim", 0.25f, true)
                .SetCurve("Body", AnimatedProperty.RotationZ, AnimationCurve.Smooth((0, 0), (0.125f, 20), (0.25f, 0)))
                .SetCurve("Body", AnimatedProperty.ColorA, AnimationCurve.EaseInOut(0, 1, 0.25f, 0.5f)));
            var dash = c.AddState("Dash", Slide(0.5f, false));
            swim.AddTransition(dash, true, 1f);
            var anim = go.AddComponent<Animator>();
            anim.controller = c;
            return anim;
        }
        var ahead = Make("ahead");
        var twin = Make("twin");
        world.Load();
        // Only this one is bound ahead of time; the twin is left to bind when it first plays.
        ahead.BindNow();
        Run(2);
        Assert.Equal(0f, ahead.transform.Find("Body").localEulerAngles.Z); // bound, not played
        ahead.gameObject.SetActive(true);
        twin.gameObject.SetActive(true);
        var system = world.GetSystem<AnimatorSystem>();
        long before = Allocations.SoFar;
        // The very first advance is the one measured, as binding has already been done. The twin
        // advances outside the measurement because it still has to bind.
        ahead.Advance(0.05f);
        Assert.Equal(0, Allocations.SoFar - before);
        twin.Advance(0.05f);
        for (int i = 0; i < 40; i++)
        {
            system.Step(world);
            // Exact equality is meant: the same steps through the same curves must give identical
            // floats, however the animator was bound.
            Assert.Equal(twin.transform.Find("Body").localEulerAngles.Z, ahead.transform.Find("Body").localEulerAngles.Z);
            // The Dash clip moves the root, so the child's world position shows that motion as
            // well.
            Assert.Equal(twin.transform.Find("Body").position.X, ahead.transform.Find("Body").position.X);
            Assert.Equal(twin.GetCurrentStateName(), ahead.GetCurrentStateName());
        }
        // The 40 frames run well past the 0.25 s exit from Swim. Without this check, two animators
        // stuck in their first state would also agree.
        Assert.Equal("Dash", ahead.GetCurrentStateName());
    }
}
