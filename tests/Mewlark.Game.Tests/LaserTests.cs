using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

/// <summary>
/// The laser dot on a 1080 x 1920 view with four walls tagged "Wall" just outside it. Its body has mass 1
/// and no damping, so a push held for one 20 ms step leaves it at push / 50 units a second.
/// </summary>
public sealed class LaserTests : IDisposable
{
    private const float StepSeconds = 0.02f;
    private readonly TestWorld t = new();
    private readonly ScreenManager manager;
    private readonly Laser laser;
    private readonly Rigidbody2D body;
    private readonly AudioSource audio;
    private readonly FixedStepCounter counter;
    private readonly AudioClip zap = new("zap", new float[64], 48000), crash = new("crash", new float[64], 48000);

    public LaserTests()
    {
        manager = new GameObject("Screens").AddComponent<ScreenManager>();
        new GameObject("TouchManager").AddComponent<TouchManager>();
        Wall(-640, 0, 200, 2400);
        Wall(640, 0, 200, 2400);
        Wall(0, 1060, 1400, 200);
        Wall(0, -1060, 1400, 200);

        var go = new GameObject("Laser");
        body = go.AddComponent<Rigidbody2D>();
        body.mass = 1f;
        body.freezeRotation = true;
        go.AddComponent<CircleCollider2D>().radius = 60f;
        go.AddComponent<Animator>();
        audio = go.AddComponent<AudioSource>();
        var touch = new GameObject("ParticleTouch", go);
        touch.SetActive(false);
        laser = go.AddComponent<Laser>();
        laser.touchSound = zap;
        laser.crashSound = crash;
        laser.particleTouch = touch;
        counter = new GameObject("Steps").AddComponent<FixedStepCounter>();
        t.world.Load(typeof(ScreenManager));
        t.Step(3); // the push of the dot's start has been given
    }

    public void Dispose() => t.Dispose();

    private static void Wall(float x, float y, float w, float h)
    {
        var go = new GameObject("Wall") { tag = "Wall" };
        go.transform.position = new Vector3(x, y, 0);
        go.AddComponent<BoxCollider2D>().size = new Vector2(w, h);
    }

    /// <summary>Steps until the next fixed step has run, so a push just given shows in the velocity.</summary>
    private void StepPhysics()
    {
        int steps = counter.steps;
        for (int i = 0; i < 3 && counter.steps == steps; i++) t.Step();
    }

    private sealed class FixedStepCounter : Behaviour
    {
        public int steps;
        protected override void FixedUpdate() => steps++;
    }

    /// <summary>The push <see cref="Laser.SetMove"/> will give with the generator at <paramref name="seed"/>: its velocity on a unit mass.</summary>
    private static Vector2 ExpectedPush(int seed, float factor)
    {
        var r = new RandomSource(seed);
        float dx = r.Range(-1f, 1f), dy = r.Range(-1f, 1f);
        float m = r.Range(5000f, 15000f) * factor;
        return m * Vector2.Normalize(new Vector2(dx, dy)) * StepSeconds;
    }

    [Theory]
    // speed option, push factor of the dot: the strength lies in 5000 to 15000 times both
    [InlineData(0.5f, 1.5f)]
    [InlineData(1f, 1.5f)]
    [InlineData(2f, 1.5f)]
    [InlineData(1f, 3f)]
    public void APushIsARandomDirectionAtAStrengthScaledByTheFactorAndTheSpeedOption(float option, float offset)
    {
        manager.speedOption = option;
        laser.speedOffset = offset;
        for (int seed = 1; seed <= 6; seed++)
        {
            body.velocity = new Vector2(333, -77); // a push first stops the dot
            t.world.random.Reseed(seed);
            laser.SetMove();
            StepPhysics();
            var expected = ExpectedPush(seed, offset * option);
            Assert.Equal(expected.X, body.velocity.X, 0.5);
            Assert.Equal(expected.Y, body.velocity.Y, 0.5);
            float strength = body.velocity.Length() / StepSeconds;
            Assert.InRange(strength, 5000f * offset * option - 30f, 15000f * offset * option + 30f);
        }
    }

