/*
 * Exercises the vibration switch, speed slider, speed icon and push button with simulated pointer
 * input, from the press to the stored setting. OptionsRig builds the page, loads the world and
 * lets the start-up slide finish, then offers pointer helpers that step the world after every
 * event. The tests read the controls, the screen manager and the settings store, which should
 * agree after a change. Passing a prepared store to the rig sets the state before start-up, and
 * opening two rigs over one settings file plays a restart.
 */
using Mewlark.Engine.Platform;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

/// <summary>
/// The options page in miniature: a screen manager on a canvas with the vibration switch, the speed slider,
/// the speed icon and a push button, bound the way the scene binds them.
/// </summary>
internal sealed class OptionsRig : IDisposable
{
    public static readonly Color Off = new(0.3f, 0.3f, 0.4f, 1f), On = new(0.5f, 0.9f, 0.7f, 1f);

    public readonly TestWorld t;
    public readonly ScreenManager manager;
    public readonly ButtonToggle toggle;
    public readonly RectTransform mark;
    public readonly Image track;
    public readonly GameObject shownWhenOn, shownWhenOff;
    public readonly ButtonSlide slide;
    public readonly RectTransform knob;
    public readonly IconSpeed icon;
    public readonly Sprite slow = new(Graphic.whiteTexture, Vector2.One, name: "slow");
    public readonly Sprite fast = new(Graphic.whiteTexture, Vector2.One, name: "fast");
    public readonly ButtonDefault button;
    /// <summary>
    /// Counted apart because a switch reports its new value at once, while the mark finishes its
    /// slide later or, if cancelled, not at all.
    /// </summary>
    public int changes, marksMoved;

    /// <summary>
    /// A given store is read during start-up, so values put in it beforehand decide what the
    /// controls first show.
    /// </summary>
    public OptionsRig(MemorySettingsStore store = null)
    {
        t = new TestWorld(store: store);
        var canvas = new GameObject("Screens", null, ui: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1080, 1920);
        manager = canvas.AddComponent<ScreenManager>();

        var sw = TestUi.Rect("Switch", canvas.transform, new Vector2(0, 250), new Vector2(340, 170));
        track = sw.gameObject.AddComponent<Image>();
        shownWhenOn = TestUi.Rect("On", sw, Vector2.Zero, new Vector2(50, 50)).gameObject;
        shownWhenOff = TestUi.Rect("Off", sw, Vector2.Zero, new Vector2(50, 50)).gameObject;
        // The pivot sits on the mark's outer edge, so it covers -150 to -22 when off and, with the
        // pivot flipped, 22 to 150 when on. Swelling to 140 while pressed therefore grows towards
        // the middle, to -10, and the outer edge stays put.
        mark = TestUi.Rect("Mark", sw, new Vector2(-150, 0), new Vector2(128, 128), new Vector2(0, 0.5f));
        toggle = sw.gameObject.AddComponent<ButtonToggle>();
        toggle.background = track;
        toggle.checkMark = mark;
        toggle.colorInactive = Off;
        toggle.colorActive = On;
        toggle.activeSync = new[] { shownWhenOn };
        toggle.activeReverseSync = new[] { shownWhenOff };
        toggle.onValueChanged.AddListener(manager.SetVibrate);
        toggle.onValueChanged.AddListener(() => changes++);
        toggle.onMarkMoved.AddListener(() => marksMoved++);
        manager.toggleVib = toggle;

        var groove = TestUi.Rect("Slider", canvas.transform, new Vector2(0, -200), new Vector2(450, 90));
        knob = TestUi.Rect("Knob", groove, Vector2.Zero, new Vector2(170, 76));
        var face = knob.gameObject.AddComponent<Image>();
        face.color = new Color(0.6f, 0.9f, 0.8f, 1f);
        slide = knob.gameObject.AddComponent<ButtonSlide>();
        slide.BG = face;
        slide.speedText = TestUi.Rect("Label", knob, Vector2.Zero, new Vector2(160, 60)).gameObject.AddComponent<Text>();
        // Keeps the label from catching the pointer in place of the knob beneath it.
        slide.speedText.raycastTarget = false;

        var badge = TestUi.Rect("SpeedIcon", canvas.transform, new Vector2(300, -200), new Vector2(80, 80));
        icon = badge.gameObject.AddComponent<IconSpeed>();
        icon.iconSpeed = badge.gameObject.AddComponent<Image>();
        icon.iconSpeed.raycastTarget = false;
        icon.iconSlow = slow;
        icon.iconFast = fast;

        var pill = TestUi.Rect("Button", canvas.transform, new Vector2(0, -600), new Vector2(400, 100));
        pill.gameObject.AddComponent<Image>();
        button = pill.gameObject.AddComponent<ButtonDefault>();

        t.world.Load(typeof(ScreenManager));
        t.Step(30); // start-up shows the stored state with the usual slide; let it end
        // Showing the stored state can raise both events, so the counts restart here and cover
        // just what a test does.
        changes = marksMoved = 0;
    }

