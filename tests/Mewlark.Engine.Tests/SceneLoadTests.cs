/*
 * Checks when behaviours wake: at world.Load, on a later switch on, and when a Prefab is
 * instantiated. Test behaviours record in Awake and OnEnable what they could see and do, and tests
 * compare the shared journal with the expected order. Components added before Load do not wake
 * until it runs, which leaves Add time to set their fields.
 */
using System.Collections;
using Mewlark.Engine;

namespace Mewlark.Engine.Tests;

/// <summary>Notes what its creation step could see and do: children, a routine, a scheduled call.</summary>
internal class Waker : Behaviour
{
    /// <summary>
    /// Has to be set before Awake runs, which writes to it first.
    /// </summary>
    public List<string> journal;
    public string label;
    /// <summary>
    /// The -1 marks that Awake has not run; 0 would mean it ran and found no children.
    /// </summary>
    public int childrenSeen = -1;
    public bool activeAtAwake, routineStarted;
    public int routineSteps, calls;

    protected override void Awake()
    {
        journal.Add($"{label}.Awake");
        activeAtAwake = gameObject.activeInHierarchy;
        // The search includes this behaviour itself, hence the minus one. It also finds derived
        // types, so a Priority counts a Later below it.
        childrenSeen = GetComponentsInChildren<Waker>().Count - 1;
        // StartCoroutine returns null when it refuses to start, as it does on an object that is
        // off.
        routineStarted = StartCoroutine(Count()) != null;
        Invoke(nameof(Call), 0.05f);
    }

    protected override void OnEnable() => journal.Add($"{label}.OnEnable");
    /// <summary>
    /// The first step runs inside StartCoroutine, so routineSteps is already 1 when Awake ends.
    /// </summary>
    private IEnumerator Count() { while (true) { routineSteps++; yield return null; } }
    public void Call() => calls++;
}

/// <summary>
/// Differs from Later only in type, so that a test can name it to Load as the type to wake first.
/// </summary>
internal sealed class Priority : Waker { }
internal sealed class Later : Waker { }

internal sealed class Offswitcher : Behaviour
{
    public GameObject target;
    /// <summary>
    /// Switches another object off in the middle of loading, before that object's turn has come.
    /// </summary>
    protected override void Awake() => target.SetActive(false);
}

/// <summary>A behaviour that reads, when it wakes, the field its template's builder sets.</summary>
internal sealed class Configured : Behaviour
{
    public int size;
    /// <summary>
    /// Start at -1, so "not woken yet" can be told from "woke before size was set", which would
    /// read 0.
    /// </summary>
    public int sizeAtAwake = -1, sizeAtEnable = -1;
    public bool childFoundAtAwake;
    protected override void Awake() { sizeAtAwake = size; childFoundAtAwake = transform.Find("part") != null; }
    /// <summary>
    /// Keeps the value from the first enable step only; switching on again does not overwrite it.
    /// </summary>
    protected override void OnEnable() { if (sizeAtEnable < 0) sizeAtEnable = size; }
}

public sealed class SceneLoadTests : IDisposable
{
    private readonly World world = new();
    private readonly List<string> journal = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Call it before world.Load: the fields are set after AddComponent, and Awake needs them.
    /// </summary>
    private T Add<T>(GameObject go, string label) where T : Waker, new()
    {
        var w = go.AddComponent<T>();
        w.journal = journal;
        w.label = label;
        return w;
    }

    [Fact]
    public void EachCreationStepAtLoadSeesItsObjectActiveAndIsFollowedByItsOwnEnableStep()
    {
        var root = new GameObject("root");
        var late = Add<Later>(root, "late");
        var child = new GameObject("child", root);
        Add<Later>(child, "child");
        var holder = new GameObject("holder");
        var first = Add<Priority>(new GameObject("first", holder), "first");
        Add<Later>(new GameObject("firstKid", first.gameObject), "firstKid");
        var second = Add<Priority>(new GameObject("second"), "second");

        // Both Priority behaviours wake first in tree order, although one sits below holder, and
        // then the others in tree order. Each OnEnable comes directly after its own Awake, not
        // after a full round of Awakes.
        world.Load(typeof(Priority));
        Assert.Equal(new[]
        {
            "first.Awake", "first.OnEnable", "second.Awake", "second.OnEnable",
            "late.Awake", "late.OnEnable", "child.Awake", "child.OnEnable", "firstKid.Awake", "firstKid.OnEnable",
        }, journal);

        foreach (var w in new Waker[] { first, second, late })
        {
            Assert.True(w.activeAtAwake, w.label);
            Assert.True(w.routineStarted, w.label);
        }
        Assert.Equal(1, first.childrenSeen);   // its child is found though its turn has not come
        Assert.Equal(1, late.childrenSeen);

        // Four frames make 0.08 s, enough for the call due after 0.05 s to run once.
        for (int i = 0; i < 4; i++) world.Step(0.02f);
        Assert.Equal(5, first.routineSteps);    // the first step at once, then one a frame
        Assert.Equal(1, first.calls);           // the call scheduled at load is kept
        Assert.Equal(1, late.calls);
    }

