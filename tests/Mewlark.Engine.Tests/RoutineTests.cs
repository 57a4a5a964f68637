/*
 * Checks coroutines and named delayed calls on a behaviour, including what happens to them when
 * its object goes off and on. The constructor loads the world and runs one frame, so a test starts
 * at frame 1 and 0.02 s of game time. Runner logs the frame number with most entries, and tests
 * compare these with the frame in which each wait falls due.
 */
using System.Collections;
using Mewlark.Engine;

namespace Mewlark.Engine.Tests;

internal sealed class Runner : Behaviour
{
    public readonly List<string> log = new();
    /// <summary>
    /// Never ends by itself, so its entries stop only when the routine is stopped from outside.
    /// </summary>
    public IEnumerator Ticker(string tag)
    {
        while (true)
        {
            log.Add($"{tag}@{Time.frameCount}");
            yield return null;
        }
    }
    public IEnumerator WaitThen(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        log.Add($"waited@{Time.frameCount}");
    }
    public void Ping() => log.Add($"ping@{Time.frameCount}");
    /// <summary>
    /// Schedules itself again on each run, so the chain lasts only as long as Invoke accepts the
    /// call.
    /// </summary>
    public void Reschedule() { log.Add("again"); Invoke(nameof(Reschedule), 0.05f); }
}

public sealed class RoutineTests : IDisposable
{
    private readonly World world = new();
    private readonly Runner runner;
    private readonly GameObject go;
    private const float Dt = 0.02f;

    public RoutineTests()
    {
        go = new GameObject("r");
        runner = go.AddComponent<Runner>();
        world.Load();
        world.Step(Dt); // frame 1
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void FirstStepRunsAtOnceAndEachWaitResumesInTheNextFramesPass()
    {
        runner.StartCoroutine(runner.Ticker("t"), "tick");
        Assert.Equal(new[] { "t@1" }, runner.log);
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(new[] { "t@1", "t@2", "t@3" }, runner.log);
    }

    [Fact]
    public void StopByNameEndsEveryInstanceOfThatNameOnly()
    {
        runner.StartCoroutine(runner.Ticker("a"), "tick");
        runner.StartCoroutine(runner.Ticker("b"), "tick");
        runner.StartCoroutine(runner.Ticker("c"), "other");
        runner.StopCoroutine("tick");
        // Drops the entries made by the immediate first steps, leaving only what runs after the
        // stop.
        runner.log.Clear();
        world.Step(Dt);
        Assert.Equal(new[] { "c@2" }, runner.log);
    }

    [Fact]
    public void SwitchingOffStopsRoutinesAndStartingWhileOffDoesNothing()
    {
        runner.StartCoroutine(runner.Ticker("a"), "tick");
        go.SetActive(false);
        Assert.Null(runner.StartCoroutine(runner.Ticker("b"), "tick"));
        // Switching on again must not revive the routine stopped by switching off.
        go.SetActive(true);
        runner.log.Clear();
        world.Step(Dt);
        Assert.Empty(runner.log);
    }

    [Fact]
    public void WaitForSecondsUsesGameTime()
    {
        runner.StartCoroutine(runner.WaitThen(0.09f));
        for (int i = 0; i < 10; i++) world.Step(Dt);
        Assert.Equal(new[] { "waited@6" }, runner.log); // 0.02 s frames: started at 0.02, due at 0.11, first reached at frame 6 (0.12)
    }

    [Fact]
    public void ScheduledCallSurvivesSwitchOffButEnableDropsOlderCalls()
    {
        runner.Invoke(nameof(Runner.Ping), 0.03f);
        go.SetActive(false);
        world.Step(Dt); world.Step(Dt);
        // Scheduled at 0.02 s and due at 0.05 s, so the first frame to reach it is frame 3, at
        // 0.06 s, while the object is off.
        Assert.Equal(new[] { "ping@3" }, runner.log);

        go.SetActive(true);
        runner.Invoke(nameof(Runner.Ping), 0.03f);
        go.SetActive(false);
        go.SetActive(true); // drops the pending call
        world.Step(Dt); world.Step(Dt); world.Step(Dt);
        // The single entry is the earlier ping; the second call never ran.
        Assert.Single(runner.log);
    }

    [Fact]
    public void CallScheduledWhileOffIsIgnoredAndCancelByNameWorks()
    {
        go.SetActive(false);
        // With no delay it would run in the very next frame if it had been accepted.
        runner.Invoke(nameof(Runner.Ping), 0f);
        go.SetActive(true);
        runner.Invoke(nameof(Runner.Ping), 0.01f);
        runner.CancelInvoke(nameof(Runner.Ping));
        for (int i = 0; i < 5; i++) world.Step(Dt);
        Assert.Empty(runner.log);
    }

    [Fact]
    public void SelfRepeatingCallEndsWhenItsObjectGoesOffAndEnableStartsOneNewChain()
    {
        runner.Invoke(nameof(Runner.Reschedule), 0.01f);
        world.Step(Dt);
        Assert.Single(runner.log);
        go.SetActive(false);
        for (int i = 0; i < 10; i++) world.Step(Dt);
        Assert.Equal(2, runner.log.Count); // the pending call ran once while off, its reschedule was ignored
        go.SetActive(true);
        runner.Invoke(nameof(Runner.Reschedule), 0.01f);
        runner.log.Clear();
        // Each 0.05 s wait takes three 0.02 s frames, so calls are expected in passes 1, 4, 7 and
        // 10, four in all. The range below allows for float rounding, while two chains running
        // side by side would give about eight.
        for (int i = 0; i < 10; i++) world.Step(Dt); // 0.2 s at one call per 0.05 s
        Assert.InRange(runner.log.Count, 3, 5);
    }
}
