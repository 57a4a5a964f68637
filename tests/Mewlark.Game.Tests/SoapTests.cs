/*
 * Drives a soap prey through its entry, pushes, collisions, paw touches and exit, in a stepped
 * physics world. The constructor builds the soap switched off, and a test either switches it on to
 * watch the entry or calls Resting to get past it. From there tests set the body's velocity, the
 * trigger timer and the tail by hand to reach a chosen state, step the world, and read back the
 * body, audio source, haptics and finger id. Velocity times Mass turns a measured speed back into
 * the push that caused it.
 */
using Mewlark.Engine.Particles;
using Mewlark.Engine.Physics;
using Mewlark.Game.CatCam;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

/// <summary>A soap on a 1080 x 1920 view (corners (-540, -960) and (540, 960)) with no walls unless a test adds one.</summary>
public sealed class SoapTests : IDisposable
{
    private const float Mass = 0.002f;
    private readonly TestWorld t = new();
    private readonly ScreenManager manager;
    private readonly Soap soap;
    private readonly Rigidbody2D body;
    private readonly AudioClip boost = Clip("boost"), move = Clip("move"), pop = Clip("pop");

    public SoapTests()
    {
        manager = new GameObject("Screens").AddComponent<ScreenManager>();
        new GameObject("TouchManager").AddComponent<TouchManager>();
        var go = new GameObject("Soap");
        // The object stays off while it is built, so the entry starts only when a test switches it
        // on, with the components and fields below in place.
        go.SetActive(false);
        body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Dynamic;
        body.mass = Mass;
        go.AddComponent<BoxCollider2D>().size = new Vector2(200, 120);
        // The soap has two touch areas: its own box, reaching 100 by 60 units from the middle, and
        // this trigger circle of radius 260 around it. A paw on the box catches; a paw in the ring
        // between them flicks.
        var near = new GameObject("Near", go) { tag = Soap.SurroundingTag };
        var zone = near.AddComponent<CircleCollider2D>();
        zone.radius = 260f;
        zone.isTrigger = true;
        // The unseen outline on the soap itself tells when it has left the view.
        go.AddComponent<SpriteRenderer>().sprite = new Sprite(new Texture(1, 1), new Vector2(200, 120));
        go.AddComponent<Animator>();
        go.AddComponent<AudioSource>();
        soap = go.AddComponent<Soap>();
        soap.soapRotate = new GameObject("SoapRotate", go);
        soap.spriteRenderer = soap.soapRotate.AddComponent<SpriteRenderer>();
        soap.spriteRenderer.sprite = new Sprite(new Texture(1, 1), new Vector2(200, 120));
        soap.soapStatic = new GameObject("SoapStatic", go);
        soap.soapStatic.AddComponent<SoapStatic>();
        soap.particleSoapTail = new GameObject("Tail", go).AddComponent<ParticleSystem>();
        soap.particleTouch = new GameObject("ParticleTouch", go);
        soap.particleTouch.AddComponent<ParticleTouch>();
        soap.touchSound = pop;
        soap.boostSound = boost;
        soap.moveSound = move;
        soap.stampType = 5;
        t.world.Load(typeof(ScreenManager));
        t.Step();
    }

    public void Dispose() => t.Dispose();

    private static AudioClip Clip(string name) => new(name, new float[64], 44100);
    private AudioSource Audio => soap.GetComponent<AudioSource>();
    private bool TailOn => soap.particleSoapTail.gameObject.activeSelf;

    /// <summary>A soap come in and resting at a place, its entry over, its next push far off.</summary>
    private void Resting(Vector2 at)
    {
        soap.gameObject.SetActive(true);
        t.Step(10);
        // Switching on gave the soap its entry push and spin, so both are cleared before it is
        // placed.
        body.velocity = Vector2.Zero;
        body.angularVelocity = 0f;
        soap.transform.position = new Vector3(at, 0);
        soap.transform.rotation = Quaternion.Identity;
        // Fifty seconds is longer than any test here steps, so no push comes unless a test
        // shortens the timer.
        soap.triggerTimer = 50f;
        soap.particleSoapTail.gameObject.SetActive(false);
        Audio.Stop();
        t.Step();
    }

