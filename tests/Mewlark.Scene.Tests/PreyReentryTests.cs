/*
 * Brings a stage into a chosen state, leaves it in a chosen way, returns and checks that its prey
 * lives on. The theory builds a Rig, steps it until Reached is true, then calls LeaveAndComeBack
 * and AssertLive in that order. Reached just looks at the scene for some states, but for the held
 * and fading ones it puts two fingers down through PawOnce, and they stay down until
 * LeaveAndComeBack lifts them. Frames have to pass through the Rig's own Step, since that also
 * lets the sight watch each one.
 */
using Mewlark.Engine.Platform;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Game.Screens;
using Mewlark.Scene.Diagnostics;

namespace Mewlark.Scene.Tests;

/// <summary>
/// Every prey left in each of its states (held, waiting, mid-turn, mid-fade) by the key, a mix change, the play
/// timer or a focus loss, and started again, moves in view within its own timers, as if new.
/// </summary>
public sealed class PreyReentryTests
{
    public enum Leave { Key, MixChange, PlayTimer, FocusLoss }

    private sealed class Rig : IDisposable
    {
        public readonly SceneFixture scene;
        public readonly PreySight sight;
        public readonly int stage;

        public Rig(int stage, Leave how)
        {
            this.stage = stage;
            var store = new MemorySettingsStore();
            // The shortest play time: the play timer ends the stage five minutes in.
            if (how == Leave.PlayTimer) store.SetInt(PlayTimer.KeyPlayTime, 5);
            scene = new SceneFixture(store: store, options: new SceneOptions { startStage = stage });
            sight = new PreySight(scene.world);
        }

        public ScreenManager screens => scene.built.screenManager;

        public void Step(int frames = 1)
        {
            // The sight looks after each single frame, not once per call, so Step(30) gives it 30
            // readings and no movement in between is missed.
            for (int i = 0; i < frames; i++) { scene.Step(); sight.Look(); }
        }

        /// <summary>
        /// Tests the condition before each step, so one that already holds costs no frame, and once
        /// more after the last step. A limit of 1 s allows 60 steps.
        /// </summary>
        public bool StepUntil(Func<bool> done, float seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                if (done()) return true;
                Step();
            }
            return done();
        }

        /// <summary>
        /// Prefers a prey well inside the view, falls back to the first one found, and gives null
        /// when there is none. Callers therefore have to test for null and for InView themselves.
        /// </summary>
        public T Prey<T>() where T : TouchListner =>
            scene.world.FindAll<T>().FirstOrDefault(p => InView(p)) ?? scene.world.FindAll<T>().FirstOrDefault();

        /// <summary>
        /// Viewport coordinates run from 0 to 1 across the screen, so a tenth is cut off at each
        /// edge: on a screen 1080 wide, the prey must stand between 108 and 972.
        /// </summary>
        public static bool InView(Component c)
        {
            var p = Camera.main.WorldToViewportPoint(c.transform.position);
            return p.X > 0.1f && p.X < 0.9f && p.Y > 0.1f && p.Y < 0.9f;
        }

        public void Down(int finger, Component c) => scene.world.input.PointerDown(finger, Camera.main.WorldToScreenPoint(c.transform.position).XY());
        public void Up(int finger) => scene.world.input.PointerUp(finger, new Vector2(10, 10));

        /// <summary>
        /// The fingers go up half a second after the stage was left, so a held prey loses its stage
        /// while still under the paws. Another half second passes before the return. In states
        /// reached without a paw, the two lifts have no press before them.
        /// </summary>
        public void LeaveAndComeBack(Leave how)
        {
            int other = stage == 0 ? 1 : 0;
            switch (how)
            {
                case Leave.Key: screens.GoHome(); break;
                case Leave.MixChange: screens.PlayGame(other); break;
                // Six minutes of steps against a play time of five leave a minute to spare, and
                // the home screen showing is the sign that the timer has fired.
                case Leave.PlayTimer: Assert.True(StepUntil(() => screens.homeScreen.activeInHierarchy, 6 * 60f), "the play timer never ended the stage"); break;
                case Leave.FocusLoss: scene.application.RaiseFocus(false); break;
            }
            Step(30);
            Up(1);
            Up(2);
            Step(30);
            switch (how)
            {
                case Leave.MixChange: screens.PlayGame(stage); break;
                case Leave.FocusLoss: scene.application.RaiseFocus(true); break;
                // The key and the play timer both end on the home screen, so both come back by
                // starting the stage from there.
                default: screens.StartStage(stage); break;
            }
        }

        /// <summary>Within <paramref name="seconds"/> a prey moves in view, and none stays still there for long.</summary>
        public void AssertLive(float seconds)
        {
            Assert.True(StepUntil(() => sight.MovingInView > 0, seconds), $"no prey moved in view within {seconds} s of coming back");
            double stillest = 0;
            // The run of 25 s is longer than the 20 s limit below, so a prey that freezes within
            // the first few seconds is still there long enough to fail.
            for (int i = 0; i < 60 * 25; i++) { Step(); stillest = Math.Max(stillest, sight.StillestSeconds); }
            Assert.True(stillest < 20, $"'{sight.Stillest?.gameObject.name}' stood still for {stillest:0.0} s after coming back");
        }

