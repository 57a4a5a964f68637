namespace Mewlark.Scene.Builders;

/// <summary>The menu screen (options and information pages) and the home screen's menu button.</summary>
public static class MenuBuilder
{
    public static void Build(RectTransform menuScreen, ScreenBuilder.Screens s) { }

    public static void BuildMenuButton(RectTransform home, ScreenBuilder.Screens s) { }
}
