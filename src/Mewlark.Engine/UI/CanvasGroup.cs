namespace Mewlark.Engine;

/// <summary>
/// Fades and gates a whole branch of UI: every graphic below multiplies its alpha by <see cref="alpha"/>,
/// and is hit by pointers only while every group above it blocks raycasts. Selectables below react only
/// while every group above is interactable. A group with <see cref="ignoreParentGroups"/> shuts out the
/// groups further up.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>Per-object alpha of a graphic, multiplied into the graphic on the same object.</summary>
public sealed class CanvasRenderer : Component
{
    private float _alpha = 1f;

    public float GetAlpha() => _alpha;
    public void SetAlpha(float alpha) => _alpha = alpha;
}
