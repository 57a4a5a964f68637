/*
 * Checks paths that are travelled by distance. A BezierPath holds the anchors, and a VertexPath
 * sampled from it answers where a traveller is, which way it faces and which distance lies closest
 * to a point. After SetAnchors the VertexPath has to be rebuilt from the BezierPath to take up the
 * change; PathComponent does the sampling when a path is assigned and then tells its listeners.
 * Several tests compare the allocation total before and after, once storage has been grown or
 * reserved.
 */
using System.Numerics;
using Mewlark.Engine.Platform;
using Mewlark.Engine.Paths;
using Mewlark.TestSupport;

namespace Mewlark.Engine.Tests;

public sealed class PathTests
{
    private static VertexPath Sampled(bool closed, params (float x, float y)[] anchors) =>
        new(new BezierPath(anchors.Select(a => new Vector2(a.x, a.y)), closed));

    private static readonly (float, float)[] Winding = { (-400, -800), (-300, -500), (200, -300), (350, 200), (-100, 400), (0, 800) };

    /// <summary>
    /// Holds for a turn about Z alone, where Z is sin(θ/2) and W is cos(θ/2): with both at 0.7071
    /// the result is 2 · 45 = 90. Results span -360 to 360, so two headings must be compared with
    /// wrapping.
    /// </summary>
    private static float Degrees(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;

    [Fact]
    public void TheCurvePassesThroughEveryAnchorInOrder()
    {
        var path = Sampled(false, Winding);
        // Starts below zero so that the first anchor, at distance 0, passes the strict comparison.
        float previous = -1f;
        foreach (var (x, y) in Winding)
        {
            float d = path.GetClosestDistanceAlongPath(new Vector3(x, y, 0));
            var p = path.GetPointAtDistance(d, EndOfPathInstruction.Stop);
            Assert.Equal(x, p.X, 0.5);
            Assert.Equal(y, p.Y, 0.5);
            Assert.Equal(0f, p.Z);
            Assert.True(d > previous, "anchors are met in their order");
            previous = d;
        }
        Assert.Equal(path.length, previous, 0.01);
        // Never shorter than the straight legs between the anchors, and not much longer on gentle turns.
        float legs = 0;
        // The legs add up to about 2281.5, so the length may lie between that and about 2852.
        for (int i = 1; i < Winding.Length; i++)
            legs += Vector2.Distance(new Vector2(Winding[i].Item1, Winding[i].Item2), new Vector2(Winding[i - 1].Item1, Winding[i - 1].Item2));
        Assert.InRange(path.length, legs, legs * 1.25f);
    }

    [Fact]
    public void AStraightPathIsAsLongAsItsLegsAndPointsAlongThem()
    {
        var path = Sampled(false, (0, 0), (100, 0), (300, 0));
        Assert.Equal(300f, path.length, 0.01);
        Assert.Equal(150f, path.GetPointAtDistance(150f).X, 0.01);
        Assert.Equal(0f, path.GetPointAtDistance(150f).Y, 0.01);
        Assert.Equal(0f, Degrees(path.GetRotationAtDistance(150f)), 0.01);
        // The nearest point is the foot of the perpendicular, so the 40 units to the side do not
        // count. Points before the start or past the end, as in the next two lines, give the
        // distance of that end.
        Assert.Equal(120f, path.GetClosestDistanceAlongPath(new Vector3(120, 40, 0)), 0.01);
        Assert.Equal(0f, path.GetClosestDistanceAlongPath(new Vector3(-50, 10, 0)), 0.01);
        Assert.Equal(300f, path.GetClosestDistanceAlongPath(new Vector3(400, 0, 0)), 0.01);
    }

    /// <summary>
    /// Loop wraps by the length: -50 + 300 = 250. Reverse repeats every 600 units, out and back:
    /// 350 is 50 into the way back, so 300 - 50 = 250 facing 180, while 650 is 50 into the next way
    /// out. Stop clamps to 0 and 300 and keeps the forward heading.
    /// </summary>
    [Theory]
    // rule, travelled distance, expected place along a 300-unit line, heading of travel
    [InlineData(EndOfPathInstruction.Loop, 350f, 50f, 0f)]
    [InlineData(EndOfPathInstruction.Loop, -50f, 250f, 0f)]
    [InlineData(EndOfPathInstruction.Loop, 900f, 0f, 0f)]
    [InlineData(EndOfPathInstruction.Reverse, 350f, 250f, 180f)]
    [InlineData(EndOfPathInstruction.Reverse, 650f, 50f, 0f)]
    [InlineData(EndOfPathInstruction.Reverse, -50f, 50f, 180f)]
    [InlineData(EndOfPathInstruction.Stop, 350f, 300f, 0f)]
    [InlineData(EndOfPathInstruction.Stop, -50f, 0f, 0f)]
    [InlineData(EndOfPathInstruction.Stop, 120f, 120f, 0f)]
    public void BeyondTheEndsEachRuleSaysWhereTheTravellerIsAndWhichWayItFaces(EndOfPathInstruction rule, float travelled, float x, float heading)
    {
        var path = Sampled(false, (0, 0), (300, 0));
        var p = path.GetPointAtDistance(travelled, rule);
        Assert.Equal(x, p.X, 0.01);
        Assert.Equal(0f, p.Y, 0.01);
        float h = Degrees(path.GetRotationAtDistance(travelled, rule));
        // Wraps the difference into -180 to 180 before taking its size, so that headings a full
        // turn apart count as equal: h = -180 against 180 gives -180, wrapped to 180, less 180 is
        // 0.
        Assert.Equal(0f, MathF.Abs(Mathx.Repeat360(h - heading + 180f) - 180f), 0.01);
    }

    [Fact]
    public void TheRotationTurnsAnObjectsRightAxisAlongItsTravel()
    {
        var path = Sampled(false, Winding);
        // Keeping 2 units away from both ends lets the samples at d - 1 and d + 1 stay on the
        // path, where no end rule can bend the measured direction.
        for (float d = 2f; d < path.length - 2f; d += 37f)
        {
            var ahead = path.GetPointAtDistance(d + 1f) - path.GetPointAtDistance(d - 1f);
            var travel = Vector2.Normalize(new Vector2(ahead.X, ahead.Y));
            var right = Vector3.Transform(Vector3.UnitX, path.GetRotationAtDistance(d));
            // A dot product of 0.999 allows about 2.6 degrees between the chord and the rotation.
            Assert.True(Vector2.Dot(travel, new Vector2(right.X, right.Y)) > 0.999f, $"at {d} the rotation points elsewhere");
            var q = path.GetRotationAtDistance(d);
            Assert.Equal(0f, q.X);
            Assert.Equal(0f, q.Y);
        }
    }

    [Fact]
    public void AClosedPathComesBackToItsStartWithoutAKink()
    {
        var path = Sampled(true, (0, 0), (400, 0), (400, 400), (0, 400));
        Assert.True(path.isClosed);
        var start = path.GetPointAtDistance(0f);
        // Stops just short of the full length, because a looping path would turn the length itself
        // into distance 0 and compare the start with itself.
        var end = path.GetPointAtDistance(path.length - 0.001f);
        Assert.Equal(start.X, end.X, 0.1);
        Assert.Equal(start.Y, end.Y, 0.1);
        float before = Degrees(path.GetRotationAtDistance(path.length - 0.5f));
        float after = Degrees(path.GetRotationAtDistance(0.5f));
        Assert.True(MathF.Abs(Mathx.Repeat360(after - before + 180f) - 180f) < 3f, "the seam bends");
        // A closed path loops whatever the rule.
        Assert.Equal(path.GetPointAtDistance(10f).X, path.GetPointAtDistance(path.length + 10f, EndOfPathInstruction.Stop).X, 0.01);
    }

    [Theory]
    // anchors that fall together: the same entry and exit pair, a single anchor
    [InlineData(new float[] { 0, 0, 100, 50, 200, 300, 100, 50, 0, 0 })]
    [InlineData(new float[] { 50, 50, 50, 50, 200, 50 })]
    [InlineData(new float[] { 10, 20 })]
    public void AnchorsOnOneSpotGiveNoGaps(float[] xy)
    {
        var anchors = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1]));
        var path = new VertexPath(new BezierPath(anchors));
        // The floor of 1 keeps the loop moving when the length is 0: d = 0 is checked once and the
        // loop ends, where a step of 0 would never leave it.
        for (float d = 0; d <= path.length; d += Math.Max(1f, path.length / 50f))
        {
            var p = path.GetPointAtDistance(d, EndOfPathInstruction.Stop);
            var q = path.GetRotationAtDistance(d, EndOfPathInstruction.Stop);
            Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(q.Z) || float.IsNaN(q.W));
            // A direction taken between two anchors on one spot has no length to normalise; a unit
            // quaternion shows that such a direction never reaches the caller.
            Assert.Equal(1f, q.Length(), 0.001);
        }
        Assert.False(float.IsNaN(path.GetClosestDistanceAlongPath(Vector3.Zero)));
        Assert.Throws<ArgumentException>(() => new BezierPath(Array.Empty<Vector2>()));
    }

    [Fact]
    public void SettingAPathAgainReusesItsStorage()
    {
        var bezier = new BezierPath(Winding.Select(a => new Vector2(a.Item1, a.Item2)));
        var path = new VertexPath(bezier);
        var shorter = new[] { new Vector2(0, 0), new Vector2(100, 0), new Vector2(100, 100) };
        // This first round with the shorter path is the warm-up; the same two calls are then
        // measured. Going from six anchors to three also leaves old samples in storage, which the
        // comparison with a fresh path would reveal.
        bezier.SetAnchors(shorter);
        path.Rebuild(bezier);
        long before = Allocations.SoFar;
        bezier.SetAnchors(shorter);
        path.Rebuild(bezier);
        Assert.Equal(before, Allocations.SoFar);
        // The same answers as a path made afresh.
        var fresh = new VertexPath(new BezierPath(shorter));
        Assert.Equal(fresh.length, path.length);
        Assert.Equal(fresh.NumPoints, path.NumPoints);
        for (float d = 0; d < fresh.length; d += 17f)
            Assert.Equal(fresh.GetPointAtDistance(d), path.GetPointAtDistance(d));
        Assert.Equal(3, bezier.anchorCount);
        Assert.Equal(2, bezier.segmentCount);
    }

    [Fact]
    public void QuestionsByDistanceAllocateNothing()
    {
        var path = Sampled(false, Winding);
        // One call of each kind first, so that one-time costs are not counted.
        path.GetPointAtDistance(1f);
        path.GetRotationAtDistance(1f);
        long before = Allocations.SoFar;
        float sum = 0;
        for (int i = 0; i < 1000; i++)
        {
            // Distances run up to 999 · 3.3 = 3296.7, beyond the end of the path, so the end rules
            // are measured too.
            sum += path.GetPointAtDistance(i * 3.3f, EndOfPathInstruction.Reverse).X;
            sum += path.GetRotationAtDistance(i * 3.3f).Z;
        }
        Assert.Equal(before, Allocations.SoFar);
        Assert.False(float.IsNaN(sum));
    }

    [Fact]
    public void AssigningAPathTellsTheListenersBeforeTheAssignmentReturns()
    {
        using var world = new World(new Services { log = new MemoryLogSink() });
        var holder = new GameObject("Path").AddComponent<PathComponent>();
        var anchorObjects = new[] { new GameObject("a"), new GameObject("b"), new GameObject("c") };
        // The depth of 5 must not reach the path, which is flat: the Z read halfway along is
        // expected to be 0.
        anchorObjects[1].transform.position = new Vector3(100, 0, 5);
        anchorObjects[2].transform.position = new Vector3(100, 100, 0);
        var heard = new List<float>();
        // Reads the length inside the notice, so the recorded value shows whether the new path was
        // already sampled when the listeners were called.
        holder.pathUpdated += () => heard.Add(holder.path.length);

        holder.bezierPath = new BezierPath(anchorObjects.Select(o => o.transform).ToArray());
        Assert.Single(heard);
        Assert.Equal(holder.path.length, heard[0]);
        Assert.InRange(heard[0], 200f, 240f);
        Assert.Equal(100f, holder.path.GetPointAtDistance(holder.path.length, EndOfPathInstruction.Stop).Y, 0.01);
        Assert.Equal(0f, holder.path.GetPointAtDistance(holder.path.length / 2).Z);

        holder.bezierPath = new BezierPath(new[] { Vector2.Zero, new Vector2(50, 0) });
        Assert.Equal(2, heard.Count);
        Assert.Equal(50f, heard[1], 0.01);

        // The same path again, its anchors set anew: heard again, sampled anew.
        var again = holder.bezierPath;
        // Changing the anchors and assigning the same object must add just one notice, so neither
        // may SetAnchors announce itself here nor may the setter skip an object it already holds.
        again.SetAnchors(new[] { Vector2.Zero, new Vector2(80, 0) });
        holder.bezierPath = again;
        Assert.Equal(3, heard.Count);
        Assert.Equal(80f, heard[2], 0.01);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StorageReservedAheadKeepsTheCurrentPathAndALongerPathLaterAllocatesNothing(bool closed)
    {
        var shortRun = Winding.Take(3).Select(a => new Vector2(a.Item1, a.Item2)).ToArray();
        var longRun = Winding.Select(a => new Vector2(a.Item1, a.Item2)).ToArray();
        var bezier = new BezierPath(shortRun, closed);
        var path = new VertexPath(bezier);
        // Twenty points from the start (k = 0) to the full length (k = 19) serve as a fingerprint,
        // compared exactly after reserving and again after rebuilding.
        var before = Enumerable.Range(0, 20).Select(k => path.GetPointAtDistance(path.length * k / 19f, EndOfPathInstruction.Stop)).ToArray();
        float length = path.length;

        bezier.Reserve(longRun.Length);
        // Both objects need the room, since each keeps storage of its own: the anchors in one, the
        // samples in the other. A closed path also has a leg back to its start, which the
        // reservation must cover.
        path.Reserve(longRun.Length);
        Assert.Equal(shortRun.Length, bezier.anchorCount);
        for (int i = 0; i < shortRun.Length; i++) Assert.Equal(shortRun[i], bezier.GetAnchor(i));
        Assert.Equal(length, path.length);
        Assert.Equal(before, Enumerable.Range(0, 20).Select(k => path.GetPointAtDistance(path.length * k / 19f, EndOfPathInstruction.Stop)).ToArray());
        path.Rebuild(bezier);
        Assert.Equal(before, Enumerable.Range(0, 20).Select(k => path.GetPointAtDistance(path.length * k / 19f, EndOfPathInstruction.Stop)).ToArray());

        long bytes = Allocations.SoFar;
        bezier.SetAnchors(longRun, closed);
        path.Rebuild(bezier);
        Assert.Equal(0, Allocations.SoFar - bytes);
        var fresh = new VertexPath(new BezierPath(longRun, closed));
        Assert.Equal(fresh.length, path.length);
        Assert.Equal(fresh.GetPointAtDistance(fresh.length / 3f, EndOfPathInstruction.Stop), path.GetPointAtDistance(path.length / 3f, EndOfPathInstruction.Stop));
    }
}
