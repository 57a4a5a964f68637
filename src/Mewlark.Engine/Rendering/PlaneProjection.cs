using System.Numerics;

namespace Mewlark.Engine.Rendering;

/// <summary>
/// How a drawn point lands in the world: only the x and y columns of the world matrix count, so a turn
/// about x or y foreshortens and z moves nothing on screen.
/// </summary>
public static class PlaneProjection
{
    public static Vector2 Project(in Matrix4x4 m, float x, float y) => new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    public static Vector2 Project(in Matrix4x4 m, Vector2 p) => Project(m, p.X, p.Y);

    /// <summary>World-space bounds of a local rectangle drawn with <paramref name="m"/>.</summary>
    public static Rect Bounds(in Matrix4x4 m, Rect local)
    {
        var a = Project(m, local.xMin, local.yMin); var b = Project(m, local.xMin, local.yMax);
        var c = Project(m, local.xMax, local.yMax); var d = Project(m, local.xMax, local.yMin);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
