/*
 * Checks the order and number of lifecycle calls a Behaviour receives as its world loads, steps
 * and switches objects on and off. Probe and First write labelled entries into a journal list
 * owned by the test, and each journal test compares that list with the expected sequence. Objects
 * are mostly built before world.Load, which holds their Awake back until the journal is attached.
 * SelfDestroying uses flags instead, because it must show that calls did not happen.
 */
using Mewlark.Engine;

namespace Mewlark.Engine.Tests;

/// <summary>Records every lifecycle step of its object into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> journal;
    public string label;
    public Action onDisable;
    protected override void Awake() => journal.Add($"{label}.Awake");
    protected override void OnEnable() { journal.Add($"{label}.OnEnable"); }
    protected override void Start() => journal.Add($"{label}.Start");
    /// <summary>
    /// The entry is written before the callback runs, so whatever the callback triggers is
    /// journalled after it.
    /// </summary>
    protected override void OnDisable() { journal.Add($"{label}.OnDisable"); onDisable?.Invoke(); }
    protected override void Update() => journal.Add($"{label}.Update");
}

internal sealed class First : Behaviour
{
    public List<string> journal;
    protected override void Awake() => journal.Add("First.Awake");
}

public sealed class LifecycleTests : IDisposable
{
    private readonly World world = new();
    private readonly List<string> journal = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// The journal is attached only after AddComponent returns, so Awake must not run inside that
    /// call. Callers therefore add the probe before world.Load or to an inactive object; otherwise
    /// Awake would dereference a null journal.
    /// </summary>
    private Probe Add(GameObject go, string label)
    {
        var p = go.AddComponent<Probe>();
        p.journal = journal;
        p.label = label;
        return p;
    }

    [Fact]
    public void LoadRunsPriorityTypesFirstThenDepthFirstAndStartBeforeFirstUpdate()
    {
        var a = new GameObject("a");
        var a1 = new GameObject("a1", a);
        var b = new GameObject("b");
        Add(a, "a"); Add(a1, "a1");
        // First sits on b, the last object created, so its leading entry can only come from the
        // type passed to Load. It overrides nothing but Awake and so adds a single entry.
        var first = b.AddComponent<First>(); first.journal = journal;
        world.Load(typeof(First));
        world.Step(1 / 60f);
        Assert.Equal(new[] { "First.Awake", "a.Awake", "a.OnEnable", "a1.Awake", "a1.OnEnable", "a.Start", "a1.Start", "a.Update", "a1.Update" }, journal);
    }

    [Fact]
    public void SwitchingOffAndOnCascadesParentsFirstAndSkipsChildrenThatAreOff()
    {
        var root = new GameObject("root");
        var on = new GameObject("on", root);
        var off = new GameObject("off", root);
        Add(root, "root"); Add(on, "on"); Add(off, "off");
        // Switched off before Load, this object never gets Awake, so neither the cascade nor the
        // journal may mention it.
        off.SetActive(false);
        world.Load();
        journal.Clear();
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(new[] { "root.OnDisable", "on.OnDisable", "root.OnEnable", "on.OnEnable" }, journal);
        Assert.DoesNotContain("off.Awake", journal);
    }

    [Fact]
    public void ObjectCreatedInactiveWaitsForItsCreationStep()
    {
        world.Load();
        var go = new GameObject("late");
        go.SetActive(false);
        Add(go, "late");
        Assert.Empty(journal);
        go.SetActive(true);
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, journal);
    }

    [Fact]
    public void StartRunsOnlyForBehavioursThatAreOnWhenStartStepsRun()
    {
        var go = new GameObject("x");
        var p = Add(go, "x");
        world.Load();
        // Awake and OnEnable already ran in Load, but Start is still pending. Going off before the
        // first step must postpone it to the first step after the object is on again, still ahead
        // of Update.
        go.SetActive(false);
        world.Step(1 / 60f);
        Assert.DoesNotContain("x.Start", journal);
        go.SetActive(true);
        world.Step(1 / 60f);
        Assert.Contains("x.Start", journal);
        Assert.True(journal.IndexOf("x.Start") < journal.IndexOf("x.Update"));
    }

    [Fact]
    public void SwitchingItselfOffDuringItsParentsDisableStaysOff()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent);
        var probe = Add(child, "c");
        // The callback clears the child's own flag while the parent's cascade is under way.
        // Switching the parent on must respect that flag, so the one OnEnable counted is the one
        // from Load.
        probe.onDisable = () => child.SetActive(false);
        world.Load();
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.False(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        Assert.Equal(1, journal.Count(l => l == "c.OnEnable"));
    }

    [Fact]
    public void DisableStepComesOnlyAfterAnEnableStepAndOncePerLeaving()
    {
        var go = new GameObject("x");
        var p = Add(go, "x");
        // With the component disabled at Load there is no OnEnable, so the first switch-off owes
        // no OnDisable. Enabling it later creates one pending OnDisable, and the repeated
        // SetActive(false) must not add another.
        p.enabled = false;
        world.Load();
        go.SetActive(false);
        Assert.DoesNotContain("x.OnDisable", journal);
        go.SetActive(true);
        p.enabled = true;
        go.SetActive(false);
        go.SetActive(false);
        Assert.Equal(1, journal.Count(l => l == "x.OnDisable"));
    }

    [Fact]
    public void SecondInstanceThatDestroysItselfGetsNoFurtherSteps()
    {
        var go = new GameObject("x");
        var self = go.AddComponent<SelfDestroying>();
        world.Load();
        world.Step(1 / 60f);
        Assert.True(self.IsDestroyed);
        Assert.False(self.enabledCalled);
        Assert.False(self.updated);
    }

    private sealed class SelfDestroying : Behaviour
    {
        public bool enabledCalled, updated;
        /// <summary>
        /// Destroying itself in Awake must cancel the OnEnable that would otherwise follow
        /// directly, as well as later updates.
        /// </summary>
        protected override void Awake() => Destroy(this);
        protected override void OnEnable() => enabledCalled = true;
        protected override void Update() => updated = true;
    }
}
