using Mewlark.Engine.Platform;

namespace Mewlark.Engine.Rendering;

/// <summary>
/// Rasters are dropped once uploaded, but they are large arrays that the collector frees only when its
/// large-object budget runs out, and a game that allocates nothing per frame can go minutes without
/// that: a screen's worth of new art (over twenty megabytes at 1080 x 1920) stayed resident as garbage
/// next to its GPU copies. Once enough has been dropped, the render phase of a later frame (the frame that
/// uploaded them is done with them) collects it and gives the memory back to the system. Less than that
/// is collected once no more has been dropped for <see cref="SettleFrames"/> frames: a small screen's whole
/// scene of art can stay under the mark, and its garbage (and the start-up's beside it) would stay resident.
/// </summary>
internal sealed class DroppedRasters
{
    /// <summary>Bytes dropped before a collection is worth its few milliseconds: two full-screen pictures at 540 x 960.</summary>
    internal const long CollectAt = 4L << 20;

    /// <summary>Bytes worth a collection once the drops have settled.</summary>
    internal const long SettledAt = 1L << 20;

    /// <summary>Frames without a drop after which the drops count as settled (half a second at 60 frames a second).</summary>
    internal const int SettleFrames = 30;

    /// <summary>The one the textures report to.</summary>
    internal static readonly DroppedRasters Shared = new(CollectAt, static () =>
    {
        // Aggressive: the freed regions are decommitted now rather than kept for allocations that do not come.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // Making the pictures also left the rasteriser's scratch memory free but resident in the C heap.
        NativeHeap.Trim();
    });

    private readonly long collectAt;
    private readonly Action collect;
    private long pending;
    private int lastDropFrame = -1;
    private int collections;

    internal DroppedRasters(long collectAt, Action collect)
    {
        this.collectAt = collectAt;
        this.collect = collect;
    }

    /// <summary>Collections made so far.</summary>
    internal int Collections => Volatile.Read(ref collections);

    /// <summary>Bytes dropped and not yet collected.</summary>
    internal long Pending => Interlocked.Read(ref pending);

    internal void Dropped(long bytes, int frame)
    {
        Interlocked.Add(ref pending, bytes);
        Volatile.Write(ref lastDropFrame, frame);
    }

    /// <summary>
    /// Collects once enough was dropped, unless the last drop was in <paramref name="frame"/> itself; or once a
    /// smaller amount has had no drop after it for <see cref="SettleFrames"/> frames.
    /// </summary>
    internal void CollectIfDue(int frame)
    {
        long bytes = Interlocked.Read(ref pending);
        int last = Volatile.Read(ref lastDropFrame);
        if (bytes == 0 || frame == last) return;
        if (bytes < collectAt && (bytes < SettledAt || frame - last < SettleFrames)) return;
        Interlocked.Exchange(ref pending, 0);
        Interlocked.Increment(ref collections);
        collect();
    }
}
