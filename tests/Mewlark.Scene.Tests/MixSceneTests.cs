/*
 * Plays the mix mode through simulated pointers, back key presses and stepped frames, then reads
 * the outcome from the screen manager, the built screens and the settings store. Each test builds
 * its own SceneFixture and steps it before touching anything; input takes effect only as frames
 * are stepped. The usual path is a tap on the mix button to open the selection, taps or slides
 * over tiles to fill the mix list, and a second tap to start the routine that changes stages. Some
 * tests skip the pointers and call the manager directly, or pass the stages in as options.
 */
using Mewlark.Engine.Platform;
using Mewlark.Game.Screens;
using Mewlark.Scene;

namespace Mewlark.Scene.Tests;

/// <summary>The mix mode in the built scene: its button, selection layer, tiles, interval choices and the command line's mix.</summary>
public sealed class MixSceneTests
{
    private static Vector2 Screen(Component c) => Camera.main.WorldToScreenPoint(c.transform.position).XY();

    /// <summary>
    /// Press and release fall in separate frames, so the game sees the finger held for a frame
    /// before it lifts; the two steps after the release let the reaction run before the caller
    /// asserts. A finger id other than 0 shows that the target does not depend on the first finger.
    /// </summary>
    private static void Tap(SceneFixture s, Vector2 p, long finger = 0)
    {
        s.world.input.PointerDown(finger, p);
        s.Step();
        s.world.input.PointerUp(finger, p);
        s.Step(2);
    }

    private static void Tap(SceneFixture s, Component c, long finger = 0) => Tap(s, Screen(c), finger);

    /// <summary>
    /// Three back presses walk the whole ladder: the first only closes the selection and resets its
    /// label, the second shows the notice, the third quits. QuitCalled is checked after each one,
    /// so a press that did two of these at once would fail.
    /// </summary>
    [Fact]
    public void EscapeClosesTheSelectionWithoutQuittingAndQuitsOnlyFromTheBareHomeScreen()
    {
        using var s = new SceneFixture();
        s.Step(60);
        var m = s.built.screenManager;
        Tap(s, s.built.screens.mix.btnMix.transform);
        Assert.True(m.stageMix.activeInHierarchy);
        s.PressBack();
        Assert.False(m.stageMix.activeInHierarchy);
        Assert.False(m.selectModeOn);
        Assert.Equal("MIX", m.textMixBtn.text);
        Assert.False(s.application.QuitCalled);
        // At the bare home screen the first press asks, with a notice, and the second quits.
        var notice = s.built.screens.homeScreen.transform.Find("QuitNotice").gameObject;
        s.PressBack();
        Assert.True(notice.activeInHierarchy);
        Assert.False(s.application.QuitCalled);
        s.PressBack();
        Assert.True(s.application.QuitCalled);
    }

    [Fact]
    public void WhileStagesAreChosenTheAlbumButtonIsDimmedUnderTheVeilAndTakesNoPaw()
    {
        using var s = new SceneFixture();
        s.Step(60);
        var m = s.built.screenManager;
        var album = s.built.album.album;
        Tap(s, s.built.screens.mix.btnMix.transform);
        Assert.True(m.stageMix.activeInHierarchy);
        var home = s.built.screens.homeScreen.transform;
        var button = s.built.album.openButton.transform;
        var menuButton = home.Find("MenuButton");
        // Both round buttons lie under the selection layer, whose veil dims them.
        Assert.True(button.GetSiblingIndex() < m.stageMix.transform.GetSiblingIndex());
        Assert.True(menuButton.GetSiblingIndex() < m.stageMix.transform.GetSiblingIndex());
        // The tap lands where the album button is, yet it must neither open the album nor close
        // the selection.
        Tap(s, button);
        Assert.False(album.gameObject.activeSelf);
        Assert.True(m.stageMix.activeInHierarchy);

        // Closed, the album button works again.
        Tap(s, s.built.screens.mix.closeButton.transform);
        Tap(s, button);
        Assert.True(album.gameObject.activeSelf);
    }

