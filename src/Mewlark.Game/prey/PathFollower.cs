using Mewlark.Engine.Paths;

namespace Mewlark.Game.Prey;

/// <summary>
/// Carries its object along the current path at <see cref="speed"/>, turned along its travel; at the end
/// of the path it stops, goes back to the start and gives the mouse a short pause.
/// </summary>
public sealed class PathFollower : Behaviour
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

    protected override void Update()
    {
        var path = pathCreator?.path;
        if (path == null) return;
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
