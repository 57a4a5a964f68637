/*
 * Drives the catch counter with simulated touches and checks what the ledger and the settings
 * store hold afterwards. The play tests build a PlayRig, open a stage through its manager, queue
 * finger events on r.t and then step frames, since a press counts when a Step handles it. The
 * ledger is ahead of the store between writes, so the tests read both. A MemorySettingsStore
 * shared by several rigs stands for the saved settings across restarts. The ledger's bounds and
 * the tile caption are tested directly, without a rig.
 */
using Mewlark.Engine.Platform;
using Mewlark.Game.Screens;
using Mewlark.TestSupport;

namespace Mewlark.Game.Tests;

public sealed class CatchCounterTests
{
    private static Vector3 Near(Vector3 p, float dx, float dy) => p + new Vector3(dx, dy, 0);

    /// <summary>
    /// The finger ids come in different orders because the result must not depend on which id lands
    /// first or is lowest.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 1, 2 })]
    [InlineData(new long[] { 2, 1 })]
    [InlineData(new long[] { 3, 1, 2 })]
    public void SeveralFingersLandingOnOnePreyInOneFrameAreOneCatch(long[] fingers)
    {
        using var r = new PlayRig();
        r.manager.StartStage(1);
        var at = PlayRig.PreyAt[1];
        // With three fingers the offsets are (0, 0), (20, -15) and (40, -30), so the presses
        // differ but reach the same prey before a single Step.
        for (int i = 0; i < fingers.Length; i++) r.t.Down(fingers[i], Near(at, 20 * i, -15 * i));
        r.t.Step();
        Assert.Equal(1, r.ledger.Today(1));
        Assert.Equal(1, r.ledger.Total(1));
        // Stage 0 stays at zero, which shows that the catch went to the stage being played.
        Assert.Equal(0, r.ledger.Total(0));

        // The same fingers resting, moving and lifting count nothing more; a fresh press is a new catch.
        r.t.Step(3);
        foreach (var f in fingers) r.t.Move(f, Near(at, 5, 5));
        r.t.Step();
        foreach (var f in fingers) r.t.Up(f, Near(at, 5, 5));
        r.t.Step(2);
        Assert.Equal(1, r.ledger.Total(1));
        r.t.Down(fingers[0], at);
        r.t.Step();
        Assert.Equal(2, r.ledger.Total(1));
    }

    /// <summary>
    /// The first finger is still down when the second lands, so what separates the two catches is
    /// the frame between them, not a lift.
    /// </summary>
    [Fact]
    public void PressesInSuccessiveFramesAreSeparateCatches()
    {
        using var r = new PlayRig();
        r.manager.StartStage(0);
        r.t.Down(1, PlayRig.PreyAt[0]);
        r.t.Step();
        r.t.Down(2, Near(PlayRig.PreyAt[0], 30, 0));
        r.t.Step();
        Assert.Equal(2, r.ledger.Total(0));
    }

    [Theory]
    [InlineData(new long[] { 1, 2 })]
    [InlineData(new long[] { 2, 1 })]
    public void APawOnEmptyFloorDoesNotCountWhileAnotherOnThePreyDoes(long[] fingers)
    {
        using var r = new PlayRig();
        r.manager.StartStage(0);
        r.t.Down(fingers[0], new Vector3(400, -700, 0)); // nothing there
        r.t.Step();
        Assert.Equal(0, r.ledger.Total(0));
        r.t.Down(fingers[1], PlayRig.PreyAt[0]);
        // Adding 10 gives an id, 11 or 12, that is not in use, since fingers[0] still rests on the
        // floor from the earlier frame. This frame holds one hit and one miss, and counts one.
        r.t.Down(fingers[0] + 10, new Vector3(-400, -700, 0));
        r.t.Step();
        Assert.Equal(1, r.ledger.Total(0));
    }

