using System.Numerics;

namespace Mewlark.Engine.Rendering;

/// <summary>
/// Draws UI cut-outs without a stencil buffer. The quads of graphics cut by one mask are drawn into an
/// off-screen layer; the mask's graphic is then drawn over the layer with <see cref="BlendMode.Erase"/>,
/// which clears the layer wherever the mask's picture is opaque (its tint, fade and visibility do not
/// matter: only its shape); last the layer is laid over the target. The layer is cleared to the colour of
/// its first quad at zero alpha, so the soft edges of a tinted picture keep their colour when the
/// straight-alpha layer is composited. Backends without custom blend modes skip the erase, and the
/// cut-out then shows whole.
/// The layer covers only the pixels its quads reach, and it is drawn again only when something in it
/// changed (quads, shape, pictures, target size); otherwise the kept layer is laid over the target as it is.
/// Outside its quads the layer is fully transparent, so the smaller layer lays down the same pixels.
/// </summary>
internal sealed class CutoutLayer
{
    private struct Piece
    {
        public Texture texture;
        public int revision;
        public Vertex v0, v1, v2, v3; // target pixels
        public BlendMode blend;
        public RectInt? clip;          // target pixels
    }

    private struct Shape
    {
        public Texture texture;
        public int revision;
        public Vector2 p0, p1, p2, p3; // world corners while collected, target pixels once placed
        public Vector2 uv0, uv1;
    }

    public Mask mask;
    private readonly List<Piece> pieces = new(), drawnPieces = new();
    private readonly List<Shape> shapes = new(), drawnShapes = new();
    private bool shapesPlaced;
    private RenderTexture layer;
    private ITextureHandle drawnInto;
    private int drawnTargetWidth, drawnTargetHeight;
    private bool drawnCacheable;
    private int x0, y0, x1, y1;        // the layer's pixel rectangle on the target
    private Vertex[] batch = new Vertex[64];
    private int[] batchIndices = new int[96];
    private readonly Vertex[] quad = new Vertex[4];
    private static readonly int[] QuadIndices = { 0, 1, 2, 0, 2, 3 };

    /// <summary>Times the layer was drawn afresh (a kept layer costs one composite only).</summary>
    public int redraws { get; private set; }

    public void Reset(Mask owner)
    {
        mask = owner;
        shapes.Clear();
        pieces.Clear();
        shapesPlaced = false;
    }

    /// <summary>Adds one quad of the mask graphic's shape (world corners: lower-left, upper-left, upper-right, lower-right).</summary>
    public void AddShape(Texture texture, Vector2 ll, Vector2 ul, Vector2 ur, Vector2 lr, Vector2 uv0, Vector2 uv1) =>
        shapes.Add(new Shape { texture = texture, revision = texture?.revision ?? 0, p0 = ll, p1 = ul, p2 = ur, p3 = lr, uv0 = uv0, uv1 = uv1 });

    /// <summary>Adds one quad cut by the mask, already in target pixels.</summary>
    public void AddPiece(Texture texture, in Vertex a, in Vertex b, in Vertex c, in Vertex d, BlendMode blend, RectInt? clip) =>
        pieces.Add(new Piece { texture = texture, revision = texture?.revision ?? 0, v0 = a, v1 = b, v2 = c, v3 = d, blend = blend, clip = clip });

    public bool HasPieces => pieces.Count > 0;

    /// <summary>Draws the layer if it changed, then lays it over <paramref name="destination"/> and forgets this frame's quads.</summary>
    public void Composite(IRenderBackend backend, ITextureHandle destination, int width, int height, Rect view, float sx, float sy)
    {
        if (pieces.Count == 0) return;
        for (int i = 0; i < shapes.Count && !shapesPlaced; i++)
        {
            var s = shapes[i];
            s.p0 = ToPixels(s.p0, view, sx, sy); s.p1 = ToPixels(s.p1, view, sx, sy);
            s.p2 = ToPixels(s.p2, view, sx, sy); s.p3 = ToPixels(s.p3, view, sx, sy);
            shapes[i] = s;
        }
        shapesPlaced = true;
        if (!PlacePieces(width, height)) { pieces.Clear(); return; }
        var handle = layer?.Resolve(backend);
        bool keep = drawnCacheable && handle != null && handle == drawnInto && drawnTargetWidth == width && drawnTargetHeight == height
            && SamePieces() && SameShapes();
        if (!keep) Redraw(backend, width, height);
        backend.SetTarget(destination);
        backend.SetClip(null);
        var white = Color.White;
        quad[0] = new Vertex(new Vector2(x0, y1), white, new Vector2(0, 1));
        quad[1] = new Vertex(new Vector2(x0, y0), white, new Vector2(0, 0));
        quad[2] = new Vertex(new Vector2(x1, y0), white, new Vector2(1, 0));
        quad[3] = new Vertex(new Vector2(x1, y1), white, new Vector2(1, 1));
        // The layer covers whole pixels at its own size: its texels fall on the target's pixels one to one.
        backend.DrawTriangles(layer.Resolve(backend), quad, QuadIndices, BlendMode.Alpha, TextureFilter.Nearest);
        pieces.Clear();
    }

