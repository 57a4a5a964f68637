using System.Numerics;
using Mewlark.Engine;
using Mewlark.Engine.Rendering;

namespace Mewlark.TestSupport;

/// <summary>
/// A reference renderer on the CPU, so frames and photos can be checked pixel by pixel without a GPU:
/// textured, tinted triangles with nearest sampling and SDL's blend formulas (straight alpha over; erase
/// keeps colour and scales alpha by one minus the source alpha), clip rectangles and read-back. Drawing
/// into the screen can be skipped (<see cref="drawScreen"/> false) when only render targets are looked at.
/// </summary>
public sealed class CpuReferenceRenderer : IRenderBackend
{
    private sealed class Surface(int width, int height) : ITextureHandle
    {
        /// <summary>
        /// RGBA, row by row from the top, and zeroed at first, so a new target is transparent
        /// black. In a surface 10 wide, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92.
        /// </summary>
        public readonly byte[] px = new byte[width * height * 4];
        public int Width => width;
        public int Height => height;
        public void Dispose() { }
    }

    private readonly Surface screen;
    private Surface target;
    private RectInt? clip;
    public bool drawScreen;

    public CpuReferenceRenderer(int width, int height, bool drawScreen = false)
    {
        this.drawScreen = drawScreen;
        OutputWidth = width;
        OutputHeight = height;
        screen = new Surface(width, height);
        target = screen;
    }

    public int OutputWidth { get; }
    public int OutputHeight { get; }

