using System.Reflection;
using Mewlark.Engine.Assets;

namespace Mewlark.Scene.Content;

/// <summary>
/// The game's pictures: SVG files embedded in this assembly, rasterised on first use at the density the
/// window needs, so they are crisp at 540 x 960 and at 1080 x 1920 alike.
/// </summary>
public static class Art
{
    private static readonly Dictionary<string, string> sources = new();
    private static readonly Dictionary<(string, float, float, World), Sprite> cache = new();
    private static Texture white;

    /// <summary>The SVG text of an art file such as "prey/fish_tail.svg".</summary>
    public static string Source(string path)
    {
        lock (sources)
        {
            if (sources.TryGetValue(path, out var s)) return s;
            var asm = typeof(Art).Assembly;
            using var stream = asm.GetManifestResourceStream("art/" + path)
                ?? throw new FileNotFoundException($"Art file not found: {path}");
            using var reader = new StreamReader(stream);
            s = reader.ReadToEnd();
            sources[path] = s;
            return s;
        }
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
        float density = unitsPerPixel * displayScale * MathF.Max(0.25f, world.services.screen.renderScale);
        int pw = Math.Max(1, (int)MathF.Ceiling(w * density)), ph = Math.Max(1, (int)MathF.Ceiling(h * density));
        // Rasterised when first drawn, and shared by later worlds at the same density.
        var texture = new Texture(pw, ph, () => Pixels(path, density)) { name = path };
        var sprite = new Sprite(texture, new Vector2(w * unitsPerPixel, h * unitsPerPixel), pivot, path);
        if (pivot == null) cache[key] = sprite;
        return sprite;
    }

    private static readonly Dictionary<string, (float, float)> sizes = new();
    /// <summary>Rasters by file and density, held weakly: textures drop theirs once uploaded, and a raster is reused only while it is still around (several worlds in a row, sprites sharing a density).</summary>
    private static readonly Dictionary<(string, float), (int, int, WeakReference<byte[]>)> pixels = new();

    /// <summary>The SVG's own width and height.</summary>
    public static (float width, float height) Measure(string path)
    {
        lock (sizes)
        {
            if (!sizes.TryGetValue(path, out var size)) sizes[path] = size = SvgRasterizer.Measure(Source(path));
            return size;
        }
    }

    private static (int, int, byte[]) Pixels(string path, float density)
    {
        // Rasterised outside the lock: the renderer makes a frame's new pictures side by side.
        lock (pixels)
            if (pixels.TryGetValue((path, density), out var known) && known.Item3.TryGetTarget(out var kept)) return (known.Item1, known.Item2, kept);
        var made = SvgRasterizer.Rasterize(Source(path), density, 2048);
        lock (pixels)
        {
            if (pixels.TryGetValue((path, density), out var raced) && raced.Item3.TryGetTarget(out var other)) return (raced.Item1, raced.Item2, other);
            pixels[(path, density)] = (made.width, made.height, new WeakReference<byte[]>(made.rgba));
            return made;
        }
    }

    /// <summary>A 1 x 1 white texture for plain rectangles.</summary>
    public static Texture White => white is { IsDestroyed: false } ? white : white = new Texture(1, 1, new byte[] { 255, 255, 255, 255 }) { name = "white" };

    /// <summary>Forget cached pictures of worlds that are gone.</summary>
    public static void ForgetOtherWorlds()
    {
        var current = World.Current;
        foreach (var k in cache.Keys.ToList()) if (k.Item4 != current) cache.Remove(k);
    }
}
