using System.Numerics;

namespace Mewlark.Engine.Rendering;

/// <summary>One frame's quads for one camera, in world space, sorted by layer, order and hierarchy before drawing.</summary>
public sealed class RenderQueue
{
    internal struct Quad
    {
        public Texture texture;
        public Vector2 p0, p1, p2, p3; // lower-left, upper-left, upper-right, lower-right
        public Vector2 uv0, uv1;       // top-left and bottom-right texture coordinates
        public Color color;
        public BlendMode blend;
        public bool clipped;
        public Rect clip;              // world-space clip rectangle
        public int cutout;             // 0: drawn straight into the target; n: into cut-out layer n - 1
        public bool pixelated;         // nearest texel whatever the scale (see Renderer.pixelated)
    }

    internal Quad[] quads = new Quad[256];
    internal long[] keys = new long[256];
    internal int[] order = new int[256];
    internal int count;
    private int hierarchyIndex;
    private Rect? clip;
    internal readonly List<CutoutLayer> cutouts = new();
    internal int cutoutCount;
    private int activeCutout;
    private CutoutLayer capturing;

    /// <summary>The camera's view in world units: cut pictures leave out their runs wholly beside it.</summary>
    private Rect view;

    internal void Begin() => Begin(new Rect(-1e30f, -1e30f, 2e30f, 2e30f));

    internal void Begin(Rect cameraView) { count = 0; cutoutCount = 0; activeCutout = 0; view = cameraView; }

    /// <summary>Set by the renderer system before each renderer collects.</summary>
    internal void SetContext(int hierarchy, Rect? clipRect) { hierarchyIndex = hierarchy; clip = clipRect; }

    internal void SetClip(Rect? clipRect) => clip = clipRect;

    /// <summary>Quads added until <see cref="EndCutout"/> are cut by <paramref name="mask"/>: they go to its layer, whose shape is taken from the mask's graphic the first time.</summary>
    internal void BeginCutout(Mask mask)
    {
        for (int i = 0; i < cutoutCount; i++)
            if (cutouts[i].mask == mask) { activeCutout = i + 1; return; }
        if (cutoutCount == cutouts.Count) cutouts.Add(new CutoutLayer());
        var layer = cutouts[cutoutCount++];
        layer.Reset(mask);
        var shape = mask.graphic;
        if (shape != null && shape.isActiveAndEnabled)
        {
            capturing = layer;
            try { shape.CollectShape(this); }
            finally { capturing = null; }
        }
        activeCutout = cutoutCount;
    }

    internal void EndCutout() => activeCutout = 0;

    /// <summary>Adds a textured quad. Corners are world points: lower-left, upper-left, upper-right, lower-right; uv0 maps to the upper-left.</summary>
    public void AddQuad(Renderer source, Texture texture, Vector2 ll, Vector2 ul, Vector2 ur, Vector2 lr,
        Vector2 uv0, Vector2 uv1, Color color, int layer, int sortOrder, BlendMode? blend = null)
    {
        if (capturing != null) { capturing.AddShape(texture, ll, ul, ur, lr, uv0, uv1); return; }
        if (color.a <= 0f && (blend ?? source.blend) != BlendMode.Erase) return;
        if (texture?.coveredRuns is { } runs && WholeTexture(uv0, uv1))
        {
            AddCovered(source, texture, runs, ll, ul, ur, lr, uv0, uv1, color, layer, sortOrder, blend);
            return;
        }
        Add(source, texture, ll, ul, ur, lr, uv0, uv1, color, layer, sortOrder, blend);
    }

    private static bool WholeTexture(Vector2 uv0, Vector2 uv1) =>
        (uv0.X == 0f && uv1.X == 1f || uv0.X == 1f && uv1.X == 0f) && (uv0.Y == 0f && uv1.Y == 1f || uv0.Y == 1f && uv1.Y == 0f);

    /// <summary>The quad as its covered runs: each run's corners are placed by the run's fractions of the whole quad.</summary>
    private void AddCovered(Renderer source, Texture texture, Rect[] runs, Vector2 ll, Vector2 ul, Vector2 ur, Vector2 lr,
        Vector2 uv0, Vector2 uv1, Color color, int layer, int sortOrder, BlendMode? blend)
    {
        bool mirrorX = uv0.X > uv1.X, mirrorY = uv0.Y > uv1.Y;
        bool cull = activeCutout == 0;
        if (cull && Beside(ll, ul, ur, lr)) return;
        for (int i = 0; i < runs.Length; i++)
        {
            var r = runs[i];
            // Fractions of the quad from its upper-left corner, where uv0 lies.
            float fx0 = mirrorX ? 1f - r.xMax : r.xMin, fx1 = mirrorX ? 1f - r.xMin : r.xMax;
            float fy0 = mirrorY ? 1f - r.yMax : r.yMin, fy1 = mirrorY ? 1f - r.yMin : r.yMax;
            Vector2 top0 = Vector2.Lerp(ul, ur, fx0), top1 = Vector2.Lerp(ul, ur, fx1);
            Vector2 bottom0 = Vector2.Lerp(ll, lr, fx0), bottom1 = Vector2.Lerp(ll, lr, fx1);
            Vector2 a = Vector2.Lerp(top0, bottom0, fy1), b = Vector2.Lerp(top0, bottom0, fy0);
            Vector2 c = Vector2.Lerp(top1, bottom1, fy0), d = Vector2.Lerp(top1, bottom1, fy1);
            if (cull && Beside(a, b, c, d)) continue;
            var runUv0 = new Vector2(mirrorX ? r.xMax : r.xMin, mirrorY ? r.yMax : r.yMin);
            var runUv1 = new Vector2(mirrorX ? r.xMin : r.xMax, mirrorY ? r.yMin : r.yMax);
            Add(source, texture, a, b, c, d, runUv0, runUv1, color, layer, sortOrder, blend);
        }
    }

    private bool Beside(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) < view.xMin || MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) > view.xMax ||
        MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) < view.yMin || MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) > view.yMax;

    private void Add(Renderer source, Texture texture, Vector2 ll, Vector2 ul, Vector2 ur, Vector2 lr,
        Vector2 uv0, Vector2 uv1, Color color, int layer, int sortOrder, BlendMode? blend)
    {
        if (count == quads.Length)
        {
            Array.Resize(ref quads, count * 2);
            Array.Resize(ref keys, count * 2);
            Array.Resize(ref order, count * 2);
        }
        quads[count] = new Quad
        {
            texture = texture, p0 = ll, p1 = ul, p2 = ur, p3 = lr, uv0 = uv0, uv1 = uv1, color = color,
            blend = blend ?? source.blend, clipped = clip.HasValue, clip = clip ?? default, cutout = activeCutout, pixelated = source.pixelated,
        };
        long l = System.Math.Clamp(layer, 0, 15);
        long o = System.Math.Clamp(sortOrder + 32768, 0, 65535);
        long h = System.Math.Clamp(hierarchyIndex, 0, (1 << 22) - 1);
        long s = count & ((1 << 21) - 1);
        keys[count] = (l << 59) | (o << 43) | (h << 21) | s;
        order[count] = count;
        count++;
    }

    internal void Sort() => Array.Sort(keys, order, 0, count);
}
