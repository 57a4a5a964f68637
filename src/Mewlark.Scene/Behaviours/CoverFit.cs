using Mewlark.Scene.Content;

namespace Mewlark.Scene.Behaviours;

/// <summary>
/// Sizes a picture to cover its parent's rectangle, keeping its aspect (cropping the overflow). The aspect is
/// that of the image's sprite when it has one (a backdrop rasterised only as far as the screen shows it is
/// narrower than the whole picture, and a sprite may be swapped in later), else <see cref="aspectSize"/>.
/// When the screen takes a new shape, a picture rasterised for the old one (<see cref="coverArt"/>, while it is
/// still the one shown) is rasterised again for the new shape, so it is cropped no more than it must be.
/// </summary>
public sealed class CoverFit : Behaviour, IScreenResizeHandler
{
    public Vector2 aspectSize = new(1440, 1920);
    /// <summary>The art file the image's sprite was made from for the screen's shape; null: the sprite is kept.</summary>
    public string coverArt;
    private Vector2 lastParent, lastAspect;
    private Image image;

    protected override void OnEnable() => Fit(true);

    public void OnScreenResized()
    {
        if (!EngineObject.Alive(image)) image = GetComponent<Image>();
        if (coverArt != null && EngineObject.Alive(image) && image.sprite != null && image.sprite.name == coverArt)
            image.sprite = Art.CoverSprite(coverArt);
        if (gameObject.activeInHierarchy) Fit(true);
    }
    protected override void LateUpdate() => Fit(false);

    private void Fit(bool force)
    {
        if (transform is not RectTransform rt || rt.parent is not RectTransform parent) return;
        if (!EngineObject.Alive(image)) image = GetComponent<Image>();
        var aspect = EngineObject.Alive(image) && EngineObject.Alive(image.sprite) ? image.sprite.size : aspectSize;
        var size = parent.rect.size;
        if (!force && size == lastParent && aspect == lastAspect) return;
        lastParent = size;
        lastAspect = aspect;
        float k = MathF.Max(size.X / aspect.X, size.Y / aspect.Y);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = aspect * k;
        rt.anchoredPosition = Vector2.Zero;
    }
}
