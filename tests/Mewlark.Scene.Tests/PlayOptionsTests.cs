/*
 * Checks the play-time limit, the catch counts on the stage tiles, the button that resets them and
 * the chips that choose the time, all in a built game scene. Starting values go into a
 * MemorySettingsStore before the scene is made. Time moves when a test steps the world, so a
 * minute of play is reached by counting frames. Results are read from the built objects, the log
 * and the settings.
 */
using Mewlark.Engine.Platform;
using Mewlark.Game.Screens;
using Mewlark.Game.Texts;

namespace Mewlark.Scene.Tests;

public sealed class PlayOptionsTests
{
    [Fact]
    public void TheTimeUpFadesTheStageBehindItsOwnFloorUnderTheLockThenGoesHome()
    {
        var store = new MemorySettingsStore();
        // One minute is shorter than the times the options page offers, which keeps the run short.
        store.SetInt("PlayTime", 1);
        using var s = new SceneFixture(store: store);
        s.Step();
        var m = s.built.screenManager;
        m.StartStage(6);
        var timer = s.built.play.timer;
        // At a quarter of a second a step, 60 * 4 steps make the minute and the extra one passes
        // it, at 60.25 s.
        for (int i = 0; i < 60 * 4 + 1; i++) s.world.Step(0.25f);
        Assert.True(timer.veil.gameObject.activeInHierarchy);
        var floor = m.canvasBG[6].GetComponentInChildren<Image>();
        Assert.Same(floor.sprite, timer.veilFloor.sprite);
        Assert.Equal(0, timer.veil.transform.GetSiblingIndex()); // over the play field, under the rest of the game screen
        Assert.Same(m.gameScreen.transform, timer.veil.transform.parent);
        // Nine more steps add 2.25 s, by which the fade must be over and the home screen shown.
        for (int i = 0; i < 9; i++) s.world.Step(0.25f);
        Assert.True(m.homeScreen.activeSelf);
        Assert.False(m.gameScreen.activeSelf);
        Assert.True(s.log.Contains("Play time: 1 min of play are up after 60.0 s of game time; going home"));
    }

    [Fact]
    public void TheMixEndsTooAfterItsStagesHavePlayedTheTimeBetweenThem()
    {
        var store = new MemorySettingsStore();
        store.SetInt("PlayTime", 1);
        using var s = new SceneFixture(store: store);
        s.Step();
        var m = s.built.screenManager;
        m.mixList.AddRange(new[] { 3, 6, 9 });
        m.StartMixStage();
        var shown = new HashSet<int>();
        // Stops one step short of the minute, at 59.75 s, so the home screen must still be off.
        // Seeing two stages or more by then shows that the time adds up across the mix; a count
        // begun anew with each stage would not end it on time.
        for (int i = 0; i < 60 * 4 - 1; i++)
        {
            s.world.Step(0.25f);
            shown.Add(m.currentStage);
        }
        Assert.True(shown.Count >= 2, "the mix moved on meanwhile");
        Assert.False(m.homeScreen.activeSelf);
        // Ten steps, 2.5 s, cover the missing quarter second and the fade.
        for (int i = 0; i < 2 * 4 + 2; i++) s.world.Step(0.25f);
        Assert.True(m.homeScreen.activeSelf);
        Assert.All(m.stageObjects, st => Assert.False(st.activeSelf));
        Assert.True(s.log.Contains("Play time: 1 min of play are up"));
    }

