namespace Mewlark.Game.Toolkit;

/// <summary>Switches its own object off whenever it is disabled, so it stays off when its parent comes back.</summary>
public class ObjectSwitchOnDisabled : Behaviour
{
    protected override void OnDisable()
    {
        gameObject.SetActive(false);
    }
}
