using Mewlark.Engine.Paths;

namespace Mewlark.Game.Prey;

/// <summary>
/// Makes up the mouse's runs: each path starts at an entry point, passes through a random handful of the
/// scene's waypoints in random order, and ends at an exit point, drawn independently of the entry.
/// </summary>
public sealed class PathGenerator : Behaviour, IScreenResizeHandler
{
    /// <summary>Screens at least this wide for their height spread the points out by <see cref="WideScale"/>.</summary>
    public const float WideRatio = 0.7f, WideScale = 1.3f;

    public static PathGenerator instance;
    public PathComponent pathCreator;
    public List<GameObject> waypointsPool = new();
    private readonly List<GameObject> _pool = new();
    public List<GameObject> anchorPointsPool = new();
    public List<GameObject> anchorPointsThroughPool = new();
    public int waypointNumber;

    private readonly List<Transform> points = new();
    // Set anew for every path, so making up a run leaves no garbage.
    private BezierPath bezier;

    protected override void Awake()
    {
        if (EngineObject.Alive(instance) && instance != this && instance.gameObject.world == World.Current)
        {
            Destroy(this);
            return;
        }
        instance = this;
        if (Engine.Platform.Screen.width / (float)Engine.Platform.Screen.height >= WideRatio)
            transform.localScale = new Vector3(WideScale, WideScale, WideScale);
    }

    protected override void OnEnable() => GeneratePath();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The longest run: an entry, its way in, every waypoint but one, a way out and an exit (the storage is made for it at the first run).</summary>
    private int MostAnchors => waypointsPool.Count + 3;

    /// <summary>
    /// A new screen shape: the way points keep their places relative to the new edges (each is ViewAnchored;
    /// they are asked first, as they hear of it after their parent), and the current path is laid through them
    /// again, so a run under way carries on in view instead of ending out of it.
    /// </summary>
    public void OnScreenResized()
    {
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).GetComponent<Core.ViewAnchored>()?.OnScreenResized();
        if (bezier == null || points.Count < 2 || pathCreator == null) return;
        bezier.SetAnchors(points, closed: false);
        pathCreator.bezierPath = bezier;
    }

    /// <summary>A new random path, made the current one; its listeners hear of it before this returns.</summary>
    public void GeneratePath()
    {
        if (waypointsPool.Count < 2 || anchorPointsPool.Count == 0 || pathCreator == null) return;
        waypointNumber = Random.Range(1, waypointsPool.Count);
        _pool.Clear();
        _pool.AddRange(waypointsPool);
        points.Clear();
        int i = Random.Range(0, anchorPointsPool.Count);
        points.Add(anchorPointsPool[i].transform);
        points.Add(anchorPointsThroughPool[i].transform);
        for (int w = 0; w < waypointNumber; w++)
        {
            int j = Random.Range(0, _pool.Count);
            points.Add(_pool[j].transform);
            _pool.RemoveAt(j);
        }
        int k = Random.Range(0, anchorPointsPool.Count);
        points.Add(anchorPointsThroughPool[k].transform);
        points.Add(anchorPointsPool[k].transform);
        if (bezier == null)
        {
            bezier = new BezierPath(points, closed: false);
            bezier.Reserve(MostAnchors);
        }
        else bezier.SetAnchors(points, closed: false);
        pathCreator.bezierPath = bezier;
        pathCreator.path.Reserve(MostAnchors);
    }
}
