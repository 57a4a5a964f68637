namespace Mewlark.Game.Screens;

/// <summary>One of the mix interval choices.</summary>
public class ToggleInterval : Behaviour
{
    public bool isOn;
}
