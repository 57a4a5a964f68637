/*
 * Exercises the stage mix of a ScreenManager, from choosing stages on tiles to the timed rotation
 * and its background fades. Rig builds the screen in code, assigns it to the manager and loads the
 * world; Make keeps the rigs it hands out so that Dispose can end them. Choices and the interval
 * reach a rig through its settings store, which has to be filled before the rig is built when a
 * test wants them there from the start. A test then opens the selection with ClickMixBtn, starts
 * the mix by a second click or StartMixStage, and lets Run step the game clock and record the
 * stages shown.
 */
using Mewlark.Engine.Platform;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

/// <summary>
/// The mix mode on a small home screen: eleven stage tiles in a row (90 × 150, 100 apart, at y = 200), three
/// interval toggles joined in a group, the mix button's caption, frame and button, and eleven stage roots with
/// their backgrounds. Touches go through the real pointer events.
/// </summary>
public sealed class MixModeTests : IDisposable
{
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld t;
        public readonly ScreenManager manager;
        public readonly GameObject home, game, stageMix, frame, button;
        public readonly Text caption;
        /// <summary>
        /// Tiles, stages and backgrounds share one index, the stage number; toggles run 0, 1, 2 for
        /// 15, 30 and 60 seconds.
        /// </summary>
        public readonly List<ButtonSelect> tiles = new();
        public readonly List<ToggleInterval> toggles = new();
        public readonly List<GameObject> stages = new();
        public readonly List<CanvasGroup> backgrounds = new();
        public readonly AudioClip click = new("click", new float[16], 44100);

