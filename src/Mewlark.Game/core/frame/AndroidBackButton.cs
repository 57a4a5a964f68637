namespace Mewlark.Game.Core;

/// <summary>Runs the bound actions when the device's back key (Escape on a desktop) is released.</summary>
public class AndroidBackButton : Behaviour
{
    public ActionList doThis;

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Escape)) doThis?.Invoke();
    }
}