    [Theory]
    // speed option
    [InlineData(1f)]
    [InlineData(2f)]
    public void ItShootsInFromJustBeyondAnEdgeTowardTheMiddle(float option)
    {
        manager.speedOption = option;
        float strength = 0.05f * option;
        var sides = new HashSet<int>();
        // Sixty entries give all four edges the chance to come up, which the set's count confirms
        // at the end.
        for (int i = 0; i < 60; i++)
        {
            soap.gameObject.SetActive(true);
            var p = soap.transform.position;
            // Read before any frame has run, so the entry push is unchanged by damping or
            // movement. At option 1 an inward part of 20 means 20 * 0.05 / 0.002 = 500 units a
            // second, and option 2 doubles that.
            var v = body.velocity * Mass / strength; // the push before its strength
            Assert.True(soap.isActive);
            Assert.True(TailOn);
            Assert.Equal(100f, soap.triggerTimer);
            Assert.Same(boost, Audio.clip);
            Assert.True(Audio.isPlaying);
            Assert.NotEqual(0f, body.angularVelocity);
            Assert.Equal(0.95f, soap.spriteRenderer.color.a, 4);
            // Testing x first is unambiguous: an entry from the top or bottom keeps x within 340
            // of the middle, far from 740.
            int side = p.X <= -740 ? 1 : p.X >= 740 ? 2 : p.Y >= 1060 ? 3 : 4;
            sides.Add(side);
            if (side <= 2)
            {
                // Never within 300 units of the top or bottom; inward by 20 to 60, along the edge toward the middle.
                Assert.Equal(side == 1 ? -740f : 740f, p.X, 2);
                Assert.InRange(p.Y, -660f, 660f);
                Assert.InRange(MathF.Abs(v.X), 20f - 0.01f, 60f + 0.01f);
                Assert.Equal(side == 1, v.X > 0);
                // Multiplying by the sign of -p.Y makes a push toward the middle positive
                // whichever half the soap is in. At p.Y = -660 the part along the edge may be 0 to
                // 330; at 600 it may be -300 to 0.
                Assert.InRange(v.Y * MathF.Sign(-p.Y), -0.01f, 0.5f * MathF.Abs(p.Y) + 0.01f);
            }
            else
            {
                Assert.Equal(side == 3 ? 1060f : -1060f, p.Y, 2);
                // The entry keeps 200 units from the left and right corners, 540 - 200 = 340,
                // against 300 units on the side edges.
                Assert.InRange(p.X, -340f, 340f);
                Assert.InRange(MathF.Abs(v.Y), 20f - 0.01f, 60f + 0.01f);
                Assert.Equal(side == 4, v.Y > 0);
                Assert.InRange(v.X * MathF.Sign(-p.X), -0.01f, 0.5f * MathF.Abs(p.X) + 0.01f);
            }
            // The outline enters at an alpha of 0.95 and has to be fully opaque 0.15 seconds
            // later.
            t.StepSeconds(0.15f);
            Assert.Equal(1f, soap.spriteRenderer.color.a);
            // Switching off lets the next round's SetActive start a new entry.
            soap.gameObject.SetActive(false);
        }
        Assert.Equal(4, sides.Count);
    }

    [Fact]
    public void AHardCollisionIsHeardOnlyAfterTheEntryHasFadedIn()
    {
        var wall = new GameObject("Wall") { tag = "Wall" };
        wall.AddComponent<BoxCollider2D>().size = new Vector2(40, 2000);
        // The wall is 40 wide, so its left face stands at x = 280.
        wall.transform.position = new Vector3(300, 0, 0);

        // Hit at once after the entry: silent, however fast.
        soap.gameObject.SetActive(true);
        // The entry's boost sound is stopped so that isPlaying can only report the collision.
        Audio.Stop();
        // The soap's right edge is at 270, ten units short of the wall. At 3000 units a second it
        // covers 50 units a frame, so it hits in the first one.
        soap.transform.position = new Vector3(170, 0, 0);
        soap.transform.rotation = Quaternion.Identity;
        body.velocity = new Vector2(3000, 0);
        t.Step(3);
        Assert.False(Audio.isPlaying);

        // The same hit later plays the move sound; a soft one does not.
        t.StepSeconds(0.2f);
        Audio.Stop();
        // A frame spent well clear of the wall parts the two, so the next hit is a new collision.
        soap.transform.position = new Vector3(-100, 0, 0);
        body.velocity = Vector2.Zero;
        t.Step();
        soap.transform.position = new Vector3(150, 0, 0);
        body.velocity = new Vector2(3000, 0);
        t.Step(4);
        Assert.True(Audio.isPlaying);
        Assert.Same(move, Audio.clip);

        Audio.Stop();
        soap.transform.position = new Vector3(-100, 0, 0);
        body.velocity = Vector2.Zero;
        t.Step();
        soap.transform.position = new Vector3(176, 0, 0);
        body.velocity = new Vector2(8, 0);
        t.Step(10);
        Assert.False(Audio.isPlaying);
    }

