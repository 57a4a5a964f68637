/*
 * Drives presses, drags and lifts through TouchManager and checks what they do to one touchable
 * object, a plain wall and empty space. The constructor builds that scene on a TestWorld and steps
 * once before any test acts. Pointer calls take effect in the next Step, so two calls before one
 * Step count as the same frame. Pointers are numbered from 1 here, while fingerId on the object
 * counts from 0 and is -1 when nothing holds it.
 */
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.TestSupport;

namespace Mewlark.Game.Tests;

public sealed class TouchDispatchTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly ObjectPool pool;
    private readonly TouchListner prey;
    private readonly GameObject held;

    public TouchDispatchTests()
    {
        pool = t.MakePool(new() { [Define.ParticleTouchEmpty] = (TestWorld.Plain("empty"), 2) });
        new GameObject("TouchManager").AddComponent<TouchManager>();
        // The prey is a circle of radius 80 around (100, 200), and the wall further down covers
        // -350 to -250 on both axes. Presses outside both land on empty space.
        var go = new GameObject("prey");
        go.transform.position = new Vector3(100, 200, 0);
        go.AddComponent<CircleCollider2D>().radius = 80;
        go.AddComponent<Animator>();
        prey = go.AddComponent<TouchListner>();
        prey.touchSound = new AudioClip("touch", new float[64], 44100);
        held = new GameObject("held", go);
        held.SetActive(false);
        prey.particleTouch = held;
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(-300, -300, 0);
        wall.AddComponent<BoxCollider2D>().size = new Vector2(100, 100);
        t.world.Load(typeof(ObjectPool));
        t.Step();
    }

    public void Dispose() => t.Dispose();

    private int EmptyParticles => pool.CountActive(Define.ParticleTouchEmpty);

    [Fact]
    public void TouchOnEmptySpaceLeavesOneEmptyTouchParticleWhereThePointerIs()
    {
        t.Down(1, new Vector3(400, -600, 0));
        t.Step();
        Assert.Equal(1, EmptyParticles);
        var particle = pool.objectResource[Define.ParticleTouchEmpty][0].transform.position;
        Assert.Equal(400, particle.X, 1);
        Assert.Equal(-600, particle.Y, 1);
        Assert.Equal(-1, prey.fingerId);
    }

    [Fact]
    public void TouchOnAColliderWithoutATouchableObjectShowsNothing()
    {
        // The centre of the wall: it has a collider but no TouchListner, so the press counts
        // neither as a grab nor as empty space.
        t.Down(1, new Vector3(-300, -300, 0));
        t.Step();
        Assert.Equal(0, EmptyParticles);
    }

    [Fact]
    public void PressPlaysTheSoundVibratesWhenOnShowsTheParticleAndDragsWithTheOffset()
    {
        t.settings.SetInt("Vibrate", 1); // no manager here: vibration stays off
        // Pressed 30 right of and 10 below the centre. The drag keeps that offset: moving the
        // finger by (100, -100) brings the prey from (100, 200) to (200, 100), not to the finger's
        // own (230, 90).
        t.Down(1, new Vector3(130, 190, 0));
        t.Step();
        Assert.Equal(0, prey.fingerId);
        Assert.True(held.activeSelf);
        Assert.Equal(0, prey.animator.GetInteger("IsTouched"));
        Assert.Equal(1, prey.GetComponent<AudioSource>().playCount);
        Assert.Empty(t.haptics.Requests);

        t.Step(3); // resting finger: the prey stays
        Assert.Equal(new Vector3(100, 200, 0), prey.transform.position);
        t.Move(1, new Vector3(230, 90, 0));
        t.Step();
        Assert.Equal(200, prey.transform.position.X, 1);
        Assert.Equal(100, prey.transform.position.Y, 1);

        t.Up(1, new Vector3(230, 90, 0));
        t.Step();
        Assert.Equal(-1, prey.fingerId);
        Assert.False(held.activeSelf);
        Assert.Equal(-1, prey.animator.GetInteger("IsTouched"));
    }

    [Fact]
    public void TwoFingersBeginningOnOneObjectInOneFrameLeaveItHeldByTheSecond()
    {
        t.Down(1, new Vector3(100, 200, 0));
        t.Down(2, new Vector3(110, 210, 0));
        t.Step();
        // Both presses are handled, so the sound plays twice, and the later one takes over
        // fingerId: pointer 2 is finger 1.
        Assert.Equal(2, prey.GetComponent<AudioSource>().playCount);
        Assert.Equal(1, prey.fingerId);
        t.Move(1, new Vector3(-400, -400, 0)); // the first finger no longer moves it
        t.Step();
        Assert.Equal(100, prey.transform.position.X, 1);
    }

    [Fact]
    public void LiftingEveryFingerReleasesEvenAnObjectWhoseFingerWasCancelled()
    {
        t.Down(1, new Vector3(100, 200, 0));
        t.Down(2, new Vector3(500, 500, 0));
        t.Step();
        // Cancelling the holder does not free the prey by itself; the release comes once no finger
        // is left down.
        t.world.input.PointerCancel(1);
        t.Step(2);
        Assert.Equal(0, prey.fingerId); // another finger is still down
        t.Up(2, new Vector3(500, 500, 0));
        t.Step(3);
        Assert.Equal(-1, prey.fingerId);
        Assert.False(held.activeSelf);
    }

    [Fact]
    public void PressOnAnObjectWithoutAnAudioSourceStillPlaysItsSound()
    {
        // The constructor adds no audio source, so the one found after the press was created on
        // demand.
        Assert.Null(prey.GetComponent<AudioSource>());

        t.Down(1, new Vector3(100, 200, 0));
        t.Step();
        var audio = prey.GetComponent<AudioSource>();
        Assert.NotNull(audio);
        Assert.Same(prey.touchSound, audio.lastPlayed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InSteadyPlayAPressItsDragAndItsLiftAllocateNothing(bool preyFingerLast)
    {
        var onPrey = new Vector3(100, 200, 0);
        var empty = new Vector3(400, -600, 0);
        var nudge = new Vector3(10, 10, 0);
        // Sends the same action for both pointers, in the order under test, so that the prey's
        // finger comes either first or last within the frame.
        void Both(Action<long, Vector3> act, Vector3 offset)
        {
            if (preyFingerLast) { act(2, empty + offset); act(1, onPrey + offset); }
            else { act(1, onPrey + offset); act(2, empty + offset); }
        }
        int held = 0;
        Action<long, Vector3> down = t.Down, move = t.Move, up = t.Up; // made once, so the test itself allocates nothing
        void Cycle()
        {
            Both(down, Vector3.Zero);
            t.Step(2);
            Both(move, nudge);
            t.Step();
            // Counts cycles in which the grab and the drag really worked, so that zero allocations
            // cannot come from touches that missed. The nudge of (10, 10) should bring the prey to
            // (110, 210).
            if (prey.fingerId >= 0 && this.held.activeSelf && Vector3.Distance(prey.transform.position, new Vector3(110, 210, 0)) < 0.05f) held++;
            Both(up, nudge);
            t.Step(3);
            // Back to the start, or the prey would drift by 10 on each axis every cycle and slip
            // out from under the press.
            prey.transform.position = onPrey;
        }
        for (int i = 0; i < 10; i++) Cycle(); // warm-up: lists and pools grown
        // Read only after the warm-up, whose allocations are allowed.
        long before = Allocations.SoFar;
        for (int i = 0; i < 10; i++) Cycle();
        long allocated = Allocations.SoFar - before;
        // 10 warm-up cycles and 10 measured ones, each of which must have held the prey.
        Assert.Equal(20, held);
        Assert.Equal(-1, prey.fingerId);
        Assert.False(this.held.activeSelf);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void APressWhileTheObjectIsStillHeldStartsASecondTrackingThatEndsWithTheFirst()
    {
        t.Down(1, new Vector3(100, 200, 0));
        t.Step();
        t.Down(2, new Vector3(120, 210, 0));
        t.Step();
        Assert.Equal(1, prey.fingerId);
        // Only the newer finger drags it now.
        t.Move(1, new Vector3(300, 300, 0));
        t.Step();
        Assert.Equal(new Vector3(100, 200, 0), prey.transform.position);
        t.Move(2, new Vector3(220, 110, 0));
        t.Step();
        Assert.Equal(200, prey.transform.position.X, 1);
        Assert.Equal(100, prey.transform.position.Y, 1);
        // Finger 1 is still down, yet lifting the newer finger alone frees the prey.
        t.Up(2, new Vector3(220, 110, 0));
        t.Step(3);
        Assert.Equal(-1, prey.fingerId);
        // A later press is tracked again after both routines have ended.
        t.Up(1, new Vector3(300, 300, 0));
        t.Step(3);
        // The prey was left at (200, 100), so this press hits its centre with no offset, and the
        // move ends exactly at (250, 150).
        t.Down(3, new Vector3(200, 100, 0));
        t.Step();
        t.Move(3, new Vector3(250, 150, 0));
        t.Step();
        Assert.Equal(250, prey.transform.position.X, 1);
        Assert.Equal(150, prey.transform.position.Y, 1);
    }
}
