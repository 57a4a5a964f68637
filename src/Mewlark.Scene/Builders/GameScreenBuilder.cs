namespace Mewlark.Scene.Builders;

/// <summary>The UI shown over a running stage: the key lock and the camera indicator.</summary>
public static class GameScreenBuilder
{
    public static void Build(RectTransform gameScreen, ScreenBuilder.Screens s) { }
}
