namespace Mewlark.Scene.Builders;

/// <summary>The pieces a prey is drawn from: each a sprite on a child object of its own, placed in its parent.</summary>
public static class ChildSprites
{
    /// <summary>A child <paramref name="name"/> of <paramref name="parent"/> drawing <paramref name="sprite"/> at <paramref name="at"/>.</summary>
    public static SpriteRenderer Add(GameObject parent, string name, Sprite sprite, Vector3 at, int order = 0)
    {
        var sr = new GameObject(name, parent).AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = order;
        sr.transform.localPosition = at;
        return sr;
    }
}
