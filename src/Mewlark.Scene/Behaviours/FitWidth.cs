namespace Mewlark.Scene.Behaviours;

/// <summary>Shrinks an element evenly so that it and a margin on each side fit its parent's width; never enlarges it.</summary>
public sealed class FitWidth : Behaviour
{
    public float margin = 20f;
    private float lastParent = -1f;

    protected override void OnEnable() => Fit(true);
    protected override void LateUpdate() => Fit(false);

    private void Fit(bool force)
    {
        if (transform is not RectTransform rt || rt.parent is not RectTransform parent) return;
        float width = parent.rect.width;
        if (!force && width == lastParent) return;
        lastParent = width;
        float k = rt.rect.width <= 0 ? 1f : MathF.Min(1f, (width - 2 * margin) / rt.rect.width);
        if (k <= 0) return;
        rt.localScale = new Vector3(k, k, 1f);
    }
}
