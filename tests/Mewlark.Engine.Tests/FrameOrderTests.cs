using System.Collections;
using Mewlark.Engine;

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
}
