namespace Mewlark.Game.Core;

/// <summary>
/// A layer opened over a screen takes that screen's back key while it is on: the key then closes the layer
/// instead of doing what the screen below would (asking to quit from the home screen). Layers stack: the
/// screen hands each press to the layer opened last, and a layer closing hands the key back to the one
/// below it, not straight to the screen.
/// </summary>
public class BackKeyLayer : AndroidBackButton
{
    /// <summary>The back key of the screen below, which hands this layer its presses while it is on.</summary>
    public AndroidBackButton covered;

    protected override void OnEnable()
    {
        if (EngineObject.Alive(covered)) covered.Cover(this);
    }

    protected override void OnDisable()
    {
        if (EngineObject.Alive(covered)) covered.Uncover(this);
    }

    // The screen below dispatches while it runs; a layer over a screen that is off answers for itself.
    protected override void Press()
    {
        if (EngineObject.Alive(covered) && covered.isActiveAndEnabled) return;
        base.Press();
    }
}
