using System.Numerics;

namespace Mewlark.Engine.Rendering;

public static class SortingLayers
{
    public const int Background = 0;
    public const int Default = 1;
    public const int UI = 2;
    public const int Overlay = 3;
}

/// <summary>Behaviours told when a renderer on their object enters or leaves the main camera's view.</summary>
public interface IVisibilityHandler
{
    void OnBecameInvisible() { }
    void OnBecameVisible() { }
}

/// <summary>Something drawn: it adds quads to the frame's queue and has world bounds for visibility.</summary>
public abstract class Renderer : Behaviour
{
    public int sortingLayer = SortingLayers.Default;
    public int sortingOrder;
    public BlendMode blend = BlendMode.Alpha;
    /// <summary>
    /// Samples the nearest texel however the picture is scaled: for faint layers whose filtered softness
    /// cannot be told apart, where filtering would still cost a software rasteriser its time on every pixel.
    /// </summary>
    public bool pixelated;
    /// <summary>In the main camera's view after the last render.</summary>
    public bool isVisible { get; internal set; }
    internal int collectedFrame = -1;

    /// <summary>Adds this renderer's quads.</summary>
    protected internal abstract void Collect(RenderQueue queue);

    /// <summary>World-space bounds of what it draws.</summary>
    public abstract Rect bounds { get; }
}

/// <summary>Draws a sprite at its object's transform, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite sprite;
    public Color color = Color.White;
    public bool flipX, flipY;

    protected internal override void Collect(RenderQueue queue)
    {
        if (sprite == null || sprite.texture == null) return;
        var r = sprite.localRect;
        var m = transform.localToWorldMatrix;
        Vector2 uv0 = sprite.uvMin, uv1 = sprite.uvMax;
        if (flipX) (uv0.X, uv1.X) = (uv1.X, uv0.X);
        if (flipY) (uv0.Y, uv1.Y) = (uv1.Y, uv0.Y);
        queue.AddQuad(this, sprite.texture,
            PlaneProjection.Project(m, r.xMin, r.yMin), PlaneProjection.Project(m, r.xMin, r.yMax), PlaneProjection.Project(m, r.xMax, r.yMax), PlaneProjection.Project(m, r.xMax, r.yMin),
            uv0, uv1, color, sortingLayer, sortingOrder);
    }

    public override Rect bounds
    {
        get
        {
            if (sprite == null) { var p = transform.position; return new Rect(p.X, p.Y, 0, 0); }
            return PlaneProjection.Bounds(transform.localToWorldMatrix, sprite.localRect);
        }
    }
}
