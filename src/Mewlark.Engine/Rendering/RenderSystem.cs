using System.Numerics;

namespace Mewlark.Engine.Rendering;

/// <summary>
/// Draws every active renderer through the backend, one camera at a time, in one list sorted by layer,
/// order and hierarchy; afterwards tells behaviours whose renderers left the main camera's view.
/// </summary>
public sealed class RenderSystem : IFrameSystem, IDisposable
{
    public FramePhase Phase => FramePhase.Render;
    public int Order => 100;

    private readonly World world;
    private readonly List<Renderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<IPreRenderHook> preRender = new();
    private readonly RenderQueue queue = new();
    private Vertex[] vertices = new Vertex[1024];
    private int[] indices = new int[1536];
    private int seenHierarchyVersion = -1;
    private readonly List<IVisibilityHandler> handlerScratch = new();
    private Camera mainCache;
    private int mainCacheFrame = -1;
    public int lastDrawCalls { get; private set; }
    public int lastQuads { get; private set; }
    /// <summary>Target pixels the last screen frame's drawn quads cover, overlaps counted each time (the fill the GPU blends).</summary>
    public long lastFilledPixels { get; private set; }

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => WorldHooks.OnWorldCreated(w => w.AddSystem(new RenderSystem(w)));

    private RenderSystem(World world) { this.world = world; }

    private IRenderBackend Backend => world.services.renderer;

    public void OnComponentAdded(Component c)
    {
        if (c is Renderer r) renderers.Add(r);
        else if (c is Camera cam) cameras.Add(cam);
        if (c is IPreRenderHook h) preRender.Add(h);
    }

    public Camera MainCamera
    {
        get
        {
            if (mainCacheFrame == world.time.frameCount && EngineObject.Alive(mainCache) && mainCache.enabled && OnChain(mainCache.gameObject)) return mainCache;
            mainCache = null;
            // The chain of own flags, not the hierarchy state: behaviours created before the camera's
            // object during scene load still find it.
            foreach (var c in cameras)
                if (!c.destroyed && c.gameObject.tag == "MainCamera" && c.enabled && OnChain(c.gameObject)) { mainCache = c; break; }
            mainCacheFrame = world.time.frameCount;
            return mainCache;
        }
    }