    [Fact]
    public void TheAlbumClosedOverTheSelectionHandsTheBackKeyBackToTheSelectionNotToTheHomeScreen()
    {
        using var s = new SceneFixture();
        s.Step(60);
        var m = s.built.screenManager;
        var album = s.built.album.album;
        Tap(s, s.built.screens.mix.btnMix.transform);
        // However the album came to open over the selection, closing it with its own button...
        album.gameObject.SetActive(true);
        s.Step(2);
        Tap(s, s.built.album.closeButton.transform);
        Assert.False(album.gameObject.activeSelf);
        Assert.True(m.stageMix.activeInHierarchy);
        // ...leaves the back key with the selection: one press closes it, and quits nothing.
        s.PressBack();
        Assert.False(m.stageMix.activeInHierarchy);
        Assert.False(s.application.QuitCalled);
        // The selection is gone by now, so this press is the first one on the bare home screen,
        // which only asks; quitting would take one more.
        s.PressBack();
        Assert.False(s.application.QuitCalled);
    }

    [Fact]
    public void TheMixButtonOpensTheSelectionOverTheStripAndTwoPawsChooseStagesBySliding()
    {
        using var s = new SceneFixture();
        s.Step(60);
        var m = s.built.screenManager;
        var mix = s.built.screens.mix;
        Assert.Equal("MIX", m.textMixBtn.text);
        Assert.Equal(Content.Stages.Count, m.buttonSelects.Count);
        Tap(s, mix.btnMix.transform);
        Assert.True(m.stageMix.activeInHierarchy);
        Assert.Equal("SELECT!", m.textMixBtn.text);

        // A paw on the layer's heading, where a strip tile lies under it, starts nothing and chooses nothing.
        var stripTile = s.built.screens.stageTiles.OrderBy(t => Math.Abs(Screen(t).X - 400)).First();
        var onHeading = new Vector2(Screen(stripTile).X, 1360);
        Assert.InRange(onHeading.Y, Screen(stripTile).Y - 221, Screen(stripTile).Y + 221);
        Tap(s, onHeading, finger: 3);
        Assert.Empty(m.mixList);
        Assert.True(m.homeScreen.activeSelf);
        Assert.All(s.built.stages, st => Assert.False(st.activeSelf));

        // Paw 1 slides along the first row (stages 0 to 3), paw 2 along the second (4 to 7) in the same frames.
        Vector2 At(int stage) => Screen(mix.tiles[stage]);
        s.world.input.PointerDown(2, At(4));
        s.world.input.PointerDown(1, At(0));
        s.Step();
        // After i = 1, 2, 3 paw 1 has crossed tiles 1 to 3 and paw 2 tiles 5 to 7; with the tiles
        // first pressed, 0 and 4, that makes the eight expected below.
        for (int i = 1; i <= 3; i++)
        {
            s.world.input.PointerMove(1, At(i));
            s.world.input.PointerMove(2, At(4 + i));
            s.Step();
        }
        s.world.input.PointerUp(2, At(7));
        s.world.input.PointerUp(1, At(3));
        s.Step(2);
        var chosen = m.buttonSelects.Where(b => b.isSelected).Select(b => b.stageIndex).ToArray();
        // Both sides are sorted, since the test cares which stages were chosen and not in what
        // order.
        Assert.Equal(mix.tiles.Take(8).Select(x => x.stageIndex).Order(), chosen.Order());
        Assert.Equal("START", m.textMixBtn.text);
        Assert.True(mix.btnMix.activeInHierarchy);
        Assert.All(chosen, st => Assert.Equal(1, s.settings.GetInt(ButtonSelect.Key(st))));

        Tap(s, mix.btnMix.transform);
        Assert.False(m.homeScreen.activeSelf);
        Assert.True(m.gameScreen.activeSelf);
        Assert.True(m.IsRoutineRunning(ScreenManager.MixRoutineName));
        Assert.Contains(m.currentStage, chosen);
        Assert.True(s.built.stages[m.currentStage].activeSelf);
        int first = m.currentStage;
        // Half a second past the default 15 s interval, so the routine has changed stage once and
        // the new one must differ from the first.
        s.StepSeconds(15.5f);
        Assert.NotEqual(first, m.currentStage);
        Assert.Contains(m.currentStage, chosen);
        // A change of stage must switch the previous background off, leaving exactly one active.
        Assert.Equal(1, m.canvasBG.Count(b => b.gameObject.activeSelf));
    }

