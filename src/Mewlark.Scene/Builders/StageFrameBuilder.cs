using Mewlark.Scene.Content;

namespace Mewlark.Scene.Builders;

/// <summary>What frames every stage's play field: walls just outside the view and edge placement.</summary>
public static class StageFrameBuilder
{
    public static void Build(GameObject stageRoot, StageInfo info) { }
}
