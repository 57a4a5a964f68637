using System.Collections.Concurrent;
using System.Diagnostics;
using Mewlark.Engine.Assets;
using Mewlark.Engine.Platform;

namespace Mewlark.Game.Platform;

/// <summary>
/// Encodes photos as PNG and writes them on one worker thread, in the order they were taken, so a paw hit costs
/// the main loop only the render and the read-back. A photo never replaces a file: a name already taken on the
/// disk (by an earlier run, a clock set back, another program) makes the writer take the next numbered one, and
/// the outcome names the file written.
/// Each outcome comes back to the main loop: the worker posts its delivery to the world's main-thread queue,
/// and a main thread that waits for the writer (at quit) takes what is finished with <see cref="DeliverFinished"/>.
/// </summary>
public sealed class PhotoWriter : IDisposable
{
    /// <summary>How one photo went: the path written (the one asked for, or its next free numbered name), its failure (null when written) and the worker's time.</summary>
    public readonly record struct Outcome(string path, int width, int height, Exception error, double encodeMs, double writeMs, object tag);

    private sealed record Job(string path, byte[] rgba, int width, int height, object tag);

    private readonly BlockingCollection<Job> jobs = new();
    private readonly ConcurrentQueue<Outcome> finished = new();
    private readonly Thread worker;
    private readonly IPhotoFiles files;
    private readonly Action<Outcome> onFinished;
    private readonly Action<Action> post;
    private readonly Action deliver;
    private int busy;
    private long pendingBytes, largestPhoto;
    private int skipped;

    /// <summary>
    /// What photos waiting to be written may hold at most. A paw storm can take photos faster than they are
    /// encoded (or a disk can stall); beyond this the next photos are skipped until the writer catches up, rather
    /// than each holding its pixels in memory without end.
    /// </summary>
    public const long MaxPendingBytes = 32L << 20;

    // The writer's own buffers, of the photo's exact size. Two are kept for reuse (one being taken while one is
    // encoded), which is all a writer that keeps up needs; the extra ones of a burst go back to the collector.
    // The shared array pool would keep every buffer a burst ever needed, per core, rounded up to a power of two:
    // photo memory would rise in steps of one buffer.
    private const int BuffersKept = 2;
    private static readonly List<byte[]> kept = new(BuffersKept);

    private readonly Action releaseFreedMemory;

