using Mewlark.Engine.Assets;
using Mewlark.Engine.Platform;

namespace Mewlark.Game.Album;

/// <summary>
/// Makes square thumbnails of photos on worker threads and keeps the latest ones as textures. The album says
/// which photos it wants, in the order it wants them (those on screen first); the workers take the first of
/// those not made yet. Results come back through the world's main-thread queue, where the texture is made and
/// <see cref="loaded"/> or <see cref="failed"/> is raised. Thumbnails not asked for lately are dropped once
/// more than <see cref="capacity"/> are kept. Each thumbnail made is also kept as a small PNG in a cache
/// folder, so the album opens at once next time, in this run or a later one: reading one of those takes a
/// fraction of reading the photo. Photos saved while the album is closed have theirs made in the background.
/// </summary>
public sealed class ThumbnailLoader : IDisposable
{
    private sealed class Entry
    {
        public Texture texture;
        public long lastWanted;
    }

    private readonly World world;
    private readonly int side;
    private readonly PictureLimits keptLimits;
    private readonly object gate = new();
    private readonly Dictionary<string, Entry> cache = new();   // main thread only
    private readonly HashSet<string> made = new();                // under gate: cached or failed
    private readonly HashSet<string> inFlight = new();            // under gate
    private readonly Thread[] workers;
    private List<AlbumPhoto> wanted = new();                      // under gate
    private readonly Queue<AlbumPhoto> background = new();        // under gate
    /// <summary>Where the thumbnails' files are kept (null: nowhere).</summary>
    public readonly string cacheFolder;
    private int cacheRefused;
    private long generation;
    private bool disposed;

    public readonly int capacity;

    /// <summary>A thumbnail is ready (photo, its texture).</summary>
    public event Action<AlbumPhoto, Texture> loaded;
    /// <summary>A photo could not be read (photo, reason: "gone" when it was deleted meanwhile, else what is wrong with it).</summary>
    public event Action<AlbumPhoto, string> failed;

    private readonly Action releaseFreedMemory;