        public Rig(MemorySettingsStore store = null, int seed = 1)
        {
            // The world comes first because the objects below are built in it, and it takes the
            // store so that the manager finds earlier choices when it loads.
            t = new TestWorld(seed: seed, store: store);
            manager = TestUi.ScreensCanvas(out home, out game);
            var bgCanvas = new GameObject("Backgrounds", null, ui: true);
            bgCanvas.AddComponent<Canvas>();
            // Both the root and the background of each stage start off, so Shown gives -1 until a
            // stage is started.
            for (int i = 0; i < 11; i++)
            {
                var stage = new GameObject($"Stage{i}");
                stage.SetActive(false);
                stages.Add(stage);
                var bg = TestUi.Rect($"BG{i}", bgCanvas, Vector2.Zero, new Vector2(1080, 1920)).gameObject;
                backgrounds.Add(bg.AddComponent<CanvasGroup>());
                bg.SetActive(false);
            }

            stageMix = TestUi.Rect("StageMix", home, new Vector2(0, 200), new Vector2(1080, 300)).gameObject;
            for (int i = 0; i < 11; i++)
            {
                // Centres run from -500 to 500 in steps of 100 and a tile is 90 wide, so
                // neighbours are 10 apart and a touch at a centre reaches one tile only.
                var tile = TestUi.Rect($"Select{i}", stageMix, new Vector2(-500 + i * 100, 0), new Vector2(90, 150));
                tile.gameObject.AddComponent<Image>();
                var frameRenderer = tile.gameObject.AddComponent<CanvasRenderer>();
                var pic = TestUi.Rect("Picture", tile.gameObject, Vector2.Zero, new Vector2(80, 80));
                // Pictures and marks take no raycasts, so a touch in the middle of a tile lands on
                // the tile's own Image, where ButtonSelect sits.
                pic.gameObject.AddComponent<Image>().raycastTarget = false;
                var mark = TestUi.Rect("Chosen", tile.gameObject, new Vector2(30, 60), new Vector2(20, 20)).gameObject;
                mark.AddComponent<Image>().raycastTarget = false;
                var select = tile.gameObject.AddComponent<ButtonSelect>();
                select.stageIndex = i;
                select.imageFrameCanvasRenderer = frameRenderer;
                // The picture has a renderer apart from the frame's, which lets a test see the
                // picture dimmed while the frame stays at full alpha.
                select.stageImageCanvasRenderer = pic.gameObject.AddComponent<CanvasRenderer>();
                select.imageSelected = mark;
                tiles.Add(select);
            }

            var group = TestUi.Rect("Intervals", home, new Vector2(0, -300), new Vector2(600, 100)).gameObject.AddComponent<ToggleGroup>();
            float[] seconds = { 15, 30, 60 };
            for (int i = 0; i < 3; i++)
            {
                var rt = TestUi.Rect($"Interval{seconds[i]}", group.gameObject, new Vector2(-200 + i * 200, 0), new Vector2(180, 80));
                var frameImage = rt.gameObject.AddComponent<Image>();
                var text = TestUi.Rect("Label", rt.gameObject, Vector2.Zero, new Vector2(100, 60)).gameObject.AddComponent<Text>();
                text.raycastTarget = false;
                var check = TestUi.Rect("Check", rt.gameObject, new Vector2(-60, 0), new Vector2(30, 30)).gameObject.AddComponent<Image>();
                check.raycastTarget = false;
                var toggle = rt.gameObject.AddComponent<ToggleInterval>();
                toggle.imageFrame = frameImage;
                toggle.text = text;
                toggle.imageCheck = check;
                // The shared group keeps the three exclusive: choosing 60 switches 15 off.
                toggle.group = group;
                toggle.seconds = seconds[i];
                toggle.onValueChanged += toggle.Choose;
                toggles.Add(toggle);
            }

            var mixButton = TestUi.Rect("MixButton", home, new Vector2(0, -600), new Vector2(400, 120)).gameObject;
            // Frame, button and caption are siblings, so the caption can still read SELECT! while
            // the frame and the button are switched off.
            frame = TestUi.Rect("Frame", mixButton, Vector2.Zero, new Vector2(420, 140)).gameObject;
            button = TestUi.Rect("Button", mixButton, Vector2.Zero, new Vector2(400, 120)).gameObject;
            button.AddComponent<Image>();
            // One listener serves both uses of the button: with the selection closed a tap opens
            // it, and with it open and stages chosen a tap starts the mix.
            button.AddComponent<ButtonDefault>().PointerClick.AddListener(manager.ClickMixBtn);
            caption = TestUi.Rect("Caption", mixButton, Vector2.Zero, new Vector2(300, 80)).gameObject.AddComponent<Text>();
            caption.raycastTarget = false;

            // The manager gets its references before the world loads it, since loading already
            // applies stored state to them, such as the toggle that matches the stored interval.
            manager.homeScreen = home;
            manager.gameScreen = game;
            manager.stageObjects = stages;
            manager.canvasBG = backgrounds;
            manager.stageMix = stageMix;
            manager.toggleInterval = toggles;
            manager.textMixBtn = caption;
            manager.frameMixBtn = frame;
            manager.btnMix = button;
            manager.btnSound = click;
            t.world.Load(typeof(ScreenManager));
            // Two frames pass before a test looks at anything, so the checks see the screen after
            // loading has settled.
            t.Step(2);
        }

        public void Dispose() => t.Dispose();

        public Vector3 At(Component c) => c.transform.position;

        /// <summary>
        /// Press and release fall in separate frames, and a last step lets the release take effect
        /// before the caller checks. The finger number is free, so tests pass different ones to
        /// show that no particular finger is needed.
        /// </summary>
        public void Tap(Component c, long finger = 0)
        {
            t.Down(finger, At(c));
            t.Step();
            t.Up(finger, At(c));
            t.Step();
        }

        public void TapTile(int stage, long finger = 0) => Tap(tiles[stage], finger);

        /// <summary>The stage the player sees: the one root that is on.</summary>
        public int Shown()
        {
            int shown = -1;
            // A second active root fails the assertion, because shown is no longer -1 by then. Run
            // calls this after each step, so a rotation test also proves that two play fields are
            // not on together at the end of a frame.
            for (int i = 0; i < stages.Count; i++)
                if (stages[i].activeSelf) { Assert.Equal(-1, shown); shown = i; }
            return shown;
        }

