/*
 * Checks who may switch full screen by putting a RecordedWindowMode into the scene's services,
 * which keeps the number of requests and the mode last chosen. Scene builds the fixture with that
 * recorder, and PressF11 or a touch on the options switch then drives it. The last test registers
 * no window mode and expects the switch to be hidden.
 */
using Mewlark.Game.Platform;
using Mewlark.Game.Screens;

namespace Mewlark.Scene.Tests;

/// <summary>F11 and the options page's switch choose full screen at home and in the menu; in a stage keys do nothing.</summary>
public sealed class FullScreenTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose of it, hence the using blocks in the
    /// tests.
    /// </summary>
    private static (SceneFixture, RecordedWindowMode) Scene(SceneOptions options = null)
    {
        var s = new SceneFixture(1920, 1080, options: options);
        var mode = new RecordedWindowMode();
        s.world.services.Set<IWindowMode>(mode);
        s.StepSeconds(0.5f);
        return (s, mode);
    }

    /// <summary>
    /// Key down and key up each get their own frame, so a second call is a new press.
    /// </summary>
    private static void PressF11(SceneFixture s)
    {
        s.world.input.KeyDown(KeyCode.F11);
        s.Step();
        s.world.input.KeyUp(KeyCode.F11);
        s.Step();
    }

    [Theory]
    [InlineData("home", 1)]
    [InlineData("menu", 1)]
    [InlineData("stage", 0)]
    [InlineData("mix", 0)]
    public void F11TogglesFullScreenOnlyOutsideAStage(string where, int requests)
    {
        // Home and menu both start from default options; the menu is opened afterwards by
        // activating its screen.
        var options = where switch
        {
            "stage" => new SceneOptions { startStage = 3 },
            "mix" => new SceneOptions { mixStages = new[] { 1, 2 } },
            _ => null,
        };
        var (s, mode) = Scene(options);
        using (s)
        {
            if (where == "menu") { s.built.screens.menuScreen.gameObject.SetActive(true); s.Step(); }
            PressF11(s);
            Assert.Equal(requests, mode.requests);
            Assert.Equal(requests == 1, mode.fullscreen);
            if (requests == 0) return;
            // The recorder counts requests in either direction, so switching back gives 2 requests
            // with full screen off.
            PressF11(s);
            Assert.Equal((2, false), (mode.requests, mode.fullscreen));
        }
    }

    [Fact]
    public void TheOptionsSwitchShowsTheModeAndFlipsIt()
    {
        var (s, mode) = Scene();
        using (s)
        {
            var option = s.built.play.fullScreen;
            PressF11(s); // full screen chosen at home, before the page opens
            s.built.screens.menuScreen.gameObject.SetActive(true);
            s.StepSeconds(0.5f);
            Assert.True(option.toggle.gameObject.activeInHierarchy);
            Assert.True(option.toggle.isOn);
            var at = Camera.main.WorldToScreenPoint(option.toggle.transform.position).XY();
            s.world.input.PointerDown(1L, at);
            s.Step();
            s.world.input.PointerUp(1L, at);
            s.StepSeconds(0.5f);
            // Request 1 was F11 at home, request 2 is this tap, which turned the mode off again.
            Assert.Equal((2, false), (mode.requests, mode.fullscreen));
            Assert.False(option.toggle.isOn);
            // F11 in the menu moves the switch with it.
            PressF11(s);
            Assert.True(option.toggle.isOn);
        }
    }

    [Fact]
    public void WithoutAWindowToChooseTheSwitchIsHidden()
    {
        using var s = new SceneFixture(1080, 1920);
        s.Step();
        s.built.screens.menuScreen.gameObject.SetActive(true);
        s.Step();
        Assert.False(s.built.play.fullScreen.toggle.gameObject.activeInHierarchy);
        // Shows that the options page is really open, so the toggle is not inactive merely because
        // its page is.
        Assert.True(s.built.play.reset.gameObject.activeInHierarchy);
    }
}