    /// <param name="cacheFolder">Folder for the thumbnails' files (made when first needed); null keeps none.</param>
    /// <param name="releaseFreedMemory">Runs on a worker that finds nothing more to make (default: the C heap
    /// gives its free pages back).</param>
    public ThumbnailLoader(World world, int side, string cacheFolder = null, int capacity = 240, int workerCount = 0, Action releaseFreedMemory = null)
    {
        this.world = world;
        this.releaseFreedMemory = releaseFreedMemory ?? NativeHeap.Trim;
        this.side = side;
        keptLimits = PictureLimits.ForPng(side);
        this.cacheFolder = cacheFolder;
        if (workerCount <= 0) workerCount = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);
        this.capacity = Math.Max(1, capacity);
        workers = new Thread[Math.Max(1, workerCount)];
        for (int i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(Run) { IsBackground = true, Name = $"Album thumbnails {i}", Priority = ThreadPriority.BelowNormal };
            workers[i].Start();
        }
    }

    /// <summary>Key of a photo's thumbnail: a file replaced under the same name gets a new one.</summary>
    public static string KeyOf(AlbumPhoto p) => $"{p.path}|{p.length}|{p.fileTime.Ticks}";

    /// <summary>Thumbnails kept as textures now.</summary>
    public int cachedCount => cache.Count;

    /// <summary>Photos waiting to be made.</summary>
    public int waitingCount
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                foreach (var p in wanted) if (!made.Contains(KeyOf(p)) && !inFlight.Contains(KeyOf(p))) n++;
                return n;
            }
        }
    }

    /// <summary>Replaces the list of photos wanted, most wanted first; those already made count as used now.</summary>
    public void Want(IReadOnlyList<AlbumPhoto> photos)
    {
        generation++;
        foreach (var p in photos)
            if (cache.TryGetValue(KeyOf(p), out var e)) e.lastWanted = generation;
        lock (gate)
        {
            wanted = new List<AlbumPhoto>(photos);
            Monitor.PulseAll(gate);
        }
    }

    public bool TryGet(AlbumPhoto photo, out Texture texture)
    {
        texture = null;
        if (!cache.TryGetValue(KeyOf(photo), out var e)) return false;
        texture = e.texture;
        return true;
    }

    /// <summary>Drops a photo's thumbnail and its file (the photo was deleted).</summary>
    public void Forget(AlbumPhoto photo)
    {
        string key = KeyOf(photo);
        if (cache.Remove(key, out var e)) e.texture.Release();
        lock (gate) made.Remove(key);
        string file = CacheFileOf(photo);
        if (file == null) return;
        try { File.Delete(file); }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { Log.Warn($"Album: could not remove the thumbnail of {Log.Quote(photo.name)}: {x.Message}"); }
    }

    /// <summary>Makes the thumbnail's file of a photo just saved, in the background, without keeping a texture.</summary>
    public void Prefetch(AlbumPhoto photo)
    {
        if (cacheFolder == null) return;
        lock (gate)
        {
            background.Enqueue(photo);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The names of the thumbnails' files kept now (read once, on the caller's thread).</summary>
    public HashSet<string> KeptFileNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (cacheFolder == null) return names;
        try
        {
            foreach (var file in new DirectoryInfo(cacheFolder).EnumerateFiles())
                if (file.LinkTarget == null) names.Add(file.Name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return names;
    }

    /// <summary>Where the thumbnail of <paramref name="photo"/> is kept: its name, size and time, so a replaced photo gets a new one.</summary>
    public string CacheFileOf(AlbumPhoto photo) =>
        cacheFolder == null ? null : Path.Combine(cacheFolder, $"{photo.name}.{photo.length}.{photo.fileTime.Ticks}.png");

    /// <summary>What the temporary files of this process's writes carry in their names (see <see cref="Engine.Platform.AtomicFile"/>).</summary>
    private static readonly string ownWrites = "." + Environment.ProcessId + "-";

    /// <summary>Removes the cached thumbnails of photos no longer in <paramref name="photos"/> (on a worker: it touches files only).</summary>
    public void Prune(IReadOnlyList<AlbumPhoto> photos)
    {
        if (cacheFolder == null || !Directory.Exists(cacheFolder)) return;
        var keep = new HashSet<string>(photos.Select(p => Path.GetFileName(CacheFileOf(p))), StringComparer.Ordinal);
        try
        {
            foreach (var file in new DirectoryInfo(cacheFolder).EnumerateFiles())
            {
                if (keep.Contains(file.Name)) continue;
                // A worker's write in progress has a hidden temporary name with this process's id; a killed run's go.
                if (file.Name.StartsWith('.') && file.Name.Contains(ownWrites, StringComparison.Ordinal)) continue;
                file.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The thumbnail from its file when there is one, else made from the photo and written to its file.</summary>
    private (int w, int h, byte[] rgba) Make(AlbumPhoto photo)
    {
        string file = CacheFileOf(photo);
        if (file != null && File.Exists(file))
        {
            try
            {
                var kept = PictureDecoder.Read(file, keptLimits);
                if (kept.width == side && kept.height == side) return kept;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException) { /* made again below */ }
        }
        var made = PictureDecoder.Thumbnail(photo.path, side, AlbumFolder.Limits);
        if (file == null) return made;
        try
        {
            Directory.CreateDirectory(cacheFolder);
            Engine.Platform.AtomicFile.WriteAllBytes(file, Png.Encode(made.rgba, made.width, made.height));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot take them only makes the album slower; said once.
            if (Interlocked.Exchange(ref cacheRefused, 1) == 0)
                world.Post(() => Log.Warn($"Album: thumbnails are not kept ({e.Message})"));
        }
        return made;
    }

    private void Run()
    {
        while (true)
        {
            AlbumPhoto job = null;
            bool quiet = false;
            lock (gate)
            {
                while (!disposed && (job = NextJob()) == null && background.Count == 0) Monitor.Wait(gate);
                if (disposed) return;
                if (job == null)
                {
                    job = background.Dequeue();
                    quiet = true;
                }
                else inFlight.Add(KeyOf(job));
            }
            (int w, int h, byte[] rgba) picture = default;
            string error = null;
            try { picture = Make(job); }
            catch (Exception e) { error = AlbumFolder.Fault(e); }
            // The decoder's and encoder's scratch stays in this thread's C heap arena when freed (the thumbnails
            // of photos taken while playing are made here): given back once nothing more waits.
            bool idle;
            lock (gate) idle = background.Count == 0 && NextJob() == null;
            if (idle) releaseFreedMemory();
            if (quiet) continue; // its file is what was wanted
            var photo = job;
            world.Post(() => Deliver(photo, picture, error));
        }
    }

    private AlbumPhoto NextJob()
    {
        foreach (var p in wanted)
        {
            string key = KeyOf(p);
            if (!made.Contains(key) && !inFlight.Contains(key)) return p;
        }
        return null;
    }

    private void Deliver(AlbumPhoto photo, (int w, int h, byte[] rgba) picture, string error)
    {
        string key = KeyOf(photo);
        lock (gate)
        {
            inFlight.Remove(key);
            if (disposed) return;
            made.Add(key);
        }
        if (error != null)
        {
            failed?.Invoke(photo, error);
            return;
        }
        var texture = new Texture(picture.w, picture.h, picture.rgba) { name = "thumbnail " + photo.name };
        if (cache.Remove(key, out var old)) old.texture.Release();
        cache[key] = new Entry { texture = texture, lastWanted = generation };
        Trim();
        loaded?.Invoke(photo, texture);
    }

    /// <summary>Drops the thumbnails wanted longest ago, never those of the latest wish.</summary>
    private void Trim()
    {
        if (cache.Count <= capacity) return;
        var victims = cache.Where(kv => kv.Value.lastWanted < generation).OrderBy(kv => kv.Value.lastWanted).Take(cache.Count - capacity).ToList();
        foreach (var (key, entry) in victims)
        {
            cache.Remove(key);
            entry.texture.Release();
            lock (gate) made.Remove(key);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            background.Clear();
            Monitor.PulseAll(gate);
        }
        // A thumbnail being made is let finish, so no file is left half written behind the game's back.
        foreach (var w in workers) w.Join(TimeSpan.FromSeconds(2));
        foreach (var e in cache.Values) e.texture.Release();
        cache.Clear();
    }
}
