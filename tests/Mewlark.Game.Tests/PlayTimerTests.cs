/*
 * Checks the limit on play time: when it runs out, how the fade ends play, and what pauses,
 * cancels or carries over the count. Rig stores a number of minutes and builds a PlayRig on it,
 * then Play advances the world in quarter-second steps while the test watches the play field, veil
 * and timer. The expected times assume a fade of two seconds of game time after the limit.
 */
using Mewlark.Engine.Platform;
using Mewlark.Game.Core;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

public sealed class PlayTimerTests
{
    /// <summary>Large game steps (the frame time's cap is a third of a second), so minutes pass quickly.</summary>
    private const float Step = 0.25f;

    /// <summary>
    /// The minutes go into the store before the rig exists, so the timer finds them from its first
    /// read; 0 means no limit.
    /// </summary>
    private static PlayRig Rig(int minutes)
    {
        var store = new MemorySettingsStore();
        store.SetInt("PlayTime", minutes);
        return new PlayRig(store);
    }

    /// <summary>
    /// Takes real seconds and rounds them to whole steps, so 30 becomes 120 steps. The time scale
    /// is applied by the world, not here.
    /// </summary>
    private static void Play(PlayRig r, double seconds)
    {
        for (int i = 0, n = (int)Math.Round(seconds / Step); i < n; i++) r.t.world.Step(Step);
    }

    [Theory]
    [InlineData(1, 1f)]    // one minute of game time
    [InlineData(1, 0.5f)]  // slowed game time: twice the real time, the same game time
    [InlineData(5, 1f)]
    public void PlayEndsAfterTheSetGameTimeAndTheFade(int minutes, float timeScale)
    {
        using var r = Rig(minutes);
        r.t.world.time.timeScale = timeScale;
        r.manager.StartStage(1);
        // At half speed one game minute takes 60 / 0.5 = 120 real seconds, which is 480 steps.
        double real = minutes * 60 / timeScale;
        Play(r, real - 2 * Step);
        Assert.True(r.playing);
        Assert.False(r.timer.veil.gameObject.activeSelf);
        Play(r, 2 * Step);
        Assert.True(r.playing); // the fade has begun
        Assert.True(r.timer.veil.gameObject.activeSelf);
        // One second of game time is half the fade, so alpha should be about 0.5, compared to one
        // decimal.
        Play(r, 1 / timeScale);
        Assert.Equal(0.5f, r.timer.veil.alpha, 1);
        Play(r, 1 / timeScale + Step);
        Assert.False(r.playing);
        Assert.All(r.manager.stageObjects, s => Assert.False(s.activeSelf));
        Assert.True(r.t.log.Contains($"Play time: {minutes} min of play are up"));
    }

    [Fact]
    public void OffNeverEnds()
    {
        using var r = Rig(0);
        r.manager.StartStage(0);
        Play(r, 45 * 60);
        Assert.True(r.playing);
        Assert.Equal(0, r.timer.played);
    }

    [Fact]
    public void PawsDoNotReachThePreyDuringTheFadeAndDoAgainNextTime()
    {
        using var r = Rig(1);
        r.manager.StartStage(0);
        // One step past the minute, so the touches below land inside the two-second fade.
        Play(r, 60 + Step);
        Assert.True(r.timer.fading >= 0);
        r.t.Down(1, PlayRig.PreyAt[0]);
        // The second finger is 20 units off centre, well inside the prey's radius of 80, so only
        // the fade can explain the missing catch.
        r.t.Down(2, PlayRig.PreyAt[0] + new Vector3(20, 0, 0));
        r.t.world.Step(Step);
        Assert.Equal(-1, r.prey[0].fingerId);
        Assert.Equal(0, r.ledger.Total(0));
        r.t.Up(1, PlayRig.PreyAt[0]);
        r.t.Up(2, PlayRig.PreyAt[0]);
        Play(r, 3);
        Assert.False(r.playing);

        // A new start after the fade must let touches through again, so a single finger now counts
        // as one catch.
        r.manager.StartStage(0);
        r.t.Down(3, PlayRig.PreyAt[0]);
        r.t.world.Step(Step);
        Assert.Equal(1, r.ledger.Total(0));
        Assert.True(r.gameManager.GetComponent<TouchManager>().enabled);
    }

    [Fact]
    public void LosingFocusPausesTheTimer()
    {
        using var r = Rig(1);
        r.manager.StartStage(0);
        Play(r, 30);
        r.t.application.RaiseFocus(false);
        // Two minutes without focus would exceed the limit twice over, yet played must stay at 30
        // and leave the other half minute for later.
        Play(r, 120);
        Assert.True(r.playing);
        Assert.Equal(30, r.timer.played, 3);
        r.t.application.RaiseFocus(true);
        Play(r, 30 + 2 + Step);
        Assert.False(r.playing);
    }

    [Fact]
    public void GoingHomeByTheKeyCancelsItAndTheNextStageHasTheWholeTime()
    {
        using var r = Rig(1);
        r.manager.StartStage(0);
        Play(r, 50);
        r.manager.GoHome();
        Play(r, 30);
        Assert.False(r.playing);
        r.manager.StartStage(1);
        // Had the 50 seconds before going home been kept, play would have ended after 10 of these
        // 59.
        Play(r, 59);
        Assert.True(r.playing);
        Play(r, 1 + 2 + Step);
        Assert.False(r.playing);
    }

    [Fact]
    public void TheMixsStagesShareOneTime()
    {
        using var r = Rig(1);
        r.manager.StartStage(0);
        Play(r, 40);
        r.manager.PlayGame(1); // the mix moving on to its next stage
        // 40 + 19.75 seconds is one step short of the shared minute; a count restarted by the
        // stage change would still have 40 seconds to go and fail the last check.
        Play(r, 20 - Step);
        Assert.True(r.playing);
        Play(r, 2 * Step + 2 + Step);
        Assert.False(r.playing);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(7, 7)]   // a hand-set time is kept
    [InlineData(30, 30)]
    [InlineData(600, 30)]
    public void TheStoredTimeIsBroughtIntoRange(int stored, int minutes)
    {
        using var r = Rig(stored);
        // Values are limited to 0 through 30, so -5 reads as 0 and 600 as 30, while 7 passes
        // unchanged.
        Assert.Equal(minutes, PlayTimer.StoredMinutes());
    }

    [Fact]
    public void TheOptionStoresTheChoiceAndLightsItsChip()
    {
        using var t = new TestWorld();
        var go = new GameObject("PlayTime", null, ui: true);
        var option = go.AddComponent<PlayTimeOption>();
        option.chipOn = Color.White;
        option.chipOff = Color.Black;
        option.chips = new Image[PlayTimer.Choices.Length];
        for (int i = 0; i < option.chips.Length; i++) option.chips[i] = new GameObject($"chip{i}", go, ui: true).AddComponent<Image>();
        t.world.Load();
        t.Step();
        Assert.Equal(Color.White, option.chips[0].color); // off by default
        option.Choose(3);
        // The setting holds the minutes, not the index: choice 3 stands for 20.
        Assert.Equal(20, t.settings.GetInt("PlayTime"));
        for (int i = 0; i < option.chips.Length; i++) Assert.Equal(i == 3 ? Color.White : Color.Black, option.chips[i].color);
        // Index 9 must be ignored, leaving the stored 20 in place.
        option.Choose(9);
        Assert.Equal(20, t.settings.GetInt("PlayTime"));
    }
}
