/*
 * Checks that the speed icon, the stored setting and the speed read by prey agree with the screen
 * manager's speedOption. An OptionsRig supplies the manager, icon and slider knob, and tests
 * change the speed by dragging the knob or by setting the property. AssertIconShows then compares
 * the icon with the expected speed.
 */
using Mewlark.Engine.Platform;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

public class SpeedNoticeTests
{
    /// <summary>
    /// At normal speed the icon is hidden and its sprite is not checked; below 1 it shows the slow
    /// picture, above 1 the fast one.
    /// </summary>
    private static void AssertIconShows(OptionsRig r, float speed)
    {
        Assert.Equal(speed != 1f, r.icon.iconSpeed.enabled);
        if (speed < 1f) Assert.Same(r.slow, r.icon.iconSpeed.sprite);
        if (speed > 1f) Assert.Same(r.fast, r.icon.iconSpeed.sprite);
    }

    [Theory]
    [InlineData(1f, -300f, 0.5f)]
    [InlineData(1f, 300f, 2f)]
    [InlineData(0.5f, 300f, 2f)]
    [InlineData(2f, -125f, 1f)]
    [InlineData(0.5f, 0f, 0.5f)]
    public void TheIconFollowsTheSliderInTheFrameTheKnobIsLetGo(float stored, float dx, float speed)
    {
        var store = new MemorySettingsStore();
        // The speed is stored before the rig is built, so the manager starts with it and the icon
        // has to show it before any drag.
        store.SetFloat(ScreenManager.KeySpeedOption, stored);
        using var r = new OptionsRig(store);
        AssertIconShows(r, stored);
        r.DragKnob(dx);
        Assert.Equal(speed, r.manager.speedOption);
        AssertIconShows(r, speed);
    }

    [Fact]
    public void TheNoticeComesOnceForEachDifferentValueAndCarriesIt()
    {
        using var r = new OptionsRig();
        var heard = new List<float>();
        r.manager.speedOptionChanged += heard.Add;
        // The first 1 equals the starting speed and the repeats change nothing, so six assignments
        // give three notices.
        foreach (var v in new[] { 1f, 2f, 2f, 0.5f, 1f, 1f }) r.manager.speedOption = v;
        Assert.Equal(new[] { 2f, 0.5f, 1f }, heard);
        Assert.Equal(1f, r.t.settings.GetFloat(ScreenManager.KeySpeedOption));
    }

    [Fact]
    public void AnIconSwitchedOffStopsListeningAndShowsTheCurrentSpeedWhenBackOn()
    {
        using var r = new OptionsRig();
        r.icon.gameObject.SetActive(false);
        // With the sprite cleared, a notice still reaching the switched-off icon would put a
        // picture back and show up below.
        r.icon.iconSpeed.sprite = null;
        r.manager.speedOption = 0.5f;
        Assert.Null(r.icon.iconSpeed.sprite);
        r.icon.gameObject.SetActive(true);
        AssertIconShows(r, 0.5f);
        r.manager.speedOption = 2f;
        AssertIconShows(r, 2f);
    }

    public static TheoryData<bool, bool> FingerOrders => new() { { false, false }, { false, true }, { true, false }, { true, true } };

    [Theory]
    [MemberData(nameof(FingerOrders))]
    public void TwoPawsOnTheKnobLeaveTheIconShowingTheStoredSpeed(bool secondFirstDown, bool secondFirstUp)
    {
        using var r = new OptionsRig();
        var p = r.ScreenOf(r.knob);
        var input = r.t.world.input;
        long[] down = secondFirstDown ? new long[] { 2, 1 } : new long[] { 1, 2 };
        long[] up = secondFirstUp ? new long[] { 2, 1 } : new long[] { 1, 2 };
        // The fingers start 6 and 12 units to the right of the knob's place, then both move 300
        // further, enough to reach double speed.
        foreach (var f in down) input.PointerDown(f, p + new Vector2(f * 6, 0));
        r.t.Step();
        foreach (var f in down) input.PointerMove(f, p + new Vector2(f * 6 + 20, 0));
        r.t.Step();
        foreach (var f in down) input.PointerMove(f, p + new Vector2(f * 6 + 300, 0));
        r.t.Step();
        foreach (var f in up) input.PointerUp(f, p + new Vector2(f * 6 + 300, 0));
        r.t.Step();
        Assert.Equal(2f, r.manager.speedOption);
        AssertIconShows(r, r.manager.speedOption);
    }

    [Fact]
    public void PreyReadTheManagersSpeedOrNormalWhenThereIsNoManager()
    {
        using var r = new OptionsRig();
        r.manager.speedOption = 2f;
        Assert.Equal(2f, ScreenManager.CurrentSpeedOption);
        EngineObject.Destroy(r.manager);
        // The step lets the destruction take effect before the speed is read; the last check
        // covers a field that is really null.
        r.t.Step();
        Assert.Equal(1f, ScreenManager.CurrentSpeedOption);
        ScreenManager.instance = null;
        Assert.Equal(1f, ScreenManager.CurrentSpeedOption);
    }
}
