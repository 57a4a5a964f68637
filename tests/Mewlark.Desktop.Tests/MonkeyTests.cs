/*
 * Checks the stream of touches that a seeded Monkey gives over a stretch of simulated time, as a
 * plain list and without a window or a running game. Each test gets its list from Run, which
 * builds a fresh Monkey per call, so no state passes between runs and equal arguments can be
 * compared directly. The checks cover repeatability, independence from the feeding step, the
 * gesture rate, the order of events per finger and the pointer keys.
 */
using Mewlark.Desktop.Input;

namespace Mewlark.Desktop.Tests;

public class MonkeyTests
{
    private const float W = 1080, H = 1920;

    /// <summary>
    /// Feeds up to just before the end in steps of frame, then once more at exactly seconds. The
    /// last call makes runs with different steps stop at the same moment, whatever rounding the
    /// summed t has picked up.
    /// </summary>
    private static List<ScriptedTouch> Run(int seed, double rate, double seconds, double frame = 1.0 / 60)
    {
        var monkey = new Monkey(seed, rate, W, H);
        var all = new List<ScriptedTouch>();
        for (double t = frame; t < seconds; t += frame) monkey.FeedUntil(t, all.Add);
        monkey.FeedUntil(seconds, all.Add);
        return all;
    }

    [Fact]
    public void SameSeedSameTouchesOtherSeedOthers()
    {
        Assert.Equal(Run(7, 20, 10), Run(7, 20, 10));
        Assert.NotEqual(Run(7, 20, 10), Run(8, 20, 10));
    }

    [Fact]
    public void FeedingInBigOrSmallStepsGivesTheSameStream()
    {
        // A step of 0.25 s spans 15 frames of 1/60 s, so one call may have to hand out many
        // touches. Equal lists show that their times and order do not depend on how often the
        // monkey is fed.
        Assert.Equal(Run(3, 10, 20, 1.0 / 60), Run(3, 10, 20, 0.25));
    }

    [Fact]
    public void RateZeroNeverTouches() => Assert.Empty(Run(1, 0, 30));

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(20)]
    public void StartsAboutRateGesturesPerSecond(double rate)
    {
        var touches = Run(11, rate, 200);
        int downs = touches.Count(t => t.kind == TouchKind.Down);
        // Poisson count over 200 s, plus second fingers, minus the few skipped while every finger was busy.
        Assert.InRange(downs, rate * 200 * 0.9, rate * 200 * 1.3);
    }

    [Fact]
    public void EveryFingerGoesDownMovesAndLiftsInOrderInsideTheScreen()
    {
        var touches = Run(5, 20, 60);
        for (int i = 1; i < touches.Count; i++) Assert.True(touches[i].time >= touches[i - 1].time, "time order");
        // Holds the fingers now on the screen with the touch that put them there. A lift removes
        // the entry, so Count is the number of fingers down together.
        var down = new Dictionary<long, ScriptedTouch>();
        var durations = new List<(ScriptedTouch start, double length, int moves)>();
        var moves = new Dictionary<long, int>();
        int maxTogether = 0;
        foreach (var t in touches)
        {
            Assert.InRange(t.position.X, 0, W);
            Assert.InRange(t.position.Y, 0, H);
            switch (t.kind)
            {
                case TouchKind.Down:
                    Assert.True(down.TryAdd(t.pointer, t), "a finger went down twice");
                    moves[t.pointer] = 0;
                    maxTogether = Math.Max(maxTogether, down.Count);
                    break;
                case TouchKind.Move:
                    Assert.True(down.ContainsKey(t.pointer), "moved while up");
                    moves[t.pointer]++;
                    break;
                // Any other kind counts as a lift. A finger still down when the stream ends gets
                // no entry in durations and is not sorted below.
                default:
                    Assert.True(down.Remove(t.pointer, out var start), "lifted while up");
                    durations.Add((start, t.time - start.time, moves[t.pointer]));
                    break;
            }
        }
        Assert.True(maxTogether >= 2, "never two fingers at once");
        Assert.True(maxTogether <= Monkey.MaxFingers);

        const double frame = Monkey.FrameSeconds, eps = 1e-9;
        var taps = durations.Where(d => d.length <= 3 * frame + eps).ToList();
        var holds = durations.Where(d => d.moves == 0 && d.length >= 0.3 - eps).ToList();
        var drags = durations.Where(d => d.moves > 0).ToList();
        // The sum proves that the three groups cover every finished gesture once. A still finger
        // lifted after 0.1 s would be in none of them, and a drag of only two frames would be in
        // two.
        Assert.Equal(durations.Count, taps.Count + holds.Count + drags.Count);
        Assert.All(taps, d => Assert.True(d.length >= frame - eps && d.moves == 0));
        Assert.All(holds, d => Assert.InRange(d.length, 0.3 - eps, 1.0 + eps));
        Assert.All(drags, d => Assert.InRange(d.length, 0.2 - eps, 0.8 + eps));
        // Drags move about once a frame.
        Assert.All(drags, d => Assert.InRange(d.moves, (int)(d.length / frame) - 2, (int)Math.Ceiling(d.length / frame)));
        Assert.True(taps.Count > 0 && holds.Count > 0 && drags.Count > 0);
    }

    [Fact]
    public void KeysAreTheMonkeysOwn()
    {
        var keys = Run(2, 20, 30).Select(t => t.pointer).Distinct().ToList();
        Assert.All(keys, k => Assert.Contains(k, Enumerable.Range(0, Monkey.MaxFingers).Select(PointerKeys.Monkey)));
        Assert.DoesNotContain(PointerKeys.Mouse, keys);
        Assert.DoesNotContain(PointerKeys.Replay(0), keys);
    }
}
