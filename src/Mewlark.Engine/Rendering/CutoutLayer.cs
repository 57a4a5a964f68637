using System.Numerics;

namespace Mewlark.Engine.Rendering;

/// <summary>
/// Draws UI cut-outs without a stencil buffer. The quads of graphics cut by one mask are drawn into an
/// off-screen layer the size of the target; the mask's graphic is then drawn over the layer with
/// <see cref="BlendMode.Erase"/>, which clears the layer wherever the mask's picture is opaque (its tint,
/// fade and visibility do not matter: only its shape); last the layer is laid over the target. The layer is
/// cleared to the colour of its first quad at zero alpha, so the soft edges of a tinted picture keep their
/// colour when the straight-alpha layer is composited. Backends without custom blend modes skip the erase,
/// and the cut-out then shows whole.
/// </summary>
internal sealed class CutoutLayer
{
    private struct Shape
    {
        public Texture texture;
        public Vector2 p0, p1, p2, p3;
        public Vector2 uv0, uv1;
    }

    public Mask mask;
    private readonly List<Shape> shapes = new();
    private RenderTexture target;
    private readonly Vertex[] quad = new Vertex[4];
    private static readonly int[] QuadIndices = { 0, 1, 2, 0, 2, 3 };

    public void Reset(Mask owner)
    {
        mask = owner;
        shapes.Clear();
    }

    /// <summary>Adds one quad of the mask graphic's shape (world corners: lower-left, upper-left, upper-right, lower-right).</summary>
    public void AddShape(Texture texture, Vector2 ll, Vector2 ul, Vector2 ur, Vector2 lr, Vector2 uv0, Vector2 uv1) =>
        shapes.Add(new Shape { texture = texture, p0 = ll, p1 = ul, p2 = ur, p3 = lr, uv0 = uv0, uv1 = uv1 });

    /// <summary>Makes the layer the backend's target, cleared.</summary>
    public void Open(IRenderBackend backend, int width, int height, Color edge)
    {
        if (target == null || target.IsDestroyed || target.width != width || target.height != height)
        {
            target?.Release();
            target = new RenderTexture(width, height) { name = "cut-out layer" };
        }
        backend.SetTarget(target.Resolve(backend));
        backend.SetClip(null);
        backend.Clear(new Color(edge.r, edge.g, edge.b, 0f));
    }

    /// <summary>Erases the mask's shape from the layer, then lays the layer over <paramref name="destination"/>.</summary>
    public void Close(IRenderBackend backend, ITextureHandle destination, int width, int height, Rect view, float sx, float sy)
    {
        backend.SetClip(null);
        var white = Color.White;
        foreach (var s in shapes)
        {
            if (s.texture != null && s.texture.IsDestroyed) continue;
            quad[0] = new Vertex(ToPixels(s.p0, view, sx, sy), white, new Vector2(s.uv0.X, s.uv1.Y));
            quad[1] = new Vertex(ToPixels(s.p1, view, sx, sy), white, new Vector2(s.uv0.X, s.uv0.Y));
            quad[2] = new Vertex(ToPixels(s.p2, view, sx, sy), white, new Vector2(s.uv1.X, s.uv0.Y));
            quad[3] = new Vertex(ToPixels(s.p3, view, sx, sy), white, new Vector2(s.uv1.X, s.uv1.Y));
            backend.DrawTriangles(s.texture?.Resolve(backend), quad, QuadIndices, BlendMode.Erase);
        }
        backend.SetTarget(destination);
        backend.SetClip(null);
        quad[0] = new Vertex(new Vector2(0, height), white, new Vector2(0, 1));
        quad[1] = new Vertex(new Vector2(0, 0), white, new Vector2(0, 0));
        quad[2] = new Vertex(new Vector2(width, 0), white, new Vector2(1, 0));
        quad[3] = new Vertex(new Vector2(width, height), white, new Vector2(1, 1));
        backend.DrawTriangles(target.Resolve(backend), quad, QuadIndices, BlendMode.Alpha);
    }

    private static Vector2 ToPixels(Vector2 p, Rect view, float sx, float sy) => new((p.X - view.x) * sx, (view.yMax - p.Y) * sy);
}
