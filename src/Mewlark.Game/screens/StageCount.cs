namespace Mewlark.Game.Screens;

/// <summary>
/// How many stages the game has (numbered from 0), set among a world's services by whoever builds the
/// stages, so what the game keeps per stage is sized by the stages there are.
/// </summary>
public sealed class StageCount
{
    public readonly int count;

    public StageCount(int count) => this.count = count;
}
