using Mewlark.Engine.Physics;

namespace Mewlark.Game.Core;

/// <summary>
/// Keeps four walls just outside the view: left, right, top and bottom, in that order among the box
/// colliders below it. The margins are fractions of the screen width (sides) and height (top, bottom).
/// </summary>
public class WallSetter : Behaviour
{
    public List<BoxCollider2D> walls = new();
    public float marginVertical;
    public float marginHorizontal;

    protected override void Awake()
    {
        walls = GetComponentsInChildren<BoxCollider2D>();
    }

    protected override void OnEnable()
    {
        var cam = Camera.main;
        if (!EngineObject.Alive(cam) || walls.Count < 4) return;
        Place(0, cam, new Vector3(-marginHorizontal, 0.5f, 0f));
        Place(1, cam, new Vector3(1f + marginHorizontal, 0.5f, 0f));
        Place(2, cam, new Vector3(0.5f, 1f + marginVertical, 0f));
        Place(3, cam, new Vector3(0.5f, -marginVertical, 0f));
    }

    private void Place(int i, Camera cam, Vector3 viewport)
    {
        if (EngineObject.Alive(walls[i])) walls[i].transform.position = cam.ViewportToWorldPoint(viewport);
    }
}