    /// <summary>
    /// The pixels are copied, so the caller may reuse its buffer. It must hold at least width *
    /// height * 4 bytes, or the slice throws; bytes beyond that are ignored.
    /// </summary>
    public ITextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var s = new Surface(width, height);
        rgba[..s.px.Length].CopyTo(s.px);
        return s;
    }

    public ITextureHandle CreateStreamingTexture(int width, int height) => new Surface(width, height);
    public void UpdateTexture(ITextureHandle texture, ReadOnlySpan<byte> rgba) { var s = (Surface)texture; rgba[..s.px.Length].CopyTo(s.px); }
    public ITextureHandle CreateRenderTarget(int width, int height) => new Surface(width, height);
    /// <summary>
    /// Null selects the screen, which keeps the target field from ever being null.
    /// </summary>
    public void SetTarget(ITextureHandle t) { target = (Surface)t ?? screen; clip = null; }
    public void SetClip(RectInt? c) => clip = c;
    public void Present() { }
    public void Dispose() { }

    /// <summary>
    /// Fills the whole target, whatever the clip.
    /// </summary>
    public void Clear(Color c)
    {
        if (Skipped) return;
        byte r = B(c.r), g = B(c.g), b = B(c.b), a = B(c.a);
        var px = target.px;
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
    }

    /// <summary>The screen's pixel at (x, y), from the top-left as the backend's targets are laid out.</summary>
    public Color Screen(int x, int y)
    {
        // Keep x below the width: a larger one lands in a later row instead of failing.
        int o = (y * screen.Width + x) * 4;
        return new Color(screen.px[o] / 255f, screen.px[o + 1] / 255f, screen.px[o + 2] / 255f, screen.px[o + 3] / 255f);
    }

    /// <summary>
    /// Copies the shorter of the two lengths; the rest of a longer buffer keeps its old contents.
    /// </summary>
    public void ReadPixels(Span<byte> rgba) => target.px.AsSpan(0, Math.Min(rgba.Length, target.px.Length)).CopyTo(rgba);

    /// <summary>
    /// Reads one texture's pixels without touching the current target: safe on another thread while other
    /// textures are drawn (a stand-in for a GPU's read-back thread).
    /// </summary>
    public void ReadPixels(ITextureHandle texture, Span<byte> rgba)
    {
        var px = ((Surface)texture).px;
        px.AsSpan(0, Math.Min(rgba.Length, px.Length)).CopyTo(rgba);
    }

    private bool Skipped => target == screen && !drawScreen;

    /// <summary>
    /// The clamp matters for additive sums: 1.2 gives 306, which a bare cast to byte would wrap to
    /// 50.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void DrawTriangles(ITextureHandle texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, BlendMode blend, TextureFilter filter = TextureFilter.Linear)
    {
        if (Skipped) return;
        var tex = (Surface)texture;
        // One or two indices left over at the end are ignored.
        for (int i = 0; i + 2 < indices.Length; i += 3)
            Triangle(tex, vertices[indices[i]], vertices[indices[i + 1]], vertices[indices[i + 2]], blend);
    }

    private void Triangle(Surface tex, Vertex a, Vertex b, Vertex c, BlendMode blend)
    {
        float area = Edge(a.position, b.position, c.position);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = (int)MathF.Floor(MathF.Min(a.position.X, MathF.Min(b.position.X, c.position.X)));
        int x1 = (int)MathF.Ceiling(MathF.Max(a.position.X, MathF.Max(b.position.X, c.position.X)));
        int y0 = (int)MathF.Floor(MathF.Min(a.position.Y, MathF.Min(b.position.Y, c.position.Y)));
        int y1 = (int)MathF.Ceiling(MathF.Max(a.position.Y, MathF.Max(b.position.Y, c.position.Y)));
        int cx0 = 0, cy0 = 0, cx1 = target.Width, cy1 = target.Height;
        if (clip is { } r) { cx0 = r.x; cy0 = r.y; cx1 = r.x + r.width; cy1 = r.y + r.height; }
        x0 = Math.Max(x0, Math.Max(0, cx0)); y0 = Math.Max(y0, Math.Max(0, cy0));
        x1 = Math.Min(x1, Math.Min(target.Width, cx1)); y1 = Math.Min(y1, Math.Min(target.Height, cy1));
        var px = target.px;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float ea = Edge(b.position, c.position, p), eb = Edge(c.position, a.position, p), ec = Edge(a.position, b.position, p);
            // A pixel on an edge two triangles share (a quad's diagonal) belongs to one of them only, as on a
            // GPU: drawn by both, a translucent quad would show its diagonal as a line.
            if (!Inside(ea, b.position, c.position, area) || !Inside(eb, c.position, a.position, area) || !Inside(ec, a.position, b.position, area)) continue;
            float wa = ea / area, wb = eb / area, wc = 1f - wa - wb;
            float sr = a.color.r * wa + b.color.r * wb + c.color.r * wc;
            float sg = a.color.g * wa + b.color.g * wb + c.color.g * wc;
            float sb = a.color.b * wa + b.color.b * wb + c.color.b * wc;
            float sa = a.color.a * wa + b.color.a * wb + c.color.a * wc;
            if (tex != null)
            {
                var uv = a.uv * wa + b.uv * wb + c.uv * wc;
                int tx = Math.Clamp((int)(uv.X * tex.Width), 0, tex.Width - 1), ty = Math.Clamp((int)(uv.Y * tex.Height), 0, tex.Height - 1);
                int t = (ty * tex.Width + tx) * 4;
                sr *= tex.px[t] / 255f; sg *= tex.px[t + 1] / 255f; sb *= tex.px[t + 2] / 255f; sa *= tex.px[t + 3] / 255f;
            }
            int o = (y * target.Width + x) * 4;
            float dr = px[o] / 255f, dg = px[o + 1] / 255f, db = px[o + 2] / 255f, da = px[o + 3] / 255f;
            switch (blend)
            {
                case BlendMode.Additive:
                    dr += sr * sa; dg += sg * sa; db += sb * sa;
                    break;
                case BlendMode.Multiply:
                    dr = sr * dr + dr * (1 - sa); dg = sg * dg + dg * (1 - sa); db = sb * db + db * (1 - sa);
                    break;
                case BlendMode.Erase:
                    da *= 1 - sa;
                    break;
                case BlendMode.Opaque:
                    dr = sr; dg = sg; db = sb; da = sa;
                    break;
                default:
                    dr = sr * sa + dr * (1 - sa); dg = sg * sa + dg * (1 - sa); db = sb * sa + db * (1 - sa);
                    da = sa + da * (1 - sa);
                    break;
            }
            px[o] = B(dr); px[o + 1] = B(dg); px[o + 2] = B(db); px[o + 3] = B(da);
        }
    }

    /// <summary>
    /// Inside the edge from <paramref name="from"/> to <paramref name="to"/>, or on it when the edge is one this
    /// triangle owns: of a shared edge, which the two triangles run in opposite directions, exactly one does.
    /// </summary>
    private static bool Inside(float e, Vector2 from, Vector2 to, float area)
    {
        if (area < 0) e = -e;
        if (e != 0) return e > 0;
        var d = area < 0 ? from - to : to - from;
        return d.Y > 0 || (d.Y == 0 && d.X < 0);
    }

    /// <summary>
    /// The cross product of a-to-b and a-to-p: its sign tells the side of the line p is on, and
    /// zero means on it.
    /// </summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