    public Vector2 ScreenOf(Transform tr) => t.ScreenOf(tr.position);

    /// <summary>
    /// One step per event lets the controls handle it before the next arrives; a tap thus takes two
    /// steps.
    /// </summary>
    public void Down(Vector2 p) { t.world.input.PointerDown(0, p); t.Step(); }
    public void Move(Vector2 p) { t.world.input.PointerMove(0, p); t.Step(); }
    public void Up(Vector2 p) { t.world.input.PointerUp(0, p); t.Step(); }

    public void Tap(Transform tr)
    {
        Down(ScreenOf(tr));
        Up(ScreenOf(tr));
    }

    /// <summary>Presses the knob, drags it by <paramref name="dx"/> screen pixels in a few moves and lets go.</summary>
    public void DragKnob(float dx, bool release = true)
    {
        // Taken once, before the press, so both moves are offsets from the start and not from each
        // other: -600 goes to -20, then -600. The slider tests expect one pixel to move the knob
        // by one unit.
        var p = ScreenOf(knob);
        Down(p);
        Move(p + new Vector2(MathF.Sign(dx) * 20, 0));
        Move(p + new Vector2(dx, 0));
        if (release) Up(p + new Vector2(dx, 0));
    }

    public void Dispose() => t.Dispose();
}

public sealed class OptionControlTests
{
    private const int SlideFrames = 20; // a little over the switch's 0.3 s

    [Fact]
    public void TappingAnOffSwitchSwellsAtThePressAndShowsReportsAndSlidesAtTheRelease()
    {
        using var r = new OptionsRig();
        Assert.False(r.toggle.isOn);
        Assert.Equal(new Vector2(-150, 0), r.mark.anchoredPosition);
        Assert.False(r.shownWhenOn.activeSelf);

        r.Down(r.ScreenOf(r.toggle.transform));
        // Long enough for a whole slide, so a mark still at -150 shows that holding the switch
        // does not start one.
        r.t.Step(SlideFrames);
        Assert.True(r.toggle.isOn);               // flipped at the press ...
        Assert.Equal(0, r.changes);               // ... but neither reported nor shown yet
        Assert.Equal(new Vector2(-150, 0), r.mark.anchoredPosition);
        // The width grows from 128 to 140 while the height stays the same.
        Assert.Equal(140f, r.mark.sizeDelta.X, 3);
        Assert.Equal(128f, r.mark.sizeDelta.Y, 3);

        r.Up(r.ScreenOf(r.toggle.transform));
        Assert.Equal(1, r.changes);
        Assert.True(r.manager.vibrateOn);
        Assert.True(r.shownWhenOn.activeSelf);    // synced objects do not wait for the mark
        Assert.False(r.shownWhenOff.activeSelf);
        r.t.Step(14);                             // 0.25 s after the release
        // The pivot has already moved to the other edge while the position is still on its way, so
        // the two must not be expected to change together.
        Assert.Equal(new Vector2(1, 0.5f), r.mark.pivot);
        Assert.True(r.mark.anchoredPosition.X < 150f);
        Assert.Equal(0, r.marksMoved);
        // Brings the total since the release past the 0.3 s of the slide, after which the mark
        // stands exactly at its end and the track has its full colour.
        r.t.Step(6);
        Assert.Equal(new Vector2(150, 0), r.mark.anchoredPosition);
        Assert.Equal(OptionsRig.On, r.track.color);
        Assert.Equal(128f, r.mark.sizeDelta.X, 3);
        Assert.Equal(1, r.marksMoved);
        // The end of the slide raises its own event and does not report the value a second time.
        Assert.Equal(1, r.changes);
    }

