namespace Mewlark.Game.Prey;

/// <summary>Shows its companion exactly while its own object is on.</summary>
public sealed class MouseFrontLayer : Behaviour
{
    public GameObject mouseFrontLayer;

    protected override void OnEnable() { if (EngineObject.Alive(mouseFrontLayer)) mouseFrontLayer.SetActive(true); }

    protected override void OnDisable() { if (EngineObject.Alive(mouseFrontLayer)) mouseFrontLayer.SetActive(false); }
}
