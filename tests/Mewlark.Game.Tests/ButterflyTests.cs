/*
 * Checks the butterfly's flight, its return from beyond the edges, and how it behaves under a
 * finger. The constructor builds the screen manager, the touch dispatcher and an inactive
 * butterfly with its colliders, sounds and particles; a test activates it, sets its place and
 * speed, and steps the world. Headings are degrees about Z, where 0 points up, 90 left and 270
 * right, and the curve is added to the heading frame by frame. Random behaviour is checked by
 * ranges over many draws, or exactly by reseeding the world's random source.
 */
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

/// <summary>The butterfly on a 1080 x 1920 view (corners (-540, -960) and (540, 960)), held through the touch dispatcher.</summary>
public sealed class ButterflyTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly ScreenManager manager;
    private readonly Butterfly butterfly;
    private readonly AudioClip showUp = Clip("showup"), sparkle = Clip("sparkle");

    public ButterflyTests()
    {
        manager = new GameObject("Screens").AddComponent<ScreenManager>();
        new GameObject("TouchManager").AddComponent<TouchManager>();
        var go = new GameObject("Butterfly");
        // Kept inactive while components and fields are added, so that the butterfly does not
        // start before its sounds and particles are set.
        go.SetActive(false);
        go.AddComponent<CircleCollider2D>().radius = 150f;
        go.AddComponent<Animator>();
        go.AddComponent<AudioSource>();
        butterfly = go.AddComponent<Butterfly>();
        butterfly.showUpSound = showUp;
        butterfly.touchSound = sparkle;
        butterfly.stampType = 4;
        butterfly.particlePowder = new GameObject("Powder", go);
        var particle = new GameObject("ParticleTouch", go);
        particle.AddComponent<ParticleTouch>();
        // Off at first, so that a test can see the press switch it on.
        particle.SetActive(false);
        butterfly.particleTouch = particle;
        t.world.Load(typeof(ScreenManager));
        t.Step();
    }

    public void Dispose() => t.Dispose();

    private static AudioClip Clip(string name) => new(name, new float[64], 44100);

    private static float Heading(Component c) => c.transform.eulerAngles.Z;

    [Fact]
    public void EntriesComeFromBeyondAnEdgeHeadingInAndAboutHalfFlyStraight()
    {
        butterfly.gameObject.SetActive(true);
        int straight = 0, entries = 400;
        // Indexed by the edge numbers 1 to 4; slot 0 stays unused.
        var edges = new int[5];
        for (int i = 0; i < entries; i++)
        {
            butterfly.SetMove();
            var p = butterfly.transform.position;
            float h = Heading(butterfly), c = butterfly.curveDegree;
            Assert.Equal(100f, p.Z);
            Assert.InRange(butterfly.speed, 200f, 500f);
            if (c == 0f) straight++;
            Assert.InRange(MathF.Abs(c), 0f, 0.5f);
            int edge;
            // Entries lie 250 units outside the edge, here at -540 - 250 = -790, and head within
            // 60 degrees of straight in. The curve bends back towards the middle: from the upper
            // left, heading right, a negative curve turns the butterfly downwards.
            if (p.X == -790f) { edge = 1; Assert.InRange(h, 210f, 330f); Assert.True(c == 0 || (c < 0) == (p.Y > 0)); }
            else if (p.X == 790f) { edge = 2; Assert.InRange(h, 30f, 150f); Assert.True(c == 0 || (c < 0) == (p.Y < 0)); }
            else if (p.Y == 1210f) { edge = 3; Assert.InRange(h, 120f, 240f); Assert.True(c == 0 || (c < 0) == (p.X > 0)); }
            else
            {
                edge = 4;
                Assert.Equal(-1210f, p.Y);
                // Upward headings lie just below a full turn, and one that reaches 360 reads as
                // about 0, hence the second condition.
                Assert.True(h >= 300f || h < 0.01f, $"heading {h}");
                Assert.True(c == 0 || (c < 0) == (p.X < 0));
            }
            edges[edge]++;
        }
        // Wide margins for chance: about 200 of the 400 should be straight, and 160 to 240 pass.
        // An edge should get about 100 entries, and 60 to 140 pass.
        Assert.InRange(straight, entries * 0.4f, entries * 0.6f);
        for (int e = 1; e <= 4; e++) Assert.InRange(edges[e], 60, 140);
    }

    [Theory]
    // speed option: the butterfly's speed is its own
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void ItFliesOnACurveAtItsOwnSpeedWhateverTheSpeedOption(float option)
    {
        manager.speedOption = option;
        butterfly.gameObject.SetActive(true);
        butterfly.transform.position = new Vector3(0, 0, 100);
        butterfly.transform.rotation = Mathx.RotationZ(90f);
        butterfly.speed = 300f;
        butterfly.curveDegree = 0.5f;
        t.Step(10);
        // Half a degree a frame, whatever the frame time; 300 units a second along the turning heading.
        Assert.Equal(95f, Heading(butterfly), 2);
        var p = butterfly.transform.position;
        // Compared to whole units: the path bends by 5 degrees, so the straight distance from the
        // start is slightly shorter than the path flown.
        Assert.Equal(300f * 10 * TestWorld.Dt, new Vector2(p.X, p.Y).Length(), 0);
        Assert.True(p.X < 0);
    }

    [Theory]
    // how far past the edge (right, then top), and whether it comes back from a new edge
    [InlineData(290f, false)]
    [InlineData(299f, false)]
    [InlineData(310f, true)]
    public void ItComesBackOnlyOnceItIsMoreThanThreeHundredUnitsPastAnEdge(float past, bool reenters)
    {
        butterfly.gameObject.SetActive(true);
        foreach (var at in new[] { new Vector3(540 + past, 0, 100), new Vector3(0, 960 + past, 100), new Vector3(-540 - past, 0, 100), new Vector3(0, -960 - past, 100) })
        {
            var audio = butterfly.GetComponent<AudioSource>();
            // Stopped first, so that a playing source can only mean that the return started the
            // sound again.
            audio.Stop();
            // At rest, the butterfly stays where it is put, and a changed position can only come
            // from a new entry.
            butterfly.speed = 0f;
            butterfly.transform.position = at;
            t.Step();
            Assert.Equal(reenters, butterfly.transform.position != at);
            Assert.Equal(reenters, audio.isPlaying);
            if (reenters) Assert.Same(showUp, audio.clip);
        }
    }

    [Theory]
    // which finger goes down first in the frame
    [InlineData(false)]
    [InlineData(true)]
    public void HeldItFluttersInPlaceUnderAStillSparkleAndFliesOnWhenLetGo(bool reversed)
    {
        butterfly.gameObject.SetActive(true);
        butterfly.transform.position = new Vector3(100, 100, 100);
        butterfly.transform.rotation = Mathx.RotationZ(40f);
        butterfly.speed = 300f;
        butterfly.curveDegree = 0f;
        var elsewhere = new Vector3(-400, -800, 0);
        var paw = new Vector3(120, 90, 0);
        // The paw lands 20 right of and 10 below the centre, inside the 150 radius, and the other
        // finger far outside it. The butterfly must pick the right finger whichever comes first.
        if (reversed) { t.Down(2, elsewhere); t.Down(1, paw); } else { t.Down(1, paw); t.Down(2, elsewhere); }
        t.Step();
        Assert.True(butterfly.fingerId >= 0);
        Assert.False(butterfly.particlePowder.activeSelf);
        Assert.True(butterfly.particleTouch.activeSelf);
        Assert.Same(sparkle, butterfly.GetComponent<AudioSource>().clip);
        var sparkleTurn = butterfly.particleTouch.transform.rotation;
        var pressedAt = butterfly.transform.position;

        // Collects distinct headings; a butterfly that stopped twisting would leave a single one.
        var headings = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            t.Step();
            headings.Add(Heading(butterfly));
            Assert.Equal(pressedAt, butterfly.transform.position); // the paw rests: it stays put
            // The sparkle is a child of the twisting butterfly, so it has to be turned back to
            // stay still. A dot product near 1 means the two rotations are practically the same.
            Assert.True(Quaternion.Dot(sparkleTurn, butterfly.particleTouch.transform.rotation) > 0.99999f);
        }
        Assert.True(headings.Count > 10, "it does not flutter");

        // The paw drags it, keeping the offset of the press.
        t.Move(1, paw + new Vector3(50, 0, 0));
        t.Step(2);
        Assert.Equal(pressedAt.X + 50, butterfly.transform.position.X, 2);

        t.Up(1, paw + new Vector3(50, 0, 0));
        t.Up(2, elsewhere);
        t.Step(2);
        Assert.Equal(-1, butterfly.fingerId);
        Assert.True(butterfly.particlePowder.activeSelf);
        Assert.False(butterfly.particleTouch.activeSelf);
        Assert.InRange(butterfly.curveDegree, 0f, 1f);
        var before = butterfly.transform.position;
        t.Step();
        Assert.NotEqual(before, butterfly.transform.position);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(40)]
    public void HeldEachFrameTwistsByADrawFromMinusThreeToThreeAndTheReleaseCurvesByADrawFromZeroToOne(int seed)
    {
        butterfly.gameObject.SetActive(true);
        butterfly.transform.position = new Vector3(100, 100, 100);
        butterfly.transform.rotation = Mathx.RotationZ(40f);
        t.Down(1, new Vector3(100, 100, 0));
        t.Step();
        float before = Heading(butterfly);
        // Reseeded right before the step, so that a second source with the same seed yields the
        // same draws. This holds only while the twist is the first draw of the step; another draw
        // ahead of it would break the test.
        t.world.random.Reseed(seed);
        t.Step();
        var r = new RandomSource(seed);
        Assert.Equal(Mathx.Repeat360(before + r.Range(-3f, 3f)), Heading(butterfly), 3);

        // The frame of the lift: the twist of the frame's step, then the new curve of the release.
        t.Up(1, new Vector3(100, 100, 0));
        t.world.random.Reseed(seed);
        t.Step();
        r = new RandomSource(seed);
        // Drawn and thrown away: the step of the lift uses its first number for the twist, and the
        // curve gets the second.
        r.Range(-3f, 3f);
        Assert.Equal(-1, butterfly.fingerId);
        Assert.Equal(r.Range(0f, 1f), butterfly.curveDegree);
    }
}
