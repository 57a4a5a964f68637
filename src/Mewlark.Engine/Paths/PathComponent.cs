namespace Mewlark.Engine.Paths;

/// <summary>
/// Holds the current path of a scene object. Assigning <see cref="bezierPath"/> (also the same one again,
/// after its anchors were set anew) samples it and tells every listener of <see cref="pathUpdated"/>
/// before the assignment returns. The sampled <see cref="path"/> is rebuilt in place, so a path made up
/// afresh for every run leaves no garbage.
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
            if (value == null) path = null;
            else if (path == null) path = new VertexPath(value);
            else path.Rebuild(value);
            pathUpdated?.Invoke();
        }
    }
}
