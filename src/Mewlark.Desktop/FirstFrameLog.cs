using System.Diagnostics;
using Mewlark.Engine;

namespace Mewlark.Desktop;

/// <summary>
/// Passes the frame loop's calls through and, at the first present, logs how long start-up took: from
/// <c>Main</c> to the first frame on screen, and what the .NET host spent before <c>Main</c>.
/// </summary>
public sealed class FirstFrameLog(IFrameHost inner, StartMark start) : FrameHostWrapper(inner)
{
    private bool logged;

    public override void Present()
    {
        base.Present();
        if (logged) return;
        logged = true;
        var host = start.HostMilliseconds();
        Log.Info($"Start-up: first frame presented {start.ElapsedMilliseconds():0} ms after Main" + (host is { } h ? $" (the .NET host took {h:0} ms before Main)" : ""));
    }
}

/// <summary>When <c>Main</c> began: a monotonic tick for the elapsed time, the wall clock to compare with the process's start.</summary>
public readonly record struct StartMark(long Ticks, DateTime WallClock)
{
    public static StartMark Now() => new(Stopwatch.GetTimestamp(), DateTime.Now);

    public double ElapsedMilliseconds() => Stopwatch.GetElapsedTime(Ticks).TotalMilliseconds;

    /// <summary>From the process's start to <c>Main</c> (at the system's clock resolution), or null where it cannot be read.</summary>
    public double? HostMilliseconds()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (WallClock - self.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return null; }
    }
}
