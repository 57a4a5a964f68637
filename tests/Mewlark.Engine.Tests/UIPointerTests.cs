/*
 * Checks how pointer input becomes enter, down, drag, up, click and exit events, and which element
 * receives them. A test builds images with buttons, toggles or recorders, loads the world, and
 * only then turns elements or canvas points into screen points to press, move and lift. Recorders
 * append "name:event" strings to the scene's one event list, so a single comparison checks both
 * the receivers and the order across elements. Tests with several gestures either clear that list
 * in between or compare the whole run.
 */
using System.Numerics;

namespace Mewlark.Engine.Tests;

public sealed class UIPointerTests
{
    /// <summary>
    /// The button is 300 units wide, so its edge is 150 pixels from the centre at scale 1: a 30
    /// pixel wobble stays on it and 400 leaves it.
    /// </summary>
    public static TheoryData<string, float, float, int> Taps => new()
    {
        // case, release x offset from the press, canvas reference scale, clicks expected
        { "tap", 0f, 1f, 1 },
        { "small wobble", 30f, 1f, 1 },
        { "released off the button", 400f, 1f, 0 },
        { "tap on a shrunken canvas", 0f, 0.85f, 1 },
    };

    [Theory, MemberData(nameof(Taps))]
    public void ButtonClicksWhenReleasedOverIt(string name, float releaseDx, float uiScale, int clicks)
    {
        using var s = new UIScene(new Vector2(1080f, 1920f) / uiScale);
        var button = s.Image("button", new Vector2(0, -300), new Vector2(300, 120)).gameObject.AddComponent<Button>();
        int count = 0;
        button.onClick.AddListener(() => count++);
        s.world.Load();
        s.Frame();
        var at = s.Over(button.transform as RectTransform);
        s.Down(at);
        Assert.True(button.isPressed, name);
        s.Move(at + new Vector2(releaseDx, 0));
        s.Up(at + new Vector2(releaseDx, 0));
        Assert.Equal(clicks, count);
        // The pressed state ends with the release even when that lands off the button and no click
        // follows.
        Assert.False(button.isPressed);
    }

    [Fact]
    public void ButtonThatIsNotInteractableOrUnderAClosedGroupDoesNotClick()
    {
        using var s = new UIScene();
        var panel = s.Element("panel", Vector2.Zero, new Vector2(600, 600));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var button = s.Image("button", Vector2.Zero, new Vector2(300, 120), panel).gameObject.AddComponent<Button>();
        int count = 0;
        button.onClick.AddListener(() => count++);
        s.world.Load();
        var at = s.Over(button.transform as RectTransform);
        // Each flag is closed while the other is open, so the two are tested apart. The last tap,
        // with both open, must bring the count to exactly one, which also shows that the refused
        // taps were not kept for later.
        button.interactable = false;
        s.Tap(at);
        button.interactable = true;
        group.interactable = false;
        s.Tap(at);
        Assert.Equal(0, count);
        group.interactable = true;
        s.Tap(at);
        Assert.Equal(1, count);
    }

    [Fact]
    public void PressOnAThenSlideToBReleaseGoesToANoClickEnterAndExitFollowTheFinger()
    {
        using var s = new UIScene();
        var a = s.Image("A", new Vector2(-200, 0), new Vector2(200, 200)).gameObject.AddComponent<TapRecorder>();
        var b = s.Image("B", new Vector2(200, 0), new Vector2(200, 200)).gameObject.AddComponent<TapRecorder>();
        a.sink = b.sink = s.events;
        s.world.Load();
        var overA = s.Over(a.transform as RectTransform);
        var overB = s.Over(b.transform as RectTransform);
        // A spans x -300..-100 and B spans 100..300, so the single move goes from one straight to
        // the other.
        s.Down(overA);
        s.Move(overB);
        s.Up(overB);
        // The release goes to A because A took the press, and there is no click because the finger
        // is no longer over it. B sees only the finger arriving and leaving.
        Assert.Equal(new[] { "A:enter", "A:down", "A:exit", "B:enter", "A:up", "B:exit" }, s.events);
    }