        public MemorySettingsStore Store => t.settings;

        /// <summary>Sounds started so far; the manager's source is the only one in the rig.</summary>
        public int Clicks => ((Engine.Audio.NullAudioBackend)t.world.services.audio).voices.Sum(v => v.plays);
    }

    /// <summary>
    /// The test framework makes a new instance of the class for each test case, so this list holds
    /// only the rigs of the case that is running.
    /// </summary>
    private readonly List<Rig> rigs = new();

    private Rig Make(MemorySettingsStore store = null, int seed = 1)
    {
        var r = new Rig(store, seed);
        rigs.Add(r);
        return r;
    }

    public void Dispose() { foreach (var r in rigs) r.Dispose(); }

    /// <summary>
    /// Stores 1 under the key of each given stage and leaves the other keys absent; without
    /// arguments the store is empty.
    /// </summary>
    private static MemorySettingsStore Chosen(params int[] stages)
    {
        var store = new MemorySettingsStore();
        foreach (int s in stages) store.SetInt(ButtonSelect.Key(s), 1);
        return store;
    }

    [Theory]
    [InlineData(false, 0, "MIX", true)]
    [InlineData(false, 2, "MIX", true)]
    [InlineData(true, 0, "SELECT!", false)]
    [InlineData(true, 1, "START", true)]
    [InlineData(true, 3, "START", true)]
    public void TheMixButtonsCaptionFollowsTheSelection(bool open, int chosen, string caption, bool buttonShown)
    {
        // Range(4, 3) chooses stages 4, 5 and 6, and Range(4, 0) chooses none.
        var r = Make(Chosen(Enumerable.Range(4, chosen).ToArray()));
        if (open) r.manager.ClickMixBtn();
        Assert.Equal(open, r.stageMix.activeSelf);
        Assert.Equal(open, r.manager.selectModeOn);
        Assert.Equal(caption, r.caption.text);
        Assert.Equal(buttonShown, r.frame.activeSelf);
        Assert.Equal(buttonShown, r.button.activeSelf);
        // Stored choices enter mixList only when the selection opens, so two stored stages still
        // give a count of 0 while it is closed.
        Assert.Equal(open ? chosen : 0, r.manager.mixList.Count);
    }

    [Fact]
    public void TouchingATileFlipsItAndTheCaptionFollows()
    {
        var r = Make();
        // activeSelf ignores the parents, so this checks that the tiles themselves are off, not
        // merely hidden by a closed stageMix.
        Assert.All(r.tiles, tile => Assert.False(tile.gameObject.activeSelf));
        r.Tap(r.button.transform);
        Assert.True(r.stageMix.activeSelf);
        Assert.Equal("SELECT!", r.caption.text);
        Assert.All(r.tiles, tile => Assert.Equal(ButtonSelect.DimAlpha, tile.stageImageCanvasRenderer.GetAlpha()));

        r.TapTile(3, finger: 4);
        Assert.Equal("START", r.caption.text);
        Assert.True(r.tiles[3].isSelected);
        Assert.True(r.tiles[3].imageSelected.activeSelf);
        Assert.Equal(1f, r.tiles[3].stageImageCanvasRenderer.GetAlpha());
        Assert.Equal(1, r.Store.GetInt("StageIndex3"));
        Assert.Equal(1f, r.tiles[3].imageFrameCanvasRenderer.GetAlpha());

        r.TapTile(3, finger: 4);
        Assert.Equal("SELECT!", r.caption.text);
        Assert.False(r.tiles[3].imageSelected.activeSelf);
        Assert.Equal(ButtonSelect.DimAlpha, r.tiles[3].stageImageCanvasRenderer.GetAlpha());
        // The default of -1 tells a stored 0 from a missing key: switching a tile off writes 0.
        Assert.Equal(0, r.Store.GetInt("StageIndex3", -1));
        Assert.Empty(r.manager.mixList);
        Assert.False(r.button.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoPawsSlidingAcrossTilesFlipEveryTileEachEnters(bool higherFingerFirst)
    {
        // Stage 7 is chosen beforehand so that the sliding paw meets a tile that is on as well as
        // tiles that are off.
        var r = Make(Chosen(7));
        r.manager.ClickMixBtn();
        long a = 2, b = 5;
        // Sends the two events of a frame in either finger order; the outcome below must be the
        // same for both.
        void Both(Action<long, Vector3> act, Vector3 pa, Vector3 pb)
        {
            if (higherFingerFirst) { act(b, pb); act(a, pa); }
            else { act(a, pa); act(b, pb); }
        }
        Vector3 Tile(int i) => r.At(r.tiles[i]);
        // Paw a slides from tile 2 leftwards to tile 0; paw b from tile 6 to tile 8 (7 was chosen: it flips off),
        // then back onto tile 7, which flips it on again.
        Both(r.t.Down, Tile(2), Tile(6));
        r.t.Step();
        Both(r.t.Move, Tile(1), Tile(7));
        r.t.Step();
        Both(r.t.Move, Tile(0), Tile(8));
        r.t.Step();
        // Moving 200 up takes paw a clear of the row, whose tiles reach only 75 above their
        // centres, so it flips nothing more.
        Both(r.t.Move, Tile(0) + new Vector3(0, 200, 0), Tile(7));
        r.t.Step();
        Both(r.t.Up, Tile(0) + new Vector3(0, 200, 0), Tile(7));
        r.t.Step();

        var chosen = r.tiles.Where(x => x.isSelected).Select(x => x.stageIndex).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 6, 7, 8 }, chosen);
        // mixList keeps the order of choosing while the array follows the tiles, hence the sort
        // before comparing.
        Assert.Equal(chosen, r.manager.mixList.Order());
        // Paw a's strokes were chosen in the order it entered them.
        Assert.True(r.manager.mixList.IndexOf(2) < r.manager.mixList.IndexOf(1));
        Assert.True(r.manager.mixList.IndexOf(1) < r.manager.mixList.IndexOf(0));
        // With -1 as the default, even the tiles no paw touched, such as 3 and 10, must have a 0
        // in the store.
        for (int i = 0; i < 11; i++) Assert.Equal(chosen.Contains(i) ? 1 : 0, r.Store.GetInt(ButtonSelect.Key(i), -1));
        Assert.Equal("START", r.caption.text);
        // Paw a enters 2, 1 and 0, and paw b enters 6, 7, 8 and 7 again: 3 + 4 = 7.
        Assert.Equal(7, r.Clicks); // one click per tile entered
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoPawsLandingOnOneTileInOneFrameFlipItTwice(bool higherFingerFirst)
    {
        var r = Make();
        r.manager.ClickMixBtn();
        var p = r.At(r.tiles[5]);
        long first = higherFingerFirst ? 8 : 1, second = higherFingerFirst ? 1 : 8;
        r.t.Down(first, p);
        // An offset of 10 stays on tile 5, which reaches 45 to each side of its centre.
        r.t.Down(second, p + new Vector3(10, 0, 0));
        r.t.Step();
        // Each press flips the tile by itself, so two in one frame go on and off again; the
        // re-entry below is the third flip and leaves it on, with three clicks in all.
        Assert.False(r.tiles[5].isSelected);
        r.t.Up(first, p);
        r.t.Step();
        // The paw still down slides off and back on: one more flip.
        r.t.Move(second, p + new Vector3(0, 400, 0));
        r.t.Step();
        r.t.Move(second, p);
        r.t.Step();
        r.t.Up(second, p);
        r.t.Step();
        Assert.True(r.tiles[5].isSelected);
        Assert.Equal(new[] { 5 }, r.manager.mixList);
        Assert.Equal(3, r.Clicks);
    }

    [Fact]
    public void AChoiceMadeInOneRunIsShownInTheNextWithTheMixListInTileOrder()
    {
        var store = new MemorySettingsStore();
        // The first rig is disposed before the second is built, so only the store can carry the
        // choice over.
        using (var first = new Rig(store))
        {
            first.manager.ClickMixBtn();
            foreach (int stage in new[] { 9, 2, 5 }) first.TapTile(stage);
            // Within a run the list follows the taps, 9, 2, 5; in the next run it is rebuilt from
            // the store tile by tile, which gives 2, 5, 9.
            Assert.Equal(new[] { 9, 2, 5 }, first.manager.mixList);
            // Going home empties mixList but leaves the stored choices, which the second rig
            // depends on.
            first.manager.GoHome();
            Assert.Empty(first.manager.mixList);
            Assert.False(first.stageMix.activeSelf);
        }
        var second = Make(store);
        Assert.Equal("MIX", second.caption.text);
        second.Tap(second.button.transform);
        Assert.Equal(new[] { 2, 5, 9 }, second.manager.mixList);
        Assert.Equal("START", second.caption.text);
        for (int i = 0; i < 11; i++)
        {
            bool chosen = i is 2 or 5 or 9;
            Assert.Equal(chosen, second.tiles[i].isSelected);
            Assert.Equal(chosen, second.tiles[i].imageSelected.activeSelf);
            Assert.Equal(chosen ? 1f : ButtonSelect.DimAlpha, second.tiles[i].stageImageCanvasRenderer.GetAlpha());
        }
    }

    [Fact]
    public void ClosingTheSelectionPutsEveryPictureBackToFullAlpha()
    {
        var r = Make(Chosen(1));
        r.manager.ClickMixBtn();
        // Tile 0 is not chosen, so its picture is dimmed and has something to be restored from.
        Assert.Equal(ButtonSelect.DimAlpha, r.tiles[0].stageImageCanvasRenderer.GetAlpha());
        r.manager.SwitchStageMixUI(false);
        Assert.All(r.tiles, tile => Assert.Equal(1f, tile.stageImageCanvasRenderer.GetAlpha()));
        Assert.Equal("MIX", r.caption.text);
    }

    [Fact]
    public void TheCloseButtonForgetsTheChosenStagesSoTheMixButtonOpensTheSelectionAgain()
    {
        var r = Make(Chosen(1, 4));
        r.manager.ClickMixBtn();
        r.manager.CloseStageMix();
        Assert.False(r.manager.stageMix.activeSelf);
        Assert.Empty(r.manager.mixList);
        // With stages still in mixList this click would start the mix. That selectModeOn is true
        // and no stage is shown proves the list was really forgotten.
        r.manager.ClickMixBtn();
        Assert.True(r.manager.selectModeOn);
        Assert.Equal(-1, r.Shown());
    }

    /// <summary>Every change of stage the player saw, with its game time and what was left of the cycle after it.</summary>
    private static List<(double time, int stage, int[] left)> Run(Rig r, double seconds, float dt = 0.25f)
    {
        var seen = new List<(double, int, int[])>();
        int last = r.Shown();
        // A stage already on when the run begins counts as the first entry, so a run with n
        // changes gives n + 1 entries.
        if (last >= 0) seen.Add((Time.timeAsDouble, last, r.manager.mixListCopy.ToArray()));
        double end = Time.timeAsDouble + seconds;
        while (Time.timeAsDouble < end)
        {
            // A change is noticed only after the step in which it happens, so recorded times are
            // exact to about one dt; callers choose their tolerances to suit.
            r.t.world.Step(dt);
            int now = r.Shown();
            // What is left of the cycle is copied with ToArray because the manager goes on drawing
            // from that list.
            if (now != last) seen.Add((Time.timeAsDouble, now, r.manager.mixListCopy.ToArray()));
            last = now;
        }
        return seen;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheRotationOfThreeStagesNeverRepeatsAStageAndPlaysEachCycleOnce(int seed)
    {
        // Stage 5 was played last before the mix: that must not keep it out of the first cycle.
        var r = Make(Chosen(2, 5, 9), seed);
        r.manager.StartStage(5);
        r.manager.GoHome();
        r.manager.ClickMixBtn();
        r.Tap(r.button.transform);
        Assert.False(r.home.activeSelf);
        Assert.True(r.game.activeSelf);
        var seen = Run(r, 15 * 120);

        // 1800 seconds at 15 each give the opening stage and up to 120 changes; the last may fall
        // just past the end of the run.
        Assert.InRange(seen.Count, 120, 121);
        for (int i = 1; i < seen.Count; i++)
        {
            // The tolerance of 0.3 covers one step of 0.25.
            Assert.Equal(15.0, seen[i].time - seen[i - 1].time, 0.3);
            Assert.NotEqual(seen[i - 1].stage, seen[i].stage);
        }
        Assert.All(seen, s => Assert.Contains(s.stage, new[] { 2, 5, 9 }));

        // Cycles: a change that emptied what was left of the cycle ends it.
        var cycles = new List<List<int>> { new() };
        foreach (var s in seen)
        {
            cycles[^1].Add(s.stage);
            if (s.left.Length == 0) cycles.Add(new List<int>());
        }
        // If the run ended exactly with a cycle, the loop has opened an empty one after it.
        if (cycles[^1].Count == 0) cycles.RemoveAt(cycles.Count - 1);
        Assert.Equal(new[] { 2, 5, 9 }, cycles[0].Order());
        bool someShort = false;
        // The first cycle is checked above and the last may be cut off by the end of the run, so
        // both are left out here.
        for (int c = 1; c < cycles.Count - 1; c++)
        {
            Assert.Equal(cycles[c].Count, cycles[c].Distinct().Count());
            var missing = new[] { 2, 5, 9 }.Except(cycles[c]).ToArray();
            if (missing.Length == 0) continue;
            someShort = true;
            // A cycle is short only when its first draw is the stage already showing. If one ends
            // on 9 and the next draws 9 first, that 9 is dropped and only 2 and 5 play.
            Assert.Equal(new[] { cycles[c - 1][^1] }, missing);
        }
        // Over 120 changes the stage that ended a cycle is drawn first (and dropped) more than once.
        Assert.True(someShort);
    }

    [Fact]
    public void TheStagePlayedBeforeTheMixStillHasItsTurnInTheFirstCycle()
    {
        // Were stage 9 taken for the one showing, it would be lost only when drawn first, about
        // one seed in three, so a single seed could miss the mistake.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var r = new Rig(Chosen(2, 5, 9), seed);
            r.manager.StartStage(9);
            r.manager.GoHome();
            r.manager.ClickMixBtn();
            r.manager.StartMixStage();
            // In 31 seconds stages start at 0, 15 and 30, which is exactly one cycle of three.
            var firstCycle = Run(r, 31).Select(x => x.stage).ToArray();
            Assert.Equal(new[] { 2, 5, 9 }, firstCycle.Order());
        }
    }

    [Fact]
    public void BackgroundsCrossFadeOverAFifthOfASecondWhileThePlayFieldChangesAtOnce()
    {
        var r = Make(Chosen(2, 5, 9));
        r.manager.ClickMixBtn();
        r.manager.StartMixStage();
        int first = r.Shown();
        // The first background fades in as well: it is switched on at alpha 0 and is opaque once
        // the 0.25 seconds below have passed.
        Assert.Equal(0f, r.backgrounds[first].alpha);
        Assert.True(r.backgrounds[first].gameObject.activeSelf);
        r.t.StepSeconds(0.25f);
        Assert.Equal(1f, r.backgrounds[first].alpha);

        // This brings the clock to 15.05 seconds, just after the change at 15 and early in the
        // fade of 0.2.
        r.t.StepSeconds(14.8f);
        int second = r.Shown();
        Assert.NotEqual(first, second);
        r.t.Step(3);
        // Mid-fade: both backgrounds on, the old one going, the new one coming.
        Assert.True(r.backgrounds[first].gameObject.activeSelf);
        Assert.True(r.backgrounds[second].gameObject.activeSelf);
        Assert.InRange(r.backgrounds[first].alpha, 0.01f, 0.99f);
        Assert.InRange(r.backgrounds[second].alpha, 0.01f, 0.99f);
        r.t.StepSeconds(0.2f);
        Assert.False(r.backgrounds[first].gameObject.activeSelf);
        // A background that has faded out is switched off and set back to full alpha, so it is
        // ready for its next use.
        Assert.Equal(1f, r.backgrounds[first].alpha);
        Assert.Equal(1f, r.backgrounds[second].alpha);
        Assert.Equal(1, r.backgrounds.Count(b => b.gameObject.activeSelf));
    }

    [Fact]
    public void GoingHomeDuringAFadeLeavesNoBackgroundOnAndTheNextStageKeepsItsOwn()
    {
        var r = Make(Chosen(2, 5));
        r.manager.ClickMixBtn();
        r.manager.StartMixStage();
        int first = r.Shown();
        // The change comes at 15 seconds, so the fade is about 0.05 seconds old when the player
        // goes home.
        r.t.StepSeconds(15.05f);
        Assert.NotEqual(first, r.Shown());
        Assert.True(r.backgrounds[first].gameObject.activeSelf); // still fading out

        r.manager.GoHome();
        Assert.All(r.backgrounds, b => Assert.False(b.gameObject.activeSelf));
        Assert.Equal(-1, r.Shown());
        Assert.False(r.manager.IsRoutineRunning(ScreenManager.MixRoutineName));
        Assert.Empty(r.manager.mixList);
        Assert.Empty(r.manager.mixListCopy);

        // The stage whose background was fading out starts at once: its background stays, opaque.
        r.manager.StartStage(first);
        // Half a second outlasts any fade left over from the mix, which would otherwise show here
        // by dimming this background or switching it off.
        r.t.StepSeconds(0.5f);
        Assert.True(r.backgrounds[first].gameObject.activeSelf);
        Assert.Equal(1f, r.backgrounds[first].alpha);
        Assert.All(r.backgrounds, b => Assert.Equal(1f, b.alpha));
        Assert.Equal(1, r.backgrounds.Count(b => b.gameObject.activeSelf));
        // Twenty seconds is longer than the interval of 15, so a rotation still alive would have
        // changed the stage.
        r.t.StepSeconds(20);
        Assert.Equal(first, r.Shown());
    }

    [Fact]
    public void OneChosenStagePlaysAloneWithoutARotation()
    {
        var r = Make(Chosen(4));
        r.manager.ClickMixBtn();
        Assert.Equal("START", r.caption.text);
        r.Tap(r.button.transform);
        Assert.Equal(4, r.Shown());
        Assert.True(r.backgrounds[4].gameObject.activeSelf);
        Assert.False(r.manager.IsRoutineRunning(ScreenManager.MixRoutineName));
        // At the default 15 seconds a rotation would change six times in 100 seconds; the single
        // entry expected is the one Run records at its start.
        var seen = Run(r, 100);
        Assert.Equal(new[] { 4 }, seen.Select(s => s.stage));
        Assert.Equal(1f, r.backgrounds[4].alpha);
    }

    [Fact]
    public void TheMixButtonDoesNothingWhileTheSelectionIsEmpty()
    {
        var r = Make();
        r.manager.ClickMixBtn();
        r.manager.ClickMixBtn();
        // Calling this directly passes by the button, so the method itself has to refuse an empty
        // list.
        r.manager.StartMixStage();
        Assert.True(r.home.activeSelf);
        Assert.False(r.game.activeSelf);
        Assert.Equal(-1, r.Shown());
    }

    [Fact]
    public void AnIntervalStoredAsTwentyIsUsedButShowsNoToggleOn()
    {
        var store = new MemorySettingsStore();
        store.SetFloat(ScreenManager.KeyMixInterval, 20f);
        store.SetInt(ButtonSelect.Key(1), 1);
        store.SetInt(ButtonSelect.Key(3), 1);
        var r = Make(store);
        Assert.Equal(20f, r.manager.mixInterval);
        Assert.All(r.toggles, x => Assert.False(x.isOn));
        r.manager.ClickMixBtn();
        Assert.All(r.toggles, x => Assert.Equal(ToggleInterval.DimAlpha, x.text.color.a));
        r.manager.StartMixStage();
        var seen = Run(r, 61, dt: 0.05f);
        // With an interval of 20, stages start at 0, 20, 40 and 60, which makes four entries in 61
        // seconds.
        Assert.Equal(4, seen.Count);
        for (int i = 1; i < seen.Count; i++) Assert.Equal(20.0, seen[i].time - seen[i - 1].time, 0.1);
        // The value must survive as stored: having no matching toggle may not replace it with 15,
        // 30 or 60.
        Assert.Equal(20f, store.GetFloat(ScreenManager.KeyMixInterval));
    }

    [Theory]
    [InlineData(15f, 0)]
    [InlineData(30f, 1)]
    [InlineData(60f, 2)]
    [InlineData(45f, -1)]
    public void TheStoredIntervalSwitchesOnItsToggle(float stored, int on)
    {
        var store = new MemorySettingsStore();
        store.SetFloat(ScreenManager.KeyMixInterval, stored);
        var r = Make(store);
        Assert.Equal(stored, r.manager.mixInterval);
        // An expected index of -1 matches no toggle, so 45 requires all three to be off.
        for (int i = 0; i < 3; i++) Assert.Equal(i == on, r.toggles[i].isOn);
    }

    [Fact]
    public void TheFirstRunHasTheFifteenSecondToggleOnAndATapChoosesAnother()
    {
        var r = Make();
        Assert.Equal(15f, r.manager.mixInterval);
        Assert.Equal(new[] { true, false, false }, r.toggles.Select(x => x.isOn));
        r.manager.ClickMixBtn();
        Assert.Equal(1f, r.toggles[0].imageFrame.color.a);
        Assert.Equal(ToggleInterval.DimAlpha, r.toggles[2].imageCheck.color.a);

        // Pressed: the pressed tint; released over it: chosen and lit, the others dimmed.
        r.t.Down(3, r.At(r.toggles[2]));
        r.t.Step();
        Assert.Equal(r.manager.buttonPressedColor, r.toggles[2].imageFrame.color);
        Assert.Equal(r.manager.buttonPressedColor, r.toggles[2].text.color);
        // The click sounds on the press, before the choice is made on release.
        Assert.Equal(1, r.Clicks);
        r.t.Up(3, r.At(r.toggles[2]));
        r.t.Step();
        Assert.Equal(new[] { false, false, true }, r.toggles.Select(x => x.isOn));
        Assert.Equal(60f, r.manager.mixInterval);
        Assert.Equal(60f, r.Store.GetFloat(ScreenManager.KeyMixInterval));
        Assert.Equal(Color.White, r.toggles[2].imageFrame.color);
        // A tap on the lit one keeps it on.
        r.Tap(r.toggles[2], finger: 6);
        Assert.True(r.toggles[2].isOn);
        Assert.Equal(60f, r.manager.mixInterval);
    }

    [Fact]
    public void APressSlidOffAToggleLeavesItUnchangedAndUntinted()
    {
        var r = Make();
        var p = r.At(r.toggles[1]);
        r.t.Down(0, p);
        r.t.Step();
        // The toggle reaches only 40 above its centre, so 300 up is well off it and the release
        // further down happens outside.
        r.t.Move(0, p + new Vector3(0, 300, 0));
        r.t.Step();
        // The tint is undone as soon as the finger leaves, and the toggle returns to its dimmed
        // white because 15, not 30, is the one switched on.
        Assert.Equal(Color.White.WithAlpha(ToggleInterval.DimAlpha), r.toggles[1].imageFrame.color);
        r.t.Up(0, p + new Vector3(0, 300, 0));
        r.t.Step();
        Assert.False(r.toggles[1].isOn);
        Assert.Equal(15f, r.manager.mixInterval);
    }
}