    /// <summary>
    /// No StartStage comes before the press, so the rig is still at home when a finger lands where
    /// stage 0 has its prey.
    /// </summary>
    [Fact]
    public void NothingIsCountedAtHome()
    {
        using var r = new PlayRig();
        r.t.Down(1, PlayRig.PreyAt[0]);
        r.t.Step();
        Assert.Equal(0, r.ledger.Total(0));
        Assert.Equal(0, r.ledger.Total(1));
    }

    [Fact]
    public void CountsReachTheStoreAtMostOnceASecondAndAtGoingHome()
    {
        var store = new MemorySettingsStore();
        using var r = new PlayRig(store);
        r.manager.StartStage(1);
        var at = PlayRig.PreyAt[1];
        long finger = 1;
        // One press and lift takes two frames, and the id goes up so that the next press comes
        // from a new finger.
        void Paw()
        {
            r.t.Down(finger, at);
            r.t.Step();
            r.t.Up(finger, at);
            r.t.Step();
            finger++;
        }
        Paw();
        Assert.Equal(0, store.GetInt("Catches1")); // within the stage's first second
        r.t.StepSeconds(1f);
        Assert.Equal(1, store.GetInt("Catches1"));
        Assert.Equal(1, store.GetInt("CatchesToday1"));
        // Two quiet seconds put the last write more than a second back, so the next catch does not
        // have to wait.
        r.t.StepSeconds(2f);
        Paw(); // the first catch after a quiet while is written at once
        Assert.Equal(2, store.GetInt("Catches1"));
        // These two catches take four frames, far less than a second after the write, so the
        // ledger reads 4 while the store still says 2.
        Paw();
        Paw();
        Assert.Equal(4, r.ledger.Total(1));
        Assert.Equal(2, store.GetInt("Catches1")); // a kill now loses less than a second's worth
        r.t.StepSeconds(1f);
        Assert.Equal(4, store.GetInt("Catches1"));
        Paw();
        Assert.Equal(4, store.GetInt("Catches1"));
        // Going home writes the pending fifth catch without waiting for the second to pass.
        r.manager.GoHome();
        Assert.Equal(5, store.GetInt("Catches1"));
        // The day is stored as one integer made of the year, month and day digits.
        Assert.Equal(20261224, store.GetInt("CatchesDay"));
        Assert.False(store.HasKey("Catches0")); // a stage never played keeps no keys
    }

    /// <summary>
    /// Each rig over the shared store plays the part of one run of the game. The total reads 2 in
    /// the second run and 3 in the third, while today's count goes from 2 to 0 at midnight and then
    /// to 1.
    /// </summary>
    [Fact]
    public void CountsSurviveARestartAndTodaysStartAgainOnANewDay()
    {
        var store = new MemorySettingsStore();
        using (var first = new PlayRig(store))
        {
            first.manager.StartStage(0);
            first.t.Down(1, PlayRig.PreyAt[0]);
            first.t.Step();
            first.t.Down(2, Near(PlayRig.PreyAt[0], 10, 10));
            first.t.Step();
            first.manager.GoHome();
        }
        using (var second = new PlayRig(store))
        {
            Assert.Equal(2, second.ledger.Total(0));
            Assert.Equal(2, second.ledger.Today(0));
            second.clock.Now = second.clock.Now.AddHours(10); // past midnight
            // Reading is enough to notice the new day: today's count drops to zero before a catch
            // or a save, and the total stays.
            Assert.Equal(0, second.ledger.Today(0));
            Assert.Equal(2, second.ledger.Total(0));
            second.manager.StartStage(0);
            second.t.Down(1, PlayRig.PreyAt[0]);
            second.t.Step();
            second.manager.GoHome();
        }
        // This clock starts on the day of the second run's last catch, so that catch must still be
        // read as today's.
        using var third = new PlayRig(store, PlayRig.Afternoon.AddHours(10));
        Assert.Equal(1, third.ledger.Today(0));
        Assert.Equal(3, third.ledger.Total(0));
    }

