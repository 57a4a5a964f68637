using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Mewlark.Engine.Physics;

/// <summary>
/// How far a body may move in one step before it could pass through something: half its thinnest solid
/// piece. A body that stays within that cannot cross even a wall of no thickness, or another body that
/// keeps to its own limit, so the solver's sweep against tunnelling is needed only when some body goes
/// further. Rotation counts through the piece furthest from the body's centre of mass.
/// </summary>
internal static class SweepReach
{
    private const float SafetyFactor = 0.5f;

    /// <summary>Measures the body's solid pieces (metres): the thinnest half-thickness and the furthest reach from its centre of mass.</summary>
    public static void Measure(Body body, out float minExtent, out float maxExtent)
    {
        minExtent = float.MaxValue;
        maxExtent = 0f;
        var centre = body.LocalCenter;
        var fixtures = body.FixtureList;
        for (int i = 0; i < fixtures.Count; i++)
        {
            var shape = fixtures[i].Shape;
            float thin, far;
            switch (shape)
            {
                case CircleShape circle:
                    thin = circle.Radius;
                    far = (circle.Position - centre).Length() + circle.Radius;
                    break;
                case PolygonShape polygon:
                    var vertices = polygon.Vertices;
                    var normals = polygon.Normals;
                    var centroid = polygon.MassData.Centroid;
                    thin = float.MaxValue;
                    far = 0f;
                    for (int v = 0; v < vertices.Count; v++)
                    {
                        thin = MathF.Min(thin, Dot(normals[v], vertices[v] - centroid));
                        far = MathF.Max(far, (vertices[v] - centre).Length());
                    }
                    thin += polygon.Radius;
                    far += polygon.Radius;
                    break;
                case EdgeShape edge:
                    thin = nkast.Aether.Physics2D.Settings.LinearSlop;
                    far = MathF.Max((edge.Vertex1 - centre).Length(), (edge.Vertex2 - centre).Length()) + edge.Radius;
                    break;
                default:
                    thin = nkast.Aether.Physics2D.Settings.LinearSlop;
                    far = float.MaxValue;
                    break;
            }
            minExtent = MathF.Min(minExtent, thin);
            maxExtent = MathF.Max(maxExtent, far);
        }
    }

    private static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;

    /// <summary>True when the body's move this step (linear, and the arc of its furthest point) exceeds what it can do safely.</summary>
    public static bool Exceeded(Body body, float minExtent, float maxExtent, float dt)
    {
        if (minExtent == float.MaxValue) return false; // no solid piece: nothing to pass through
        float move = body.LinearVelocity.Length() * dt + MathF.Abs(body.AngularVelocity) * dt * maxExtent;
        return move > minExtent * SafetyFactor;
    }
}
