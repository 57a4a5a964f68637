namespace Mewlark.Scene.Behaviours;

/// <summary>
/// Keeps another element off while this one shows in the side-by-side layout, where the two would share a
/// place (the series banner under the information tab's second page); it comes back when this one goes or the
/// screen turns to the one-column layout.
/// </summary>
public sealed class YieldInWideLayout : Behaviour, IScreenResizeHandler
{
    public GameObject displaced;
    private bool hidden;

    protected override void OnEnable() => Apply();
    protected override void OnDisable() => Restore();

    public void OnScreenResized()
    {
        if (isActiveAndEnabled) Apply();
    }

    private void Apply()
    {
        if (!ShapeLayout.ScreenIsLandscape) { Restore(); return; }
        if (!EngineObject.Alive(displaced) || !displaced.activeSelf) return;
        displaced.SetActive(false);
        hidden = true;
    }

    private void Restore()
    {
        if (hidden && EngineObject.Alive(displaced)) displaced.SetActive(true);
        hidden = false;
    }
}