    [Fact]
    public void AnObjectSwitchedOffBeforeItsTurnWaitsAndGetsOneEnableStepWhenSwitchedOn()
    {
        var target = new GameObject("target");
        var waiting = Add<Later>(target, "waiting");
        var kid = Add<Later>(new GameObject("kid", target), "kid");
        var switcher = new GameObject("switcher").AddComponent<Offswitcher>();
        switcher.target = target;
        // The switcher's object comes after the target in sibling order, so it is the priority type that runs first.
        world.Load(typeof(Offswitcher));
        // The target went off before its turn, so neither its own behaviour nor the one on its
        // child has woken.
        Assert.Empty(journal);
        Assert.False(target.activeInHierarchy);
        Assert.False(kid.gameObject.activeInHierarchy);

        // Runs the postponed Awake and OnEnable steps inside the call, the parent's before the
        // child's.
        target.SetActive(true);
        Assert.Equal(new[] { "waiting.Awake", "waiting.OnEnable", "kid.Awake", "kid.OnEnable" }, journal);
        target.SetActive(false);
        Assert.Equal(1, journal.Count(l => l == "waiting.OnEnable"));
        Assert.True(waiting.activeAtAwake);
    }

    [Fact]
    public void APriorityBehaviourUnderAnObjectThatIsOffWaits()
    {
        var off = new GameObject("off");
        off.SetActive(false);
        var p = Add<Priority>(new GameObject("p", off), "p");
        world.Load(typeof(Priority));
        // Being of the named type does not override an ancestor that is off.
        Assert.Empty(journal);
        off.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, journal);
        Assert.True(p.activeAtAwake);
    }

    public static TheoryData<bool, bool> TemplateCases => new()
    {
        { false, true },   // built as a root: placed at the root
        { true, true },    // built for a parent
        { false, false },  // its builder leaves it off: it waits for its first switch on
    };

    [Theory]
    [MemberData(nameof(TemplateCases))]
    public void ATemplatesBehavioursWakeWithTheirFieldsSetAndTheirPartsInPlace(bool withParent, bool leftOn)
    {
        world.Load();
        var parent = new GameObject("parent");
        // The world is already loaded here, so the builder tests that waking is held back until it
        // returns: size and the part are both set after AddComponent, and an Awake inside that
        // call would see 0 and no part.
        var template = new Prefab("thing", () =>
        {
            var go = new GameObject("thing");
            if (!leftOn) go.SetActive(false);
            var c = go.AddComponent<Configured>();
            new GameObject("part", go);
            c.size = 7;
            return go;
        });

        // Three copies show that instantiating again behaves like the first time.
        var copies = Enumerable.Range(0, 3).Select(_ => template.Instantiate(withParent ? parent.transform : null)).ToList();
        foreach (var copy in copies)
        {
            var c = copy.GetComponent<Configured>();
            Assert.Equal(leftOn, copy.activeInHierarchy);
            Assert.Same(withParent ? parent.transform : null, copy.transform.parent);
            if (!leftOn)
            {
                // Still the marker value, so a copy left off has not woken although its builder
                // has finished.
                Assert.Equal(-1, c.sizeAtAwake);
                copy.SetActive(true);
            }
            Assert.Equal(7, c.sizeAtAwake);
            Assert.Equal(7, c.sizeAtEnable);
            Assert.True(c.childFoundAtAwake);
        }
        // No holder stays behind.
        Assert.Equal(withParent ? new[] { "parent" } : new[] { "parent", "thing", "thing", "thing" }, world.Roots().Select(r => r.name));
    }
}