    [Theory]
    // which finger goes down first in the frame
    [InlineData(false)]
    [InlineData(true)]
    public void APawNearTheSoapFlicksItAwayAndAPawOnItCatchesIt(bool reversed)
    {
        Resting(new Vector2(0, 0));
        manager.vibrateOn = true;

        // Near: 200 units to its lower left; the soap goes up and right, with the boost sound and nothing else.
        var paw = new Vector3(-120, -160, 0);
        var elsewhere = new Vector3(-450, 900, 0);
        // Both fingers land in the same frame, and the far one must not change the outcome
        // whichever comes first.
        if (reversed) { t.Down(2, elsewhere); t.Down(1, paw); } else { t.Down(1, paw); t.Down(2, elsewhere); }
        t.Step();
        var v = body.velocity;
        Assert.True(v.X > 0 && v.Y > 0);
        Assert.Equal(160f / 120f, v.Y / v.X, 1);
        // Speed times mass is the whole push; dividing by the offset's length leaves the strength
        // factor.
        float strength = v.Length() * Mass / 200f;
        Assert.InRange(strength, 300f * 0.97f, 600f * 1.03f); // the default range, the offset's length 200
        Assert.Same(boost, Audio.clip);
        Assert.True(TailOn);
        Assert.InRange(soap.triggerTimer, 100f - TestWorld.Dt - 0.001f, 100f); // counted down once since
        Assert.True(soap.isActive);
        Assert.False(soap.particleTouch.activeSelf);
        Assert.Empty(t.haptics.Requests);
        // A flick doesn't hold the soap, so no finger is recorded.
        Assert.Equal(-1, soap.fingerId);
        t.Up(1, paw);
        t.Up(2, elsewhere);
        t.Step(2);

        // On it: caught, gone from sight, stopped dead, the base press (sound, 100 ms, particle, finger).
        body.velocity = Vector2.Zero;
        t.Step();
        // The place is read after the flick has moved the soap, so the paw lands on its middle.
        var on = soap.transform.position;
        if (reversed) { t.Down(4, elsewhere); t.Down(3, on); } else { t.Down(3, on); t.Down(4, elsewhere); }
        t.Step();
        // A catch hides both pictures and stops the body, while the soap object itself stays on to
        // play the sound and particle.
        Assert.False(soap.isActive);
        Assert.False(soap.soapStatic.activeSelf);
        Assert.False(soap.soapRotate.activeSelf);
        Assert.Equal(Vector2.Zero, body.velocity);
        Assert.Equal(0f, body.angularVelocity);
        Assert.Same(pop, Audio.clip);
        Assert.Equal(new long[] { 100 }, t.haptics.Requests);
        Assert.True(soap.particleTouch.activeSelf);
        // The id is not the pointer's number: in the sliding test pointer 1 is recorded as 0. With
        // two fingers in either order, only "held" is asked for here.
        Assert.True(soap.fingerId >= 0);

        // Caught: no paw, near or on, does anything more.
        t.Up(3, on);
        t.Up(4, elsewhere);
        t.Step(2);
        Assert.Equal(-1, soap.fingerId);
        Assert.True(soap.particleTouch.activeSelf); // the particle plays on after the lift
        Audio.Stop();
        t.Down(5, on);
        // This paw is 150 units from the middle, within the near circle, where it would flick a
        // soap still in play.
        t.Down(6, on + new Vector3(150, 0, 0));
        t.Step();
        Assert.False(Audio.isPlaying);
        Assert.Equal(Vector2.Zero, body.velocity);
        Assert.Equal(new long[] { 100 }, t.haptics.Requests);
        Assert.Equal(-1, soap.fingerId);
    }

    [Fact]
    public void AHeldPawThatSlidesOffTheSoapLetsItGo()
    {
        Resting(new Vector2(0, 0));
        t.Down(1, Vector3.Zero);
        t.Step();
        Assert.Equal(0, soap.fingerId);
        // Within the box, which reaches 100 across and 60 up.
        t.Move(1, new Vector3(50, 20, 0)); // still on it
        t.Step();
        Assert.Equal(0, soap.fingerId);
        Assert.Equal(Vector3.Zero, soap.transform.position); // never dragged
        // Onto the near zone around it: the zone is the soap's own, as it is for the dispatcher, so it stays held.
        t.Move(1, new Vector3(0, 200, 0));
        t.Step();
        Assert.Equal(0, soap.fingerId);
        // About 566 units from the middle, beyond both the box and the near circle, so the hold
        // ends without the paw being lifted.
        t.Move(1, new Vector3(400, 400, 0));
        t.Step();
        Assert.Equal(-1, soap.fingerId);
        Assert.Equal(-1, soap.animator.GetInteger("IsTouched"));
        Assert.True(soap.particleTouch.activeSelf);
    }

