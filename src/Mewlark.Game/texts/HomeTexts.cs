namespace Mewlark.Game.Texts;

/// <summary>The words on the home screen.</summary>
public static class HomeTexts
{
    public const string Title = "Mewlark";
    public const string Subtitle = "Pick a stage and let your cat play";
    public const string Hint = "Lay the screen on the floor.\nTo leave a stage, slide the key into the lock and hold it there.";
    /// <summary>What the back key asks at home before it quits.</summary>
    public const string QuitNotice = "Press Esc again to quit";
    public const string MenuGuide = "Menu ↑";

    /// <summary>A stage tile's catch counts, already shortened.</summary>
    public static string Catches(string today, string all) => $"Today {today} · All {all}";
}