    /// <summary>
    /// The counts are put in the store before the ledger is built, because it takes them from
    /// there. With 11 stages the valid indices are 0 to 10, so index 11 reads as zero although the
    /// store has 5 for it, and adding to 11 or -1 must not throw.
    /// </summary>
    [Fact]
    public void ResetSetsEveryCountToZeroAndAHandEditedNegativeCountReadsAsZero()
    {
        var store = new MemorySettingsStore();
        store.SetInt("Catches4", 12);
        store.SetInt("Catches5", -7);
        var clock = new FixedClock(DateTime.Now);
        store.SetInt("Catches10", 3);
        store.SetInt("Catches11", 5);
        var ledger = new CatchLedger(store, clock, 11);
        Assert.Equal(12, ledger.Total(4));
        Assert.Equal(0, ledger.Total(5));
        Assert.Equal(3, ledger.Total(10)); // the last stage is kept
        Assert.Equal(0, ledger.Total(11)); // beyond the stages: nothing, no fault
        ledger.Add(11);
        ledger.Add(-1);
        ledger.Reset();
        ledger.Save();
        // The default of -1 tells a stored zero from a missing key, so this also checks that the
        // reset was written.
        Assert.Equal(0, store.GetInt("Catches4", -1));
        Assert.Equal(0, new CatchLedger(store, clock, 11).Total(4));
    }

    /// <summary>
    /// A total of 99999 still shows in full, while larger ones are cut to thousands or millions, so
    /// 123456 becomes 123k. The last row is close to the largest int, 2147483647.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Today 0 · All 0")]
    [InlineData(3, 99_999, "Today 3 · All 99999")]
    [InlineData(12, 123_456, "Today 12 · All 123k")]
    [InlineData(1, 2_000_000_000, "Today 1 · All 2000M")]
    public void TheTileCaptionStaysShort(int today, int total, string caption) =>
        Assert.Equal(caption, CatchTileLabel.Caption(today, total));

    /// <summary>
    /// Warm-up cycles come first so that one-time allocations are over before measuring. The bytes
    /// used must then equal the cost of the store writes exactly, which leaves nothing for the
    /// counting or the timer.
    /// </summary>
    [Fact]
    public void CountingAndTheTimerAllocateNothingInSteadyPlay()
    {
        var store = new MemorySettingsStore();
        store.SetInt("PlayTime", 30);
        using var r = new PlayRig(store);
        r.manager.StartStage(1);
        var at = PlayRig.PreyAt[1];
        var beside = at + new Vector3(15, 10, 0);
        // The two delegates are created here, ahead of the measured stretch, so their own
        // allocation is not part of the result.
        Action<long, Vector3> down = r.t.Down, up = r.t.Up;
        // Two fingers land in the same frame, which makes one catch per cycle. A cycle is 21
        // frames, about 0.35 s, so three of them just pass the one-second write interval.
        void Cycle()
        {
            down(1, at);
            down(2, beside);
            r.t.Step();
            up(1, at);
            up(2, beside);
            r.t.Step(20); // a third of a second: the counts are written every third cycle
        }
        for (int i = 0; i < 10; i++) Cycle();
        // What one write of the counts costs the in-memory store itself (its key check), apart from the counting.
        long s0 = Allocations.SoFar;
        r.ledger.Save();
        long perSave = Allocations.SoFar - s0;
        int saves = 0, stored = store.GetInt("Catches1");
        long before = Allocations.SoFar;
        for (int i = 0; i < 10; i++)
        {
            Cycle();
            int now = store.GetInt("Catches1");
            // A cycle adds a catch, so a changed stored number marks a write. Ten cycles last
            // about 3.5 s, which gives three or four writes.
            if (now != stored) saves++;
            stored = now;
        }
        long allocated = Allocations.SoFar - before;
        Assert.Equal(20, r.ledger.Total(1));
        Assert.InRange(saves, 3, 4); // once a second at most
        // At most three of the 20 catches may still be waiting for a write.
        Assert.True(store.GetInt("Catches1") >= 17);
        Assert.Equal(saves * perSave, allocated);
    }
}
