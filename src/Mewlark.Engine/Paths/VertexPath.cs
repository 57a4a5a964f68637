using System.Numerics;

namespace Mewlark.Engine.Paths;

/// <summary>
/// A <see cref="BezierPath"/> sampled finely into a polyline with its travelled distances, for questions by
/// distance: the point and the heading at a distance under an end-of-path rule, the length, and the
/// distance of the point closest to a position. Queries allocate nothing.
/// </summary>
public sealed class VertexPath
{
    /// <summary>Samples per Bézier segment: a curve through screen-sized anchors stays within a fraction of a unit.</summary>
    public const int SamplesPerSegment = 48;

    private Vector2[] points = Array.Empty<Vector2>();
    private Vector2[] tangents = Array.Empty<Vector2>();
    private float[] distances = Array.Empty<float>();
    private int n;

    public bool isClosed { get; private set; }
    /// <summary>Total length in world units.</summary>
    public float length { get; private set; }
    public int NumPoints => n;

    public VertexPath(BezierPath bezier) => Rebuild(bezier);

    /// <summary>
    /// Grows the storage (keeping the current samples) to hold a path through <paramref name="anchors"/> anchors,
    /// open or closed, so rebuilding it from any path up to that size allocates nothing.
    /// </summary>
    public void Reserve(int anchors)
    {
        int most = Math.Max(1, anchors) * SamplesPerSegment + 1;
        if (points.Length >= most) return;
        Array.Resize(ref points, most);
        Array.Resize(ref tangents, most);
        Array.Resize(ref distances, most);
    }

    /// <summary>Samples <paramref name="bezier"/> anew into this path's own storage, which only ever grows.</summary>
    public void Rebuild(BezierPath bezier)
    {
        ArgumentNullException.ThrowIfNull(bezier);
        isClosed = bezier.isClosed;
        int segments = bezier.segmentCount;
        n = segments * SamplesPerSegment + 1;
        if (points.Length < n)
        {
            points = new Vector2[n];
            tangents = new Vector2[n];
            distances = new float[n];
        }
        var lastTangent = Vector2.UnitX;
        for (int i = 0; i < n; i++)
        {
            int s = Math.Min(i / SamplesPerSegment, segments - 1);
            float t = (i - s * SamplesPerSegment) / (float)SamplesPerSegment;
            points[i] = bezier.Evaluate(s, t);
            var d = bezier.Derivative(s, t);
            float len = d.Length();
            // Where the curve stands still (two anchors on one spot), keep the heading it had.
            if (len > 1e-6f) lastTangent = d / len;
            tangents[i] = lastTangent;
            distances[i] = i == 0 ? 0f : distances[i - 1] + Vector2.Distance(points[i - 1], points[i]);
        }
        // A still start takes the first heading the curve finds.
        var first = FirstMovingTangent();
        for (int i = 0; i < n && distances[i] == 0f; i++) tangents[i] = first ?? tangents[i];
        length = distances[n - 1];
    }

    private Vector2? FirstMovingTangent()
    {
        for (int i = 1; i < n; i++)
            if (distances[i] > 0f) return Vector2.Normalize(points[i] - points[i - 1]);
        return null;
    }

    /// <summary>
    /// Where a traveller that has gone <paramref name="distance"/> stands on the path: the distance along
    /// the path, and whether it is on its way back (only under <see cref="EndOfPathInstruction.Reverse"/>).
    /// </summary>
    public float Wrap(float distance, EndOfPathInstruction end, out bool backward)
    {
        backward = false;
        float L = length;
        if (L <= 0f) return 0f;
        if (isClosed || end == EndOfPathInstruction.Loop)
        {
            float d = distance % L;
            return d < 0f ? d + L : d;
        }
        if (end == EndOfPathInstruction.Stop) return Math.Clamp(distance, 0f, L);
        float r = distance % (2f * L);
        if (r < 0f) r += 2f * L;
        if (r <= L) return r;
        backward = true;
        return 2f * L - r;
    }

    public float Wrap(float distance, EndOfPathInstruction end) => Wrap(distance, end, out _);

    /// <summary>The path point at a travelled distance (z 0).</summary>
    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        float d = Wrap(distance, end);
        int i = Locate(d, out float f);
        var p = Vector2.Lerp(points[i], points[i + 1 < n ? i + 1 : i], f);
        return new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>Unit direction of travel at a travelled distance; on the way back under Reverse it points back.</summary>
    public Vector2 GetDirectionAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        float d = Wrap(distance, end, out bool backward);
        int i = Locate(d, out float f);
        var t = Vector2.Lerp(tangents[i], tangents[i + 1 < n ? i + 1 : i], f);
        float len = t.Length();
        t = len > 1e-6f ? t / len : tangents[i];
        return backward ? -t : t;
    }

    /// <summary>
    /// The turn about the view axis that points an object's own right axis (x) along the direction of
    /// travel at a travelled distance.
    /// </summary>
    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        var t = GetDirectionAtDistance(distance, end);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(t.Y, t.X));
    }

    /// <summary>The travelled distance of the path point closest to <paramref name="position"/> (its x and y).</summary>
    public float GetClosestDistanceAlongPath(Vector3 position)
    {
        var p = new Vector2(position.X, position.Y);
        float best = float.PositiveInfinity, bestDistance = 0f;
        for (int i = 0; i + 1 < n; i++)
        {
            var a = points[i];
            var ab = points[i + 1] - a;
            float span = ab.LengthSquared();
            float f = span > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / span, 0f, 1f) : 0f;
            float gap = Vector2.DistanceSquared(p, a + ab * f);
            if (gap < best)
            {
                best = gap;
                bestDistance = distances[i] + (distances[i + 1] - distances[i]) * f;
            }
        }
        if (n == 1) return 0f;
        return bestDistance;
    }

    /// <summary>The sample before distance <paramref name="d"/> and the share of the way to the next one.</summary>
    private int Locate(float d, out float f)
    {
        if (n == 1 || d <= 0f) { f = 0f; return 0; }
        if (d >= length) { f = 0f; return n - 1; }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (distances[mid] <= d) lo = mid; else hi = mid;
        }
        float span = distances[hi] - distances[lo];
        f = span > 0f ? (d - distances[lo]) / span : 0f;
        return lo;
    }
}
