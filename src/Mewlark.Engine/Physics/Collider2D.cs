using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Mewlark.Engine.Physics;

/// <summary>
/// A shape on an object. It belongs to the nearest <see cref="Rigidbody2D"/> on its object or an ancestor;
/// without one it simply follows its transform. Triggers report overlaps and never push anything.
/// The object's scale resizes the shape.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f, _bounciness;

    internal PhysicsWorld2D sim;
    internal bool registered;
    internal int id;
    internal long enableSeq;
    internal Rigidbody2D attached;
    internal Body host;                    // the attached body's, or a proxy of our own
    internal Body proxy;
    /// <summary>The proxy of the last switch-on, kept switched off, so a pooled collider comes back on without a new body.</summary>
    internal Body spareProxy;
    internal readonly List<Shape> shapes = new();     // in the host's frame, metres
    internal readonly List<Fixture> fixtures = new();
    internal readonly List<DistanceProxy> outlines = new();   // one per shape, for overlap tests
    // Boxes, discs and capsules keep their pieces from one change of size or place to the next and only
    // rewrite their numbers; the k-th disc (box) of any layout is always the k-th of its pool.
    internal readonly List<ColliderPiece> pieces = new();      // the pieces in use, one per shape
    internal readonly List<ColliderPiece> discPool = new(), boxPool = new();
    internal readonly PiecePlans plans = new();
    internal bool geometryDirty = true;
    internal int seenVersion = -1;
    internal PoseFrame frame;
    internal bool frameValid;
    internal float area;                   // world units squared
    internal AABB aabb;

    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; geometryDirty = true; } }
    }

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector2 offset
    {
        get => _offset;
        set { if (_offset != value) { _offset = value; geometryDirty = true; } }
    }

    public float friction
    {
        get => _friction;
        set { _friction = value; foreach (var f in fixtures) f.Friction = value; }
    }

    public float bounciness
    {
        get => _bounciness;
        set { _bounciness = value; foreach (var f in fixtures) f.Restitution = value; }
    }

    internal PhysicsWorld2D Sim => sim ??= gameObject?.world.GetSystem<PhysicsWorld2D>();

    /// <summary>The body this collider belongs to, or null when it follows its transform alone.</summary>
    public Rigidbody2D attachedRigidbody
    {
        get
        {
            if (!registered) return PhysicsWorld2D.FindBody(this);
            sim.EnsureAttachments();
            return attached;
        }
    }

    /// <summary>World-space bounding box of the shape at the current transforms.</summary>
    public Rect bounds
    {
        get
        {
            if (!registered)
            {
                var p = transform.position;
                return new Rect(p.X, p.Y, 0, 0);
            }
            sim.SyncTransforms();
            if (shapes.Count == 0)
            {
                var p = transform.position;
                return new Rect(p.X, p.Y, 0, 0);
            }
            UpdateBounds();
            float k = Physics2D.UnitsPerMetre;
            return new Rect(aabb.LowerBound.X * k, aabb.LowerBound.Y * k,
                (aabb.UpperBound.X - aabb.LowerBound.X) * k, (aabb.UpperBound.Y - aabb.LowerBound.Y) * k);
        }
    }

    /// <summary>Whether the shape, at the current transforms, contains the world point.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (!registered) return false;
        sim.SyncTransforms();
        return ContainsPoint(Physics2D.ToMetres(worldPoint));
    }

    protected override void OnEnable() => Sim?.AddCollider(this);
    protected override void OnDisable() => sim?.RemoveCollider(this);

    internal override void OnRemoved()
    {
        sim?.RemoveCollider(this);
        sim?.DropSpareProxy(this);
    }

    /// <summary>Whether the pieces are boxes and discs described by <see cref="DescribePieces"/> (and reused); otherwise <see cref="BuildShapes"/> makes them anew.</summary>
    internal virtual bool HasSimplePieces => true;

    /// <summary>Writes this collider's convex pieces, placed by <paramref name="f"/>, into <paramref name="into"/> (cleared first) and returns their area in world units squared.</summary>
    internal virtual float DescribePieces(in PoseFrame f, PiecePlans into) => throw new NotSupportedException();

    /// <summary>Adds this collider's convex pieces, placed by <paramref name="f"/>, as new shapes and returns their area in world units squared.</summary>
    internal virtual float BuildShapes(in PoseFrame f, List<Shape> into) => throw new NotSupportedException();

    internal void HostTransform(out AXf xf) => host.GetTransform(out xf);

    internal bool ContainsPoint(AVec p)
    {
        if (shapes.Count == 0 || host == null) return false;
        HostTransform(out var xf);
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].TestPoint(ref xf, ref p)) return true;
        return false;
    }

    internal void UpdateBounds()
    {
        HostTransform(out var xf);
        bool first = true;
        for (int i = 0; i < shapes.Count; i++)
        {
            shapes[i].ComputeAABB(out var b, ref xf, 0);
            if (first) { aabb = b; first = false; }
            else aabb.Combine(ref b);
        }
    }

    internal void ApplyFixtureSettings(Fixture f)
    {
        f.Tag = this;
        f.Friction = _friction;
        f.Restitution = _bounciness;
    }

    // ---- shape helpers shared by the concrete colliders ----

    internal static float AddBox(in PoseFrame f, Vector2 centre, Vector2 size, PiecePlans into)
    {
        float w = MathF.Abs(size.X * f.sx), h = MathF.Abs(size.Y * f.sy);
        if (w < MinExtent || h < MinExtent) return 0f;
        var c = f.Scale(centre);
        ref var s = ref into.Add(false);
        s.v0 = f.Place(c + new Vector2(-w / 2, -h / 2));
        s.v1 = f.Place(c + new Vector2(w / 2, -h / 2));
        s.v2 = f.Place(c + new Vector2(w / 2, h / 2));
        s.v3 = f.Place(c + new Vector2(-w / 2, h / 2));
        return w * h;
    }

    internal static float AddCircle(in PoseFrame f, Vector2 centre, float radius, PiecePlans into)
    {
        float r = MathF.Abs(radius) * MathF.Max(MathF.Abs(f.sx), MathF.Abs(f.sy));
        if (r < MinExtent) return 0f;
        ref var s = ref into.Add(true);
        s.radius = r / Physics2D.UnitsPerMetre;
        s.v0 = f.Place(f.Scale(centre));
        return MathF.PI * r * r;
    }

    /// <summary>Below this extent (world units) a piece is dropped: the solver cannot take degenerate shapes.</summary>
    internal const float MinExtent = 0.05f;
}

