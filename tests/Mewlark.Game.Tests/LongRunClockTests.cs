using System.Collections;
using Mewlark.Game.Core;
using SimpleTween;

namespace Mewlark.Game.Tests;

internal sealed class Metronome : Behaviour
{
    public int beats, calls;
    public IEnumerator Beat()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.25f);
            beats++;
        }
    }
    public void Call() { calls++; Invoke(nameof(Call), 0.5f); }
    protected override void Start()
    {
        StartCoroutine(Beat());
        Invoke(nameof(Call), 0.5f);
    }
}

/// <summary>A toy left running for a week keeps every rate: its clocks add up in double precision.</summary>
public sealed class LongRunClockTests
{
    private const float Frame = 1f / 64f;   // exact in binary, so both clocks see the same frame edges
    private const double Day = 86400;

    private sealed record Rates(int spawned, int beats, int calls, float tweened, double time);

    private static Rates Run(double startSeconds)
    {
        using var t = new TestWorld(seed: 7);
        t.world.time.timeAsDouble = startSeconds;
        t.world.time.unscaledTimeAsDouble = startSeconds;
        var pool = t.MakePool(new() { [Define.fish] = (TestWorld.Plain("fish"), 40) });
        var stage = new GameObject("stage");
        var spawner = new GameObject("spawner", stage).AddComponent<ObjectSpawner>();
        spawner.objectType = Define.fish; spawner.timerMin = 0.5f; spawner.timerMax = 0.5f;
        var metronome = new GameObject("metronome").AddComponent<Metronome>();
        t.world.Load(typeof(ObjectPool));

        float value = 0;
        SimpleTweener.AddTween(() => value, v => value = v, 10f, 8f).Ease(Easing.EaseLinear);
        double before = Time.timeAsDouble;
        for (int i = 0; i < 5 * 64; i++) t.world.Step(Frame);
        return new Rates(pool.CountActive(Define.fish), metronome.beats, metronome.calls, value, Time.timeAsDouble - before);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7 * Day)]
    [InlineData(30 * Day)]
    public void SpawnersRoutinesScheduledCallsAndTweensKeepTheirRates(double startSeconds)
    {
        var r = Run(startSeconds);
        // Five seconds: a first spawn after 1 to 2 s, then one every half second.
        Assert.Equal(Run(0).spawned, r.spawned);
        Assert.InRange(r.spawned, 7, 9);
        Assert.Equal(19, r.beats);   // a quarter-second wait, resumed in the frame after it is due
        Assert.Equal(9, r.calls);    // a half-second chain of scheduled calls
        Assert.Equal(6.25f, r.tweened, 2);   // eight seconds from 0 to 10, linear
        Assert.Equal(5.0, r.time, 6);
    }
}
