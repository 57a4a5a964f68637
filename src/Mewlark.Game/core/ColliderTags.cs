namespace Mewlark.Game.Core;

/// <summary>The tags colliders carry for the behaviours that tell them apart by tag.</summary>
public static class ColliderTags
{
    /// <summary>The play field's edges, which stop the laser and turn the spider.</summary>
    public const string Wall = "Wall";
}
