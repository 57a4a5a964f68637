namespace Mewlark.Game.Core;

/// <summary>
/// A layer opened over a screen takes that screen's back key while it is on: the key then closes the layer
/// instead of doing what the screen below would (quitting the game from the home screen).
/// </summary>
public class BackKeyLayer : AndroidBackButton
{
    /// <summary>The back key of the screen below, off while this layer is on.</summary>
    public AndroidBackButton covered;

    protected override void OnEnable()
    {
        if (EngineObject.Alive(covered)) covered.enabled = false;
    }

    protected override void OnDisable()
    {
        if (EngineObject.Alive(covered)) covered.enabled = true;
    }
}