    [Fact]
    public void NoEnterOrExitWithoutAPress()
    {
        using var s = new UIScene();
        var a = s.Image("A", Vector2.Zero, new Vector2(200, 200)).gameObject.AddComponent<TapRecorder>();
        a.sink = s.events;
        s.world.Load();
        var over = s.Over(a.transform as RectTransform);
        // A pointer moving about without being down is no touch at all.
        s.world.input.PointerMove(1, over);
        s.Frame();
        // This leaves A's rect, so an exit would show up here if the earlier hover had counted as
        // an enter.
        s.world.input.PointerMove(1, over + new Vector2(500, 0));
        s.Frame();
        Assert.Empty(s.events);
        s.Tap(over);
        // Still over A, whose edge is 100 units from its centre, yet a lifted pointer must not
        // enter it again; the list therefore ends with the tap's own exit.
        s.world.input.PointerMove(1, over + new Vector2(10, 0));
        s.Frame();
        s.Frame();
        Assert.Equal(new[] { "A:enter", "A:down", "A:up", "A:click", "A:exit" }, s.events);
    }

    [Fact]
    public void LiftSendsReleaseClickDragEndThenExit()
    {
        using var s = new UIScene();
        var rec = s.Recorder("knob", Vector2.Zero, new Vector2(400, 400));
        s.world.Load();
        var at = s.Over(rec.transform as RectTransform);
        s.Down(at);
        // 50 pixels is enough to start a drag but stays inside the 400 unit knob, so the release
        // yields a click as well as a drag end.
        s.Move(at + new Vector2(50, 0));
        s.Up(at + new Vector2(50, 0));
        // The init event comes with the press, before it is known whether a drag will follow. The
        // one move then gives both begin and drag.
        Assert.Equal(new[] { "knob:enter", "knob:down", "knob:init", "knob:begin", "knob:drag", "knob:up", "knob:click", "knob:end", "knob:exit" }, s.events);
    }

    /// <summary>
    /// The straight-line distance counts, not the larger axis: (6, 8) is sqrt(36 + 64) = 10. The
    /// -11 case shows that direction does not matter.
    /// </summary>
    public static TheoryData<float, float, bool> Moves => new()
    {
        { 9f, 0f, false },
        { 11f, 0f, true },
        { 6f, 8f, false },  // exactly 10 away: not past the threshold
        { 0f, -11f, true },
    };

    [Theory, MemberData(nameof(Moves))]
    public void DragBeginsOnlyPastTenPixels(float dx, float dy, bool drags)
    {
        using var s = new UIScene();
        var rec = s.Recorder("pad", Vector2.Zero, new Vector2(400, 400));
        s.world.Load();
        var at = s.Over(rec.transform as RectTransform);
        s.Down(at);
        s.Move(at + new Vector2(dx, dy));
        Assert.Equal(drags, s.events.Contains("pad:begin"));
        Assert.Equal(drags, s.events.Contains("pad:drag"));
        // The pointer moved once, so the drag's delta is the whole way from the press; the part
        // used up by the threshold is not taken off.
        if (drags) Assert.Equal(new Vector2(dx, dy), rec.last.delta);
        s.Up(at + new Vector2(dx, dy));
        Assert.Equal(drags, s.events.Contains("pad:end"));
        Assert.Contains("pad:click", s.events); // dragging the pressed element itself does not cancel its click
    }