    [Fact]
    public void ThePushCycleWaitsForTheSoapToRestThenOneToThreeSeconds()
    {
        Resting(new Vector2(0, 0));
        body.linearDamping = 3f;
        // A timer of 100 with the tail on is the state a push leaves behind; the soap keeps it
        // until it has slowed down.
        soap.triggerTimer = 100f;
        soap.particleSoapTail.gameObject.SetActive(true);
        body.velocity = new Vector2(400, 0);
        int frames = 0;
        // The frame cap ends the loop if the tail never goes off, and the range check below then
        // fails.
        while (TailOn && frames < 300) { t.Step(); frames++; }
        Assert.True(body.velocity.Length() < 10f);
        // The time follows from exponential decay: ln(400 / 10) / 3 is about 1.23 seconds.
        Assert.InRange(frames * TestWorld.Dt, 1.2f, 1.6f); // 400 down to 10 at a damping of 3
        // The new wait is drawn from 1 to 3 seconds, and the lower bound allows for one frame
        // already counted down.
        Assert.InRange(soap.triggerTimer, 1f - TestWorld.Dt, 3f);

        float rest = soap.triggerTimer;
        int waited = 0;
        // A push puts the timer back to 100, so its jump past 50 marks the frame of the push.
        while (soap.triggerTimer < 50f && waited < 300) { t.Step(); waited++; }
        // The tolerance of 0.04 seconds is a little over two frames.
        Assert.Equal(rest, waited * TestWorld.Dt, 0.04);
        // A silent push in a random direction with a new turn and a spin; the countdown waits again.
        Assert.True(TailOn);
        Assert.Equal(100f, soap.triggerTimer, 1);
        Assert.False(Audio.isPlaying);
        Assert.True(body.velocity.Length() > 10f);
        Assert.NotEqual(0f, body.angularVelocity);
    }

    [Fact]
    public void ASoapThatNeverSlowsDownIsNeverPushedAgain()
    {
        Resting(new Vector2(0, -900));
        body.linearDamping = 0f;
        soap.triggerTimer = 100f;
        soap.particleSoapTail.gameObject.SetActive(true);
        body.velocity = new Vector2(0, 300);
        // Five seconds at 300 units a second carry the soap from y = -900 to 600, so it is still
        // in view. The timer has only run from 100 to about 95.
        t.StepSeconds(5f);
        Assert.True(TailOn);
        Assert.InRange(soap.triggerTimer, 94f, 96f);
        Assert.Equal(300f, body.velocity.Y, 1);
    }

    [Fact]
    public void TheGlossHoldsItsTiltWhateverTheSoapTurns()
    {
        Resting(new Vector2(0, 0));
        soap.transform.rotation = Mathx.RotationZ(75f);
        t.Step();
        // The gloss keeps a world angle of 330 degrees, while the turning picture follows the soap
        // to 75.
        Assert.Equal(330f, soap.soapStatic.transform.eulerAngles.Z, 2);
        Assert.Equal(75f, soap.soapRotate.transform.eulerAngles.Z, 2);
    }

    [Fact]
    public void ASoapThatLeavesTheViewSwitchesOff()
    {
        Resting(new Vector2(400, 0));
        body.linearDamping = 0f;
        body.velocity = new Vector2(1500, 0);
        // The outline's trailing edge passes x = 540 once the soap is at 640, after 240 / 1500 =
        // 0.16 seconds, well inside the 0.6 stepped here.
        t.StepSeconds(0.6f);
        Assert.False(soap.gameObject.activeSelf);
        // On leaving, the soap is also parked far outside the view.
        Assert.Equal(new Vector3(5000, 5000, 0), soap.transform.position);
    }

    [Theory]
    // seed, speed option
    [InlineData(5, 1f)]
    [InlineData(23, 2f)]
    [InlineData(8, 0.5f)]
    public void ARandomPushTurnsTheSoapAnywhereAndFlicksItAtAStrengthFromTheRangeTimesTheSpeedOption(int seed, float option)
    {
        Resting(new Vector2(0, 0));
        manager.speedOption = option;
        // The timer runs out in the very next frame, so that single step makes the push.
        soap.triggerTimer = 0.001f;
        // Reseeding just before the step makes the push use the seed's first numbers.
        t.world.random.Reseed(seed);
        t.Step();
        // A second source with the same seed repeats the soap's draws, so these calls must keep
        // its order: turn, strength, x, y. Another draw in between, or a swapped pair, would shift
        // all the later values.
        var r = new RandomSource(seed);
        float turn = r.Range(0f, 360f);
        float strength = r.Range(500f, 1000f) * option;
        float u = r.Range(-1f, 1f), v = r.Range(-1f, 1f);
        Assert.Equal(strength, soap.speed, 3);
        Assert.Equal(turn, soap.transform.eulerAngles.Z, 2);
        // Speeds reach hundreds of thousands of units a second, so they are compared to whole
        // units.
        Assert.Equal(u * strength / Mass, body.velocity.X, 0);
        Assert.Equal(v * strength / Mass, body.velocity.Y, 0);
    }
}
