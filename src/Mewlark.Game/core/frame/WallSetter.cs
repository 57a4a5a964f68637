using Mewlark.Engine.Physics;

namespace Mewlark.Game.Core;

/// <summary>
/// Keeps four walls just outside the view: left, right, top and bottom, in that order among the box
/// colliders below it. The margins are fractions of the screen width (sides) and height (top, bottom).
/// The walls follow the screen's shape: when the view is not the one the boxes were sized for
/// (<see cref="sizedForView"/>), each box is first stretched by the view's change along each axis, so a wall
/// stays as thick for its margin and as long for its side as it was built.
/// </summary>
public class WallSetter : Behaviour, IScreenResizeHandler
{
    public List<BoxCollider2D> walls = new();
    public float marginVertical;
    public float marginHorizontal;
    /// <summary>The view's size in world units that the boxes' sizes are made for; zero leaves them as they are.</summary>
    public Vector2 sizedForView;
    /// <summary>
    /// The least distance, in world units, of the walls from the view's sides (x) and from its top and bottom (y):
    /// what enters between a wall and the edge has that much room whichever way round the screen is. Zero: none.
    /// </summary>
    public Vector2 minimumMargin;

    protected override void Awake()
    {
        walls = GetComponentsInChildren<BoxCollider2D>();
    }

    protected override void OnEnable() => PlaceWalls();

    public void OnScreenResized() => PlaceWalls();

    private void PlaceWalls()
    {
        var cam = Camera.main;
        if (!EngineObject.Alive(cam) || walls.Count < 4) return;
        var view = cam.viewRect.size;
        FitToView(view);
        float h = Margin(marginHorizontal, minimumMargin.X, view.X), v = Margin(marginVertical, minimumMargin.Y, view.Y);
        Place(0, cam, new Vector3(-h, 0.5f, 0f));
        Place(1, cam, new Vector3(1f + h, 0.5f, 0f));
        Place(2, cam, new Vector3(0.5f, 1f + v, 0f));
        Place(3, cam, new Vector3(0.5f, -v, 0f));
    }

    private static float Margin(float fraction, float leastUnits, float side) =>
        side > 0 ? MathF.Max(fraction, leastUnits / side) : fraction;

    private void FitToView(Vector2 view)
    {
        if (sizedForView.X <= 0 || sizedForView.Y <= 0 || view == sizedForView) return;
        var stretch = new Vector2(view.X / sizedForView.X, view.Y / sizedForView.Y);
        foreach (var wall in walls) if (EngineObject.Alive(wall)) wall.size *= stretch;
        sizedForView = view;
    }

    private void Place(int i, Camera cam, Vector3 viewport)
    {
        if (EngineObject.Alive(walls[i])) walls[i].transform.position = cam.ViewportToWorldPoint(viewport);
    }
}