    [Fact]
    public void TheCloseButtonLeavesTheSelectionAndKeepsTheChoiceStored()
    {
        using var s = new SceneFixture();
        s.Step(60);
        var m = s.built.screenManager;
        var mix = s.built.screens.mix;
        Tap(s, mix.btnMix.transform);
        Tap(s, mix.tiles[6], finger: 2);
        Assert.Equal(new[] { 6 }, m.mixList);
        Tap(s, mix.closeButton);
        Assert.False(m.stageMix.activeSelf);
        Assert.False(m.selectModeOn);
        // Closing empties the list in memory, while the stage's key in the settings stays 1, as
        // checked below.
        Assert.Empty(m.mixList);
        Assert.Equal("MIX", m.textMixBtn.text);
        Assert.Equal(1, s.settings.GetInt(ButtonSelect.Key(6)));
        // The strip takes touches again.
        Tap(s, s.built.screens.stageTiles[0], finger: 1);
        Assert.True(s.built.stages[0].activeSelf);
    }

    [Fact]
    public void TheIntervalChoicesShowTheStoredOneAndATapChoosesAnother()
    {
        using var s = new SceneFixture();
        s.Step(60);
        var m = s.built.screenManager;
        var mix = s.built.screens.mix;
        Assert.Equal(mix.intervals, m.toggleInterval);
        Assert.Equal(new[] { "15s", "30s", "60s" }, mix.intervals.Select(t => t.text.text));
        // With nothing stored, the 15 s choice is the lit one.
        Assert.Equal(new[] { true, false, false }, mix.intervals.Select(t => t.isOn));
        Tap(s, mix.btnMix.transform);
        Assert.Equal(new[] { 1f, ToggleInterval.DimAlpha, ToggleInterval.DimAlpha }, mix.intervals.Select(t => t.text.color.a));

        Tap(s, mix.intervals[1], finger: 4);
        Assert.Equal(new[] { false, true, false }, mix.intervals.Select(t => t.isOn));
        Assert.Equal(new[] { ToggleInterval.DimAlpha, 1f, ToggleInterval.DimAlpha }, mix.intervals.Select(t => t.text.color.a));
        Assert.Equal(30f, m.mixInterval);
        Assert.Equal(30f, s.settings.GetFloat(ScreenManager.KeyMixInterval));
        // A tap on the choice already lit must leave it lit, so that one interval is selected at
        // any time.
        Tap(s, mix.intervals[1], finger: 4);
        Assert.True(mix.intervals[1].isOn);

        // The next run shows the 30 s choice lit.
        using var next = new SceneFixture(store: s.settings);
        next.Step(2);
        Assert.Equal(new[] { false, true, false }, next.built.screens.mix.intervals.Select(t => t.isOn));
        Assert.Equal(30f, next.built.screenManager.mixInterval);
    }

    [Theory]
    [InlineData(864, 1920)]
    [InlineData(1080, 1920)]
    [InlineData(1440, 1920)]
    [InlineData(1920, 1920)]
    public void EveryTileAndTheMixButtonLieWithinTheScreen(int w, int h)
    {
        using var s = new SceneFixture(w, h);
        s.Step(60);
        var mix = s.built.screens.mix;
        s.built.screenManager.ClickMixBtn();
        s.Step();
        // One buffer is refilled for each component. All four corners are tested, because a centre
        // within the screen would not rule out an edge hanging over it.
        var corners = new Vector3[4];
        foreach (var c in mix.tiles.Cast<Component>().Concat(mix.intervals).Append(mix.btnMix.transform).Append(mix.closeButton))
        {
            var rt = (RectTransform)c.transform;
            rt.GetWorldCorners(corners);
            foreach (var corner in corners)
            {
                var p = Camera.main.WorldToScreenPoint(corner);
                Assert.InRange(p.X, 0, w);
                Assert.InRange(p.Y, 0, h);
            }
        }
    }

