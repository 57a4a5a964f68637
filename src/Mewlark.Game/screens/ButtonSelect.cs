namespace Mewlark.Game.Screens;

/// <summary>A stage tile of the mix selection.</summary>
public class ButtonSelect : Behaviour
{
    public int stageIndex;
}
