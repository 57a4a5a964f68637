namespace Mewlark.Scene.Behaviours;

/// <summary>Sizes a picture to cover its parent's rectangle, keeping its aspect (cropping the overflow).</summary>
public sealed class CoverFit : Behaviour
{
    public Vector2 aspectSize = new(1440, 1920);
    private Vector2 lastParent;

    protected override void OnEnable() => Fit(true);
    protected override void LateUpdate() => Fit(false);

    private void Fit(bool force)
    {
        if (transform is not RectTransform rt || rt.parent is not RectTransform parent) return;
        var size = parent.rect.size;
        if (!force && size == lastParent) return;
        lastParent = size;
        float k = MathF.Max(size.X / aspectSize.X, size.Y / aspectSize.Y);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = aspectSize * k;
        rt.anchoredPosition = Vector2.Zero;
    }
}
