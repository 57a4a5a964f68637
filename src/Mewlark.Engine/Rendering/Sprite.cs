using System.Numerics;

namespace Mewlark.Engine.Rendering;

/// <summary>A picture with a size in world units at scale 1 and a pivot (fractions of its size, from the lower-left).</summary>
public sealed class Sprite : EngineObject
{
    public readonly Texture texture;
    /// <summary>Size in world units at scale 1.</summary>
    public readonly Vector2 size;
    public readonly Vector2 pivot;
    /// <summary>Texture coordinates of the picture (top-left origin).</summary>
    public readonly Vector2 uvMin, uvMax;

    public Sprite(Texture texture, Vector2 size, Vector2? pivot = null, string name = "sprite")
    {
        this.texture = texture;
        this.size = size;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.name = name;
        uvMin = Vector2.Zero;
        uvMax = Vector2.One;
    }

    /// <summary>The sprite's rectangle in its own units, relative to the pivot.</summary>
    public Rect localRect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
}
