using System.Diagnostics;
using Mewlark.Engine;

namespace Mewlark.Bench;

/// <summary>
/// Brackets the world's render phase with two frame systems of its own, one ordered before every other
/// render-phase system and one after, so a step's time and allocations split into update and render
/// without touching the engine.
/// </summary>
public sealed class RenderPhaseClock
{
    public long startTicks, endTicks, startBytes, endBytes;

    public long Ticks => endTicks - startTicks;
    public long Bytes => endBytes - startBytes;

    public void Install(World world)
    {
        world.AddSystem(new Mark(this, begin: true));
        world.AddSystem(new Mark(this, begin: false));
    }

    /// <summary>Clears the marks before a step, so a step that renders nothing reads as zero.</summary>
    public void Reset() => startTicks = endTicks = startBytes = endBytes = 0;

    private sealed class Mark(RenderPhaseClock clock, bool begin) : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Render;
        public int Order => begin ? int.MinValue : int.MaxValue;

        public void Step(World world)
        {
            // Ticks last on the way in and first on the way out, so the marks' own reads stay outside.
            if (begin)
            {
                clock.startBytes = GC.GetAllocatedBytesForCurrentThread();
                clock.startTicks = Stopwatch.GetTimestamp();
            }
            else
            {
                clock.endTicks = Stopwatch.GetTimestamp();
                clock.endBytes = GC.GetAllocatedBytesForCurrentThread();
            }
        }
    }
}
