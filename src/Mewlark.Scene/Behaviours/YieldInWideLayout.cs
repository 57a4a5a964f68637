namespace Mewlark.Scene.Behaviours;

/// <summary>
/// Keeps other elements off while this one shows in the side-by-side layout, where they would share a place
/// (the series banner and its fish under the information tab's second page on a 16:9 screen), unless
/// <see cref="hasRoom"/> finds the shape has room for both; they come back when this one goes, or when the
/// screen takes a shape with room (the one-column layout always has).
/// </summary>
public sealed class YieldInWideLayout : Behaviour, IScreenResizeHandler
{
    public GameObject[] displaced = Array.Empty<GameObject>();
    /// <summary>Whether the present side-by-side shape holds both; null: it never does.</summary>
    public Func<bool> hasRoom;
    private readonly List<GameObject> hidden = new();

    protected override void OnEnable() => Apply();
    protected override void OnDisable() => Restore();

    public void OnScreenResized()
    {
        if (isActiveAndEnabled) Apply();
    }

    private void Apply()
    {
        if (!ShapeLayout.ScreenIsLandscape || hasRoom?.Invoke() == true) { Restore(); return; }
        foreach (var go in displaced)
        {
            if (!EngineObject.Alive(go) || !go.activeSelf) continue;
            go.SetActive(false);
            hidden.Add(go);
        }
    }

    private void Restore()
    {
        foreach (var go in hidden)
            if (EngineObject.Alive(go)) go.SetActive(true);
        hidden.Clear();
    }
}