/// <summary>
/// Where a collider's local frame sits in its host body's frame: a turn, a signed scale per axis and a shift.
/// Local points are scaled first, then turned and shifted, then converted to metres.
/// </summary>
internal struct PoseFrame
{
    public float cos, sin, sx, sy;
    public Vector2 shift;   // world units

    public Vector2 Scale(Vector2 p) => new(p.X * sx, p.Y * sy);

    /// <summary>An already scaled local point in the host frame, in metres.</summary>
    public AVec Place(Vector2 scaled)
    {
        float x = scaled.X * cos - scaled.Y * sin + shift.X;
        float y = scaled.X * sin + scaled.Y * cos + shift.Y;
        return new AVec(x / Physics2D.UnitsPerMetre, y / Physics2D.UnitsPerMetre);
    }

    public bool Near(in PoseFrame o)
    {
        const float e = 1e-5f;
        return MathF.Abs(cos - o.cos) < e && MathF.Abs(sin - o.sin) < e
            && MathF.Abs(sx - o.sx) < e * MathF.Max(1f, MathF.Abs(sx)) && MathF.Abs(sy - o.sy) < e * MathF.Max(1f, MathF.Abs(sy))
            && MathF.Abs(shift.X - o.shift.X) < 1e-3f && MathF.Abs(shift.Y - o.shift.Y) < 1e-3f;
    }
}

/// <summary>An axis-aligned box of <see cref="size"/> around the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = new(100, 100);

    public Vector2 size
    {
        get => _size;
        set { if (_size != value) { _size = value; geometryDirty = true; } }
    }

    internal override float DescribePieces(in PoseFrame f, PiecePlans into)
    {
        into.Clear();
        return AddBox(f, offset, _size, into);
    }
}

