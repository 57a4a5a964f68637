using Mewlark.Scene.Content;

namespace Mewlark.Scene.Builders;

/// <summary>The stages whose real prey exist; the others keep their stand-ins.</summary>
public static class PreyStages
{
    public static bool TryBuild(GameObject root, StageInfo info)
    {
        switch (info.number)
        {
            case 0: LaserBuilder.BuildStage(root); return true;
            case 3: SpiderBuilder.BuildStage(root); return true;
            case 6: FishBuilder.BuildStage(root); return true;
            default: return false;
        }
    }
}
