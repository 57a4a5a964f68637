using Mewlark.Game.Core;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Builders;

/// <summary>The play field: the touch dispatcher and one root per stage, each with its prey and spawners.</summary>
public static class StageBuilder
{
    public static (GameObject gameManager, List<GameObject> stages) Build()
    {
        var gm = new GameObject("GameManager");
        gm.AddComponent<TouchManager>();
        var stagesRoot = new GameObject("Stages", gm);
        var stages = new List<GameObject>();
        foreach (var info in Stages.All)
        {
            var root = new GameObject($"Stage{info.number}", stagesRoot);
            BuildStage(root, info);
            root.SetActive(false);
            stages.Add(root);
        }
        return (gm, stages);
    }

    private static void BuildStage(GameObject root, StageInfo info)
    {
        info.builder.Build(root);
        StageFrameBuilder.Build(root);
    }
}