/// <summary>A disc of <see cref="radius"/> around the offset; it grows with the larger of the two scale axes.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 50f;

    public float radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; geometryDirty = true; } }
    }

    internal override float DescribePieces(in PoseFrame f, PiecePlans into)
    {
        into.Clear();
        return AddCircle(f, offset, _radius, into);
    }
}

/// <summary>A box with round ends along <see cref="direction"/>, fitting <see cref="size"/>.</summary>
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 _size = new(50, 100);
    private CapsuleDirection2D _direction = CapsuleDirection2D.Vertical;

    public Vector2 size
    {
        get => _size;
        set { if (_size != value) { _size = value; geometryDirty = true; } }
    }

    public CapsuleDirection2D direction
    {
        get => _direction;
        set { if (_direction != value) { _direction = value; geometryDirty = true; } }
    }

    internal override float DescribePieces(in PoseFrame f, PiecePlans into)
    {
        into.Clear();
        // Work in scaled local units, then place the pieces with an identity scale.
        float w = MathF.Abs(_size.X * f.sx), h = MathF.Abs(_size.Y * f.sy);
        var centre = f.Scale(offset);
        var unit = f;
        unit.sx = 1f; unit.sy = 1f;
        bool vertical = _direction == CapsuleDirection2D.Vertical;
        float across = vertical ? w : h, along = vertical ? h : w;
        float r = across / 2f;
        float straight = along - across;
        if (straight <= MinExtent) return AddCircle(unit, centre, MathF.Max(w, h) / 2f, into);
        var axis = vertical ? new Vector2(0, straight / 2f) : new Vector2(straight / 2f, 0);
        float a = AddBox(unit, centre, vertical ? new Vector2(w, straight) : new Vector2(straight, h), into);
        a += AddCircle(unit, centre + axis, r, into);
        a += AddCircle(unit, centre - axis, r, into) - MathF.PI * r * r; // the two halves make one disc
        return a;
    }
}

/// <summary>A polygon through <see cref="points"/> (local units, relative to the offset); concave outlines are split into convex pieces. Assign a new array to change it.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = { new(-50, -50), new(50, -50), new(50, 50), new(-50, 50) };

    public Vector2[] points
    {
        get => _points;
        set { _points = value ?? Array.Empty<Vector2>(); geometryDirty = true; }
    }

    internal override bool HasSimplePieces => false;

    internal override float BuildShapes(in PoseFrame f, List<Shape> into)
    {
        if (_points.Length < 3) return 0f;
        var verts = new nkast.Aether.Physics2D.Common.Vertices(_points.Length);
        foreach (var p in _points) verts.Add(f.Place(f.Scale(p + offset)));
        float areaMetres = verts.GetArea();
        float k = Physics2D.UnitsPerMetre;
        if (areaMetres * k * k < MinExtent * MinExtent) return 0f;
        verts.ForceCounterClockWise();
        if (verts.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && verts.IsConvex())
        {
            into.Add(new PolygonShape(verts, 1f));
            return areaMetres * k * k;
        }
        List<nkast.Aether.Physics2D.Common.Vertices> parts;
        try
        {
            parts = nkast.Aether.Physics2D.Common.Decomposition.Triangulate.ConvexPartition(
                verts, nkast.Aether.Physics2D.Common.Decomposition.TriangulationAlgorithm.Earclip, true, 0.001f, false);
        }
        catch (Exception e)
        {
            Log.Warn($"Polygon collider on {name} could not be split ({e.Message}); using its convex hull.");
            parts = new List<nkast.Aether.Physics2D.Common.Vertices> { nkast.Aether.Physics2D.Common.ConvexHull.GiftWrap.GetConvexHull(verts) };
        }
        foreach (var part in parts)
        {
            if (part.Count < 3 || part.GetArea() * k * k < MinExtent * MinExtent) continue;
            into.Add(new PolygonShape(part, 1f));
        }
        return areaMetres * k * k;
    }
}