    /// <param name="onFinished">Runs on the main loop with each outcome, in the order the photos were taken.</param>
    /// <param name="post">Hands work to the main loop (the world's main-thread queue); safe from any thread.</param>
    /// <param name="releaseFreedMemory">Runs on the worker each time it has written every photo handed in
    /// (default: the C heap gives its free pages back).</param>
    public PhotoWriter(Action<Outcome> onFinished, Action<Action> post, IPhotoFiles files = null, Action releaseFreedMemory = null)
    {
        this.onFinished = onFinished;
        this.post = post;
        deliver = DeliverFinished;
        this.files = files ?? new AtomicPhotoFiles();
        this.releaseFreedMemory = releaseFreedMemory ?? NativeHeap.Trim;
        worker = new Thread(Run) { IsBackground = true, Name = "Photo writer", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    /// <summary>Photos handed in and not yet delivered back.</summary>
    public int pending => Volatile.Read(ref busy);

    /// <summary>A pixel buffer for one photo; it comes back to the pool once the photo is written.</summary>
    public static byte[] RentBuffer(int bytes)
    {
        lock (kept)
        {
            for (int i = kept.Count - 1; i >= 0; i--)
            {
                if (kept[i].Length != bytes) continue;
                var buffer = kept[i];
                kept.RemoveAt(i);
                return buffer;
            }
        }
        return GC.AllocateUninitializedArray<byte>(bytes);
    }

    /// <summary>Gives back a buffer from <see cref="RentBuffer"/> that was not handed to <see cref="Save"/>.</summary>
    public static void ReturnBuffer(byte[] rgba)
    {
        lock (kept)
        {
            // A new size (the camera was set up again) replaces the old ones.
            if (kept.Count > 0 && kept[0].Length != rgba.Length) kept.Clear();
            if (kept.Count < BuffersKept) kept.Add(rgba);
        }
    }

    /// <summary>Bytes held by photos handed in and not yet written.</summary>
    public long pendingPixelBytes => Interlocked.Read(ref pendingBytes);

    /// <summary>There is room for one more photo (always when none is waiting); else the caller skips its photo and says so with <see cref="Skip"/>.</summary>
    public bool hasRoom
    {
        get
        {
            long held = Interlocked.Read(ref pendingBytes);
            return held == 0 || held + largestPhoto <= MaxPendingBytes;
        }
    }

    /// <summary>Photos skipped since the writer last had room.</summary>
    public int skippedPhotos => skipped;

    /// <summary>A photo was not taken for want of room: said once when skipping begins, counted until room returns.</summary>
    public void Skip()
    {
        if (skipped++ == 0) Log.Warn($"Photo writer: photos come faster than they can be written ({pendingPixelBytes >> 20} MB waiting); skipping photos until it catches up");
    }

    /// <summary>Queues a photo; <paramref name="rgba"/> (rented from <see cref="RentBuffer"/>) now belongs to the writer.</summary>
    public void Save(string path, byte[] rgba, int width, int height, object tag = null)
    {
        if (skipped > 0)
        {
            Log.Info($"Photo writer: caught up; {skipped} photo(s) were skipped meanwhile");
            skipped = 0;
        }
        largestPhoto = Math.Max(largestPhoto, rgba.Length);
        Interlocked.Increment(ref busy);
        Interlocked.Add(ref pendingBytes, rgba.Length);
        try { jobs.Add(new Job(path, rgba, width, height, tag)); }
        catch (InvalidOperationException e)
        {
            // Disposed: the photo is lost, but the caller still hears of it.
            Interlocked.Add(ref pendingBytes, -rgba.Length);
            ReturnBuffer(rgba);
            finished.Enqueue(new Outcome(path, width, height, e, 0, 0, tag));
            post(deliver);
        }
    }

    /// <summary>Hands each finished photo to the outcome handler; on the main thread only.</summary>
    public void DeliverFinished()
    {
        while (finished.TryDequeue(out var outcome))
        {
            Interlocked.Decrement(ref busy);
            onFinished(outcome);
        }
    }

    /// <summary>Waits until every queued photo is written (or the time is up); true when none is left.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (jobs.Count > 0 || Volatile.Read(ref busy) > finished.Count)
        {
            if (clock.Elapsed > timeout) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    private void Run()
    {
        foreach (var job in jobs.GetConsumingEnumerable())
        {
            Exception error = null;
            string written = job.path;
            double encodeMs = 0, writeMs = 0;
            var clock = Stopwatch.StartNew();
            try
            {
                var png = Png.Encode(job.rgba.AsSpan(0, job.width * job.height * 4), job.width, job.height);
                encodeMs = clock.Elapsed.TotalMilliseconds;
                written = files.WriteNew(job.path, png);
                writeMs = clock.Elapsed.TotalMilliseconds - encodeMs;
            }
            catch (Exception e) { error = e; }
            finally
            {
                Interlocked.Add(ref pendingBytes, -job.rgba.Length);
                ReturnBuffer(job.rgba);
            }
            finished.Enqueue(new Outcome(written, job.width, job.height, error, encodeMs, writeMs, job.tag));
            // A delivery that finds nothing left (taken by a waiting main thread) does nothing.
            post(deliver);
            // The encoder's scratch stays in this thread's C heap arena when freed: with the camera on that
            // held 8 MB more than was in use. Given back once the queue is empty, not between photos of a run.
            if (jobs.Count == 0) releaseFreedMemory();
        }
    }

    public void Dispose()
    {
        // The worker drains what is queued and ends; the collection is left to the collector, since a worker
        // still busy after the wait must not find it disposed under its feet.
        jobs.CompleteAdding();
        worker.Join(TimeSpan.FromSeconds(10));
    }
}
