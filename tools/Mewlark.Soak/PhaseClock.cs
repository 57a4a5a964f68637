/*
 * Measures how long each phase of the world's step takes by bracketing it with a pair of Mark
 * systems. Install adds the pairs; during a step the opening mark stamps started and the closing
 * one adds the difference to ticks. Summary prints those running totals in milliseconds.
 */
using System.Diagnostics;

namespace Mewlark.Soak;

/// <summary>Time spent in each system phase of the world's step, for finding where a slow soak goes.</summary>
public sealed class PhaseClock
{
    /// <summary>
    /// Indexed by the phase's numeric value, so a value above 3 would throw.
    /// </summary>
    public readonly long[] ticks = new long[4];
    private readonly long[] started = new long[4];

    public void Install(World world)
    {
        foreach (FramePhase phase in Enum.GetValues<FramePhase>())
        {
            world.AddSystem(new Mark(this, phase, true));
            world.AddSystem(new Mark(this, phase, false));
        }
    }

    public string Summary(long totalTicks)
    {
        double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        return string.Join(", ", Enum.GetValues<FramePhase>().Select(p => $"{p} {Ms(ticks[(int)p]):0}")) + $", total step {Ms(totalTicks):0} ms";
    }

    private sealed class Mark(PhaseClock clock, FramePhase phase, bool begin) : IFrameSystem
    {
        public FramePhase Phase => phase;
        public int Order => begin ? int.MinValue : int.MaxValue - 1;
        public void Step(World world)
        {
            if (begin) clock.started[(int)phase] = Stopwatch.GetTimestamp();
            else clock.ticks[(int)phase] += Stopwatch.GetTimestamp() - clock.started[(int)phase];
        }
    }
}
