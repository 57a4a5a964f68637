namespace Mewlark.Game.Screens;

/// <summary>The lock display on the game screen; colours itself for the stage.</summary>
public class KeyManager : Behaviour
{
    public void SetType() { }
}

/// <summary>Overlay shown when a stage starts.</summary>
public class StartScreen : Behaviour
{
    public void StartAnimation() => gameObject.SetActive(false);
}

/// <summary>An animated on/off switch.</summary>
public class ButtonToggle : Behaviour
{
    public bool isOn;
    public event Action<bool> onValueChanged;
    public void ValueChange() => onValueChanged?.Invoke(isOn);
}

/// <summary>One of the mix interval choices.</summary>
public class ToggleInterval : Behaviour
{
    public bool isOn;
}

/// <summary>A stage tile of the mix selection.</summary>
public class ButtonSelect : Behaviour
{
    public int stageIndex;
}
