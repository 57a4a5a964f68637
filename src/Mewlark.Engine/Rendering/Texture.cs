namespace Mewlark.Engine.Rendering;

/// <summary>
/// A picture the renderer can draw. Pixels given on the CPU are uploaded on first use; the GPU copy is
/// freed at once by <see cref="Release"/>. Pixels that can be made again (rasterised art, text) are not
/// kept once uploaded: they are made again if the GPU copy is released or someone reads them.
/// </summary>
public class Texture : EngineObject
{
    public int width { get; protected set; }
    public int height { get; protected set; }
    internal byte[] pixels;
    internal ITextureHandle handle;
    private IRenderBackend owner;
    private bool dirty;
    /// <summary>Counts replacements of the pixels, so a drawing kept from them knows when it is stale.</summary>
    public int revision { get; private protected set; }
    /// <summary>True while someone holds on to it; unused textures are freed by the asset release.</summary>
    public bool keepLoaded = true;

    private Func<(int width, int height, byte[] rgba)> loader;

    /// <summary>
    /// Pixels per side of the cells a sparse picture is cut into when drawn whole (0: drawn as one quad):
    /// only cells with a visible pixel are drawn. Set before the pixels are made.
    /// </summary>
    public int coverCell;
    /// <summary>The covered runs (see <see cref="CoveredCells"/>) once the pixels are known; null before or when not cut.</summary>
    internal Rect[] coveredRuns;

    /// <summary>
    /// Whether every pixel is fully opaque (known once the pixels are): drawn with an opaque colour, such a
    /// picture replaces what is below it, so it needs no blending.
    /// </summary>
    public bool opaque { get; private set; }

    /// <summary>
    /// The average colour of the picture's outermost pixels, known once the pixels are (null before): what a
    /// full-screen picture shows along the screen's edges, and so the colour that continues it beyond them.
    /// </summary>
    public Color? edgeColour { get; private set; }

    private void PixelsChanged()
    {
        coveredRuns = coverCell > 0 && pixels != null ? CoveredCells.Find(pixels, width, height, coverCell) : null;
        opaque = pixels != null && AllOpaque(pixels);
        if (pixels != null) edgeColour = EdgeAverage(pixels, width, height);
    }

    private static Color? EdgeAverage(byte[] rgba, int w, int h)
    {
        if (w <= 0 || h <= 0 || rgba.Length < w * h * 4) return null;
        long r = 0, g = 0, b = 0, a = 0, n = 0;
        void Add(int x, int y)
        {
            int i = (y * w + x) * 4;
            r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2]; a += rgba[i + 3];
            n++;
        }
        for (int x = 0; x < w; x++)
        {
            Add(x, 0);
            if (h > 1) Add(x, h - 1);
        }
        for (int y = 1; y < h - 1; y++)
        {
            Add(0, y);
            if (w > 1) Add(w - 1, y);
        }
        float k = 1f / (255f * n);
        return new Color(r * k, g * k, b * k, a * k);
    }

    private static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        // Alpha is the top byte of each little-endian RGBA word.
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        var alpha = new System.Numerics.Vector<uint>(0xFF000000u);
        int i = 0;
        for (; i + System.Numerics.Vector<uint>.Count <= words.Length; i += System.Numerics.Vector<uint>.Count)
            if (!System.Numerics.Vector.EqualsAll(new System.Numerics.Vector<uint>(words.Slice(i)) & alpha, alpha)) return false;
        for (; i < words.Length; i++) if ((words[i] & 0xFF000000u) != 0xFF000000u) return false;
        return words.Length > 0;
    }

    /// <summary>A texture whose pixels are made on first use (rasterised art); the size is known up front.</summary>
    public Texture(int width, int height, Func<(int width, int height, byte[] rgba)> loader) : this(width, height)
    {
        this.loader = loader;
    }

    /// <summary>Makes the pixels now if they are made on first use.</summary>
    public void EnsureLoaded()
    {
        if (pixels != null || loader == null) return;
        var (w, h, rgba) = loader();
        width = w; height = h; pixels = rgba; dirty = true;
        revision++;
        PixelsChanged();
    }

    /// <summary>Whether the pixels are still to be made on first use.</summary>
    internal bool PendingLoad => pixels == null && handle == null && loader != null && !destroyed;

    /// <summary>Whether the GPU copy could be made again after being freed.</summary>
    internal bool CanRemake => pixels != null || loader != null;

    /// <summary>Makes the pixels without touching the texture, so several can be made at once on worker threads.</summary>
    internal (int width, int height, byte[] rgba) LoadDetached() => loader();

    /// <summary>Takes pixels made by <see cref="LoadDetached"/> (on the main thread).</summary>
    internal void AcceptLoaded((int width, int height, byte[] rgba) loaded)
    {
        if (!PendingLoad) return;
        (width, height, pixels) = loaded;
        dirty = true;
        revision++;
        PixelsChanged();
    }

    /// <summary>
    /// A texture whose pixels are given now and, like rasterised art, not kept once uploaded:
    /// <paramref name="remake"/> makes the same pixels again if the GPU copy goes or someone reads them.
    /// </summary>
    public Texture(int width, int height, byte[] rgba, Func<(int width, int height, byte[] rgba)> remake) : this(width, height, rgba)
    {
        loader = remake;
    }

    public Texture(int width, int height, byte[] rgba = null)
    {
        this.width = width;
        this.height = height;
        pixels = rgba;
        dirty = rgba != null;
        opaque = rgba != null && AllOpaque(rgba);
        if (rgba != null) edgeColour = EdgeAverage(rgba, width, height);
        TextureRegistry.Add(this);
    }

    /// <summary>
    /// Replaces all pixels (RGBA32, rows top-down); uploaded before the next draw. With
    /// <paramref name="remake"/> they are not kept once uploaded (see the constructor taking one); without,
    /// they are kept, since whatever made the old pixels cannot make these.
    /// </summary>
    public void SetPixels(byte[] rgba, int newWidth = -1, int newHeight = -1, Func<(int width, int height, byte[] rgba)> remake = null)
    {
        loader = remake;
        if (newWidth > 0 && (newWidth != width || newHeight != height))
        {
            width = newWidth; height = newHeight;
            handle?.Dispose(); handle = null;
        }
        pixels = rgba;
        dirty = true;
        revision++;
        PixelsChanged();
    }

    public byte[] GetPixels() { EnsureLoaded(); return pixels; }

    internal virtual ITextureHandle Resolve(IRenderBackend backend)
    {
        if (destroyed) return null;
        int frame = World.Current?.time.frameCount ?? -1;
        if (handle != null && owner != backend) { handle.Dispose(); handle = null; }
        if (handle == null)
        {
            EnsureLoaded();
            if (pixels == null) return null;
            owner = backend;
            handle = backend.CreateTexture(width, height, pixels);
            dirty = false;
            DropRemakeablePixels(frame);
        }
        else if (dirty && pixels != null)
        {
            backend.UpdateTexture(handle, pixels);
            dirty = false;
            DropRemakeablePixels(frame);
        }
        return handle;
    }

    private void DropRemakeablePixels(int frame)
    {
        if (loader == null) return;
        if (frame >= 0) DroppedRasters.Shared.Dropped(pixels.Length, frame);
        pixels = null;
    }

    /// <summary>Frees the GPU copy and marks the texture destroyed.</summary>
    public void Release()
    {
        handle?.Dispose();
        handle = null;
        pixels = null;
        destroyed = true;
        TextureRegistry.Remove(this);
    }
}

