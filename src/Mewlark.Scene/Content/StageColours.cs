namespace Mewlark.Scene.Content;

/// <summary>
/// Each stage's own colour where the stages are told apart side by side (the catch chart's stacks and legend):
/// light enough to read on the menu's plum cards, and far enough apart in hue that neighbours in a stack differ.
/// </summary>
public static class StageColours
{
    private static readonly Color[] ByStage =
    {
        Color.FromHex(0xFF6B6B), // laser dot: red
        Color.FromHex(0xC8A27A), // mouse: tan
        Color.FromHex(0xF48FB1), // feather: pink
        Color.FromHex(0x9575CD), // spider: violet
        Color.FromHex(0xFFB74D), // butterfly: orange
        Color.FromHex(0x80DEEA), // soap: pale cyan
        Color.FromHex(0x42A5F5), // fish: blue
        Color.FromHex(0xFFF176), // fireflies: yellow
        Color.FromHex(0xCFD8DC), // foil ball: silver
        Color.FromHex(0xAED581), // dandelion: green
        Color.FromHex(0x26A69A), // water drops: teal
    };

    /// <summary>The colour of stage <paramref name="stage"/>; a stage beyond the table borrows one by its number.</summary>
    public static Color Of(int stage) => ByStage[((stage % ByStage.Length) + ByStage.Length) % ByStage.Length];
}
