namespace Mewlark.Game.Texts;

/// <summary>The words of the mix selection and its button on the home screen.</summary>
public static class MixTexts
{
    public const string Header = "Choose stages for the mix";
    public const string IntervalCaption = "Each stage";
    /// <summary>The mix button's caption: before selecting, while none is chosen, and ready to start.</summary>
    public const string Mix = "MIX", Select = "SELECT!", Start = "START";
}
