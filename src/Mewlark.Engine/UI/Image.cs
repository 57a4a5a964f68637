using System.Numerics;
using Mewlark.Engine.Rendering;

namespace Mewlark.Engine;

/// <summary>
/// Draws a sprite stretched over its rect, tinted by its colour; without a sprite a plain rectangle.
/// <see cref="preserveAspect"/> fits the sprite inside the rect, centred. <see cref="Type.Filled"/> shows
/// only <see cref="fillAmount"/> of it, cut horizontally or vertically from <see cref="fillOrigin"/>.
/// </summary>
public class Image : Graphic
{
    public enum Type { Simple, Filled }
    public enum FillMethod { Horizontal, Vertical }

    public Sprite sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left (bottom), 1 from the right (top).</summary>
    public int fillOrigin;
    public bool preserveAspect;
    private float _fillAmount = 1f;

    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathx.Clamp01(value); }

    public Texture mainTexture => EngineObject.Alive(sprite) && EngineObject.Alive(sprite.texture) ? sprite.texture : whiteTexture;

    /// <summary>Sizes the rect to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (sprite == null || rectTransform == null) return;
        rectTransform.SetSize(sprite.size);
    }

    protected override void Populate(RenderQueue queue, Rect rect, Color tint)
    {
        Texture tex = null;
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        if (sprite != null)
        {
            if (sprite.texture == null || sprite.texture.IsDestroyed) return;
            tex = sprite.texture;
            uv0 = sprite.uvMin; uv1 = sprite.uvMax;
            if (preserveAspect) rect = Fit(rect, sprite.size);
        }
        if (type == Type.Filled)
        {
            float f = _fillAmount;
            if (f <= 0f) return;
            if (fillMethod == FillMethod.Horizontal)
            {
                float w = rect.width * f, du = (uv1.X - uv0.X) * f;
                if (fillOrigin == 0) { rect.width = w; uv1.X = uv0.X + du; }
                else { rect.x = rect.xMax - w; rect.width = w; uv0.X = uv1.X - du; }
            }
            else
            {
                // Texture coordinates run top-down: the bottom edge is uv1.Y.
                float h = rect.height * f, dv = (uv1.Y - uv0.Y) * f;
                if (fillOrigin == 0) { rect.height = h; uv0.Y = uv1.Y - dv; }
                else { rect.y = rect.yMax - h; rect.height = h; uv1.Y = uv0.Y + dv; }
            }
        }
        AddQuad(queue, tex, rect, uv0, uv1, tint);
    }

    private static Rect Fit(Rect rect, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || rect.width <= 0 || rect.height <= 0) return rect;
        float aspect = size.X / size.Y;
        float w = rect.width, h = rect.height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        var c = rect.center;
        return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
    }
}

/// <summary>Draws a texture over its rect; <see cref="uvRect"/> picks the part shown (0..1, from the texture's top-left).</summary>
public class RawImage : Graphic
{
    public Texture texture;
    public Rect uvRect = new(0, 0, 1, 1);

    public Texture mainTexture => EngineObject.Alive(texture) ? texture : whiteTexture;

    protected override void Populate(RenderQueue queue, Rect rect, Color tint)
    {
        if (texture != null && texture.IsDestroyed) return;
        AddQuad(queue, texture, rect, new Vector2(uvRect.xMin, uvRect.yMin), new Vector2(uvRect.xMax, uvRect.yMax), tint);
    }
}