    [Fact]
    public void EachTileShowsItsStagesCatchesAndFollowsAChange()
    {
        var store = new MemorySettingsStore();
        store.SetInt("Catches6", 41);
        store.SetInt("CatchesToday6", 2);
        // The stored day has to be today's, written as one eight-digit number, for the 2 to show
        // as today's catches.
        store.SetInt("CatchesDay", int.Parse(DateTime.Now.ToString("yyyyMMdd")));
        using var s = new SceneFixture(store: store);
        s.Step(2);
        var labels = s.built.play.tileLabels;
        Assert.Equal(s.built.screens.stageTiles.Count, labels.Count);
        var fish = labels.Single(l => l.stage == 6);
        Assert.Equal("Today 2 · All 41", fish.text.text);
        Assert.Equal("Today 0 · All 0", labels.Single(l => l.stage == 0).text.text);
        // One catch raises both numbers, 2 to 3 and 41 to 42, and the label follows after a single
        // frame.
        CatchLedger.Of(s.world).Add(6);
        s.Step();
        Assert.Equal("Today 3 · All 42", fish.text.text);
        // Under the name band, clear of the picture.
        var picture = (RectTransform)fish.transform.parent.Find("Picture");
        var chip = (RectTransform)fish.transform;
        // Y grows upwards, so the chip's top edge must lie below the picture's bottom edge.
        Assert.True(chip.position.Y + chip.rect.height / 2 < picture.position.Y - picture.rect.height / 2);
    }

    [Fact]
    public void ResetCountsAsksFirstAndASecondTapInTimeResetsAndWrites()
    {
        var store = new MemorySettingsStore();
        store.SetInt("Catches3", 9);
        using var s = new SceneFixture(store: store);
        s.Step();
        s.built.screenManager.menuScreen.gameObject.SetActive(true);
        var reset = s.built.play.reset;
        reset.OnPointerClick(null);
        Assert.Equal(MenuTexts.ResetAsk, reset.label.text);
        Assert.Equal(9, CatchLedger.Of(s.world).Total(3));
        s.StepSeconds(ResetCountsButton.AskSeconds + 0.1f); // too late: asked again
        Assert.Equal(MenuTexts.ResetCounts, reset.label.text);
        // The wait let the question lapse, so this click only asks again and the 9 catches stay.
        // The next one comes ten frames later, within the time allowed, and resets them.
        reset.OnPointerClick(null);
        Assert.Equal(9, CatchLedger.Of(s.world).Total(3));
        s.Step(10);
        reset.OnPointerClick(null);
        Assert.Equal(0, CatchLedger.Of(s.world).Total(3));
        // The fallback of -1 tells a written zero from a missing key.
        Assert.Equal(0, store.GetInt("Catches3", -1));
        Assert.Equal(MenuTexts.ResetDone, reset.label.text);
    }

    [Fact]
    public void TheOptionsPageOffersThePlayTimeChoicesBelowTheCameraPanel()
    {
        using var s = new SceneFixture();
        s.Step();
        var option = s.built.play.playTime;
        Assert.Equal(PlayTimer.Choices.Length, option.chips.Length);
        Assert.Equal(new[] { "Off", "5", "10", "20", "30" }, option.labels.Select(l => l.text));
        var page = (RectTransform)option.transform.parent;
        Assert.Equal("OptionsPage", page.gameObject.name);
        var camera = (RectTransform)page.Find("CameraPanel");
        var card = (RectTransform)option.transform;
        // The card's top may pass the camera panel's bottom by at most half a unit, which leaves
        // room for rounding.
        Assert.True(card.position.Y + card.rect.height / 2 <= camera.position.Y - camera.rect.height / 2 + 0.5f);

        // Two paws on two chips in one frame: each press is its own tap; the last lift decides.
        s.built.screenManager.menuScreen.gameObject.SetActive(true);
        s.Step(30);
        var ten = Camera.main.WorldToScreenPoint(option.chips[2].transform.position).XY();
        var thirty = Camera.main.WorldToScreenPoint(option.chips[4].transform.position).XY();
        // Finger 2 presses 30 and finger 1 presses 10 before the same frame. Lifting finger 2
        // stores 30, then lifting finger 1 stores 10, so a press still held neither blocks the
        // other nor is lost.
        s.world.input.PointerDown(2, thirty);
        s.world.input.PointerDown(1, ten);
        s.Step();
        s.world.input.PointerUp(2, thirty);
        s.Step();
        Assert.Equal(30, s.settings.GetInt("PlayTime"));
        s.world.input.PointerUp(1, ten);
        s.Step();
        Assert.Equal(10, s.settings.GetInt("PlayTime"));
        Assert.Equal(option.chipOn, option.chips[2].color);
        Assert.Equal(option.chipOff, option.chips[4].color);
    }
}