    [Fact]
    public void EventDataTracksThePointer()
    {
        using var s = new UIScene();
        var rec = s.Recorder("pad", new Vector2(100, 50), new Vector2(400, 400));
        s.world.Load();
        var at = s.Screen(new Vector2(120, 60));
        s.Down(at);
        // Held across the move below: the later assertions read the new values from this same
        // object, so a handler that keeps event data will see it change.
        var d = rec.last;
        Assert.Equal(0, d.pointerId);
        Assert.Equal(at, d.pressPosition);
        Assert.Same(rec.gameObject, d.pointerPress);
        Assert.Same(rec.gameObject, d.pointerDrag);
        Assert.Same(rec.gameObject, d.pointerCurrentRaycast.gameObject);
        // At scale 1 with the camera centred, canvas units and world units agree. The hit is the
        // touched point, not the pad's centre at (100, 50).
        Near(new Vector3(120, 60, 0), d.worldPosition);
        Near(new Vector3(120, 60, 0), d.pointerCurrentRaycast.worldPosition);
        Assert.True(EventSystem.current.IsPointerOverGameObject(0));
        s.Move(at + new Vector2(40, 0));
        Assert.True(d.dragging);
        Assert.Equal(new Vector2(40, 0), d.delta);
        Near(new Vector3(160, 60, 0), d.worldPosition);
    }

    /// <summary>
    /// Compares by distance because world positions come back through float conversions from screen
    /// space.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void PressGoesToTheNearestHandlerAboveTheTarget()
    {
        using var s = new UIScene();
        var card = s.Image("card", Vector2.Zero, new Vector2(500, 500));
        var clicks = 0;
        card.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var icon = s.Image("icon", Vector2.Zero, new Vector2(100, 100), card.rectTransform); // no handlers of its own
        var label = s.Image("label", new Vector2(0, 150), new Vector2(300, 60), card.rectTransform);
        label.raycastTarget = false;
        // A click-only handler is pressed too: the card's press handler is not reached through it.
        var badge = s.Image("badge", new Vector2(0, -150), new Vector2(100, 100), card.rectTransform);
        var clickOnly = badge.gameObject.AddComponent<ClickOnly>();
        s.world.Load();
        // The two taps reach the card by different ways. The icon is hit but has no handler, so
        // the search climbs to its parent; the label is no raycast target, so the card's own
        // graphic is hit behind it.
        s.Tap(s.Over(icon.rectTransform));
        s.Tap(s.Over(label.rectTransform));
        Assert.Equal(2, clicks);
        s.Down(s.Over(badge.rectTransform));
        // Read between press and release, while the pointer still holds its press target.
        var press = EventSystem.current.GetPointerData(0);
        Assert.Same(badge.gameObject, press.pointerPress);
        Assert.False(card.GetComponent<Button>().isPressed);
        s.Up(s.Over(badge.rectTransform));
        Assert.Equal(1, clickOnly.clicks);
        // The badge's click is not passed on as well: the card's count stays at the two earlier
        // taps.
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Has a click handler but no press handler, so being chosen as the press target can only be
    /// due to the click interface.
    /// </summary>
    private sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public int clicks;
        public void OnPointerClick(PointerEventData eventData) => clicks++;
    }

    [Fact]
    public void TopmostGraphicTakesTheHitLaterSiblingsAndHigherCanvasesFirst()
    {
        using var s = new UIScene();
        // A nested canvas sorted above the rest, although it comes first in the hierarchy.
        var layer = s.Element("popup layer", Vector2.Zero, new Vector2(1080, 1920));
        var top = layer.gameObject.AddComponent<Canvas>();
        top.overrideSorting = true;
        top.sortingOrder = 5;
        var popup = s.Recorder("popup", Vector2.Zero, new Vector2(100, 100), layer);
        var under = s.Recorder("under", Vector2.Zero, new Vector2(300, 300));
        var over = s.Recorder("over", Vector2.Zero, new Vector2(300, 300));
        s.world.Load();
        var centre = s.Over(under.transform as RectTransform);
        // 100 to the side is beyond the popup's half width of 50 but within the 150 of the other
        // two, so this point leaves sibling order alone to decide.
        var side = centre + new Vector2(100, 0);

        s.Tap(side);
        // The popup layer covers this point as well, but it has no graphic of its own and so does
        // not stop the tap.
        Assert.Contains("over:click", s.events);
        Assert.DoesNotContain("under:down", s.events);

        // Cleared so that events of the previous tap cannot satisfy or break the checks that
        // follow.
        s.events.Clear();
        s.Tap(centre);
        Assert.Contains("popup:click", s.events);
        Assert.DoesNotContain("over:down", s.events);

        // A group that lets rays through hands the hit to what lies below.
        s.events.Clear();
        // The popup is opened through its group and "over" through its own flag, which leaves
        // "under" as the first graphic able to take the hit.
        layer.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        over.GetComponent<Image>().raycastTarget = false;
        s.Tap(centre);
        Assert.Contains("under:click", s.events);
        Assert.DoesNotContain("popup:down", s.events);
    }

