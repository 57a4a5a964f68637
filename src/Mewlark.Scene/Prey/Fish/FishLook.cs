using Mewlark.Game.Prey;

namespace Mewlark.Scene.Prey;

/// <summary>
/// Dresses a fish to match its colour and place: fins and tail tinted for the body it got, its parts
/// drawn together in an order of its own, and its shadow cast on the pond floor from a fixed light.
/// A black fish's dark fins would sink into the dark pond, so it gets pale tips and rims on them.
/// </summary>
public sealed class FishLook : Behaviour
{
    /// <summary>Sorting orders each fish of the pool takes, so a fish never shows between the parts of another.</summary>
    public const int OrdersEach = 3;

    public Fish fish;
    public SpriteRenderer body, tail, finLeft, finRight, shadow;
    /// <summary>Pale tips and rims drawn over the tail and fins of a black fish.</summary>
    public SpriteRenderer[] edges = System.Array.Empty<SpriteRenderer>();
    /// <summary>Sorting order of the first fish of the pool; the next ones lie above it.</summary>
    public int firstOrder;
    /// <summary>Where the shadow falls from the body at full size, in world units.</summary>
    public Vector2 shadowOffset = new(22f, -32f);
    public Color blackFins = new(0.3f, 0.31f, 0.36f, 1f);
    public Color whiteFins = Color.White;
    public Color blackFinEdges = new(0.78f, 0.84f, 0.93f, 1f);

    protected override void OnEnable()
    {
        int order = firstOrder + fish.index * OrdersEach;
        tail.sortingOrder = order;
        finLeft.sortingOrder = order;
        finRight.sortingOrder = order;
        body.sortingOrder = order + 1;
        bool black = body.sprite == fish.spriteBlack;
        var tint = black ? blackFins : whiteFins;
        tail.color = tint;
        finLeft.color = tint;
        finRight.color = tint;
        foreach (var edge in edges)
        {
            edge.sortingOrder = order;
            edge.color = blackFinEdges;
            edge.enabled = black;
        }
        PlaceShadow();
    }

    protected override void LateUpdate() => PlaceShadow();

    private void PlaceShadow()
    {
        float grown = fish.transform.localScale.X / Fish.FullScale;
        var at = body.transform.position;
        shadow.transform.position = new Vector3(at.X + shadowOffset.X * grown, at.Y + shadowOffset.Y * grown, at.Z);
    }
}
