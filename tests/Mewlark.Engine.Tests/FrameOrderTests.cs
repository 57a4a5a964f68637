using System.Collections;
using Mewlark.Engine;
using Mewlark.TestSupport;

namespace Mewlark.Engine.Tests;

/// <summary>Writes each step it gets into a log shared with the other recorders.</summary>
internal sealed class StepRecorder : Behaviour
{
    public List<string> log;
    public string label;
    public bool recordUpdates = true;
    protected override void Update() { if (recordUpdates) log.Add($"{label}.update"); }
    protected override void LateUpdate() { if (recordUpdates) log.Add($"{label}.late"); }
    public void Due() => log.Add($"{label}.call");
    public void StopTicks() { log.Add($"{label}.stop"); StopCoroutine("Ticks"); }
    public IEnumerator Nothing() { yield break; }
    public IEnumerator Sleep(object wait) { yield return wait; log.Add($"{label}.woke"); }
    public IEnumerator Ticks()
    {
        while (true)
        {
            yield return null;
            log.Add($"{label}.routine");
        }
    }
}

public sealed class FrameOrderTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly World world = new();
    private readonly List<string> log = new();

    public void Dispose() => world.Dispose();

    private StepRecorder Recorder(string tag)
    {
        var r = new GameObject(tag).AddComponent<StepRecorder>();
        r.log = log;
        r.label = tag;
        return r;
    }

    [Theory]
    [InlineData(false)] // the call's behaviour was created first
    [InlineData(true)]  // the routine's behaviour was created first
    public void DueScheduledCallsRunAfterThePerFrameStepsAndBeforeEveryResumedRoutine(bool routineOwnerFirst)
    {
        StepRecorder caller, runner;
        if (routineOwnerFirst) { runner = Recorder("a"); caller = Recorder("b"); }
        else { caller = Recorder("a"); runner = Recorder("b"); }
        world.Load();
        world.Step(Dt);
        runner.StartCoroutine(runner.Ticks(), "Ticks");
        caller.Invoke(nameof(StepRecorder.Due), 0.03f);
        log.Clear();
        world.Step(Dt); // not yet due
        Assert.DoesNotContain($"{caller.label}.call", log);
        log.Clear();
        world.Step(Dt);
        Assert.Equal(new[]
        {
            "a.update", "b.update",
            $"{caller.label}.call",
            $"{runner.label}.routine",
            "a.late", "b.late",
        }, log);
    }

    [Fact]
    public void ACallThatStopsARoutineKeepsItFromResumingInTheSameFrame()
    {
        var r = Recorder("r");
        r.recordUpdates = false;
        world.Load();
        world.Step(Dt);
        r.StartCoroutine(r.Ticks(), "Ticks");
        r.Invoke(nameof(StepRecorder.StopTicks), 0.05f);
        log.Clear();
        for (int i = 0; i < 6; i++) world.Step(Dt);
        // Frames at 0.06 s and later: the stop is due in the third frame, before that frame's routine pass.
        Assert.Equal(new[] { "r.routine", "r.routine", "r.stop" }, log);
    }

    [Fact]
    public void ARestartedRoutineRunsOncePerFrameAndReusesOnlyARoutineThatHasLeftThePass()
    {
        var r = Recorder("r");
        r.recordUpdates = false;
        world.Load();
        world.Step(Dt);
        // Ended in its first step: still listed for this frame's pass, so it is not reused yet.
        var first = r.StartCoroutine(r.Nothing());
        Assert.True(first.IsFinished);
        var second = r.RestartCoroutine(first, r.Ticks());
        Assert.NotSame(first, second);
        log.Clear();
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(new[] { "r.routine", "r.routine" }, log);

        // Stopped, and the pass has gone by: the same routine runs the new body, once a frame.
        r.StopCoroutine(second);
        world.Step(Dt);
        var third = r.RestartCoroutine(second, r.Ticks());
        Assert.Same(second, third);
        Assert.False(third.IsFinished);
        log.Clear();
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(new[] { "r.routine", "r.routine" }, log);

        // Switched off, a behaviour starts nothing, reused or not.
        r.StopCoroutine(third);
        world.Step(Dt);
        r.gameObject.SetActive(false);
        Assert.Null(r.RestartCoroutine(third, r.Ticks()));
    }

    public static TheoryData<string> Waits => new() { "seconds", "condition", "routine" };

    [Theory, MemberData(nameof(Waits))]
    public void ARoutineStoppedWhileWaitingForgetsItsWaitWhenRestarted(string kind)
    {
        var r = Recorder("r");
        r.recordUpdates = false;
        world.Load();
        world.Step(Dt);
        var forever = r.StartCoroutine(r.Sleep(new WaitUntil(() => false))); // never ends, logs nothing
        object wait = kind switch
        {
            "seconds" => new WaitForSeconds(100f),
            "condition" => new WaitUntil(() => false),
            _ => forever,
        };
        var sleeper = r.StartCoroutine(r.Sleep(wait));
        world.Step(Dt);
        r.StopCoroutine(sleeper);
        world.Step(Dt);
        log.Clear();
        Assert.Same(sleeper, r.RestartCoroutine(sleeper, r.Ticks()));
        world.Step(Dt);
        Assert.Equal(new[] { "r.routine" }, log);
    }

    [Theory]
    // the name the routine is made with, the name it is restarted under
    [InlineData("Ticks", "Ticks", true)]
    [InlineData(null, null, true)]
    [InlineData("Ticks", null, false)]
    [InlineData(null, "Ticks", false)]
    public void ARoutineMadeAheadRunsTheFirstBodyOfItsNameAsANewRoutineWouldWithoutAllocating(string madeAs, string startedAs, bool reused)
    {
        var r = Recorder("r");
        r.recordUpdates = false;
        var ahead = r.MakeRoutineAhead(madeAs);
        Assert.True(ahead.IsFinished);
        world.Load();
        world.Step(Dt);
        Assert.Empty(log); // made ahead, it runs nothing on its own
        var body = r.Ticks();
        long before = Allocations.SoFar;
        var started = r.RestartCoroutine(ahead, body, startedAs);
        long allocated = Allocations.SoFar - before;
        Assert.Equal(reused, ReferenceEquals(ahead, started));
        if (reused) Assert.Equal(0, allocated);
        Assert.False(started.IsFinished);
        Assert.Equal(startedAs != null, startedAs != null && r.IsRoutineRunning(startedAs));
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(new[] { "r.routine", "r.routine" }, log); // a step a frame after the one at the start
        r.StopCoroutine(started);
        Assert.True(started.IsFinished);
    }
}
