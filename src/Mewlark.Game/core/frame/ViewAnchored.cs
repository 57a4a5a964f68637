namespace Mewlark.Game.Core;

/// <summary>
/// Keeps a piece of the play field that was placed from the view's edges (a path's way points, a rug in a
/// corner) at the same place relative to the edges when the screen changes shape.
/// </summary>
public sealed class ViewAnchored : Behaviour, IScreenResizeHandler
{
    /// <summary>The view, in world units, the object was placed for; zero takes the view when it is created.</summary>
    public Rect placedFor;

    protected override void Awake()
    {
        if (placedFor.width <= 0 && EngineObject.Alive(Camera.main)) placedFor = Camera.main.viewRect;
    }

    public void OnScreenResized()
    {
        var cam = Camera.main;
        if (!EngineObject.Alive(cam) || placedFor.width <= 0 || placedFor.height <= 0) return;
        var view = cam.viewRect;
        var p = transform.position;
        var carried = ViewRemap.Carry(p.XY(), new Vector2(placedFor.xMin, placedFor.yMin), new Vector2(placedFor.xMax, placedFor.yMax), new Vector2(view.xMin, view.yMin), new Vector2(view.xMax, view.yMax));
        transform.position = new Vector3(carried, p.Z);
        placedFor = view;
    }
}
