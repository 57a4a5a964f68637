using System.Collections.Concurrent;
using System.Diagnostics;
using Mewlark.Engine.Assets;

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

    /// <param name="onFinished">Runs on the main loop with each outcome, in the order the photos were taken.</param>
    /// <param name="post">Hands work to the main loop (the world's main-thread queue); safe from any thread.</param>
    public PhotoWriter(Action<Outcome> onFinished, Action<Action> post, IPhotoFiles files = null)
    {
        this.onFinished = onFinished;
        this.post = post;
        deliver = DeliverFinished;
        this.files = files ?? new AtomicPhotoFiles();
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

/// <summary>Where photo files go: the file system, or a stand-in that fails the way a full or read-only disk does.</summary>
public interface IPhotoFiles
{
    /// <summary>Creates a new file with the bytes, under the name asked for or, when that is taken, its next free
    /// numbered name (<see cref="AtomicPhotoFiles.NumberedName"/>); never replaces a file. Returns the path written;
    /// throws what the file system throws.</summary>
    string WriteNew(string path, byte[] data);
}

public sealed partial class AtomicPhotoFiles : IPhotoFiles
{
    /// <summary>Highest number a photo's name takes within one second (the album reads up to four digits).</summary>
    public const int MaxNumber = 9999;

    private static long writes;

    /// <summary>
    /// The name a photo is written under until it is whole: hidden, unique to this process and this write, so two
    /// writes (or two copies of the game) never share one. A run killed meanwhile leaves it behind.
    /// </summary>
    public static string PartialName(string fileName) =>
        "." + fileName + "." + Environment.ProcessId + "-" + Interlocked.Increment(ref writes) + ".part";

    /// <summary>Whether a file's name is that of a photo's unfinished write.</summary>
    public static bool IsPartial(string fileName) =>
        fileName.StartsWith(".Mewlark", StringComparison.Ordinal) && fileName.EndsWith(".part", StringComparison.Ordinal);

    /// <summary>"Mewlark…PM.png" as the <paramref name="number"/>th photo of its second: "Mewlark…PM-2.png"; the first keeps its name.</summary>
    public static string NumberedName(string path, int number) =>
        number <= 1 ? path : path[..^".png".Length] + "-" + number + ".png";

    /// <summary>
    /// Writes the file whole: the bytes go to a temporary file beside it, which then takes the first free name by a
    /// move that never replaces (a hard link on Linux: it fails when the name exists, whoever made it meanwhile), so
    /// a gallery never sees half a photo and no photo is lost under another's name. The folder is not created: a
    /// missing one is a failure to report.
    /// </summary>
    public string WriteNew(string path, byte[] data)
    {
        var full = Path.GetFullPath(path);
        var tmp = Path.Combine(Path.GetDirectoryName(full)!, PartialName(Path.GetFileName(full)));
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            for (int n = 1; ; n++)
            {
                string candidate = NumberedName(full, n);
                if (TryTakeName(tmp, candidate)) return candidate;
                if (n >= MaxNumber) throw new IOException($"no free name for {Path.GetFileName(full)} (up to -{MaxNumber} all taken)");
            }
        }
        catch
        {
            try { File.Delete(tmp); } catch { /* the folder itself may be gone */ }
            throw;
        }
    }

    /// <summary>Gives the whole temporary file the name, unless something is already there (false); throws on other failures.</summary>
    private static bool TryTakeName(string tmp, string name)
    {
        if (OperatingSystem.IsWindows())
        {
            // MoveFileEx without replacing fails on an existing name, atomically.
            try { File.Move(tmp, name, overwrite: false); return true; }
            catch (IOException) when (Path.Exists(name)) { return false; }
        }
        // rename() replaces, and .NET's move without replacing checks first and renames after, which two writers
        // can both pass; link() fails when the name exists, so exactly one of them gets it.
        if (link(tmp, name) == 0)
        {
            File.Delete(tmp);
            return true;
        }
        int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
        if (errno == EEXIST) return false;
        if (errno is EPERM or EXDEV or EMLINK or ENOSYS or EOPNOTSUPP) return TakeNameWithoutLinks(tmp, name);
        throw new IOException($"{Path.GetFileName(name)} could not be made ({System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno)})", errno);
    }

    /// <summary>
    /// On a file system without hard links (FAT on a memory stick, some network shares): the name is made
    /// exclusively, empty, and the whole file then renamed over that file of its own.
    /// </summary>
    internal static bool TakeNameWithoutLinks(string tmp, string name)
    {
        try { new FileStream(name, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1).Dispose(); }
        catch (IOException) when (Path.Exists(name)) { return false; }
        File.Move(tmp, name, overwrite: true);
        return true;
    }

    private const int EPERM = 1, EEXIST = 17, EXDEV = 18, EMLINK = 31, ENOSYS = 38, EOPNOTSUPP = 95;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int link(string existing, string created);
}
