/*
 * Drives SimpleTweener through its static calls inside a world that the tests step by hand, then
 * checks what the tweens wrote, where t stands, which tweens still run and which callbacks ran. A
 * test adds or reuses tweens, calls Steps to run the per-frame pass, and compares captured values
 * or Running with numbers worked out from the frame time. The tweener instance and the current
 * world are static state, so each test's world is disposed before the next test builds its own.
 */
using System.Numerics;
using Mewlark.Engine;
using Mewlark.TestSupport;
using SimpleTween;

namespace Mewlark.Game.Tests;

public class TweenTests : IDisposable
{
    /// <summary>
    /// Sixteen frames make one second, so a 0.25 s tween moves t by 0.25 a frame and ends on its
    /// fourth.
    /// </summary>
    private const float Frame = 0.0625f; // exact in binary, below the real-time cap
    private readonly MemoryLogSink log = new();
    private World world;

    public TweenTests()
    {
        world = new World(new Services { log = log });
    }

    /// <summary>
    /// Goes through World.Current and not the field, with ?. for the case that no world is current.
    /// </summary>
    public void Dispose() => World.Current?.Dispose();

    private void Steps(int n, float dt = Frame)
    {
        for (int i = 0; i < n; i++) world.Step(dt);
    }

    private bool HasTweenHandler() => world.Roots().Any(o => o.name == "TweenHandler");

    /// <summary>
    /// Hands out the live list of the current instance, looked up again on each use; take a copy to
    /// compare before and after.
    /// </summary>
    private static List<Tween> Running => SimpleTweener.instance.tweens;

    // ---- a finished tween run again ----

    [Theory]
    [InlineData("finished")]
    [InlineData("removed")]
    public void AFinishedOrRemovedTweenRunsAgainLikeANewOneWithANewTweensSettings(string howItEnded)
    {
        float value = 0f;
        Getter<float> get = () => value;
        Setter<float> set = v => value = v;
        // Ease, loop, delay and callback are all set, so a leftover would show in the second run:
        // the loop would keep the tween in Running, the delay would hold the value at 2, the
        // callback would write -1 and the linear curve would give other values.
        var first = SimpleTweener.AddTween(get, set, 10f, 0.25f).Ease(Easing.EaseLinear).Loop(true).Delay(0.5f).OnCompleted(() => value = -1f);
        // A looping tween does not end by itself, so one case removes it after 8 delay frames and
        // 2 moving ones, while the other switches loop, delay and callback off and lets it run
        // out. The linear curve stays set in both.
        if (howItEnded == "removed") { Steps(10); SimpleTweener.RemoveTween(first); }
        else { first.Loop(false).Delay(0f).OnCompleted(null); Steps(20); }
        Assert.DoesNotContain(first, Running);

        value = 2f;
        var again = SimpleTweener.ReuseTween(first, get, set, 6f, 0.5f);
        float fresh = 2f;
        // Plays the same move with default settings. Halfway, at frame 4 of 8, the default curve
        // is 0.875 along and gives 2 + 4 x 0.875 = 5.5, where a leftover linear curve would give
        // 4.
        var reference = SimpleTweener.AddTween(() => fresh, v => fresh = v, 6f, 0.5f);
        Assert.Same(first, again);
        var seen = new List<(float, float)>();
        for (int i = 0; i < 10; i++) { Steps(1); seen.Add((value, fresh)); }
        Assert.All(seen, p => Assert.Equal(p.Item2, p.Item1));
        Assert.Equal(6f, value);
        Assert.DoesNotContain(again, Running);
    }

    /// <summary>
    /// Covers the two cases where ReuseTween must hand back another tween than the one passed in:
    /// that tween is still running, or it animates a different type of value.
    /// </summary>
    [Fact]
    public void ATweenStillRunningIsNeverTakenOverAndANewOneWins()
    {
        float value = 0f;
        var running = SimpleTweener.AddTween(() => value, v => value = v, 10f, 1f);
        Steps(2);
        var next = SimpleTweener.ReuseTween(running, () => value, v => value = v, -10f, 0.25f);
        Assert.NotSame(running, next);
        Assert.Contains(running, Running);
        // The older tween has 14 of its 16 frames left and the newer one 4, so the older writes
        // last and decides the final value.
        Steps(20);
        Assert.Equal(10f, value); // the older one ends last, as two new tweens would
        var otherType = SimpleTweener.ReuseTween(next, () => Vector2.Zero, _ => { }, Vector2.One, 0.25f);
        Assert.IsType<TweenVector2>(otherType);
    }

