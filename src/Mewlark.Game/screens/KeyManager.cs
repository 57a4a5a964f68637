namespace Mewlark.Game.Screens;

/// <summary>The lock display on the game screen; colours itself for the stage.</summary>
public class KeyManager : Behaviour
{
    public void SetType() { }
}
