using System.Reflection;
using Mewlark.Engine.Assets;

namespace Mewlark.Scene.Content;

/// <summary>
/// The game's pictures: SVG files embedded in this assembly, rasterised on first use at the density the
/// window needs, so they are crisp at 540 x 960 and at 1080 x 1920 alike.
/// </summary>
public static class Art
{
    private static readonly Dictionary<(string, float, float, World), Sprite> cache = new();
    private static Texture white;

    /// <summary>
    /// The SVG text of an art file such as "prey/fish_tail.svg", read from the assembly each time: it is
    /// wanted once for the size and once per raster, and holding every file's text (up to 1.4 MB as
    /// strings) for the whole run cost more than reading a few kilobytes again.
    /// </summary>
    public static string Source(string path)
    {
        var asm = typeof(Art).Assembly;
        using var stream = asm.GetManifestResourceStream("art/" + path)
            ?? throw new FileNotFoundException($"Art file not found: {path}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static bool Exists(string path) => typeof(Art).Assembly.GetManifestResourceInfo("art/" + path) != null;

    /// <summary>
    /// A sprite of the file: its size in world units is the SVG size × <paramref name="unitsPerPixel"/>;
    /// it is rasterised for display at <paramref name="displayScale"/> (the object's usual scale).
    /// </summary>
    public static Sprite Sprite(string path, float unitsPerPixel = 1f, float displayScale = 1f, Vector2? pivot = null)
    {
        SvgRasterizer.WarmUpInBackground();
        var world = World.Current;
        var key = (path, unitsPerPixel, displayScale, world);
        if (pivot == null && cache.TryGetValue(key, out var cached)) return cached;
        var (w, h) = Measure(path);
        float density = Density(path, unitsPerPixel * displayScale, world);
        var (pw, ph) = WholeRaster(w, h, density);
        var sprite = new Sprite(MakeTexture(path, density, pw, ph, Whole), new Vector2(w, h) * unitsPerPixel, pivot, path);
        if (pivot == null) cache[key] = sprite;
        return sprite;
    }

    /// <summary>
    /// A picture sized to cover the screen (see <c>CoverFit</c>), rasterised only as far as this screen's shape
    /// shows it: the middle of it, as wide (or as high) as the screen's aspect lets the cover show, in whole
    /// pixels of the full raster, so what is on screen is as before. Its size is that part's size in world units.
    /// </summary>
    public static Sprite CoverSprite(string path)
    {
        SvgRasterizer.WarmUpInBackground();
        var world = World.Current;
        var (w, h) = Measure(path);
        float density = Density(path, 1f, world);
        var (pw, ph) = WholeRaster(w, h, density);
        var screen = world.services.screen;
        var part = CoverWindow(pw, ph, w / h, screen.width / (float)screen.height);
        if (part.width == pw && part.height == ph) return Sprite(path);
        var key = (path, part, world);
        if (coverCache.TryGetValue(key, out var cached)) return cached;
        var size = new Vector2(w * part.width / pw, h * part.height / ph);
        return coverCache[key] = new Sprite(MakeTexture(path, density, part.width, part.height, part), size, null, path);
    }

    /// <summary>
    /// The middle part of a <paramref name="width"/> x <paramref name="height"/> raster of aspect
    /// <paramref name="pictureAspect"/> that covering a screen of <paramref name="screenAspect"/> leaves in view:
    /// rounded outwards, and by as many pixels on either side, so it is centred exactly where the whole one was.
    /// </summary>
    public static RectInt CoverWindow(int width, int height, float pictureAspect, float screenAspect)
    {
        int w = Shown(width, MathF.Min(1f, screenAspect / pictureAspect));
        int h = Shown(height, MathF.Min(1f, pictureAspect / screenAspect));
        return new RectInt((width - w) / 2, (height - h) / 2, w, h);

        static int Shown(int whole, float share)
        {
            int n = Math.Clamp((int)MathF.Ceiling(whole * share - 0.01f), 1, whole);
            if ((whole - n) % 2 != 0) n++;
            return Math.Min(n, whole);
        }
    }

    private static readonly Dictionary<(string, RectInt, World), Sprite> coverCache = new();
    private static readonly RectInt Whole = default;

    private static float Density(string path, float scale, World world)
    {
        float density = scale * MathF.Max(0.25f, world.services.screen.renderScale);
        return SoftDensity.TryGetValue(path, out var share) ? density * share : density;
    }

    /// <summary>The whole picture's raster size, as the rasteriser makes it (its longest side at most <see cref="MaxSide"/>).</summary>
    private static (int, int) WholeRaster(float w, float h, float density) => SvgRasterizer.RasterSize(w, h, density, MaxSide);

    private const int MaxSide = 2048;

    private static Texture MakeTexture(string path, float density, int pw, int ph, RectInt part)
    {
        // Rasterised when first drawn, and shared by later worlds at the same density.
        var texture = new Texture(pw, ph, () => Pixels(path, density, part)) { name = path, keepLoaded = !IsStageBackdrop(path) };
        if (SoftDensity.ContainsKey(path)) StartAhead(path, density, part);
        return texture;
    }

    /// <summary>
    /// Marks a mostly transparent picture (a light network, a ring) to be drawn as its covered cells only,
    /// about 45 to a side, so the empty rest costs no fill. Call before it is first drawn.
    /// </summary>
    public static Sprite Sparse(Sprite sprite)
    {
        var t = sprite.texture;
        t.coverCell = Math.Max(8, Math.Max(t.width, t.height) / 45);
        return sprite;
    }

    /// <summary>
    /// A stage's full-screen backdrop (eleven megabytes at 1080 x 1920) is shown only with its stage: its GPU
    /// copy may be freed when the game releases unused assets (on the way home) and is made again when the
    /// stage comes back, so the backdrops of every stage visited do not pile up.
    /// </summary>
    private static bool IsStageBackdrop(string path) => path.StartsWith("bg/", StringComparison.Ordinal);

    private static readonly Dictionary<string, (float, float)> sizes = new();
    /// <summary>Rasters by file and density, held weakly: textures drop theirs once uploaded, and a raster is reused only while it is still around (several worlds in a row, sprites sharing a density).</summary>
    private static readonly Dictionary<(string, float, RectInt), (int, int, WeakReference<byte[]>)> pixels = new();

    /// <summary>The SVG's own width and height.</summary>
    public static (float width, float height) Measure(string path)
    {
        lock (sizes)
        {
            if (!sizes.TryGetValue(path, out var size)) sizes[path] = size = SvgRasterizer.Measure(Source(path));
            return size;
        }
    }

    /// <summary>
    /// Pictures soft all over (gradients, glows, faint shapes), rasterised at this share of the screen's
    /// density: filtering scales them up without a visible change, and at full density the home screen's
    /// backdrop alone took a fifth of a second and eleven megabytes.
    /// </summary>
    private static readonly Dictionary<string, float> SoftDensity = new()
    {
        ["ui/home_bg.svg"] = 0.5f,
        // The pond's backdrop and its light (the fish stage's largest textures, 10 MB at 1080 x 1920 at full
        // density, 5.7 MB so): a lily pad's edge is the one thing that shows less density, and not at this.
        ["bg/stage6.svg"] = 0.75f,
        ["fx/caustics.svg"] = 0.75f,
        // Soft rings and glows, shared by every stage: a quarter of their texels look the same.
        ["fx/ripple.svg"] = 0.5f,
        ["fx/glow.svg"] = 0.5f,
    };

    /// <summary>
    /// Rasters started on a worker when their sprite was made (large pictures the first frame shows); once
    /// made they join the weakly held rasters, so one never drawn (a start straight into a stage) is not kept.
    /// </summary>
    private static readonly Dictionary<(string, float, RectInt), Task> ahead = new();

    private static void StartAhead(string path, float density, RectInt part)
    {
        var key = (path, density, part);
        lock (pixels)
        {
            if (ahead.ContainsKey(key)) return;
            if (pixels.TryGetValue(key, out var known) && known.Item3.TryGetTarget(out _)) return;
            ahead[key] = Task.Run(() =>
            {
                try
                {
                    var made = Rasterize(path, density, part);
                    lock (pixels) pixels[key] = (made.width, made.height, new WeakReference<byte[]>(made.rgba));
                }
                // Made again on first draw, where a fault is reported as for any picture.
                catch (Exception e) when (e is not OutOfMemoryException) { }
                finally { lock (pixels) ahead.Remove(key); }
            });
        }
    }

    private static (int, int, byte[]) Pixels(string path, float density, RectInt part)
    {
        var key = (path, density, part);
        Task started;
        lock (pixels) ahead.TryGetValue(key, out started);
        // A raster already under way is waited for rather than made twice.
        started?.Wait();
        // Rasterised outside the lock: the renderer makes a frame's new pictures side by side.
        lock (pixels)
            if (pixels.TryGetValue(key, out var known) && known.Item3.TryGetTarget(out var kept)) return (known.Item1, known.Item2, kept);
        var made = Rasterize(path, density, part);
        lock (pixels)
        {
            if (pixels.TryGetValue(key, out var raced) && raced.Item3.TryGetTarget(out var other)) return (raced.Item1, raced.Item2, other);
            pixels[key] = (made.width, made.height, new WeakReference<byte[]>(made.rgba));
            return made;
        }
    }

    private static (int width, int height, byte[] rgba) Rasterize(string path, float density, RectInt part) =>
        SvgRasterizer.Rasterize(Source(path), density, MaxSide, part == Whole ? null : part);

    /// <summary>A 1 x 1 white texture for plain rectangles.</summary>
    public static Texture White => white is { IsDestroyed: false } ? white : white = new Texture(1, 1, new byte[] { 255, 255, 255, 255 }) { name = "white" };

    /// <summary>Forget cached pictures of worlds that are gone.</summary>
    public static void ForgetOtherWorlds()
    {
        var current = World.Current;
        foreach (var k in cache.Keys.ToList()) if (k.Item4 != current) cache.Remove(k);
        foreach (var k in coverCache.Keys.ToList()) if (k.Item3 != current) coverCache.Remove(k);
    }
}
