using Mewlark.Game.Core;
using Mewlark.TestSupport;

namespace Mewlark.Game.Tests;

/// <summary>Routine bodies written as steps: run again from the first step, on the routine they ran on.</summary>
public sealed class RoutineStepsTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly Ticker ticker;

    public RoutineStepsTests()
    {
        ticker = new GameObject("Ticker").AddComponent<Ticker>();
        t.world.Load();
        t.Step();
    }

    public void Dispose() => t.Dispose();

    /// <summary>Counts a tick the frame it starts and each frame after, <see cref="length"/> ticks in all.</summary>
    private sealed class Ticks(Ticker owner) : RoutineSteps
    {
        public override bool MoveNext()
        {
            if (step >= owner.length) return false;
            step++;
            owner.ticks++;
            Current = null;
            return true;
        }
    }

    private sealed class Ticker : Behaviour
    {
        public int ticks, length = 3;
        public Ticks steps;

        /// <summary>Starts the ticks as the game's behaviours do: the kept steps when free, else a fresh set.</summary>
        public Routine StartTicks()
        {
            if (steps == null || !steps.Free) steps = new Ticks(this);
            return steps.RunOn(this, "Ticks");
        }
    }

    [Theory]
    // frames between the end of one run and the next start
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void StepsRunAgainFromTheirFirstStepOnceTheirRoutineHasEnded(int gap)
    {
        var first = ticker.StartTicks();
        var kept = ticker.steps;
        Assert.Equal(1, ticker.ticks); // the first step runs at the start
        t.Step(3);
        Assert.Equal(3, ticker.ticks);
        Assert.True(first.IsFinished);
        t.Step(gap);
        var again = ticker.StartTicks();
        Assert.Same(kept, ticker.steps);
        Assert.True(ticker.IsRoutineRunning("Ticks"));
        t.Step(3);
        Assert.Equal(6, ticker.ticks);
        Assert.False(ticker.IsRoutineRunning("Ticks"));
        // Once the ended routine has left the routine pass it carries the next run too.
        if (gap > 0) Assert.Same(first, again);
    }

    [Fact]
    public void StepsStartedAgainFromTheOutsideAfterAnEndAllocateNothing()
    {
        ticker.StartTicks();
        t.Step(4);
        ticker.StartTicks();
        t.Step(4);
        long before = Allocations.SoFar;
        ticker.StartTicks();
        t.Step(4);
        Assert.Equal(0, Allocations.SoFar - before);
        Assert.Equal(9, ticker.ticks);
    }

    [Fact]
    public void AStartWhileTheStepsStillRunGetsAFreshSetAndBothRunToTheirEnd()
    {
        ticker.length = 4;
        ticker.StartTicks();
        var running = ticker.steps;
        ticker.StartTicks();
        Assert.NotSame(running, ticker.steps);
        Assert.Throws<InvalidOperationException>(() => running.RunOn(ticker, "Ticks"));
        Assert.Equal(2, ticker.ticks);
        t.Step();
        Assert.Equal(4, ticker.ticks); // two runs, a tick each a frame
        t.Step(5);
        Assert.Equal(8, ticker.ticks);
    }

    [Fact]
    public void AStoppedRunFreesItsStepsAndTheNextStartBeginsAtTheFirstStep()
    {
        ticker.length = 10;
        ticker.StartTicks();
        t.Step(2);
        ticker.StopCoroutine("Ticks");
        var kept = ticker.steps;
        Assert.True(kept.Free);
        ticker.ticks = 0;
        ticker.StartTicks();
        Assert.Same(kept, ticker.steps);
        t.Step(20);
        Assert.Equal(10, ticker.ticks);
    }
}