/// <summary>A texture that a camera renders into.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height) : base(width, height) { }
    private IRenderBackend owner;

    internal override ITextureHandle Resolve(IRenderBackend backend)
    {
        if (destroyed) return null;
        if (handle == null || owner != backend) { handle?.Dispose(); owner = backend; handle = backend.CreateRenderTarget(width, height); }
        return handle;
    }
}

/// <summary>A texture whose pixels stream in (camera frames); uploaded through a streaming texture.</summary>
public sealed class StreamingTexture : Texture
{
    private IRenderBackend owner;
    private byte[] pending;
    public StreamingTexture(int width, int height) : base(width, height) { }

    /// <summary>Hands in a new frame; the texture takes its size from the frame.</summary>
    public void PushFrame(byte[] rgba, int frameWidth, int frameHeight)
    {
        if (frameWidth != width || frameHeight != height) { width = frameWidth; height = frameHeight; handle?.Dispose(); handle = null; }
        pending = rgba;
        pixels = rgba;
        revision++;
    }

    internal override ITextureHandle Resolve(IRenderBackend backend)
    {
        if (destroyed) return null;
        if (handle == null || owner != backend) { handle?.Dispose(); owner = backend; handle = backend.CreateStreamingTexture(width, height); }
        if (pending != null) { backend.UpdateTexture(handle, pending); pending = null; }
        return handle;
    }
}

/// <summary>All live textures, so unused ones can be released on request.</summary>
public static class TextureRegistry
{
    private static readonly HashSet<Texture> live = new();
    internal static void Add(Texture t) { lock (live) live.Add(t); }
    internal static void Remove(Texture t) { lock (live) live.Remove(t); }
    public static int Count { get { lock (live) return live.Count; } }

    /// <summary>Name and size of every texture with a GPU copy now, largest first.</summary>
    public static List<(string name, int width, int height)> Held()
    {
        var list = new List<(string, int, int)>();
        lock (live)
            foreach (var t in live)
                if (t.handle != null) list.Add((t.name ?? t.GetType().Name, t.handle.Width, t.handle.Height));
        list.Sort(static (a, b) => ((long)b.Item2 * b.Item3).CompareTo((long)a.Item2 * a.Item3));
        return list;
    }

    /// <summary>Bytes of the GPU copies held now (four per pixel), and of pixels still held on the CPU.</summary>
    public static (long gpu, long cpu) HeldBytes()
    {
        long gpu = 0, cpu = 0;
        lock (live)
            foreach (var t in live)
            {
                if (t.handle != null) gpu += (long)t.handle.Width * t.handle.Height * 4;
                if (t.pixels != null) cpu += t.pixels.Length;
            }
        return (gpu, cpu);
    }

    /// <summary>Frees the GPU copies of textures nobody keeps; they are uploaded again if drawn later.</summary>
    public static int ReleaseUnused()
    {
        int n = 0;
        lock (live)
        {
            foreach (var t in live)
            {
                if (t.keepLoaded || t.handle == null || !t.CanRemake || t is RenderTexture || t is StreamingTexture) continue;
                t.handle.Dispose();
                t.handle = null;
                n++;
            }
        }
        return n;
    }
}