    [Fact]
    public void TheCommandLinesMixPlaysExactlyItsStagesAndLeavesTheStoredChoiceAlone()
    {
        var store = new MemorySettingsStore();
        // Stage 1 is stored as chosen but is not in the command line's mix, so it must not be
        // played and its key must survive.
        store.SetInt(ButtonSelect.Key(1), 1);
        using var s = new SceneFixture(store: store, options: new SceneOptions { mixStages = new[] { 2, 5, 9 } });
        s.Step(2);
        var m = s.built.screenManager;
        Assert.Equal(new[] { 2, 5, 9 }, m.mixList);
        Assert.True(m.IsRoutineRunning(ScreenManager.MixRoutineName));
        var seen = new List<int> { m.currentStage };
        // Each pass steps one full 15 s interval, so the list ends with seven entries: the
        // starting stage and six changes. The log must count the same seven, and no two neighbours
        // may be equal.
        for (int i = 0; i < 6; i++)
        {
            s.StepSeconds(15);
            seen.Add(m.currentStage);
        }
        Assert.All(seen, st => Assert.Contains(st, new[] { 2, 5, 9 }));
        for (int i = 1; i < seen.Count; i++) Assert.NotEqual(seen[i - 1], seen[i]);
        Assert.Equal(7, s.log.lines.Count(l => l.Contains("mix: stage")));
        Assert.Equal(1, store.GetInt(ButtonSelect.Key(1)));
        // Stage 2 belongs to this mix, yet no key was written for it.
        Assert.False(store.HasKey(ButtonSelect.Key(2)));
    }

    [Fact]
    public void TheCommandLinesMixOfOneStagePlaysItAlone()
    {
        using var s = new SceneFixture(options: new SceneOptions { mixStages = new[] { 4 } });
        s.Step(2);
        var m = s.built.screenManager;
        Assert.True(s.built.stages[4].activeSelf);
        // A single stage leaves nothing to change to, so it runs without the mix routine.
        Assert.False(m.IsRoutineRunning(ScreenManager.MixRoutineName));
    }
    [Fact]
    public void StartingAMixShowsTheStartOverlayAndAsksForTheCameraWhenItsSwitchIsOn()
    {
        using var s = new SceneFixture();
        s.Step(2);
        var m = s.built.screenManager;
        var cameraSwitch = s.built.catCamera.cameraSwitchButtonToggle;
        cameraSwitch.isOn = true;
        // Menu and selection are both opened first, so that the checks after the start can show it
        // closes the menu and leaves the home screen.
        m.menuScreen.gameObject.SetActive(true);
        m.ClickMixBtn();
        // The list is filled by hand, so the start does not depend on any tile. No frame is
        // stepped between StartMixStage and the checks, so they hold as soon as the call returns.
        m.mixList.Clear();
        m.mixList.AddRange(new[] { 3, 8 });
        m.StartMixStage();
        Assert.False(m.homeScreen.activeSelf);
        Assert.False(m.menuScreen.gameObject.activeSelf);
        Assert.True(m.gameScreen.activeSelf);
        Assert.True(m.startScreen.gameObject.activeSelf);
        Assert.Equal(1f, m.startScreen.startScreenObjects.alpha);
        // No camera is ready here, so asking for it turns its switch off: the stage runs without photos.
        Assert.False(cameraSwitch.isOn);
        Assert.False(s.built.catCamera.cameraOn);
        s.StepSeconds(3);
        Assert.False(m.startScreen.gameObject.activeSelf);
    }
}
