using Mewlark.Engine.Paths;

namespace Mewlark.Game.Prey;

/// <summary>
/// Carries its object along the current path at <see cref="speed"/>, turned along its travel; at the end
/// of the path it stops, goes back to the start and gives the mouse a short pause.
/// </summary>
public sealed class PathFollower : Behaviour, IScreenResizeHandler
{
    public PathComponent pathCreator;
    public EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Loop;
    public float speed = 5f;
    public float distanceTravelled;
    public float distanceRemain;
    public Mouse mouse;
    private bool listening;

    protected override void Awake() => mouse = GetComponentInChildren<Mouse>(true);

    protected override void Start()
    {
        if (pathCreator == null || listening) return;
        pathCreator.pathUpdated += OnPathChanged;
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (listening && pathCreator != null) pathCreator.pathUpdated -= OnPathChanged;
    }

    /// <summary>The view at the last step, so a new screen shape can carry the object to its place in the new one.</summary>
    private Rect lastView;

    /// <summary>Carried to its place relative to the new edges, then on along the path from the point nearest it.</summary>
    public void OnScreenResized()
    {
        var cam = Camera.main;
        if (!EngineObject.Alive(cam) || lastView.width <= 0 || !gameObject.activeInHierarchy) return;
        var view = cam.viewRect;
        var p = transform.position;
        transform.position = new Vector3(Core.ViewRemap.Carry(p.XY(), new Vector2(lastView.xMin, lastView.yMin), new Vector2(lastView.xMax, lastView.yMax),
            new Vector2(view.xMin, view.yMin), new Vector2(view.xMax, view.yMax)), p.Z);
        lastView = view;
        OnPathChanged();
    }

    protected override void Update()
    {
        var path = pathCreator?.path;
        if (path == null) return;
        if (EngineObject.Alive(Camera.main)) lastView = Camera.main.viewRect;
        distanceTravelled += speed * Time.deltaTime;
        transform.position = path.GetPointAtDistance(distanceTravelled, endOfPathInstruction);
        var q = path.GetRotationAtDistance(distanceTravelled, endOfPathInstruction);
        // Only the turn about the view axis counts.
        transform.rotation = new Quaternion(0f, 0f, q.Z, q.W);
        distanceRemain = path.length - distanceTravelled;
        if (distanceRemain < 1f)
        {
            speed = 0f;
            distanceTravelled = 0f;
            if (mouse != null) mouse.timer = Random.Range(0f, 3f);
        }
    }

    /// <summary>A new path: carry on from the point of it nearest to where the object is now.</summary>
    public void OnPathChanged()
    {
        var path = pathCreator?.path;
        if (path != null) distanceTravelled = path.GetClosestDistanceAlongPath(transform.position);
    }
}
