namespace Mewlark.Game.Core;

/// <summary>Carries a point from one view to another so it keeps its place relative to the view's edges.</summary>
public static class ViewRemap
{
    public static Vector2 Carry(Vector2 p, Vector2 oldZero, Vector2 oldOne, Vector2 newZero, Vector2 newOne)
    {
        var oldSize = oldOne - oldZero;
        if (oldSize.X <= 0 || oldSize.Y <= 0) return p;
        var f = (p - oldZero) / oldSize;
        return newZero + f * (newOne - newZero);
    }
}