    /// <summary>
    /// With a spares list, a restart may come while the tween still runs: the running one plays on
    /// to its end and the restart goes to another tween. After some rounds the spares supply that
    /// tween, so restarting stops allocating.
    /// </summary>
    [Fact]
    public void RestartedWithSparesARunningTweenRunsOnAsBesideANewOneAndRepeatedPawsAllocateNothing()
    {
        float value = 0f, fresh = 0f;
        Getter<float> get = () => value;
        Setter<float> set = v => value = v;
        var spares = new List<Tween>(4);
        Tween tween = null;
        // The same restarts through spares and through new tweens (every one ending on its own callback count).
        int ends = 0, freshEnds = 0;
        Callback end = () => ends++;
        void Paw(float to)
        {
            tween = SimpleTweener.ReuseTween(tween, spares, get, set, to, 0.25f).OnCompleted(end);
            SimpleTweener.AddTween(() => fresh, v => fresh = v, to, 0.25f).OnCompleted(() => freshEnds++);
        }
        var seen = new List<(float, float)>(256);
        // Each restart comes halfway through the previous 0.25 s move, so two tweens write the
        // same value and the order of their writes shows in it.
        for (int i = 0; i < 6; i++) { Paw(i % 2 == 0 ? 10f : -10f); Steps(2); seen.Add((value, fresh)); }
        Assert.True(spares.Count >= 1);
        Steps(10);
        Assert.All(seen, p => Assert.Equal(p.Item2, p.Item1));
        Assert.Equal(freshEnds, ends);   // every earlier tween ran to its own end, callback included

        long before = Allocations.SoFar;
        // The measured loop does without Paw, whose plain AddTween and new lambdas allocate.
        for (int i = 0; i < 10; i++) { tween = SimpleTweener.ReuseTween(tween, spares, get, set, i, 0.25f).OnCompleted(end); Steps(2); }
        Steps(10);
        Assert.Equal(0, Allocations.SoFar - before);
        Assert.Equal(9f, value);
    }

    /// <summary>
    /// Without spares, reuse depends on the tween having ended: 0.125 s takes 2 frames and each
    /// round steps 4. Three rounds create the tween and warm up the code before ten are measured.
    /// </summary>
    [Fact]
    public void RunningAFinishedTweenAgainAllocatesNothing()
    {
        float value = 0f;
        Getter<float> get = () => value;
        Setter<float> set = v => value = v;
        Tween tween = null;
        for (int i = 0; i < 3; i++) { tween = SimpleTweener.ReuseTween(tween, get, set, i, 0.125f); Steps(4); }
        long before = Allocations.SoFar;
        for (int i = 0; i < 10; i++) { tween = SimpleTweener.ReuseTween(tween, get, set, i, 0.125f); Steps(4); }
        Assert.Equal(0, Allocations.SoFar - before);
        Assert.Equal(9f, value);
    }

    // ---- values of each type ----