    /// <summary>
    /// Presses the middle of the switch, leaves it sideways and wanders: each entry of <paramref name="xs"/> is a
    /// pointer x relative to the switch's centre (the first one leaves it), with the state and the number of
    /// reports after that move. The release, outside the switch, changes nothing.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 300f, -300f, -400f, 300f }, new[] { true, false, false, true }, new[] { 1, 2, 2, 3 })]
    [InlineData(false, new[] { -300f, -350f, 300f, -300f }, new[] { true, true, true, false }, new[] { 1, 1, 2, 3 })]
    [InlineData(true, new[] { 300f, 350f, -300f }, new[] { false, false, false }, new[] { 1, 1, 2 })]
    [InlineData(true, new[] { -300f, 300f, -250f }, new[] { false, true, false }, new[] { 1, 2, 3 })]
    public void ASwitchPressedAndSlidOffFollowsTheSideOfThePointer(bool startOn, float[] xs, bool[] expectedOn, int[] expectedChanges)
    {
        var store = new MemorySettingsStore();
        // Stored before the rig is built, so the switch starts in this state without a tap that
        // would add to the counts.
        store.SetInt(ScreenManager.KeyVibrate, startOn ? 1 : 0);
        using var r = new OptionsRig(store);
        var centre = r.ScreenOf(r.toggle.transform);
        // The press flips the state without a report. The first move out reports that flipped
        // state whichever side it leaves by: from off, leaving at -300 still gives on.
        r.Down(centre);
        for (int i = 0; i < xs.Length; i++)
        {
            // After leaving, a move to the other side sets the state from that side, right for on
            // and left for off, and reports even if the state stays the same. Starting on: the
            // press turns it off, 300 reports off, 350 is the same side and adds nothing, and -300
            // reports off again, making two.
            r.Move(centre + new Vector2(xs[i], 0));
            Assert.Equal(expectedOn[i], r.toggle.isOn);
            Assert.Equal(expectedChanges[i], r.changes);
            Assert.Equal(expectedOn[i], r.manager.vibrateOn);
        }
        r.Up(centre + new Vector2(xs[^1], 0));
        r.t.Step(SlideFrames);
        Assert.Equal(expectedChanges[^1], r.changes);
        Assert.Equal(new Vector2(expectedOn[^1] ? 150 : -150, 0), r.mark.anchoredPosition);
        Assert.False(r.toggle.touchOn);
        Assert.False(r.toggle.trackTouch);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASecondChangeBeforeTheSlideEndsCancelsTheFirstSlide(bool byTaps)
    {
        using var r = new OptionsRig();
        if (byTaps) r.Tap(r.toggle.transform);
        else { r.toggle.isOn = true; r.toggle.ValueChange(); }
        // Few enough steps to catch the mark between its ends, so the second change meets a slide
        // still under way.
        r.t.Step(5);
        Assert.True(r.mark.anchoredPosition.X > -150f);
        if (byTaps) r.Tap(r.toggle.transform);
        else { r.toggle.isOn = false; r.toggle.ValueChange(); }
        // Time enough for both slides to end; a single finished slide therefore means the first
        // was dropped, not merely overtaken.
        r.t.Step(40);
        Assert.Equal(1, r.marksMoved);
        Assert.False(r.toggle.isOn);
        Assert.Equal(new Vector2(-150, 0), r.mark.anchoredPosition);
        Assert.Equal(new Vector2(0, 0.5f), r.mark.pivot);
        Assert.Equal(OptionsRig.Off, r.track.color);
        Assert.False(r.shownWhenOn.activeSelf);
        Assert.True(r.shownWhenOff.activeSelf);
    }

    /// <summary>
    /// The rows pin the edges of the middle zone, which takes in -40 but not 40: 39.9 falls back to
    /// rest at 0, while 40 goes to 125 with speed 2 and -40.5 to -125 with speed 0.5.
    /// </summary>
    [Theory]
    [InlineData(-40f, 0f, 1f, "NORMAL")]
    [InlineData(39.9f, 0f, 1f, "NORMAL")]
    [InlineData(40f, 125f, 2f, "FAST")]
    [InlineData(-40.5f, -125f, 0.5f, "SLOW")]
    [InlineData(-600f, -125f, 0.5f, "SLOW")]
    [InlineData(600f, 125f, 2f, "FAST")]
    public void TheKnobSnapsToTheZoneItIsLetGoIn(float dx, float rest, float speed, string label)
    {
        using var r = new OptionsRig();
        // Kept pressed so that the clamped position and the pressed colour can be read before the
        // release snaps the knob to its resting place.
        r.DragKnob(dx, release: false);
        Assert.Equal(Math.Clamp(dx, -125f, 125f), r.knob.anchoredPosition.X, 3); // never past either end
        Assert.Equal(r.manager.buttonPressedColor, r.slide.BG.color);
        // Lets go where the knob is, which for a drag of 600 is its end at 125 and not the
        // pointer's last position.
        r.Up(r.ScreenOf(r.knob));
        Assert.Equal(new Vector2(rest, 0), r.knob.anchoredPosition);
        Assert.Equal(label, r.slide.speedText.text);
        Assert.Equal(speed, r.manager.speedOption);
        // The choice must reach the settings store as well as the manager, or it would be lost at
        // a restart.
        Assert.Equal(speed, r.t.settings.GetFloat(ScreenManager.KeySpeedOption));
        Assert.False(r.slide.pressed);
        Assert.Equal(r.slide.defaultColor, r.slide.BG.color);
    }

    [Fact]
    public void WhileDraggedTheLabelNamesTheZoneOfThePreviousPosition()
    {
        using var r = new OptionsRig();
        var p = r.ScreenOf(r.knob);
        r.Down(p);
        r.Move(p + new Vector2(20, 0));
        r.Move(p + new Vector2(100, 0));
        Assert.Equal("NORMAL", r.slide.speedText.text); // the knob stood at 20 before this move
        // The label is one move behind: this move takes the knob from 100 to -100 and names the
        // zone of 100, and the next one, to -110, names that of -100.
        r.Move(p + new Vector2(-100, 0));
        Assert.Equal("FAST", r.slide.speedText.text);
        r.Move(p + new Vector2(-110, 0));
        Assert.Equal("SLOW", r.slide.speedText.text);
    }

    [Theory]
    [InlineData(0.5f, -125f, "SLOW", "slow")]
    [InlineData(1f, 0f, "NORMAL", null)]
    [InlineData(2f, 125f, "FAST", "fast")]
    public void TheStoredSpeedShowsOnTheSliderAndTheIconAtStart(float stored, float x, string label, string iconName)
    {
        var store = new MemorySettingsStore();
        store.SetFloat(ScreenManager.KeySpeedOption, stored);
        using var r = new OptionsRig(store);
        Assert.Equal(new Vector2(x, 0), r.knob.anchoredPosition);
        Assert.Equal(label, r.slide.speedText.text);
        // Normal speed has no icon of its own: the image is switched off, so its sprite is checked
        // for slow and fast alone.
        Assert.Equal(iconName != null, r.icon.iconSpeed.enabled);
        if (iconName != null) Assert.Equal(iconName, r.icon.iconSpeed.sprite.name);
    }

    [Theory]
    [InlineData(true, -300f, 0.5f, "SLOW")]
    [InlineData(false, 300f, 2f, "FAST")]
    [InlineData(true, 0f, 1f, "NORMAL")]
    public void VibrationAndSpeedChosenOnTheOptionsPageSurviveARestart(bool tapSwitch, float dx, float speed, string label)
    {
        // A fresh name per case keeps runs in parallel from sharing a settings file.
        string folder = Path.Combine(Path.GetTempPath(), "mewlark-options-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "settings");
        try
        {
            // The inner block disposes the first rig before the second opens the file, so the
            // values have to come from disk and not from a live manager.
            using (var first = new OptionsRig(new FileSettingsStore(file)))
            {
                if (tapSwitch) first.Tap(first.toggle.transform);
                // A drag of 0 leaves the slider alone, so that case expects the default speed of 1
                // after the restart.
                if (dx != 0) first.DragKnob(dx);
                first.t.Step(SlideFrames);
            }
            // Disposed on leaving the try block, and so before the folder is deleted in the
            // finally block.
            using var second = new OptionsRig(new FileSettingsStore(file));
            second.t.Step(SlideFrames);
            Assert.Equal(tapSwitch, second.manager.vibrateOn);
            Assert.Equal(tapSwitch, second.toggle.isOn);
            Assert.Equal(new Vector2(tapSwitch ? 150 : -150, 0), second.mark.anchoredPosition);
            Assert.Equal(tapSwitch ? OptionsRig.On : OptionsRig.Off, second.track.color);
            Assert.Equal(speed, second.manager.speedOption);
            Assert.Equal(label, second.slide.speedText.text);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(false, 1, 1)] // let go on the button: a click (the lift's leave follows it)
    [InlineData(true, 0, 1)]  // slid off first: left, no click
    public void APushButtonTintsWhilePressedAndRaisesItsEvents(bool slideOff, int clicks, int exits)
    {
        using var r = new OptionsRig();
        int down = 0, click = 0, exit = 0;
        // The three counters separate the events: both cases expect one press and one exit, and
        // the click alone tells a release on the button from one outside it.
        r.button.PointerDown.AddListener(() => down++);
        r.button.PointerClick.AddListener(() => click++);
        r.button.PointerExit.AddListener(() => exit++);
        var p = r.ScreenOf(r.button.transform);
        r.Down(p);
        Assert.Equal(1, down);
        Assert.Equal(r.manager.buttonPressedColor, r.button.image.color);
        // The button is 100 high, so 250 pixels from its centre is clear of it, and the release
        // happens there too.
        if (slideOff) r.Move(p + new Vector2(0, 250));
        r.Up(slideOff ? p + new Vector2(0, 250) : p);
        Assert.Equal(clicks, click);
        Assert.Equal(exits, exit);
        // The tint has to go however the press ends, by a click or by sliding off.
        Assert.Equal(r.button.defaultColor, r.button.image.color);
    }
}
