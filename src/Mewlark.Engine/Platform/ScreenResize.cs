namespace Mewlark.Engine;

/// <summary>
/// Implemented by behaviours that derive something from the screen's shape (walls, edge placements, layouts,
/// backdrops): called at the start of the first frame in which the screen has a new size, before anything
/// else of that frame sees it, on every behaviour that has been created, switched off or not, so a pooled or
/// waiting object comes back knowing the new screen. A handler on an object that is off should only take
/// note (it gets no enable step from this).
/// </summary>
public interface IScreenResizeHandler
{
    void OnScreenResized();
}

/// <summary>Watches the screen's size and tells every created <see cref="IScreenResizeHandler"/>, in hierarchy order, when it changes.</summary>
internal sealed class ScreenResizeWatch
{
    private int width = -1, height = -1;
    private readonly List<IScreenResizeHandler> due = new();

    /// <summary>Takes the screen's current size as the known one, so a world's first frame reports nothing.</summary>
    public void Settle(Platform.IScreenService screen) { width = screen.width; height = screen.height; }

    public void Check(World world)
    {
        var screen = world.services.screen;
        if (screen.width == width && screen.height == height) return;
        Settle(screen);
        Log.Info($"Screen: now {width}x{height} reference");
        due.Clear();
        foreach (var root in world.Roots()) Collect(root);
        foreach (var h in due)
        {
            if (h is Behaviour { destroyed: true }) continue;
            try { h.OnScreenResized(); }
            catch (Exception e) { Log.Error($"{h.GetType().Name}.OnScreenResized failed: {e}"); }
        }
        due.Clear();
    }

    private void Collect(GameObject go)
    {
        if (go.destroyed) return;
        foreach (var c in go.components)
            if (c is IScreenResizeHandler h && c is Behaviour { awoken: true, destroyed: false }) due.Add(h);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i).gameObject);
    }
}