/// <summary>A box (four corners, counter-clockwise) or a disc (centre and radius), in the host's frame and in metres.</summary>
internal struct PiecePlan
{
    public bool round;
    public float radius;
    public AVec v0, v1, v2, v3;   // a disc uses v0 for its centre

    public readonly AVec Corner(int i) => i switch { 0 => v0, 1 => v1, 2 => v2, _ => v3 };
}

/// <summary>The pieces a collider asks for at its current placement; kept by the collider and refilled in place.</summary>
internal sealed class PiecePlans
{
    private PiecePlan[] items = new PiecePlan[3];

    public int Count { get; private set; }

    public ref PiecePlan this[int i] => ref items[i];

    public void Clear() => Count = 0;

    public ref PiecePlan Add(bool round)
    {
        if (Count == items.Length) Array.Resize(ref items, Count * 2);
        ref var s = ref items[Count++];
        s = default;
        s.round = round;
        return ref s;
    }
}

/// <summary>
/// One reusable box or disc of a collider: the exact shape that queries use, the solver's own copy inside
/// a fixture (a polygon's copy keeps the solver's skin) and the outline for overlap tests. Made once;
/// a change of size or place rewrites the numbers of all three and allocates nothing.
/// </summary>
internal sealed class ColliderPiece
{
    public readonly bool round;
    public readonly Shape shape;
    public readonly Fixture fixture;   // not on any body while the piece is unused or its collider is a trigger
    public DistanceProxy outline;

    public ColliderPiece(in PiecePlan s)
    {
        round = s.round;
        if (round)
        {
            shape = new CircleShape(s.radius, 1f) { Position = s.v0 };
        }
        else
        {
            var poly = new PolygonShape(1f);
            for (int i = 0; i < 4; i++)
            {
                poly.Vertices.Add(default);
                poly.Normals.Add(default);
            }
            WriteBox(poly, s);
            shape = poly;
        }
        fixture = new Fixture(shape);   // takes its own copy, skin included
        if (!round) shape.Radius = 0f;
        outline = new DistanceProxy(shape, 0);
    }

    /// <summary>Gives the piece the size and place of <paramref name="s"/> (of the same kind).</summary>
    public void Set(in PiecePlan s)
    {
        var points = OutlineVertices(ref outline);
        if (round)
        {
            WriteDisc((CircleShape)shape, s);
            WriteDisc((CircleShape)fixture.Shape, s);
            points[0] = s.v0;
            OutlineRadius(ref outline) = s.radius;
        }
        else
        {
            var poly = (PolygonShape)shape;
            WriteBox(poly, s);
            WriteBox((PolygonShape)fixture.Shape, s);
            for (int i = 0; i < points.Length; i++) points[i] = poly.Vertices[i];
        }
    }

    private static void WriteDisc(CircleShape c, in PiecePlan s)
    {
        c.Radius = s.radius;
        c.Position = s.v0;
    }

    /// <summary>
    /// Writes the corners in the order the polygon's own hull-making gives when handed them anew
    /// (counter-clockwise from the rightmost, then lowest, corner), and the edge normals to match.
    /// </summary>
    private static void WriteBox(PolygonShape poly, in PiecePlan s)
    {
        int first = 0;
        float best = s.v0.X;
        for (int i = 1; i < 4; i++)
        {
            var v = s.Corner(i);
            if (v.X > best || (v.X == best && v.Y < s.Corner(first).Y)) { first = i; best = v.X; }
        }
        var verts = poly.Vertices;
        for (int i = 0; i < 4; i++) verts[i] = s.Corner((first + i) & 3);
        var normals = poly.Normals;
        for (int i = 0; i < 4; i++)
        {
            var edge = verts[(i + 1) & 3] - verts[i];
            var n = new AVec(edge.Y, -edge.X);
            n.Normalize();
            normals[i] = n;
        }
        poly.Density = poly.Density;   // the setter recomputes area, centroid and inertia
    }

    // The outline keeps its own copy of the corners; these reach it so that it can be rewritten in place.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    private static extern ref AVec[] OutlineVertices(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    private static extern ref float OutlineRadius(ref DistanceProxy proxy);
}
