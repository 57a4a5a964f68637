using Mewlark.Engine.Physics;
using Mewlark.Game.Core;

namespace Mewlark.Scene.Builders;

/// <summary>What frames every stage's play field: walls just outside the view and edge placement.</summary>
public static class StageFrameBuilder
{
    public const float MarginHorizontal = 0.1f, MarginVertical = 0.06f;

    public static void Build(GameObject stageRoot)
    {
        // A stage that stands its own walls keeps them.
        if (stageRoot.GetComponentInChildren<WallSetter>(true) == null) BuildWalls(stageRoot);
    }

    /// <summary>
    /// Four solid walls, placed by <see cref="WallSetter"/> each time the stage starts. Each is a little
    /// thinner than twice its margin, so its inner face lies just outside the view, and half as long again
    /// as the side it guards, so the corners stay closed.
    /// </summary>
    public static WallSetter BuildWalls(GameObject stageRoot)
    {
        var holder = new GameObject("Walls", stageRoot);
        float w = Engine.Platform.Screen.width, h = Engine.Platform.Screen.height;
        float side = 2 * MarginHorizontal * w * 0.9f, cap = 2 * MarginVertical * h * 0.9f;
        Wall(holder, "WallLeft", new Vector2(side, h * 1.5f));
        Wall(holder, "WallRight", new Vector2(side, h * 1.5f));
        Wall(holder, "WallTop", new Vector2(w * 1.5f, cap));
        Wall(holder, "WallBottom", new Vector2(w * 1.5f, cap));
        var setter = holder.AddComponent<WallSetter>();
        setter.marginHorizontal = MarginHorizontal;
        setter.marginVertical = MarginVertical;
        return setter;
    }

    private static void Wall(GameObject holder, string name, Vector2 size)
    {
        var go = new GameObject(name, holder) { tag = ColliderTags.Wall };
        go.AddComponent<BoxCollider2D>().size = size;
    }
}