    public static TheoryData<object, object, object> Endpoints => new()
    {
        { 2f, 10f, 6f },
        { -4, 8, 2 },
        { new Vector2(0f, 2f), new Vector2(4f, -2f), new Vector2(2f, 0f) },
        { new Vector3(1f, 2f, 3f), new Vector3(3f, 6f, -1f), new Vector3(2f, 4f, 1f) },
        { new Color(0f, 0.5f, 1f, 1f), new Color(1f, 0.5f, 0f, 0f), new Color(0.5f, 0.5f, 0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void WritesStartAtCreationThenBlendsToEnd(object start, object end, object half)
    {
        // Picks T from the boxed start. The casts unbox exactly, so end and half must have the
        // same type as start: an int in a float row would throw.
        switch (start)
        {
            case float f: RunToEnd(f, (float)end, (float)half); break;
            case int i: RunToEnd(i, (int)end, (int)half); break;
            case Vector2 v2: RunToEnd(v2, (Vector2)end, (Vector2)half); break;
            case Vector3 v3: RunToEnd(v3, (Vector3)end, (Vector3)half); break;
            case Color c: RunToEnd(c, (Color)end, (Color)half); break;
            default: throw new ArgumentException(start.GetType().Name);
        }
    }

    private void RunToEnd<T>(T start, T end, T half)
    {
        var writes = new List<T>();
        int reads = 0;
        int completions = 0;
        var tween = SimpleTweener.AddTween(() => { reads++; return start; }, writes.Add, end, 0.25f)
            .Ease(Easing.EaseLinear)
            .OnCompleted(() => completions++);

        // Creation itself reads the getter once and writes the start back, before any frame has
        // run; later frames do not read it again.
        Assert.Equal(1, reads);
        Assert.Equal(new[] { start }, writes);
        Assert.Equal(0f, tween.t);

        Steps(2);
        Assert.Equal(half, writes[^1]);
        Steps(2);
        Assert.Equal(end, writes[^1]);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, completions);
        Assert.Equal(0, SimpleTweener.instance.activeTweens);

        // Frames after the end add nothing: one write at creation and four from the frames make 5.
        Steps(3);
        Assert.Equal(5, writes.Count);
        Assert.Equal(1, completions);
        Assert.Equal(1, reads);
    }

    /// <summary>
    /// The duration is 1 s, so t is frames x frame. In the first row t = 0.49 and 10 x 0.49 = 4.9
    /// gives 4; in the third, 10 down to 0 stands at 5.1 and gives 5.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.245f, 2, 4)]     // 4.9 truncates, it does not round up
    [InlineData(0, -10, 0.245f, 2, -4)]   // toward zero, not down
    [InlineData(10, 0, 0.245f, 2, 5)]
    [InlineData(-3, 3, 0.25f, 1, -1)]     // -1.5
    [InlineData(0, 3, 0.25f, 3, 2)]       // 2.25
    [InlineData(0, 10, 0.25f, 4, 10)]
    public void IntegerTweensTruncateTowardZero(int start, int end, float frame, int frames, int expected)
    {
        int value = int.MinValue;
        // Game time is needed here: a real-time tween would cut the 0.245 s frames to 1/15 s.
        SimpleTweener.AddTween(() => start, v => value = v, end, 1f).Ease(Easing.EaseLinear).UseRealTime(false);
        Assert.Equal(start, value);
        Steps(frames, frame);
        Assert.Equal(expected, value);
    }

    // The blend goes to the setter as the curve gives it, overshoot and undershoot included.
    [Theory]
    [InlineData(false, Easing.EaseOut, 8, 8.75f)]
    [InlineData(true, Easing.EaseOutBack, 8, 10.875f)]
    [InlineData(true, Easing.EaseInBack, 4, -0.640625f)]
    [InlineData(true, Easing.EaseOutElastic, 2, 13.731599f)]
    [InlineData(true, Easing.EaseSine, 12, -10f)]
    [InlineData(true, Easing.EaseKickWobble, 4, -1.258498f)]
    public void WritesTheEasedBlendUnclamped(bool setEase, Easing ease, int frames, float expected)
    {
        float value = float.NaN;
        // With 1 s, t is frames / 16. The row that sets no curve expects EaseOut's value at t =
        // 0.5, 1 - 0.5 cubed = 0.875, giving 8.75. EaseSine at t = 0.75 gives -10, below the
        // start.
        var tween = SimpleTweener.AddTween(() => 0f, v => value = v, 10f, 1f);
        if (setEase) tween.Ease(ease);
        Steps(frames);
        Assert.Equal(expected, value, 1e-4f);
    }

    // ---- timing ----

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(0.01f, 1)]
    [InlineData(0.0625f, 1)]
    [InlineData(0.125f, 2)]
    [InlineData(0.13f, 3)]
    public void DelayFramesWriteNothingAndTheEndingFrameDoesNotAdvance(float delay, int silentFrames)
    {
        // For a delay of 0.13 the frames count 0.0625, 0.125 and 0.1875: the third uses the delay
        // up, writes nothing, and its surplus of 0.0575 is dropped. Zero and negative delays have
        // no silent frame.
        var writes = new List<float>();
        var tween = SimpleTweener.AddTween(() => 5f, writes.Add, 9f, 1f).Ease(Easing.EaseLinear).Delay(delay);

        Steps(silentFrames);
        Assert.Equal(new[] { 5f }, writes);
        Assert.Equal(0f, tween.t);

        Steps(1);
        Assert.Equal(Frame, tween.t);
        Assert.Equal(2, writes.Count);
        Assert.Equal(9f * Frame + (1f - Frame) * 5f, writes[^1]);
    }

    /// <summary>
    /// A linear move from 0 to 1 over 1 s makes both t and the written value equal to the seconds
    /// the tween counted. Game time scales with timeScale, 0.05 x 2 = 0.1; real time does not.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1f, true, 0.06666667f)]    // a hitch moves a real-time tween by 1/15 s at most
    [InlineData(0.05f, 1f, true, 0.05f)]
    [InlineData(0.05f, 0f, true, 0.05f)]         // real time ignores the paused game
    [InlineData(0.05f, 2f, true, 0.05f)]
    [InlineData(0.2f, 1f, false, 0.2f)]          // game time is not capped by the tween
    [InlineData(0.05f, 0f, false, 0f)]
    [InlineData(0.05f, 2f, false, 0.1f)]
    public void FrameTimeDependsOnClockChoice(float frameTime, float timeScale, bool realTime, float expectedT)
    {
        var writes = new List<float>();
        var tween = SimpleTweener.AddTween(() => 0f, writes.Add, 1f, 1f).Ease(Easing.EaseLinear).UseRealTime(realTime);
        world.time.timeScale = timeScale;
        Steps(1, frameTime);
        Assert.Equal(expectedT, tween.t);
        Assert.Equal(expectedT, writes[^1]);
    }

    /// <summary>
    /// The lower limit keeps the step in t, frame time / duration, finite: a duration of 0 would
    /// otherwise divide by zero and could reach the setter as NaN or infinity.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(-3f, 0.01f)]
    [InlineData(0.004f, 0.01f)]
    [InlineData(0.5f, 0.5f)]
    public void DurationIsAtLeastOneHundredth(float requested, float expected)
    {
        float value = 0f;
        int done = 0;
        var tween = SimpleTweener.AddTween(() => 0f, v => value = v, 4f, requested).OnCompleted(() => done++);
        Assert.Equal(expected, tween.duration);
        Assert.False(float.IsNaN(value));

        Steps(1, 1f / 60f);
        Assert.Equal(expected <= 1f / 60f ? 1 : 0, done);
        Assert.False(float.IsNaN(value) || float.IsInfinity(value));
    }

    /// <summary>
    /// A lap takes four frames. On the fourth t would reach 1, but it goes back to 0 and the start
    /// is written, so the setter does not get the end value 7 at a wrap.
    /// </summary>
    [Theory]
    [InlineData(Easing.EaseLinear)]
    [InlineData(Easing.EaseOut)]
    [InlineData(Easing.EaseInOut)]
    [InlineData(Easing.EaseSine)]
    public void LoopingWrapsToStartAndNeverCompletes(Easing ease)
    {
        var writes = new List<float>();
        int done = 0;
        var tween = SimpleTweener.AddTween(() => 3f, writes.Add, 7f, 0.25f).Ease(ease).Loop(true).OnCompleted(() => done++);

        for (int lap = 0; lap < 5; lap++)
        {
            Steps(3);
            Assert.NotEqual(3f, writes[^1]);
            Steps(1);
            Assert.Equal(0f, tween.t);
            Assert.Equal(3f, writes[^1]);
        }
        Assert.False(tween.IsComplete);
        Assert.Equal(0, done);
        Assert.Contains(tween, Running);
        Assert.Equal(1, SimpleTweener.instance.activeTweens);
    }

    [Theory]
    [InlineData(0.2f, 4)]    // 0.3125, 0.625, 0.9375, then 1.25: capped at 1, wrapped to exactly 0
    [InlineData(0.15f, 3)]
    [InlineData(0.05f, 1)]   // a frame longer than the period: every frame wraps and writes the start
    [InlineData(0.01f, 1)]
    public void ALoopingTweenWhoseFramesOvershootThePeriodDropsTheOvershootAtEachWrap(float duration, int framesPerLap)
    {
        var writes = new List<float>();
        var tween = SimpleTweener.AddTween(() => 3f, writes.Add, 7f, duration).Ease(Easing.EaseLinear).Loop(true);
        // Progress that a frame adds to t: 0.0625 / 0.15 = 0.4167, so t runs 0.4167, 0.8333 and
        // then past 1 at 1.25, which makes three frames a lap.
        float perFrame = Frame / duration;
        for (int lap = 0; lap < 4; lap++)
        {
            for (int f = 1; f < framesPerLap; f++)
            {
                Steps(1);
                Assert.Equal(f * perFrame, tween.t, 4);
                Assert.Equal(3f + 4f * f * perFrame, writes[^1], 3);
            }
            Steps(1);
            Assert.Equal(0f, tween.t);
            Assert.Equal(3f, writes[^1]);
        }
        Assert.Equal(1 + 4 * framesPerLap, writes.Count);
        Assert.Contains(tween, Running);
    }

    // ---- completion and the per-frame pass ----

    [Fact]
    public void CompletionRemovesFirstThenCallsBackAndCallbackTweensRunThisPass()
    {
        float a = 0f, b = -1f;
        int calls = 0;
        Tween second = null;
        Tween first = null;
        // At 0.05 s the tween ends in the first frame. OnCompleted holds a single callback: the
        // second call replaces the first, which would throw if it ran.
        first = SimpleTweener.AddTween(() => 0f, v => a = v, 2f, 0.05f)
            .OnCompleted(() => throw new InvalidOperationException("replaced callback ran"))
            .OnCompleted(() =>
            {
                calls++;
                // By the time the callback runs, the end value is written, IsComplete is set and
                // the tween has left the list.
                Assert.Equal(2f, a);
                Assert.True(first.IsComplete);
                Assert.DoesNotContain(first, Running);
                SimpleTweener.RemoveTween(first);   // already gone: nothing happens
                second = SimpleTweener.AddTween(() => 0f, v => b = v, 1f, 1f).Ease(Easing.EaseLinear);
                Assert.Equal(0f, b);
            });

        Steps(1);
        Assert.Equal(1, calls);
        Assert.Equal(Frame, second.t);      // advanced in the pass that created it
        Assert.Equal(Frame, b);
        Assert.Equal(new[] { second }, Running);
        Assert.Equal(1, SimpleTweener.instance.activeTweens);
        Assert.Empty(log.lines);

        Steps(2);
        Assert.Equal(1, calls);
        Assert.Equal(3 * Frame, second.t);
    }

    // Three tweens; one of them (the remover) takes out another (the victim) from its setter, or from
    // its callback when it completes this frame. Nobody else may be skipped, doubled or dropped, and a
    // remover that finishes this frame still completes with its callback.
    [Theory]
    [InlineData(0, 1, false, false)]
    [InlineData(0, 2, false, false)]
    [InlineData(1, 0, false, false)]
    [InlineData(2, 1, false, false)]
    [InlineData(1, 1, false, false)]   // removes itself from its own setter
    [InlineData(1, 0, false, true)]
    [InlineData(2, 0, false, true)]
    [InlineData(0, 2, false, true)]
    [InlineData(1, 1, false, true)]    // removed by its own setter on the finishing frame: no callback
    [InlineData(0, 1, true, true)]
    [InlineData(0, 2, true, true)]
    [InlineData(1, 0, true, true)]
    [InlineData(2, 0, true, true)]
    [InlineData(2, 1, true, true)]
    [InlineData(1, 2, true, true)]
    [InlineData(1, 1, true, true)]     // removes itself from its callback: already gone, nothing happens
    public void RemovalDuringThePassKeepsEveryOtherTweenOnce(int remover, int victim, bool fromCallback, bool removerFinishes)
    {
        var writes = new int[3];
        var done = new int[3];
        var tweens = new Tween[3];
        // AddTween calls each setter at creation, when entries of tweens are still null; the flag
        // holds removals back until the measured frame.
        bool armed = false;
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            bool removesInSetter = k == remover && !fromCallback;
            bool removesInCallback = k == remover && fromCallback;
            float duration = k == remover && removerFinishes ? 0.01f : 10f;
            tweens[k] = SimpleTweener.AddTween(() => 0f, _ =>
            {
                writes[k]++;
                if (armed && removesInSetter) SimpleTweener.RemoveTween(tweens[victim]);
            }, 1f, duration);
            tweens[k].OnCompleted(() =>
            {
                done[k]++;
                if (removesInCallback) SimpleTweener.RemoveTween(tweens[victim]);
            });
        }
        Array.Clear(writes);
        armed = true;

        Steps(1);

        bool removerCompletes = removerFinishes && !(victim == remover && !fromCallback);
        for (int i = 0; i < 3; i++)
        {
            // Tweens run in list order. Remover 0 takes victim 2 out before its turn, so the
            // victim writes 0 times; remover 2 comes after victim 1 has written, so that count is
            // 1.
            bool skipped = i == victim && victim > remover;
            Assert.Equal(skipped ? 0 : 1, writes[i]);
            Assert.Equal(i == remover && removerCompletes ? 1 : 0, done[i]);
        }
        // For remover 1 and victim 0 from the callback this leaves tween 2. The comparison with
        // Running also checks that the order is kept.
        var survivors = Enumerable.Range(0, 3).Where(i => i != victim && !(i == remover && removerFinishes)).ToList();
        Assert.Equal(survivors.Select(i => tweens[i]), Running);
        Assert.Equal(survivors.Count, SimpleTweener.instance.activeTweens);

        Steps(1);
        foreach (var i in survivors) Assert.Equal(2, writes[i]);
        Assert.Equal(removerCompletes ? 1 : 0, done[remover]);
    }