    [Fact]
    public void AFreeDotIsPushedAnewEveryThreeToSevenSeconds()
    {
        var pushes = new List<double>();
        var last = body.velocity;
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            // Kept in the middle, away from the walls, so only a push changes its velocity.
            laser.transform.position = Vector3.Zero;
            t.Step();
            var v = body.velocity;
            // A push stops the dot first; the next fixed step sends it off.
            if (v == Vector2.Zero && last != Vector2.Zero) pushes.Add(t.world.time.time);
            last = v;
        }
        Assert.InRange(pushes.Count, 4, 10);
        for (int i = 1; i < pushes.Count; i++) Assert.InRange(pushes[i] - pushes[i - 1], 3.0 - 0.05, 7.0 + 0.05);
    }

    [Theory]
    // which finger goes down first within the frame
    [InlineData(false)]
    [InlineData(true)]
    public void APawCatchesTheDotDragsItAndReleasesItWithAnImmediatePush(bool reversed)
    {
        body.transform.position = new Vector3(100, 200, 0);
        body.velocity = new Vector2(600, 0);
        StepPhysics();
        var at = laser.transform.position;

        // Two paws land on the dot in one frame: the second to go down holds it.
        if (reversed) { t.Down(2, at); t.Down(1, at + new Vector3(20, 0, 0)); }
        else { t.Down(1, at + new Vector3(20, 0, 0)); t.Down(2, at); }
        t.Step();
        at = laser.transform.position; // where the paws caught it, after this frame's physics
        Assert.Equal(Vector2.Zero, body.velocity);
        Assert.Same(zap, audio.clip);
        Assert.True(laser.particleTouch.activeSelf);
        int holder = laser.fingerId;
        Assert.True(holder >= 0);
        long holdingFinger = reversed ? 1 : 2; // the later press, in the frame's touch order
        long otherFinger = 3 - holdingFinger;

        // Held for longer than any push interval: no push, it stays where the paw keeps it.
        t.StepSeconds(8f);
        Assert.Equal(Vector2.Zero, body.velocity);
        Assert.Equal(at.X, laser.transform.position.X, 1);

        // The paw drags it; the other paw lifting changes nothing.
        t.Move(holdingFinger, at + new Vector3(-150, 90, 0));
        t.Up(otherFinger, at);
        t.Step();
        t.Step();
        // It keeps the offset it had to the holding paw (at most the 20 units between the paws).
        Assert.InRange(laser.transform.position.X - at.X, -150f - 21f, -150f + 21f);
        Assert.Equal(at.Y + 90f, laser.transform.position.Y, 1);
        Assert.Equal(holder, laser.fingerId);
        Assert.Equal(Vector2.Zero, body.velocity);

        // Let go: pushed off at once.
        t.Up(holdingFinger, laser.transform.position);
        t.Step();
        Assert.Equal(-1, laser.fingerId);
        Assert.False(laser.particleTouch.activeSelf);
        StepPhysics();
        Assert.True(body.velocity.Length() > 5000f * 1.5f * StepSeconds - 1f, $"velocity {body.velocity}");
    }

    [Fact]
    public void AFreeDotCrashesIntoEveryWallItHitsAndAHeldOneIsSilent()
    {
        laser.CancelInvoke();
        body.transform.position = new Vector3(300, 0, 0);
        body.velocity = new Vector2(900, 0);
        int plays = audio.playCount;
        for (int i = 0; i < 60 && audio.playCount == plays; i++) t.Step();
        Assert.Same(crash, audio.clip);
        Assert.Equal(plays + 1, audio.playCount);
        Assert.True(body.velocity.X <= 0f, "the wall stopped it");

        // Back across the view into the other wall: a crash again.
        body.velocity = new Vector2(-1400, 0);
        audio.clip = null;
        plays = audio.playCount;
        for (int i = 0; i < 90 && audio.playCount == plays; i++) t.Step();
        Assert.Same(crash, audio.clip);
        Assert.Equal(plays + 1, audio.playCount);

        // Held and dragged into the wall: no crash.
        body.transform.position = new Vector3(300, 0, 0);
        body.velocity = Vector2.Zero;
        StepPhysics();
        t.Down(1, laser.transform.position);
        t.Down(2, laser.transform.position + new Vector3(0, 30, 0));
        t.Step();
        plays = audio.playCount;
        for (int x = 320; x <= 640; x += 40)
        {
            t.Move(2, new Vector3(x, 30, 0));
            t.Step();
        }
        t.Step(10);
        Assert.Equal(plays, audio.playCount);
        Assert.Same(zap, audio.clip);
    }

    [Theory]
    // which finger goes down first within the frame
    [InlineData(false)]
    [InlineData(true)]
    public void ADotSwitchedOffUnderAPawComesBackFreeAndCrashesAgain(bool reversed)
    {
        var at = laser.transform.position;
        if (reversed) { t.Down(2, at); t.Down(1, at); }
        else { t.Down(1, at); t.Down(2, at); }
        t.Step();
        Assert.True(laser.fingerId >= 0);
        laser.gameObject.SetActive(false);
        t.Up(1, at);
        t.Up(2, at);
        t.Step(2);
        laser.gameObject.SetActive(true);
        Assert.Equal(-1, laser.fingerId);
        Assert.Equal(-1, laser.touchId);

        laser.CancelInvoke();
        body.transform.position = new Vector3(300, 0, 0);
        body.velocity = new Vector2(900, 0);
        int plays = audio.playCount;
        for (int i = 0; i < 60 && audio.playCount == plays; i++) t.Step();
        Assert.Same(crash, audio.clip);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    [InlineData(77)]
    public void SwitchedOnTheDotStartsAtASeededPlaceAnywhereInTheView(int seed)
    {
        laser.gameObject.SetActive(false);
        t.world.random.Reseed(seed);
        laser.gameObject.SetActive(true);
        var r = new RandomSource(seed);
        Assert.Equal(new Vector3(r.Range(-540f, 540f), r.Range(-960f, 960f), 0f), laser.transform.position);
    }
}
