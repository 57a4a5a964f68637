/*
 * Sends pooled objects into the view from outside its edges. Awake stores the view's corners,
 * SpawnObject deploys a random type while the limit allows and has PlaceAtEdge position and turn
 * it, then schedules the next call. Disabling cancels the pending spawn and returns the objects to
 * the pool.
 */
using Mewlark.Game.Core;

namespace Mewlark.Game.Toolkit;

/// <summary>Deploys one of several kinds just outside a random edge of the view, turned to head into it.</summary>
public sealed class ObjectSpawnerSnake : ObjectSpawner
{
    public List<int> objectTypes = new();
    public Vector2 pointZero;
    public Vector2 pointOne;

    /// <summary>
    /// The corners are read once, so later camera changes are not followed; without a camera both
    /// stay at zero.
    /// </summary>
    protected override void Awake()
    {
        var cam = Camera.main;
        if (!EngineObject.Alive(cam)) return;
        pointZero = cam.ViewportToWorldPoint(new Vector3(0, 0, 0)).XY();
        pointOne = cam.ViewportToWorldPoint(new Vector3(1, 1, 0)).XY();
    }

    protected override void OnDisable()
    {
        CancelInvoke(nameof(SpawnObject));
        if (!EngineObject.Alive(ObjectPool.instance)) return;
        foreach (var t in objectTypes) ObjectPool.instance.RetrieveObjects(t);
    }

    public override void SpawnObject()
    {
        int n = objectTypes.Count;
        // An offset from the first type, not a list index, so the types must be consecutive
        // numbers: with 5, 6, 7, r = 2 deploys 7.
        int r = Random.Range(0, n);
        GameObject deployed = null;
        // The limit covers the types together, and zero or less means no limit.
        if (maxUnits <= 0 || CountActive() < maxUnits)
            deployed = ObjectPool.instance.DeployObject(objectTypes[0] + r, Vector3.Zero);
        if (EngineObject.Alive(deployed)) PlaceAtEdge(deployed.transform);
        Reschedule();
    }

    private int CountActive()
    {
        int n = 0;
        foreach (var t in objectTypes) n += ObjectPool.instance.CountActive(t);
        return n;
    }

    /// <summary>A point 10 units beyond a random edge, with a heading that points into the view.</summary>
    public void PlaceAtEdge(Transform target)
    {
        float x0 = pointZero.X, y0 = pointZero.Y, x1 = pointOne.X, y1 = pointOne.Y;
        Vector3 pos;
        float theta;
        switch (Random.Range(0, 4))
        {
            case 0:
            {
                float s = Random.Range(x0, x1);
                theta = s >= 0 ? Random.Range(150f, 180f) : Random.Range(180f, 210f);
                pos = new Vector3(Random.Range(x0, x1), y1 + 10, 0);
                break;
            }
            case 1:
            {
                float x = Random.Range(x0, x1);
                // Zero points straight up and angles grow counterclockwise, so x = 3 gets 0 to 30,
                // leaning left towards the middle, and x = -3 gets 330 to 360, leaning right.
                theta = x >= 0 ? Random.Range(0f, 30f) : Random.Range(330f, 360f);
                pos = new Vector3(x, y0 - 10, 0);
                break;
            }
            case 2:
            {
                float y = Random.Range(y0, y1);
                theta = y >= 0 ? Random.Range(240f, 270f) : Random.Range(270f, 300f);
                pos = new Vector3(x0 - 10, y, 0);
                break;
            }
            default:
            {
                float y = Random.Range(y0, y1);
                theta = y >= 0 ? Random.Range(90f, 120f) : Random.Range(60f, 90f);
                pos = new Vector3(x1 + 10, y, 0);
                break;
            }
        }
        target.position = pos;
        target.rotation = Mathx.RotationZ(theta);
    }
}