    public enum RemoveCase { NullBeforeAnyTween, UnknownBeforeAnyTween, NullWithRunningTween, FinishedTween, UnknownWithRunningTween }

    [Theory]
    [InlineData(RemoveCase.NullBeforeAnyTween)]
    [InlineData(RemoveCase.UnknownBeforeAnyTween)]
    [InlineData(RemoveCase.NullWithRunningTween)]
    [InlineData(RemoveCase.FinishedTween)]
    [InlineData(RemoveCase.UnknownWithRunningTween)]
    public void RemoveTweenIgnoresWhatIsNotRunning(RemoveCase which)
    {
        int writes = 0, done = 0;
        Tween target = null;
        Tween running = null;
        bool before = which is RemoveCase.NullBeforeAnyTween or RemoveCase.UnknownBeforeAnyTween;
        // Built by its constructor and not through AddTween, so it is not in the tweener's list
        // and no handler object is made.
        if (which is RemoveCase.UnknownBeforeAnyTween or RemoveCase.UnknownWithRunningTween)
            target = new TweenFloat(_ => writes++, 0f, 1f, 1f).OnCompleted(() => done++);
        if (!before)
            running = SimpleTweener.AddTween(() => 0f, _ => writes++, 1f, 1f).OnCompleted(() => done++);
        if (which == RemoveCase.FinishedTween)
        {
            target = SimpleTweener.AddTween(() => 0f, _ => writes++, 1f, 0.01f).OnCompleted(() => done++);
            Steps(1);
        }
        int writesBefore = writes, doneBefore = done;
        // A copy, because Running is the live list and would otherwise be compared with itself.
        var listBefore = before ? null : Running.ToList();

        SimpleTweener.RemoveTween(target);

        Assert.Equal(writesBefore, writes);
        Assert.Equal(doneBefore, done);
        if (before)
        {
            // Removing must not bring the tweener into being as a side effect, neither at once nor
            // with the next frame.
            Assert.False(HasTweenHandler());
            Steps(1);
            Assert.False(HasTweenHandler());
        }
        else
        {
            Assert.Equal(listBefore, Running);
            Steps(1);
            Assert.Contains(running, Running);
        }
    }