    [Fact]
    public void RotatedAndScaledRectsAreHitInsideTheirShapeOnly()
    {
        using var s = new UIScene();
        var diamond = s.Recorder("diamond", Vector2.Zero, new Vector2(200, 200));
        // Turned by 45 degrees, the square reaches 141.4 along the axes and holds points with |x|
        // + |y| below that: (90, 90) sums to 180 and misses, (0, 130) hits.
        diamond.transform.localRotation = Mathx.RotationZ(45);
        var big = s.Recorder("big", new Vector2(0, -500), new Vector2(100, 100));
        // Scaling moves the edge from 50 to 150 units off the centre, so an offset of 120 tells
        // the two apart.
        big.transform.localScale = new Vector3(3, 3, 1);
        s.world.Load();
        // Inside the square's bounding box but outside the turned square.
        s.Tap(s.Screen(new Vector2(90, 90)));
        // Inside the diamond's tip, outside the unturned square.
        s.Tap(s.Screen(new Vector2(0, 130)));
        // Outside the unscaled rect, inside the scaled one.
        s.Tap(s.Screen(new Vector2(120, -500)));
        // The first tap leaves no trace; the six diamond events belong to the second.
        Assert.Equal(new[] { "diamond:enter", "diamond:down", "diamond:init", "diamond:up", "diamond:click", "diamond:exit",
            "big:enter", "big:down", "big:init", "big:up", "big:click", "big:exit" }, s.events);
    }

    [Fact]
    public void MaskedOutPartsAreNotHit()
    {
        using var s = new UIScene();
        var back = s.Recorder("back", Vector2.Zero, new Vector2(1000, 1000));
        var window = s.Image("window", Vector2.Zero, new Vector2(200, 200));
        window.gameObject.AddComponent<Mask>();
        // The window's image is taken out of hit testing, but its mask still limits where the
        // child can be hit.
        window.raycastTarget = false;
        s.Recorder("wide", Vector2.Zero, new Vector2(800, 100), window.rectTransform);
        s.world.Load();
        s.Tap(s.Screen(new Vector2(50, 0)));   // inside the window
        s.Tap(s.Screen(new Vector2(300, 0)));  // part of "wide" that the mask cuts away
        // "wide" reaches x 400, so 300 is inside its rect but past the mask's edge at 100. The tap
        // there falls through to "back" instead of being lost.
        Assert.Equal(new[] { "wide:enter", "wide:down", "wide:init", "wide:up", "wide:click", "wide:exit",
            "back:enter", "back:down", "back:init", "back:up", "back:click", "back:exit" }, s.events);
    }