    /// <summary>The pixel rectangle the pieces reach (one pixel of margin), within the target; false when none of it is on the target.</summary>
    private bool PlacePieces(int width, int height)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pieces)
        {
            Grow(p.v0.position); Grow(p.v1.position); Grow(p.v2.position); Grow(p.v3.position);
        }
        void Grow(Vector2 v)
        {
            minX = MathF.Min(minX, v.X); minY = MathF.Min(minY, v.Y);
            maxX = MathF.Max(maxX, v.X); maxY = MathF.Max(maxY, v.Y);
        }
        int nx0 = Math.Max(0, (int)MathF.Floor(Math.Max(minX, -1f)) - 1), ny0 = Math.Max(0, (int)MathF.Floor(Math.Max(minY, -1f)) - 1);
        int nx1 = Math.Min(width, (int)MathF.Ceiling(Math.Min(maxX, width + 1f)) + 1), ny1 = Math.Min(height, (int)MathF.Ceiling(Math.Min(maxY, height + 1f)) + 1);
        if (nx1 <= nx0 || ny1 <= ny0) return false;
        if (nx0 != x0 || ny0 != y0 || nx1 != x1 || ny1 != y1) drawnCacheable = false;
        x0 = nx0; y0 = ny0; x1 = nx1; y1 = ny1;
        return true;
    }

    private void Redraw(IRenderBackend backend, int width, int height)
    {
        redraws++;
        int w = x1 - x0, h = y1 - y0;
        if (layer == null || layer.IsDestroyed || layer.width != w || layer.height != h)
        {
            layer?.Release();
            layer = new RenderTexture(w, h) { name = "cut-out layer" };
        }
        var handle = layer.Resolve(backend);
        backend.SetTarget(handle);
        backend.SetClip(null);
        var edge = pieces[0].v0.color;
        backend.Clear(new Color(edge.r, edge.g, edge.b, 0f));
        var offset = new Vector2(x0, y0);
        bool cacheable = true;

        int n = 0;
        Texture batchTex = null; BlendMode batchBlend = BlendMode.Alpha; RectInt? batchClip = null;
        void Flush()
        {
            if (n == 0) return;
            backend.SetClip(batchClip is { } c ? new RectInt(c.x - x0, c.y - y0, c.width, c.height) : null);
            backend.DrawTriangles(batchTex?.Resolve(backend), batch.AsSpan(0, n * 4), batchIndices.AsSpan(0, n * 6), batchBlend);
            n = 0;
        }
        foreach (var p in pieces)
        {
            if (p.texture != null && p.texture.IsDestroyed) continue;
            cacheable &= Keepable(p.texture);
            if (n > 0 && (p.texture != batchTex || p.blend != batchBlend || !Nullable.Equals(p.clip, batchClip))) Flush();
            batchTex = p.texture; batchBlend = p.blend; batchClip = p.clip;
            if ((n + 1) * 4 > batch.Length) { Array.Resize(ref batch, batch.Length * 2); Array.Resize(ref batchIndices, batchIndices.Length * 2); }
            int v = n * 4, i = n * 6;
            batch[v] = Shift(p.v0, offset); batch[v + 1] = Shift(p.v1, offset); batch[v + 2] = Shift(p.v2, offset); batch[v + 3] = Shift(p.v3, offset);
            batchIndices[i] = v; batchIndices[i + 1] = v + 1; batchIndices[i + 2] = v + 2;
            batchIndices[i + 3] = v; batchIndices[i + 4] = v + 2; batchIndices[i + 5] = v + 3;
            n++;
        }
        Flush();

        backend.SetClip(null);
        var white = Color.White;
        foreach (var s in shapes)
        {
            if (s.texture != null && s.texture.IsDestroyed) continue;
            cacheable &= Keepable(s.texture);
            quad[0] = new Vertex(s.p0 - offset, white, new Vector2(s.uv0.X, s.uv1.Y));
            quad[1] = new Vertex(s.p1 - offset, white, new Vector2(s.uv0.X, s.uv0.Y));
            quad[2] = new Vertex(s.p2 - offset, white, new Vector2(s.uv1.X, s.uv0.Y));
            quad[3] = new Vertex(s.p3 - offset, white, new Vector2(s.uv1.X, s.uv1.Y));
            backend.DrawTriangles(s.texture?.Resolve(backend), quad, QuadIndices, BlendMode.Erase);
        }

        drawnPieces.Clear(); drawnPieces.AddRange(pieces);
        drawnShapes.Clear(); drawnShapes.AddRange(shapes);
        drawnInto = handle;
        drawnTargetWidth = width; drawnTargetHeight = height;
        drawnCacheable = cacheable;
    }

    /// <summary>Pictures whose pixels change without a new revision (render targets, camera frames) force a redraw every frame.</summary>
    private static bool Keepable(Texture t) => t is not (RenderTexture or StreamingTexture);

    private bool SamePieces()
    {
        if (pieces.Count != drawnPieces.Count) return false;
        for (int i = 0; i < pieces.Count; i++)
        {
            var a = pieces[i]; var b = drawnPieces[i];
            if (a.texture != b.texture || a.revision != b.revision || a.blend != b.blend || !Nullable.Equals(a.clip, b.clip)
                || !Same(a.v0, b.v0) || !Same(a.v1, b.v1) || !Same(a.v2, b.v2) || !Same(a.v3, b.v3)) return false;
        }
        return true;
    }

    private bool SameShapes()
    {
        if (shapes.Count != drawnShapes.Count) return false;
        for (int i = 0; i < shapes.Count; i++)
        {
            var a = shapes[i]; var b = drawnShapes[i];
            if (a.texture != b.texture || a.revision != b.revision || a.p0 != b.p0 || a.p1 != b.p1 || a.p2 != b.p2 || a.p3 != b.p3
                || a.uv0 != b.uv0 || a.uv1 != b.uv1) return false;
        }
        return true;
    }

    private static bool Same(in Vertex a, in Vertex b) => a.position == b.position && a.uv == b.uv && a.color.Equals(b.color);

    private static Vertex Shift(in Vertex v, Vector2 offset) => new(v.position - offset, v.color, v.uv);

    private static Vector2 ToPixels(Vector2 p, Rect view, float sx, float sy) => new((p.X - view.x) * sx, (view.yMax - p.Y) * sy);
}