        public void Dispose() => scene.Dispose();
    }

    /// <summary>Brings the stage's prey into a state and holds it there as the stage is left.</summary>
    public enum State { Held, Waiting, MidTurn, MidFade }

    /// <summary>
    /// The last value in each row is how many seconds the stage has to show a moving prey again,
    /// and it goes with the stage, not the way of leaving: 1 for the laser, 9 for the foil ball.
    /// </summary>
    [Theory]
    [InlineData(0, State.Held, Leave.Key, 1f)]
    [InlineData(0, State.Held, Leave.MixChange, 1f)]
    [InlineData(1, State.Held, Leave.Key, 8f)]
    [InlineData(1, State.Waiting, Leave.Key, 8f)]
    [InlineData(1, State.Waiting, Leave.MixChange, 8f)]
    [InlineData(2, State.Held, Leave.Key, 7f)]
    [InlineData(2, State.MidFade, Leave.MixChange, 7f)]
    [InlineData(2, State.Waiting, Leave.Key, 7f)]
    [InlineData(3, State.Held, Leave.Key, 4f)]
    [InlineData(3, State.MidTurn, Leave.MixChange, 4f)]
    [InlineData(4, State.Held, Leave.Key, 4f)]
    [InlineData(4, State.Held, Leave.MixChange, 4f)]
    [InlineData(5, State.Held, Leave.Key, 4f)]
    [InlineData(5, State.Waiting, Leave.MixChange, 4f)]
    [InlineData(6, State.Held, Leave.Key, 4f)]
    [InlineData(6, State.MidTurn, Leave.MixChange, 4f)]
    [InlineData(7, State.Held, Leave.Key, 3f)]
    [InlineData(8, State.MidTurn, Leave.Key, 9f)]
    [InlineData(8, State.MidFade, Leave.MixChange, 9f)]
    [InlineData(9, State.MidFade, Leave.Key, 4f)]
    [InlineData(10, State.Waiting, Leave.MixChange, 6f)]
    [InlineData(0, State.Held, Leave.PlayTimer, 1f)]
    [InlineData(1, State.Held, Leave.PlayTimer, 8f)]
    [InlineData(3, State.Held, Leave.PlayTimer, 4f)]
    [InlineData(4, State.Held, Leave.PlayTimer, 4f)]
    [InlineData(2, State.MidFade, Leave.FocusLoss, 7f)]
    [InlineData(4, State.Held, Leave.FocusLoss, 4f)]
    [InlineData(8, State.MidTurn, Leave.FocusLoss, 9f)]
    public void APreyLeftInAnyStateMovesInViewSoonAfterItsStageComesBack(int stage, State state, Leave how, float within)
    {
        using var rig = new Rig(stage, how);
        rig.Step(30);
        Assert.True(rig.StepUntil(() => Reached(rig, state), 60f), $"stage {stage} never reached {state}");
        rig.LeaveAndComeBack(how);
        rig.AssertLive(within);
    }

    /// <summary>
    /// Asked again before each frame until it gives true. A pair of stage and state with no case of
    /// its own gives false, so such a row would fail after the 60 s wait.
    /// </summary>
    private static bool Reached(Rig rig, State state)
    {
        switch (rig.stage, state)
        {
            case (1, State.Waiting):
            {
                var follower = rig.scene.world.FindAll<PathFollower>().Single();
                // Standing still is not enough: the timer has to be strictly between 0.5 and 100
                // as well.
                return follower.speed == 0f && follower.mouse.timer > 0.5f && follower.mouse.timer < 100f;
            }
            case (2, State.Waiting):
                // A waiting feather is known by its place alone, parked far to the right of the
                // view.
                return rig.scene.world.FindAll<Feather>().Single().transform.position.X > 4000f;
            case (5, State.Waiting):
            {
                var soap = rig.scene.world.FindAll<Soap>().FirstOrDefault();
                return soap != null && soap.isActive && soap.triggerTimer < 50f && Rig.InView(soap);
            }
            case (10, State.Waiting):
                return rig.scene.built.pool.CountActive(Define.waterDrop) == 0;
            case (3, State.MidTurn):
                return rig.scene.world.FindAll<Spider>().Any(s => s.rotateZ != 0f);
            case (6, State.MidTurn):
                return rig.scene.world.FindAll<Fish>().Any(f => f.outOfBound);
            case (8, State.MidTurn):
                return rig.scene.world.FindAll<Foil>().Single().turning;
            case (_, State.Held):
            case (_, State.MidFade):
                return PawOnce(rig);
        }
        return false;
    }

    /// <summary>Two paws land on a prey in view and stay down: held, or fading after the catch.</summary>
    private static bool PawOnce(Rig rig)
    {
        TouchListner prey = rig.stage switch
        {
            0 => rig.Prey<Laser>(), 1 => rig.Prey<Mouse>(), 2 => rig.Prey<Feather>(), 3 => rig.Prey<Spider>(),
            4 => rig.Prey<Butterfly>(), 5 => rig.Prey<Soap>(), 6 => rig.Prey<Fish>(), 7 => rig.Prey<Firefly>(),
            8 => rig.Prey<Foil>(), 9 => rig.Prey<DadelionSeed>(), _ => null,
        };
        // Nothing is pressed while the prey is missing, near an edge, an inactive soap or a
        // turning foil ball; false makes the caller try again on the next frame.
        if (prey == null || !Rig.InView(prey) || (prey is Soap soap && !soap.isActive) || (prey is Foil foil && foil.turning)) return false;
        rig.Down(1, prey);
        rig.Step();
        // Down reads the prey's position afresh, so the second finger lands where the prey has
        // moved to during the step.
        rig.Down(2, prey);
        rig.Step();
        return true;
    }
}
