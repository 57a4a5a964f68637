namespace Mewlark.Game.Screens;

/// <summary>An animated on/off switch.</summary>
public class ButtonToggle : Behaviour
{
    public bool isOn;
    public event Action<bool> onValueChanged;
    public void ValueChange() => onValueChanged?.Invoke(isOn);
}
