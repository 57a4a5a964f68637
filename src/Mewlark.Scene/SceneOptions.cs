namespace Mewlark.Scene;

/// <summary>How the shell asks the scene to start.</summary>
public sealed class SceneOptions
{
    /// <summary>Stage to start at once (-1: home screen).</summary>
    public int startStage = -1;
    /// <summary>Stages for the mix mode to start with (empty: none).</summary>
    public int[] mixStages = System.Array.Empty<int>();
}
