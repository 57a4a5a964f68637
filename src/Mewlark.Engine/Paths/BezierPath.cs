using System.Numerics;

namespace Mewlark.Engine.Paths;

/// <summary>
/// A smooth curve through anchor points in the view plane: one cubic Bézier segment between each pair of
/// neighbouring anchors (and from the last back to the first when closed). The control points are set
/// automatically so the curve passes every anchor without a kink: each anchor's tangent bisects the
/// turn between its neighbours, and its handles reach half-way toward them.
/// </summary>
public sealed class BezierPath
{
    /// <summary>How far an anchor's handles reach, as a share of the distance to the neighbour.</summary>
    public const float HandleReach = 0.5f;

    private Vector2[] anchors = Array.Empty<Vector2>();
    /// <summary>Four points per segment: start anchor, its handle, the end anchor's handle, end anchor.</summary>
    private Vector2[] controls = Array.Empty<Vector2>();
    // Working space of the control-point pass, kept so a path can be set again without garbage.
    private Vector2[] tangent = Array.Empty<Vector2>();
    private float[] back = Array.Empty<float>(), ahead = Array.Empty<float>();
    private int count, segments;

    public bool isClosed { get; private set; }
    public int anchorCount => count;
    public int segmentCount => segments;

    public BezierPath(IEnumerable<Vector2> anchorPoints, bool closed = false)
    {
        var list = anchorPoints?.ToArray() ?? throw new ArgumentNullException(nameof(anchorPoints));
        SetAnchors(list, closed);
    }

    /// <summary>A path through the current positions of the given objects, projected onto the view plane.</summary>
    public BezierPath(IReadOnlyList<Transform> anchorObjects, bool closed = false) => SetAnchors(anchorObjects, closed);

    /// <summary>Makes this the path through the current positions of the given objects, reusing its storage.</summary>
    public void SetAnchors(IReadOnlyList<Transform> anchorObjects, bool closed = false)
    {
        ArgumentNullException.ThrowIfNull(anchorObjects);
        Reserve(anchorObjects.Count);
        for (int i = 0; i < anchorObjects.Count; i++)
        {
            var p = anchorObjects[i].position;
            anchors[i] = new Vector2(p.X, p.Y);
        }
        Build(anchorObjects.Count, closed);
    }

    /// <summary>Makes this the path through the given points, reusing its storage.</summary>
    public void SetAnchors(IReadOnlyList<Vector2> anchorPoints, bool closed = false)
    {
        ArgumentNullException.ThrowIfNull(anchorPoints);
        Reserve(anchorPoints.Count);
        for (int i = 0; i < anchorPoints.Count; i++) anchors[i] = anchorPoints[i];
        Build(anchorPoints.Count, closed);
    }

    /// <summary>
    /// Grows the storage (keeping the current path) to hold <paramref name="n"/> anchors, so later paths of up
    /// to that many allocate nothing.
    /// </summary>
    public void Reserve(int n)
    {
        if (n == 0) throw new ArgumentException("A path needs at least one anchor point.", "anchorPoints");
        if (anchors.Length >= n) return;
        Array.Resize(ref anchors, n);
        Array.Resize(ref tangent, n);
        Array.Resize(ref back, n);
        Array.Resize(ref ahead, n);
        Array.Resize(ref controls, n * 4);
    }

    public Vector2 GetAnchor(int i) => anchors[i];

    /// <summary>Point of segment <paramref name="segment"/> at parameter <paramref name="t"/> in [0, 1].</summary>
    public Vector2 Evaluate(int segment, float t)
    {
        int k = segment * 4;
        float u = 1f - t;
        return u * u * u * controls[k] + 3f * u * u * t * controls[k + 1] + 3f * u * t * t * controls[k + 2] + t * t * t * controls[k + 3];
    }

    /// <summary>Derivative of segment <paramref name="segment"/> at <paramref name="t"/>.</summary>
    public Vector2 Derivative(int segment, float t)
    {
        int k = segment * 4;
        float u = 1f - t;
        return 3f * u * u * (controls[k + 1] - controls[k]) + 6f * u * t * (controls[k + 2] - controls[k + 1]) + 3f * t * t * (controls[k + 3] - controls[k + 2]);
    }

    private void Build(int n, bool closed)
    {
        count = n;
        isClosed = closed && n > 2;
        closed = isClosed;
        var a = anchors;
        segments = n == 1 ? 1 : closed ? n : n - 1;
        // Tangent direction and reach back and ahead at every anchor.
        for (int i = 0; i < n; i++)
        {
            bool hasPrev = closed || i > 0, hasNext = closed || i < n - 1;
            var p = a[i];
            var prev = hasPrev ? a[(i - 1 + n) % n] : p;
            var next = hasNext ? a[(i + 1) % n] : p;
            float toPrev = Vector2.Distance(p, prev), toNext = Vector2.Distance(p, next);
            back[i] = toPrev * HandleReach;
            ahead[i] = toNext * HandleReach;
            var d = Vector2.Zero;
            if (toNext > 1e-6f) d += (next - p) / toNext;
            if (toPrev > 1e-6f) d -= (prev - p) / toPrev;
            float len = d.Length();
            tangent[i] = len > 1e-6f ? d / len : Vector2.Zero;
        }
        var c = controls;
        for (int s = 0; s < segments; s++)
        {
            int i = s % n, j = (s + 1) % n;
            var p0 = a[i];
            var p3 = a[j];
            var c1 = p0 + tangent[i] * ahead[i];
            var c2 = p3 - tangent[j] * back[j];
            // An open path's end anchors have no turn to bisect: aim their handle at the neighbour's.
            if (!closed && i == 0 && n > 1) c1 = p0 + (c2 - p0) * HandleReach;
            if (!closed && j == n - 1 && n > 1) c2 = p3 + (c1 - p3) * HandleReach;
            c[s * 4] = p0;
            c[s * 4 + 1] = c1;
            c[s * 4 + 2] = c2;
            c[s * 4 + 3] = p3;
        }
    }
}
