namespace Mewlark.Engine.Paths;

/// <summary>
/// Holds the current path of a scene object. Assigning <see cref="bezierPath"/> samples it anew and tells
/// every listener of <see cref="pathUpdated"/> before the assignment returns.
/// </summary>
public sealed class PathComponent : Behaviour
{
    private BezierPath _bezierPath;

    /// <summary>Raised inside every assignment of <see cref="bezierPath"/>, after <see cref="path"/> is the new one.</summary>
    public event Action pathUpdated;

    /// <summary>The sampled current path; null until one is assigned.</summary>
    public VertexPath path { get; private set; }

    public BezierPath bezierPath
    {
        get => _bezierPath;
        set
        {
            _bezierPath = value;
            path = value == null ? null : new VertexPath(value);
            pathUpdated?.Invoke();
        }
    }
}
