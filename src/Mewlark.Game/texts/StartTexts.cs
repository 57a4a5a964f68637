namespace Mewlark.Game.Texts;

/// <summary>The words of the screen shown while a stage starts.</summary>
public static class StartTexts
{
    public const string Ready = "Ready?", PreyComing = "Here comes the prey!";
}
