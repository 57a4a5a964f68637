using System.Numerics;

namespace Mewlark.Engine;

/// <summary>
/// Clips the graphics below it to its own rect (its world-space bounding box) and keeps pointers from
/// hitting their clipped-away parts. <see cref="showMaskGraphic"/> off hides the graphic on the mask's own
/// object, which still takes hits.
/// </summary>
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic = true;

    public RectTransform rectTransform => transform as RectTransform;

    public Graphic graphic => GetComponent<Graphic>();

    public bool MaskEnabled() => isActiveAndEnabled;

    /// <summary>World-space rectangle that descendants are clipped to.</summary>
    internal Rect WorldRect()
    {
        if (transform is RectTransform rt) return Graphic.WorldAabb(rt);
        var p = transform.position;
        return new Rect(p.X, p.Y, 0, 0);
    }

    /// <summary>Whether a world point lies inside the mask's clip rectangle.</summary>
    public bool Contains(Vector3 worldPoint) => WorldRect().Contains(new Vector2(worldPoint.X, worldPoint.Y));
}
