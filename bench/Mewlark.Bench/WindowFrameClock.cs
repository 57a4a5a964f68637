using Mewlark.Desktop;

namespace Mewlark.Bench;

/// <summary>
/// Wraps the frame loop's host and notes when each frame was handed to the window, so a paced run in a
/// real window yields its frame intervals: the rate a player sees, waits for the GPU included.
/// </summary>
public sealed class WindowFrameClock(IFrameHost inner, int capacity) : FrameHostWrapper(inner)
{
    private readonly double[] presented = new double[capacity];
    public int Count { get; private set; }

    public override void Present()
    {
        base.Present();
        if (Count < presented.Length) presented[Count++] = Now();
    }

    /// <summary>Milliseconds between consecutive presents from frame <paramref name="from"/> on.</summary>
    public double[] IntervalsMs(int from)
    {
        int first = Math.Max(1, from);
        var list = new double[Math.Max(0, Count - first)];
        for (int i = first; i < Count; i++) list[i - first] = (presented[i] - presented[i - 1]) * 1000.0;
        return list;
    }
}
