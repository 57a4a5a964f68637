/*
 * Checks that calling an operation by its name finds the same method whichever route is used.
 * CallTarget overrides or hides members of CallTargetBase, and each method logs a distinct text,
 * so the log reveals which declaration and overload ran. Target() builds a running instance; the
 * theory then drives it through NamedOperation.Call, an animation event and Invoke, clearing the
 * log between routes. The remaining tests cover coroutines started by name and repeated
 * scheduling.
 */
using System.Collections;
using Mewlark.Engine;
using Mewlark.Engine.Animation;

namespace Mewlark.Engine.Tests;

internal class CallTargetBase : Behaviour
{
    public readonly List<string> log = new();
    public virtual void Hop() => log.Add("base.Hop");
    public void Sit() => log.Add("base.Sit");
    public void Sit(string how) => log.Add($"base.Sit:{how ?? "null"}");
    public IEnumerator Stalk() { log.Add("base.Stalk"); yield break; }
}

internal sealed class CallTarget : CallTargetBase
{
    public override void Hop() => log.Add("Hop");
    /// <summary>
    /// Hides the base method instead of overriding it, so a call through the base type would log
    /// "base.Sit". Lookup must therefore start from the runtime type.
    /// </summary>
    public new void Sit() => log.Add("Sit");
    public void Pounce(string how) => log.Add($"Pounce:{how ?? "null"}");
    public void Weigh(float kg) => log.Add($"Weigh:{kg}");
    public new IEnumerator Stalk() { log.Add("Stalk"); yield break; }
    /// <summary>
    /// Private and with a return value, to show that neither keeps a method from being called by
    /// name.
    /// </summary>
    private int Purr() { log.Add("Purr"); return 3; }
}

public sealed class NamedOperationTests : IDisposable
{
    private readonly World world = new();
    public void Dispose() => world.Dispose();

    private CallTarget Target()
    {
        var go = new GameObject("cat");
        var t = go.AddComponent<CallTarget>();
        world.Load();
        world.Step(0.02f);
        return t;
    }

    // One rule for every caller: the most derived declaration, the bare overload without an argument,
    // one taking a reference (handed null) when there is no bare one, int widened to float, engine
    // operations out of reach.
    [Theory]
    [InlineData("Hop", null, "Hop")]
    [InlineData("Sit", null, "Sit")]
    [InlineData("Sit", "softly", "Sit")]   // the derived type declares Sit: its bare one wins
    [InlineData("Pounce", null, "Pounce:null")]
    [InlineData("Pounce", "low", "Pounce:low")]
    [InlineData("Weigh", 4, "Weigh:4")]
    [InlineData("Purr", null, "Purr")]
    [InlineData("StopAllCoroutines", null, "")]
    [InlineData("Missing", null, "")]
    public void ScheduledCallsAnimationEventsAndDirectCallsReachTheSameOperation(string name, object argument, string expected)
    {
        var direct = Target();
        bool found = NamedOperation.Call(direct, name, argument);
        // For a name that cannot be reached, Call returns false and runs nothing, rather than
        // throwing.
        Assert.Equal(expected != "", found);
        Assert.Equal(expected == "" ? new string[0] : new[] { expected }, direct.log);
        direct.log.Clear();

        // An animation event with that name and argument.
        var clip = new AnimationClip("e", 0.1f).AddEvent(new AnimationEvent(0.05f, name, argument));
        var controller = new AnimatorController();
        controller.AddState("E", clip);
        direct.gameObject.AddComponent<Animator>().controller = controller;
        // Ten steps cover 0.2 s, well past the 0.1 s clip. The event at 0.05 s must fire exactly
        // once, as a second firing would add a log entry.
        for (int i = 0; i < 10; i++) world.Step(0.02f);
        Assert.Equal(expected == "" ? new string[0] : new[] { expected }, direct.log);
        direct.log.Clear();

        // A scheduled call has no argument.
        if (argument != null) return;
        // The delay equals one step, so the call is due in the very next one.
        direct.Invoke(name, 0.02f);
        world.Step(0.02f);
        Assert.Equal(expected == "" ? new string[0] : new[] { expected }, direct.log);
    }

    [Fact]
    public void ARoutineByNameRunsTheMostDerivedOneAndNothingElseStartsARoutine()
    {
        var t = Target();
        // An iterator body does not run until it is first advanced. "Stalk" is logged without any
        // world step, so StartCoroutine itself runs the routine up to its first yield.
        Assert.NotNull(t.StartCoroutine(nameof(CallTarget.Stalk)));
        Assert.Null(t.StartCoroutine(nameof(CallTarget.Hop)));   // not a routine: nothing runs
        Assert.Null(t.StartCoroutine("Missing"));
        Assert.Equal(new[] { "Stalk" }, t.log);
    }

    [Fact]
    public void AScheduledCallIsBoundOnceAndRunsEachTimeItIsDue()
    {
        var t = Target();
        for (int i = 0; i < 3; i++)
        {
            // A zero delay still waits for the next step. Each Invoke yields one run, so three
            // rounds give three entries.
            t.Invoke(nameof(CallTarget.Hop), 0f);
            world.Step(0.02f);
        }
        Assert.Equal(new[] { "Hop", "Hop", "Hop" }, t.log);
        // Repeated lookups must return the same object, which shows that the binding is kept
        // rather than rebuilt.
        Assert.Same(NamedOperation.Find(typeof(CallTarget), "Hop"), NamedOperation.Find(typeof(CallTarget), "Hop"));
    }
}