    /// <summary>
    /// One frame of four leaves the value at 0.0625 / 0.25 = 0.25, and it must stay there through
    /// ten more frames, past the planned end.
    /// </summary>
    [Fact]
    public void RemovedTweenStopsWithoutCallback()
    {
        float value = 0f;
        int done = 0;
        var tween = SimpleTweener.AddTween(() => 0f, v => value = v, 1f, 0.25f).Ease(Easing.EaseLinear).OnCompleted(() => done++);
        Steps(1);
        SimpleTweener.RemoveTween(tween);
        Steps(10);
        Assert.Equal(Frame / 0.25f, value);
        Assert.Equal(0, done);
        Assert.Empty(Running);
        Assert.Equal(0, SimpleTweener.instance.activeTweens);
    }

    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(double))]
    [InlineData(typeof(Quaternion))]
    public void UnsupportedTypeLogsAndReturnsNull(Type type)
    {
        int writes = 0;
        // AddTween is generic, so the type from the row has to be turned into one of three calls
        // with fixed types.
        Tween tween = type == typeof(string) ? SimpleTweener.AddTween(() => "a", _ => writes++, "b", 1f)
            : type == typeof(double) ? SimpleTweener.AddTween(() => 0.0, _ => writes++, 1.0, 1f)
            : SimpleTweener.AddTween(() => Quaternion.Identity, _ => writes++, Quaternion.Identity, 1f);

        Assert.Null(tween);
        Assert.Equal(0, writes);
        Assert.Contains("[error] Tween type not supported " + type.Name, log.lines);
        Assert.Empty(Running);
        Steps(2);
        Assert.Equal(0, writes);
    }

    public enum Teardown { DestroyObject, DestroyBehaviour, ReplaceWorld }

    [Theory]
    [InlineData(Teardown.DestroyObject)]
    [InlineData(Teardown.DestroyBehaviour)]
    [InlineData(Teardown.ReplaceWorld)]
    public void LostTweenerIsRecreatedWithoutOldTweens(Teardown how)
    {
        int oldWrites = 0, oldDone = 0;
        // Needs 4 frames and gets 1 before the teardown, so had it survived, the ten later frames
        // would have completed it and raised oldDone.
        SimpleTweener.AddTween(() => 0f, _ => oldWrites++, 1f, 0.2f).OnCompleted(() => oldDone++);
        Steps(1);
        var old = SimpleTweener.instance;
        switch (how)
        {
            case Teardown.DestroyObject: EngineObject.Destroy(old.gameObject); break;
            case Teardown.DestroyBehaviour: EngineObject.Destroy(old); break;
            // The field changes too, so that Steps drives the new world and the check on
            // gameObject.world compares with it.
            case Teardown.ReplaceWorld: world = new World(new Services { log = log }); break;
        }
        int writesAtTeardown = oldWrites;

        float value = 0f;
        var fresh = SimpleTweener.AddTween(() => 0f, v => value = v, 1f, 1f).Ease(Easing.EaseLinear);
        Assert.NotSame(old, SimpleTweener.instance);
        Assert.Same(world, SimpleTweener.instance.gameObject.world);
        Assert.Equal("TweenHandler", SimpleTweener.instance.gameObject.name);
        Assert.Equal(new[] { fresh }, Running);

        Steps(10);
        Assert.Equal(writesAtTeardown, oldWrites);
        Assert.Equal(0, oldDone);
        Assert.Equal(10 * Frame, value, 1e-6f);
    }

    // ---- allocation ----

    private sealed class PassProbe : SimpleTweener
    {
        /// <summary>
        /// Runs the pass by itself, without world.Step, so that the world's own frame work stays
        /// out of the measurement.
        /// </summary>
        public void Pass() => Update();
    }

    [Fact]
    public void PassOverAThousandTweensAllocatesNothing()
    {
        // Takes the instance's place before the first AddTween, so the thousand tweens land in the
        // probe's list.
        var probe = new GameObject("TweenHandler").AddComponent<PassProbe>();
        SimpleTweener.instance = probe;
        var values = new float[1000];
        for (int i = 0; i < values.Length; i++)
        {
            int k = i;
            // At 1000 s no tween ends while measuring, and i % 14 spreads the curves over the
            // values 0 to 13.
            SimpleTweener.AddTween(() => 0f, v => values[k] = v, 1f, 1000f).Ease((Easing)(i % 14));
        }
        Steps(3);       // frame time in place, the pass compiled
        probe.Pass();   // first direct call of the probe itself costs a one-off 64 bytes of runtime setup

        long before = Allocations.SoFar;
        for (int i = 0; i < 100; i++) probe.Pass();
        long allocated = Allocations.SoFar - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1000, probe.activeTweens);
        Assert.True(values[999] > 0f);
    }
}