    private static bool OnChain(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent) if (!t.gameObject.activeSelf) return false;
        return true;
    }

    public void Step(World w)
    {
        // Rasters dropped by an earlier frame's uploads go before this frame makes any.
        DroppedRasters.Shared.CollectIfDue(w.time.frameCount);
        Prune();
        for (int i = 0; i < preRender.Count; i++)
            if (preRender[i] is Behaviour b && b.isActiveAndEnabled) preRender[i].BeforeRender();
        // Cameras that draw into textures first, then the screen, each by depth.
        SortCameras();
        foreach (var cam in cameras)
            if (cam.isActiveAndEnabled && cam.targetTexture != null) RenderCamera(cam);
        foreach (var cam in cameras)
            if (cam.isActiveAndEnabled && cam.targetTexture == null) RenderCamera(cam);
        UpdateVisibility();
    }

    private void SortCameras()
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i]; int j = i - 1;
            while (j >= 0 && cameras[j].depth > c.depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
    }

    private void Prune()
    {
        bool any = false;
        foreach (var r in renderers) if (r.destroyed) { any = true; break; }
        if (any) renderers.RemoveAll(static r => r.destroyed);
        any = false;
        foreach (var c in cameras) if (c.destroyed) { any = true; break; }
        if (any) cameras.RemoveAll(static c => c.destroyed);
        preRender.RemoveAll(static h => h is EngineObject o && o.IsDestroyed);
    }

    private void RefreshHierarchyIndices()
    {
        if (seenHierarchyVersion == world.hierarchyVersion) return;
        seenHierarchyVersion = world.hierarchyVersion;
        int n = 0;
        foreach (var o in world.objects)
            if (o.transform.parent == null) Number(o.transform, ref n);
    }

    private static void Number(Transform t, ref int n)
    {
        t.hierarchyIndex = n++;
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) Number(kids[i], ref n);
    }

    /// <summary>Draws one camera's view into its target now.</summary>
    public void RenderCamera(Camera cam)
    {
        var backend = Backend;
        RefreshHierarchyIndices();
        queue.Begin(cam.viewRect);
        int frame = world.time.frameCount;
        foreach (var r in renderers)
        {
            if (!r.isActiveAndEnabled || (cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            queue.SetContext(r.transform.hierarchyIndex, ClipFor(r));
            r.Collect(queue);
            if (cam.targetTexture == null) r.collectedFrame = frame;
        }
        queue.Sort();
        LoadPendingTextures();

        ITextureHandle target = cam.targetTexture?.Resolve(backend);
        backend.SetTarget(target);
        int tw = target?.Width ?? backend.OutputWidth, th = target?.Height ?? backend.OutputHeight;
        var view = cam.viewRect;
        float sx = tw / view.width, sy = th / view.height;
        Vector2 W2P(Vector2 p) => new((p.X - view.x) * sx, (view.yMax - p.Y) * sy);
        // A backdrop that paints every pixel first leaves nothing of the clear to see.
        if (cam.clearEachFrame && !(queue.count > 0 && PaintsWholeTarget(in queue.quads[queue.order[0]], W2P(queue.quads[queue.order[0]].p1), W2P(queue.quads[queue.order[0]].p3), tw, th)))
            backend.Clear(cam.backgroundColor);

        int vcount = 0, icount = 0, drawCalls = 0;
        double filled = 0;
        Texture batchTex = null; BlendMode batchBlend = BlendMode.Alpha; bool batchClipped = false; Rect batchClip = default;
        TextureFilter batchFilter = TextureFilter.Linear;
        void Flush()
        {
            if (icount == 0) return;
            backend.SetClip(batchClipped ? ToPixels(batchClip, view, sx, sy) : null);
            backend.DrawTriangles(batchTex?.Resolve(backend), vertices.AsSpan(0, vcount), indices.AsSpan(0, icount), batchBlend, batchFilter);
            drawCalls++;
            vcount = icount = 0;
        }
        // Runs of quads cut by a mask go through an off-screen layer (see CutoutLayer).
        CutoutLayer layer = null;
        int batchCutout = 0;
        for (int k = 0; k < queue.count; k++)
        {
            ref var q = ref queue.quads[queue.order[k]];
            if (q.texture != null && q.texture.IsDestroyed) continue;
            if (q.cutout != batchCutout)
            {
                Flush();
                if (layer != null) { layer.Composite(backend, target, tw, th, view, sx, sy); drawCalls++; }
                batchCutout = q.cutout;
                layer = batchCutout > 0 ? queue.cutouts[batchCutout - 1] : null;
            }
            var c = q.color;
            var v0 = new Vertex(W2P(q.p0), c, new Vector2(q.uv0.X, q.uv1.Y));
            var v1 = new Vertex(W2P(q.p1), c, new Vector2(q.uv0.X, q.uv0.Y));
            var v2 = new Vertex(W2P(q.p2), c, new Vector2(q.uv1.X, q.uv0.Y));
            var v3 = new Vertex(W2P(q.p3), c, new Vector2(q.uv1.X, q.uv1.Y));
            if (layer != null)
            {
                layer.AddPiece(q.texture, v0, v1, v2, v3, q.blend, q.clipped ? ToPixels(q.clip, view, sx, sy) : null);
                continue;
            }
            if (!InView(v0.position, v1.position, v2.position, v3.position, tw, th, q.clipped ? ToPixels(q.clip, view, sx, sy) : null)) continue;
            filled += CoveredArea(v0.position, v1.position, v2.position, v3.position, tw, th);
            var blend = q.blend == BlendMode.Alpha && c.a >= 1f && q.texture != null && q.texture.opaque ? BlendMode.Opaque : q.blend;
            var filter = q.texture != null && (q.pixelated || PixelExact(v0.position, v1.position, v2.position, q.uv0, q.uv1, q.texture)) ? TextureFilter.Nearest : TextureFilter.Linear;
            if (q.texture != batchTex || blend != batchBlend || filter != batchFilter || q.clipped != batchClipped || (q.clipped && !q.clip.Equals(batchClip)))
            {
                Flush();
                batchTex = q.texture; batchBlend = blend; batchFilter = filter; batchClipped = q.clipped; batchClip = q.clip;
            }
            if (icount + 6 > indices.Length) { Array.Resize(ref indices, indices.Length * 2); Array.Resize(ref vertices, vertices.Length * 2); }
            vertices[vcount + 0] = v0;
            vertices[vcount + 1] = v1;
            vertices[vcount + 2] = v2;
            vertices[vcount + 3] = v3;
            indices[icount++] = vcount; indices[icount++] = vcount + 1; indices[icount++] = vcount + 2;
            indices[icount++] = vcount; indices[icount++] = vcount + 2; indices[icount++] = vcount + 3;
            vcount += 4;
        }
        Flush();
        if (layer != null) { layer.Composite(backend, target, tw, th, view, sx, sy); drawCalls++; }
        backend.SetClip(null);
        if (cam.targetTexture == null) { lastDrawCalls = drawCalls; lastQuads = queue.count; lastFilledPixels = (long)filled; }
        else backend.SetTarget(null);
    }

    private readonly List<Texture> pendingTextures = new();
    private (int, int, byte[])[] loadedScratch = new (int, int, byte[])[16];

    /// <summary>
    /// Pictures drawn for the first time (art rasterised on first use) are made side by side on worker
    /// threads before the frame draws them: a first frame that shows dozens of them would otherwise
    /// make them one after another on the main thread.
    /// </summary>
    private void LoadPendingTextures()
    {
        pendingTextures.Clear();
        for (int k = 0; k < queue.count; k++)
        {
            var t = queue.quads[k].texture;
            if (t != null && t.PendingLoad && !pendingTextures.Contains(t)) pendingTextures.Add(t);
        }
        if (pendingTextures.Count < 2) return;
        if (loadedScratch.Length < pendingTextures.Count) loadedScratch = new (int, int, byte[])[pendingTextures.Count];
        LoadSideBySide(pendingTextures, loadedScratch);
    }

    // Apart from the per-frame scan: the lambda's captured state would otherwise be allocated on every call.
    private static void LoadSideBySide(List<Texture> list, (int, int, byte[])[] loaded)
    {
        try
        {
            Parallel.For(0, list.Count, i => loaded[i] = list[i].LoadDetached());
        }
        catch (AggregateException e)
        {
            // What failed is made again on first draw, where its error is reported as before.
            Log.Warn($"Renderer: making pictures ahead failed: {e.InnerException?.Message}");
        }
        for (int i = 0; i < list.Count; i++) if (loaded[i].Item3 != null) list[i].AcceptLoaded(loaded[i]);
        Array.Clear(loaded);
    }

    /// <summary>
    /// Whether a quad (target pixels) can touch the target: quads wholly beside it, or beside their clip,
    /// add nothing to the picture and are left out of the batch.
    /// </summary>
    private static bool InView(Vector2 a, Vector2 b, Vector2 c, Vector2 d, int width, int height, RectInt? clip)
    {
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        float left = 0, top = 0, right = width, bottom = height;
        if (clip is { } r)
        {
            left = MathF.Max(left, r.x); top = MathF.Max(top, r.y);
            right = MathF.Min(right, r.x + r.width); bottom = MathF.Min(bottom, r.y + r.height);
        }
        return x1 > left && x0 < right && y1 > top && y0 < bottom;
    }

    /// <summary>Whether a quad (its upper-left and lower-right corners in target pixels) replaces every pixel of the target.</summary>
    private static bool PaintsWholeTarget(in RenderQueue.Quad q, Vector2 upperLeft, Vector2 lowerRight, int width, int height)
    {
        if (q.cutout != 0 || q.clipped || q.texture == null || q.texture.IsDestroyed || !q.texture.opaque || q.color.a < 1f) return false;
        if (q.blend != BlendMode.Alpha && q.blend != BlendMode.Opaque) return false;
        // Upright (its other corners share these coordinates) and reaching past every edge.
        var ll = q.p0; var ur = q.p2;
        if (ll.X != q.p1.X || ur.Y != q.p1.Y || ur.X != q.p3.X || ll.Y != q.p3.Y) return false;
        return upperLeft.X <= 0 && upperLeft.Y <= 0 && lowerRight.X >= width && lowerRight.Y >= height;
    }

    /// <summary>
    /// Whether a quad (lower-left, upper-left, upper-right corners in target pixels) shows its texels upright
    /// and one to one, within a pixel over its whole width and height.
    /// </summary>
    internal static bool PixelExact(Vector2 ll, Vector2 ul, Vector2 ur, Vector2 uv0, Vector2 uv1, Texture texture)
    {
        const float Upright = 0.01f, Scale = 1f;
        if (MathF.Abs(ll.X - ul.X) > Upright || MathF.Abs(ul.Y - ur.Y) > Upright) return false;
        float texelsWide = MathF.Abs(uv1.X - uv0.X) * texture.width, texelsHigh = MathF.Abs(uv1.Y - uv0.Y) * texture.height;
        return MathF.Abs(MathF.Abs(ur.X - ul.X) - texelsWide) <= Scale && MathF.Abs(MathF.Abs(ll.Y - ul.Y) - texelsHigh) <= Scale;
    }

    /// <summary>A quad's area inside the target: its own area scaled by the share of its box that lies inside.</summary>
    private static double CoveredArea(Vector2 a, Vector2 b, Vector2 c, Vector2 d, int width, int height)
    {
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        double box = (double)(x1 - x0) * (y1 - y0);
        if (box <= 0) return 0;
        double inside = (double)MathF.Max(0, MathF.Min(x1, width) - MathF.Max(x0, 0)) * MathF.Max(0, MathF.Min(y1, height) - MathF.Max(y0, 0));
        double area = 0.5 * System.Math.Abs((a.X - c.X) * (b.Y - d.Y) - (b.X - d.X) * (a.Y - c.Y));
        return area * inside / box;
    }

    private static RectInt? ToPixels(Rect r, Rect view, float sx, float sy)
    {
        int x0 = (int)MathF.Floor((r.xMin - view.x) * sx), x1 = (int)MathF.Ceiling((r.xMax - view.x) * sx);
        int y0 = (int)MathF.Floor((view.yMax - r.yMax) * sy), y1 = (int)MathF.Ceiling((view.yMax - r.yMin) * sy);
        return new RectInt(x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
    }

    private static Rect? ClipFor(Renderer r) => r is IClippable c ? c.ClipRect : null;

    /// <summary>Reads a render texture's pixels (RGBA32, rows top-down) into <paramref name="rgba"/>.</summary>
    public void ReadPixels(RenderTexture texture, Span<byte> rgba)
    {
        var backend = Backend;
        backend.SetTarget(texture.Resolve(backend));
        backend.ReadPixels(rgba);
        backend.SetTarget(null);
    }

    private void UpdateVisibility()
    {
        var main = MainCamera;
        int frame = world.time.frameCount;
        var view = main?.viewRect ?? default;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.collectedFrame != frame) { r.isVisible = false; continue; } // off: cleared without a message
            bool inView = main != null && r.bounds.OverlapsInclusive(view);
            if (inView == r.isVisible) continue;
            r.isVisible = inView;
            handlerScratch.Clear();
            foreach (var c in r.gameObject.components) if (c is IVisibilityHandler h && c is Behaviour b && b.isActiveAndEnabled) handlerScratch.Add(h);
            foreach (var h in handlerScratch)
            {
                try { if (inView) h.OnBecameVisible(); else h.OnBecameInvisible(); }
                catch (Exception e) { Log.Error($"Visibility message failed: {e}"); }
            }
        }
    }

    public void Dispose() { }
}

/// <summary>Renderers that draw only inside a world-space rectangle (UI masks).</summary>
public interface IClippable
{
    Rect? ClipRect { get; }
}

/// <summary>Components that must update before any camera renders (UI layout, text rasterising).</summary>
public interface IPreRenderHook
{
    void BeforeRender();
}

internal static class RectExtensions
{
    public static bool OverlapsInclusive(this Rect a, Rect b) => a.xMax >= b.xMin && a.xMin <= b.xMax && a.yMax >= b.yMin && a.yMin <= b.yMax;
}
