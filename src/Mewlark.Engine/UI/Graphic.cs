using System.Numerics;
using Mewlark.Engine.Rendering;

namespace Mewlark.Engine;

/// <summary>
/// Something drawn on a canvas inside its rect. It sorts by its canvas's layer and order, then by hierarchy
/// (later siblings on top); its alpha is multiplied by every enabled <see cref="CanvasGroup"/> above it and by
/// a <see cref="CanvasRenderer"/> on its object; masks above clip it. Pointers hit it (when
/// <see cref="raycastTarget"/> is set) anywhere inside its rotated and scaled rect that is not masked out.
/// </summary>
public abstract class Graphic : Renderer, IClippable
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    /// <summary>The hierarchy state found by the current collect, for subclasses that need the canvas scale.</summary>
    private protected UIContext current;

    private static Texture white;
    private static Material defaultMaterial;

    protected Graphic() { sortingLayer = SortingLayers.UI; }

    public RectTransform rectTransform => transform as RectTransform;

    /// <summary>The nearest enabled canvas at or above this object.</summary>
    public Canvas canvas => UIContext.Resolve(transform).canvas;

    /// <summary>The object's canvas renderer; one is added on first use.</summary>
    public CanvasRenderer canvasRenderer => GetComponent<CanvasRenderer>() ?? gameObject.AddComponent<CanvasRenderer>();

    /// <summary>Alpha as drawn: colour alpha × canvas groups above × canvas renderer.</summary>
    public float effectiveAlpha => color.a * UIContext.Resolve(transform).alpha;

    /// <summary>The texture drawn when no picture is set: one white pixel.</summary>
    public static Texture whiteTexture
    {
        get
        {
            if (white == null || white.IsDestroyed) white = new Texture(1, 1, new byte[] { 255, 255, 255, 255 }) { name = "ui-white" };
            return white;
        }
    }

    /// <summary>The material a plain graphic is drawn with.</summary>
    public static Material defaultGraphicMaterial
    {
        get
        {
            if (defaultMaterial == null)
            {
                defaultMaterial = new Material("UI/Default");
                defaultMaterial.SetInt(Material.StencilComp, (int)CompareFunction.Always);
            }
            return defaultMaterial;
        }
    }

    /// <summary>The material this graphic is drawn with, asked once per draw. A "_StencilComp" of NotEqual makes it a cut-out (see <see cref="Material"/>).</summary>
    public virtual Material materialForRendering => defaultGraphicMaterial;

    Rect? IClippable.ClipRect
    {
        get
        {
            var ctx = UIContext.Resolve(transform);
            return ctx.clipped ? ctx.clip : null;
        }
    }

    protected internal sealed override void Collect(RenderQueue queue)
    {
        if (transform is not RectTransform rt) return;
        bool cutout = materialForRendering?.CutsOut ?? false;
        current = UIContext.Resolve(transform, cutout);
        if (current.canvas == null || current.hiddenByOwnMask || current.clipEmpty) return;
        if (current.clipped && !WorldAabb(rt).Overlaps(current.clip)) return; // wholly masked away
        sortingLayer = current.sortCanvas.sortingLayer;
        sortingOrder = current.sortCanvas.sortingOrder;
        var tint = color;
        tint.a *= current.alpha;
        if (tint.a <= 0f) return;
        if (current.cutBy == null) { Populate(queue, rt.rect, tint); return; }
        // The cutting mask does not clip; masks further up still do.
        queue.SetClip(current.clipped ? current.clip : null);
        queue.BeginCutout(current.cutBy);
        Populate(queue, rt.rect, tint);
        queue.EndCutout();
    }

    /// <summary>Adds the graphic's shape whatever its tint, fade or visibility: what a mask cuts out.</summary>
    internal void CollectShape(RenderQueue queue)
    {
        if (transform is not RectTransform rt) return;
        current = UIContext.Resolve(transform);
        if (current.canvas == null) return;
        Populate(queue, rt.rect, Color.White);
    }

    /// <summary>Adds the quads of this graphic; <paramref name="rect"/> is its rect in local units.</summary>
    protected abstract void Populate(RenderQueue queue, Rect rect, Color tint);

    /// <summary>Adds one quad covering a local rectangle; uv0 is the texture coordinate of its upper-left corner.</summary>
    protected void AddQuad(RenderQueue queue, Texture texture, Rect local, Vector2 uv0, Vector2 uv1, Color tint)
    {
        var m = transform.localToWorldMatrix;
        queue.AddQuad(this, EngineObject.Alive(texture) ? texture : whiteTexture,
            PlaneProjection.Project(m, local.xMin, local.yMin), PlaneProjection.Project(m, local.xMin, local.yMax),
            PlaneProjection.Project(m, local.xMax, local.yMax), PlaneProjection.Project(m, local.xMax, local.yMin),
            uv0, uv1, tint, sortingLayer, sortingOrder);
    }

    /// <summary>World-space bounds of its rect.</summary>
    public override Rect bounds
    {
        get
        {
            if (transform is not RectTransform rt) { var p = transform.position; return new Rect(p.X, p.Y, 0, 0); }
            return WorldAabb(rt);
        }
    }

    internal static Rect WorldAabb(RectTransform rt) => PlaneProjection.Bounds(rt.localToWorldMatrix, rt.rect);

    /// <summary>Lets a graphic refuse hits inside its rect (round buttons, holes).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Vector3 worldPoint) => true;

    /// <summary>Whether a pointer at <paramref name="screen"/> hits this graphic, and where in the world.</summary>
    internal bool HitTest(Vector2 screen, out Vector3 worldPoint, out UIContext ctx)
    {
        worldPoint = default;
        ctx = default;
        if (!raycastTarget || !isActiveAndEnabled || transform is not RectTransform rt) return false;
        ctx = UIContext.Resolve(transform);
        if (ctx.canvas == null || !ctx.blocksRaycasts) return false;
        worldPoint = ctx.root.ScreenToWorld(screen);
        if (ctx.clipped && !ctx.clip.Contains(new Vector2(worldPoint.X, worldPoint.Y))) return false;
        var local = rt.InverseTransformPoint(worldPoint);
        if (!rt.rect.Contains(new Vector2(local.X, local.Y))) return false;
        return IsRaycastLocationValid(screen, worldPoint);
    }
}
