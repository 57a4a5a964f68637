using System.Numerics;
using Mewlark.Engine.Rendering;

namespace Mewlark.Engine;

/// <summary>Screen-point conversions for UI rects. A null camera means the camera of the rect's canvas.</summary>
public static class RectTransformUtility
{
    /// <summary>Screen point (reference pixels, lower-left origin) to the canvas plane in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (rect == null) return false;
        if (cam != null)
        {
            var p = cam.ScreenToWorldPoint(new Vector3(screenPoint, 0));
            worldPoint = new Vector3(p.X, p.Y, 0);
            return true;
        }
        var canvas = UIContext.Resolve(rect).root;
        if (canvas != null) { worldPoint = canvas.ScreenToWorld(screenPoint); return true; }
        var main = Camera.main;
        if (main == null) return false;
        var q = main.ScreenToWorldPoint(new Vector3(screenPoint, 0));
        worldPoint = new Vector3(q.X, q.Y, 0);
        return true;
    }

    /// <summary>Screen point to the rect's local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var wp)) return false;
        var l = rect.InverseTransformPoint(wp);
        if (float.IsNaN(l.X) || float.IsNaN(l.Y)) return false;
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera cam = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.rect.Contains(local);

    /// <summary>World point to screen reference pixels through <paramref name="cam"/> (the main camera when null).</summary>
    public static Vector2 WorldToScreenPoint(Camera cam, Vector3 worldPoint)
    {
        cam ??= Camera.main;
        if (cam == null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}