    [Fact]
    public void ObjectsSwitchedOffMidGestureStopReceiving()
    {
        using var s = new UIScene();
        var rec = s.Recorder("pad", Vector2.Zero, new Vector2(400, 400));
        s.world.Load();
        var at = s.Over(rec.transform as RectTransform);
        s.Down(at);
        s.Move(at + new Vector2(30, 0));
        // The drag has begun by now, yet neither an up, an end nor an exit is sent to the inactive
        // object. Code that tidies up in those handlers cannot count on them here.
        rec.gameObject.SetActive(false);
        s.Move(at + new Vector2(60, 0));
        s.Up(at + new Vector2(60, 0));
        Assert.Equal(new[] { "pad:enter", "pad:down", "pad:init", "pad:begin", "pad:drag" }, s.events);
        // Missing events alone would not reveal an error that was logged rather than thrown.
        Assert.DoesNotContain(s.log.lines, l => l.StartsWith("[error]"));

        // Destroyed mid-gesture: nothing more, no failure.
        rec.gameObject.SetActive(true);
        s.events.Clear();
        s.Down(at);
        // Destroyed after the press but before any drag, so the later move and release find a
        // press target that is gone.
        EngineObject.Destroy(rec.gameObject);
        s.Move(at + new Vector2(60, 0));
        s.Up(at + new Vector2(60, 0));
        Assert.Equal(new[] { "pad:enter", "pad:down", "pad:init" }, s.events);
        Assert.DoesNotContain(s.log.lines, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void TwoFingersAreSeparatePointers()
    {
        using var s = new UIScene();
        var a = s.Image("A", new Vector2(-300, 0), new Vector2(200, 200)).gameObject.AddComponent<TapRecorder>();
        var b = s.Image("B", new Vector2(300, 0), new Vector2(200, 200)).gameObject.AddComponent<TapRecorder>();
        a.sink = b.sink = s.events;
        s.world.Load();
        // Both presses are queued before one frame, so a single update has to handle the two
        // pointers in order.
        s.world.input.PointerDown(1, s.Over(a.transform as RectTransform));
        s.world.input.PointerDown(2, s.Over(b.transform as RectTransform));
        s.Frame();
        // Lifted in the reverse order of the presses: each up and click must go to the element
        // that its own pointer pressed.
        s.Up(s.Over(b.transform as RectTransform), 2);
        s.Up(s.Over(a.transform as RectTransform), 1);
        Assert.Equal(new[] { "A:enter", "A:down", "B:enter", "B:down", "B:up", "B:click", "B:exit", "A:up", "A:click", "A:exit" }, s.events);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsMark()
    {
        using var s = new UIScene();
        var toggle = s.Image("toggle", Vector2.Zero, new Vector2(120, 120)).gameObject.AddComponent<Toggle>();
        var mark = s.Image("mark", Vector2.Zero, new Vector2(80, 80), toggle.transform as RectTransform);
        mark.raycastTarget = false;
        toggle.graphic = mark;
        var seen = new List<bool>();
        toggle.onValueChanged += seen.Add;
        s.world.Load();
        // The mark follows isOn from the load onwards, before any click or change.
        Assert.False(mark.enabled);
        s.Tap(s.Over(toggle.transform as RectTransform));
        Assert.True(toggle.isOn);
        Assert.True(mark.enabled);
        // Puts the toggle back without a callback, so the assignment below is a real change. Had
        // this call notified, a false would stand between the two trues.
        toggle.SetIsOnWithoutNotify(false);
        toggle.isOn = true;
        Assert.Equal(new[] { true, true }, seen);
    }
    [Fact]
    public void AGroupKeepsOneToggleOnAndAClickCannotTurnThatOneOff()
    {
        using var s = new UIScene();
        var group = s.Image("group", new Vector2(0, -400), new Vector2(10, 10)).gameObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var t = s.Image($"t{i}", new Vector2(-300 + i * 300, 0), new Vector2(200, 120)).gameObject.AddComponent<Toggle>();
            // A for loop has one i shared by its closures; without this copy the callbacks would
            // all report its final value, 3.
            int n = i;
            t.onValueChanged += v => seen.Add($"{n}:{v}");
            t.group = group;
            toggles.Add(t);
        }
        s.world.Load();
        RectTransform Rt(int i) => (RectTransform)toggles[i].transform;
        toggles[0].isOn = true;
        s.Tap(s.Over(Rt(2)));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        // A second tap on the toggle that is on changes nothing and notifies nobody, so the list
        // below has no fourth entry.
        s.Tap(s.Over(Rt(2)));
        Assert.True(toggles[2].isOn);
        // The toggle that loses its place reports first, then the one that takes over.
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, seen);
        // Code may still leave them all off.
        toggles[2].isOn = false;
        Assert.All(toggles, t => Assert.False(t.isOn));
        // With this set, the same kind of click that toggle 2 ignored turns toggle 1 off.
        group.allowSwitchOff = true;
        toggles[1].isOn = true;
        s.Tap(s.Over(Rt(1)));
        Assert.False(toggles[1].isOn);
    }
}
