using Mewlark.Game.Prey;

namespace Mewlark.Scene.Behaviours;

/// <summary>
/// Dresses a fish to match its colour and place: fins and tail tinted for the body it got, its parts
/// drawn together in an order of its own, and its shadow cast on the pond floor from a fixed light.
/// </summary>
public sealed class FishLook : Behaviour
{
    /// <summary>Sorting orders each fish of the pool takes, so a fish never shows between the parts of another.</summary>
    public const int OrdersEach = 3;

    public Fish fish;
    public SpriteRenderer body, tail, finLeft, finRight, shadow;
    /// <summary>Sorting order of the first fish of the pool; the next ones lie above it.</summary>
    public int firstOrder;
    /// <summary>Where the shadow falls from the body at full size, in world units.</summary>
    public Vector2 shadowOffset = new(22f, -32f);
    public Color blackFins = new(0.3f, 0.31f, 0.36f, 1f);
    public Color whiteFins = Color.White;

    protected override void OnEnable()
    {
        int order = firstOrder + fish.index * OrdersEach;
        tail.sortingOrder = order;
        finLeft.sortingOrder = order;
        finRight.sortingOrder = order;
        body.sortingOrder = order + 1;
        var tint = body.sprite == fish.spriteBlack ? blackFins : whiteFins;
        tail.color = tint;
        finLeft.color = tint;
        finRight.color = tint;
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
