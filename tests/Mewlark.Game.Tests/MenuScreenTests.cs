/*
 * Runs the menu's screen parts in simulated frames and checks what they show: a two-page scroller
 * with dots, a pair of tabs, a start overlay, faders and a banner with two fish. PagesRig and
 * TabsRig build the scenes that several tests need, while the other tests build theirs inline. The
 * objects are wired first, then the world is loaded and stepped, and only then does a test change
 * state, step on and read the result. Scroller tests call Settle before they place the content
 * themselves, because the opening tour is still moving it. Each test has its own TestWorld and
 * disposes it at the end.
 */
using Mewlark.Engine.Platform;
using Mewlark.Game.Screens;
using Mewlark.Game.Toolkit;

namespace Mewlark.Game.Tests;

/// <summary>A two-page scroller on a canvas of the screen's size, with its dots bound as in the scene.</summary>
internal sealed class PagesRig : IDisposable
{
    public readonly TestWorld t;
    /// <summary>
    /// Null unless the rig is built with a manager. The opening tour plays either way, so a test
    /// needs the manager only to change pageTour.
    /// </summary>
    public readonly ScreenManager manager;
    public readonly ScrollRect scroll;
    public readonly ScrollSnap snap;
    public readonly RectTransform content;

    /// <summary>
    /// The whole scene is wired before Load and one frame is stepped after it, so a caller receives
    /// the rig with the opening tour already begun and one glide step taken.
    /// </summary>
    public PagesRig(int width = 1080, int height = 1920, bool withManager = false, bool pageTour = true, float viewWidth = ScrollSnap.PageWidth)
    {
        t = new TestWorld(width, height);
        var canvas = new GameObject("Screens", null, ui: true);
        canvas.AddComponent<Canvas>(); // no scaler: one canvas unit per screen pixel
        if (withManager)
        {
            manager = canvas.AddComponent<ScreenManager>();
            // Set before Load, so the scroller finds the wanted value when it first comes on.
            manager.pageTour = pageTour;
        }
        var view = TestUi.Rect("Pages", canvas.transform, Vector2.Zero, new Vector2(viewWidth, ScrollSnap.PageHeight));
        // The image draws nothing, but it gives a finger something to hit, which the drag test
        // needs to scroll the view.
        view.gameObject.AddComponent<Image>().color = Color.Clear;
        scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        // Anchors and pivot share the middle of the left edge, so the content's x is 0 on page 1
        // and goes negative as page 2 comes in.
        var left = new Vector2(0, 0.5f);
        content = (RectTransform)new GameObject("Content", view.gameObject, ui: true).transform;
        content.anchorMin = content.anchorMax = content.pivot = left;
        // 1744 is the width for a 1080 x 1920 screen: page 2 starts at 907 and 837 more follow.
        // For other shapes the scroller has to set the width itself.
        content.sizeDelta = new Vector2(1744, 1000);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        snap = view.gameObject.AddComponent<ScrollSnap>();
        snap.contents = content;
        snap.scrollRect = scroll;
        snap.page1 = TestUi.Rect("Dot1", canvas.transform, new Vector2(-30, -600), new Vector2(30, 30)).gameObject.AddComponent<Image>();
        snap.page2 = TestUi.Rect("Dot2", canvas.transform, new Vector2(30, -600), new Vector2(30, 30)).gameObject.AddComponent<Image>();
        // The dots follow the content through this event; without it they would not change when a
        // test moves the content by hand.
        scroll.onValueChanged += _ => snap.OnValueChaged();
        t.world.Load(typeof(ScreenManager));
        t.Step();
    }

    /// <summary>
    /// 0 with page 1 up and snap.snapToX, a negative number, with page 2 up.
    /// </summary>
    public float X => content.anchoredPosition.X;

    /// <summary>Steps until the glide has landed; false if it never does.</summary>
    public bool Settle(int limit = 2000)
    {
        // A glide over 907 units is within one unit after 42 steps, so the limit only ends a glide
        // that never lands.
        for (int i = 0; i < limit && snap.snap; i++) t.Step();
        t.Step(); // the scroll view reports the last move in the frame after
        return !snap.snap;
    }

    public void Dispose() => t.Dispose();
}

public sealed class MenuScreenTests
{
    private static float Alpha(Image dot) => dot.color.a;

    /// <summary>
    /// The distance x to page 2 depends on the screen's shape and shows up three times: as the snap
    /// target -x, in the content width x + 837, and in the tour's first step, which leaves 85% of
    /// x. For 1080 x 1920 that is -907, 1744 and about -771.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 907f)]      // 9:16: w' = w
    [InlineData(1200, 1600, 1072.88f)]  // 3:4: w' = w / 0.85 = 1411.76
    [InlineData(1920, 1920, 2258.82f)]  // square: laid out side by side, page 2 waits beyond the edge (w / 0.85)
    [InlineData(1920, 1080, 1920f)]     // 16:9 landscape: beyond the edge
    public void PageTwoLiesWhereTheCanvasSizeSaysAndTheOpeningTourGlidesBackToPageOne(int w, int h, float x)
    {
        using var r = new PagesRig(w, h);
        Assert.Equal(-x, r.snap.snapToX, 1);
        Assert.Equal(x + 837f, r.content.sizeDelta.X, 1);
        Assert.Equal(1000f, r.content.sizeDelta.Y);
        Assert.Equal(-x * 0.85f, r.X, 1); // the tour put page 2 up and took the first step back at once
        Assert.True(r.Settle());
        Assert.Equal(0f, r.X);
        Assert.Equal(1f, Alpha(r.snap.page1));
        Assert.Equal(ScrollSnap.DimAlpha, Alpha(r.snap.page2), 5);
    }

    /// <summary>
    /// In a view 1687 wide page 2 starts at 850, so the content is 850 + 837 = 1687, exactly the
    /// view's width. With no travel left there is no tour, no scrolling and no need for dots.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1920, 1920)]
    public void AViewTwoPagesWideShowsBothSideBySideWithNothingToScroll(int w, int h)
    {
        using var r = new PagesRig(w, h, viewWidth: 1687f);
        Assert.Equal(-850f, r.snap.snapToX, 1);
        Assert.Equal(1687f, r.content.sizeDelta.X, 1);
        Assert.Equal(0f, r.X);
        Assert.False(r.snap.snap);
        Assert.False(r.scroll.horizontal);
        Assert.False(r.snap.page1.enabled || r.snap.page2.enabled);
        // A flick that would have turned the page leaves both where they are.
        r.scroll.velocity = new Vector2(-500, 0);
        // Called directly, in place of a real drag. A speed of -500 is well past the -150 that
        // turns the page in a narrow view.
        r.snap.OnEndDrag(new PointerEventData());
        r.t.Step(30);
        Assert.Equal(0f, r.X);
    }

    /// <summary>
    /// A resize is picked up within the next frame, and the page that was up is put at its new
    /// place at once. Page 2 moves from -907 to -1920 and page 1 stays at 0; no Settle is called,
    /// so a glide here would fail the test.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANewShapeLaysThePagesAgainOnThePageShown(bool secondPage)
    {
        using var r = new PagesRig();
        Assert.True(r.Settle());
        if (secondPage)
        {
            r.content.anchoredPosition = new Vector2(r.snap.snapToX, 0);
            // Lets the scroll view report the move, so page 2 counts as the page shown before the
            // resize.
            r.t.Step();
        }
        ((HeadlessScreen)r.t.world.services.screen).Resize(1920, 1080);
        r.t.Step();
        Assert.Equal(-1920f, r.snap.snapToX, 1);
        Assert.Equal(secondPage ? -1920f : 0f, r.X, 1);
        Assert.Equal(secondPage ? 1f : ScrollSnap.DimAlpha, Alpha(r.snap.page2), 5);
        // Widened to two pages (the side-by-side layout), both show and nothing scrolls.
        ((RectTransform)r.snap.transform).sizeDelta = new Vector2(1687f, ScrollSnap.PageHeight);
        ((HeadlessScreen)r.t.world.services.screen).Resize(1920, 1200);
        // Even from page 2 the content goes back to 0, since both pages now fit.
        r.t.Step();
        Assert.Equal((0f, -850f), (r.X, r.snap.snapToX));
        Assert.False(r.scroll.horizontal);
    }

    /// <summary>
    /// Each step leaves 85% of the distance: 907 x 0.85^41 is about 1.16 and 907 x 0.85^42 about
    /// 0.98. The constructor took the first step, so 40 more make 41.
    /// </summary>
    [Fact]
    public void TheGlideCoversFifteenPercentOfTheWayEachFrameAndLandsExactly()
    {
        using var r = new PagesRig();
        r.t.Step(40);
        Assert.True(MathF.Abs(r.X) > 1f);   // 41 steps so far
        r.t.Step();
        Assert.True(MathF.Abs(r.X) < 1f);   // 42
        Assert.True(r.X < 0f);
        // Being within one unit is not yet the end: the glide is still on in this frame, and a
        // later one sets the content to exactly zero.
        Assert.True(r.snap.snap);
        Assert.True(r.Settle());
        Assert.Equal(Vector2.Zero, r.content.anchoredPosition);
    }

    /// <summary>
    /// Speed decides first: -150 or faster to the left goes to page 2 even from -100, and more than
    /// 150 to the right goes to page 1 even from -800. Between the two the position decides, with
    /// the cut close to -418, about half a page. The rows sit on both sides of each limit, so a
    /// changed comparison shows up here.
    /// </summary>
    [Theory]
    [InlineData(-200f, -100f, true)]
    [InlineData(-150f, -100f, true)]
    [InlineData(-149f, -300f, false)]
    [InlineData(0f, -500f, true)]
    [InlineData(0f, -300f, false)]
    [InlineData(0f, -418f, true)]
    [InlineData(-10f, -417.5f, false)]
    [InlineData(100f, -419f, true)]
    [InlineData(100f, -418f, false)]
    [InlineData(150f, -800f, true)]
    [InlineData(151f, -800f, false)]
    public void ADragThatEndsGoesToThePageItsSpeedAndPositionPointTo(float v, float x, bool secondPage)
    {
        using var r = new PagesRig();
        Assert.True(r.Settle());
        r.content.anchoredPosition = new Vector2(x, 0);
        // No frame runs between setting position and speed and ending the drag, so the scroll view
        // can't slow or move the content first.
        r.scroll.velocity = new Vector2(v, 0);
        r.snap.OnEndDrag(new PointerEventData());
        float target = secondPage ? r.snap.snapToX : 0f;
        Assert.Equal(target, r.snap.snapTo.X);
        Assert.True(r.Settle());
        Assert.Equal(target, r.X);
        Assert.Equal(secondPage ? ScrollSnap.DimAlpha : 1f, Alpha(r.snap.page1), 5);
        Assert.Equal(secondPage ? 1f : ScrollSnap.DimAlpha, Alpha(r.snap.page2), 5);
    }

    /// <summary>
    /// The flick covers only 6 x 60 = 360 units, short of the cut near 418, so its speed alone must
    /// turn the page. The held drags end at 300 and 600, on either side of that cut.
    /// </summary>
    [Theory]
    [InlineData(-60f, 6, 0, true)]     // a quick flick
    [InlineData(-30f, 10, 40, false)]  // dragged 300 and held: back to page 1
    [InlineData(-30f, 20, 40, true)]   // dragged 600 and held: on to page 2
    public void AFingerDragSnapsToAPage(float dxPerFrame, int moves, int holdFrames, bool secondPage)
    {
        using var r = new PagesRig();
        Assert.True(r.Settle());
        var p = r.t.ScreenOf(r.scroll.transform.position);
        r.t.world.input.PointerDown(0, p);
        r.t.Step();
        for (int i = 1; i <= moves; i++)
        {
            // Positions are counted from the press point, not from the last move. One canvas unit
            // is one pixel, so the content must have moved by the same amount.
            r.t.world.input.PointerMove(0, p + new Vector2(dxPerFrame * i, 0));
            r.t.Step();
        }
        Assert.Equal(dxPerFrame * moves, r.X, 1); // the content followed the finger
        // Holding still lets the scroll speed die away, so that only the position counts when the
        // finger lifts.
        r.t.Step(holdFrames);
        r.t.world.input.PointerUp(0, p + new Vector2(dxPerFrame * moves, 0));
        r.t.Step();
        Assert.True(r.Settle());
        Assert.Equal(secondPage ? r.snap.snapToX : 0f, r.X);
    }

    [Fact]
    public void BetweenThePagesTheDotsKeepWhatTheyShowedLast()
    {
        using var r = new PagesRig();
        Assert.True(r.Settle());
        // The order of the rows matters, as each starts from the dots the row before left. -500
        // comes twice with opposite results: after -907 page 2 stays lit, after -9 page 1 does.
        // The last row shows that -827 is not yet far enough to light page 2.
        foreach (var (x, page1, page2) in new[]
                 {
                     (-907f, ScrollSnap.DimAlpha, 1f), (-500f, ScrollSnap.DimAlpha, 1f), (-828f, ScrollSnap.DimAlpha, 1f),
                     (-9f, 1f, ScrollSnap.DimAlpha), (-500f, 1f, ScrollSnap.DimAlpha), (-827f, 1f, ScrollSnap.DimAlpha),
                 })
        {
            r.content.anchoredPosition = new Vector2(x, 0);
            r.t.Step();
            Assert.Equal(page1, Alpha(r.snap.page1), 5);
            Assert.Equal(page2, Alpha(r.snap.page2), 5);
        }
    }

    /// <summary>
    /// With pageTour false the scroller skips the tour for one switch-on and sets the flag back to
    /// true, so the next one tours again.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void EverySwitchOnTakesThePageTourWhileTheManagerAsksForIt(bool pageTour, bool tours)
    {
        using var r = new PagesRig(withManager: true);
        Assert.True(r.Settle());
        r.scroll.gameObject.SetActive(false);
        r.manager.pageTour = pageTour;
        r.scroll.gameObject.SetActive(true);
        Assert.True(r.manager.pageTour);
        // No frame has been stepped since the switch-on, so going to page 2 and the first glide
        // step both happen inside it: -907 x 0.85 is about -771.
        if (tours) Assert.Equal(r.snap.snapToX * 0.85f, r.X, 2); // page 2 for an instant, already on the way back
        else Assert.Equal(0f, r.X);
        Assert.True(r.Settle());
        Assert.Equal(0f, r.X);
    }

    /// <summary>The two tabs with their parts; options is current at the start unless told otherwise.</summary>
    private sealed class TabsRig : IDisposable
    {
        public readonly TestWorld t = new();
        public readonly MenuScreenMask tabs;
        public readonly Animator animator;

        public TabsRig(bool infoCurrent)
        {
            var canvas = new GameObject("Screens", null, ui: true);
            canvas.AddComponent<Canvas>();
            var bar = TestUi.Rect("Tabs", canvas.transform, new Vector2(0, 800), new Vector2(720, 130));
            tabs = bar.gameObject.AddComponent<MenuScreenMask>();
            animator = bar.gameObject.AddComponent<Animator>();
            // The controller has triggers but no states or transitions that could use them up, so
            // a trigger that was set can still be read afterwards.
            var c = new AnimatorController("tabs");
            c.AddParameter(MenuScreenMask.TriggerToOption, AnimatorParameterType.Trigger);
            c.AddParameter(MenuScreenMask.TriggerToInfo, AnimatorParameterType.Trigger);
            animator.controller = c;
            tabs.animator = animator;
            tabs.mask = TestUi.Rect("Highlight", bar, new Vector2(0, 50), new Vector2(360, 120));
            GameObject Part(string name, Transform parent, bool on)
            {
                var go = new GameObject(name, parent.gameObject, ui: true);
                go.SetActive(on);
                return go;
            }
            // The current tab has its contents and line on and its box off, and the other tab the
            // reverse. The parts must agree with infoCurrent from the start, or the checks of a
            // call that changes nothing would fail.
            tabs.optionContents = Part("Options", canvas.transform, !infoCurrent);
            tabs.infoContents = Part("Info", canvas.transform, infoCurrent);
            tabs.optionBox = Part("OptionBox", bar, infoCurrent);
            tabs.infoBox = Part("InfoBox", bar, !infoCurrent);
            tabs.optionLineBox = Part("OptionLine", bar, !infoCurrent);
            tabs.infoLineBox = Part("InfoLine", bar, infoCurrent);
            tabs.optionCanvasGroup = Part("OptionLabel", bar, true).AddComponent<CanvasGroup>();
            tabs.infoCanvasGroup = Part("InfoLabel", bar, true).AddComponent<CanvasGroup>();
            (infoCurrent ? tabs.optionCanvasGroup : tabs.infoCanvasGroup).alpha = MenuScreenMask.DimAlpha;
            t.world.Load();
            t.Step();
        }

        public void Dispose() => t.Dispose();
    }

    /// <summary>
    /// Calling the tab that is already current must set no trigger and leave the parts alone; a
    /// null trigger in a row makes both trigger checks expect false.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, null)]                            // options current, ToOption: nothing
    [InlineData(false, true, true, MenuScreenMask.TriggerToInfo)]
    [InlineData(true, true, true, null)]                               // info current, ToInfo: nothing
    [InlineData(true, false, false, MenuScreenMask.TriggerToOption)]
    public void ATabSwitchesContentsFramesLabelsAndTheHighlightOnlyWhenItIsNotCurrent(bool infoCurrent, bool callInfo, bool infoAfter, string trigger)
    {
        using var r = new TabsRig(infoCurrent);
        var tabs = r.tabs;
        Assert.Equal(infoCurrent ? MenuScreenMask.InfoSpot : MenuScreenMask.OptionSpot, tabs.mask.anchoredPosition);
        if (callInfo) tabs.ToInfo(); else tabs.ToOption();

        Assert.Equal(trigger == MenuScreenMask.TriggerToOption, r.animator.IsTriggerSet(MenuScreenMask.TriggerToOption));
        Assert.Equal(trigger == MenuScreenMask.TriggerToInfo, r.animator.IsTriggerSet(MenuScreenMask.TriggerToInfo));
        Assert.Equal(!infoAfter, tabs.optionContents.activeSelf);
        Assert.Equal(infoAfter, tabs.infoContents.activeSelf);
        Assert.Equal(infoAfter, tabs.optionBox.activeSelf);
        Assert.Equal(!infoAfter, tabs.infoBox.activeSelf);
        Assert.Equal(!infoAfter, tabs.optionLineBox.activeSelf);
        Assert.Equal(infoAfter, tabs.infoLineBox.activeSelf);
        Assert.Equal(infoAfter ? MenuScreenMask.DimAlpha : 1f, tabs.optionCanvasGroup.alpha);
        Assert.Equal(infoAfter ? 1f : MenuScreenMask.DimAlpha, tabs.infoCanvasGroup.alpha);

        // Opening the menu again puts the highlight under the current tab at once.
        tabs.gameObject.SetActive(false);
        // Moved away while the bar is off, and no frame is stepped after the switch-on, so only
        // the switch-on itself can put the highlight back.
        tabs.mask.anchoredPosition = Vector2.Zero;
        tabs.gameObject.SetActive(true);
        Assert.Equal(infoAfter ? MenuScreenMask.InfoSpot : MenuScreenMask.OptionSpot, tabs.mask.anchoredPosition);
    }

    /// <summary>
    /// The clip lasts 0.5 s and its event at the end calls FadeOut by name, so the animation starts
    /// the fade. The checks fall at 0.45 s, before the event, at 0.75 s, inside the fade, and at
    /// 1.25 s, when the overlay must be off.
    /// </summary>
    [Fact]
    public void TheStartOverlayPlaysItsAnimationThenFadesOutAndSwitchesItselfOff()
    {
        using var t = new TestWorld();
        var canvas = new GameObject("Screens", null, ui: true);
        canvas.AddComponent<Canvas>();
        var overlay = new GameObject("StartScreen", canvas, ui: true);
        var group = overlay.AddComponent<CanvasGroup>();
        var animator = overlay.AddComponent<Animator>();
        var clip = new AnimationClip("Start", 0.5f).AddEvent(0.5f, nameof(StartScreen.FadeOut));
        var c = new AnimatorController("start");
        c.AddParameter(StartScreen.TriggerStart, AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle");
        // Idle is the default state and has no clip, so nothing plays until StartAnimation sets
        // the trigger.
        c.AddAnyStateTransition(c.AddState("Start", clip)).When(StartScreen.TriggerStart);
        c.defaultState = idle;
        animator.controller = c;
        var start = overlay.AddComponent<StartScreen>();
        start.startScreenObjects = new GameObject("Objects", overlay, ui: true).AddComponent<CanvasGroup>();
        overlay.SetActive(false);
        t.world.Load();
        t.Step();

        // The second round starts from what the first left, with both alphas at 0, and so proves
        // that switching on restores the overlay.
        for (int round = 0; round < 2; round++)
        {
            overlay.SetActive(true);
            Assert.Equal(0f, start.startScreenObjects.alpha);
            Assert.Equal(1f, group.alpha);
            start.StartAnimation();
            Assert.Equal(1f, start.startScreenObjects.alpha);
            t.StepSeconds(0.45f);
            Assert.True(overlay.activeSelf);
            Assert.Equal(1f, group.alpha);
            t.StepSeconds(0.3f);                      // the clip has ended and the fade is under way
            Assert.InRange(group.alpha, 0.01f, 0.99f);
            t.StepSeconds(0.5f);
            Assert.False(overlay.activeSelf);
            Assert.Equal(0f, group.alpha);
            Assert.Equal(0f, start.startScreenObjects.alpha);
        }
    }

    /// <summary>
    /// With a delay of 1 s and a fade of 0.5 s, the checks fall at 0.95 s (still clear), 1.3 s
    /// (part way) and 1.6 s (done).
    /// </summary>
    [Theory]
    [InlineData("image", false)]
    [InlineData("image", true)]
    [InlineData("text", false)]
    [InlineData("sprite", true)]
    public void AFaderWaitsItsDelayFadesAndOptionallySwitchesOffToReplayNextTime(string kind, bool disable)
    {
        using var t = new TestWorld();
        var canvas = new GameObject("Screens", null, ui: true);
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Faded", canvas, ui: true);
        // Its alpha of 0.7 is neither the start nor the end alpha, so the fader must replace it,
        // while red, green and blue have to come through unchanged.
        var tint = new Color(0.2f, 0.4f, 0.6f, 0.7f);
        // Reads the colour afresh from whichever component the kind has, so the checks below are
        // the same for all of them.
        Func<Color> colour;
        switch (kind)
        {
            case "image": { var g = go.AddComponent<Image>(); g.color = tint; colour = () => g.color; break; }
            case "text": { var g = go.AddComponent<Text>(); g.text = "hi"; g.color = tint; colour = () => g.color; break; }
            default: { var g = go.AddComponent<SpriteRenderer>(); g.color = tint; colour = () => g.color; break; }
        }
        // Sprites take SpriteFader; images and texts share ImageFader.
        if (kind == "sprite")
        {
            var f = go.AddComponent<SpriteFader>();
            (f.startAlpha, f.endAlpha, f.timer, f.delay, f.disable) = (0f, 1f, 0.5f, 1f, disable);
        }
        else
        {
            var f = go.AddComponent<ImageFader>();
            (f.startAlpha, f.endAlpha, f.timer, f.delay, f.disable) = (0f, 1f, 0.5f, 1f, disable);
        }
        go.SetActive(false);
        t.world.Load();
        t.Step();

        // Only a fader that switches itself off can be switched on again, so only then is there a
        // second round, which must start transparent again.
        for (int round = 0; round < (disable ? 2 : 1); round++)
        {
            go.SetActive(true);
            Assert.Equal(0f, colour().a);
            t.StepSeconds(0.95f);
            Assert.Equal(0f, colour().a);            // transparent through the delay
            t.StepSeconds(0.35f);
            Assert.InRange(colour().a, 0.01f, 0.99f);
            t.StepSeconds(0.3f);
            Assert.Equal(1f, colour().a);
            Assert.Equal((tint.r, tint.g, tint.b), (colour().r, colour().g, colour().b));
            Assert.Equal(!disable, go.activeSelf);
        }
    }

    /// <summary>
    /// Follows one full relay frame by frame: fish 1 swims down, fish 2 comes on and swims right,
    /// fish 1 returns to its start, and fish 2 returns once fish 1 is down again. That takes about
    /// 363 + 218 + 363 = 944 frames, under the loop's limit of 1200.
    /// </summary>
    [Fact]
    public void TheBannerFadesInAfterASecondWhileItsFishSwimInRelay()
    {
        using var t = new TestWorld();
        var banner = new GameObject("Banner");
        var group = banner.AddComponent<CanvasGroup>();
        var fish1 = new GameObject("Fish1").transform;
        fish1.position = new Vector3(-400, 700, 0);
        fish1.localRotation = Mathx.RotationZ(180);   // swims down
        var fish2 = new GameObject("Fish2").transform;
        fish2.position = new Vector3(-700, -500, 0);
        fish2.localRotation = Mathx.RotationZ(-90);   // swims right
        var series = banner.AddComponent<Mewlark2Download>();
        series.canvasGroup = group;
        series.fish1 = fish1;
        series.fish2 = fish2;
        t.world.Load();
        // The edge holds the lower margin as y and the left one as x; the right margin is at +390,
        // so fish 2 has 700 + 390 = 1090 units to swim.
        Assert.Equal(new Vector3(-390, -810, 0), series.edge);
        Assert.False(fish2.gameObject.activeSelf);

        // Fish 1 needs 1510 / 250 = 6.04 s to pass the lower margin; fish 2 then 1090 / 300 = 3.63 s to pass the right one.
        int frame = 0, fish2On = -1, fish1Back = -1, fish2Back = -1, opaque = -1;
        while (frame < 1200 && fish2Back < 0)
        {
            // Fish 2 only swims right, so an x smaller than in the frame before means it was put
            // back at its start.
            var before2 = fish2.position;
            t.Step();
            frame++;
            if (frame == 59) Assert.Equal(0f, group.alpha);
            if (opaque < 0 && group.alpha >= 1f) opaque = frame;
            if (fish2On < 0 && fish2.gameObject.activeSelf) fish2On = frame;
            // Fish 1 is also above 600 at the very beginning, so its return counts only after fish
            // 2 has come on.
            if (fish1Back < 0 && fish2On > 0 && fish1.position.Y > 600) fish1Back = frame;
            if (fish1Back > 0 && fish2.position.X < before2.X) fish2Back = frame;
        }
        // At 0.007 a frame, full alpha takes 1 / 0.007, or 143 frames, after the 60 of the first
        // second: about frame 203.
        Assert.InRange(opaque, 60 + 140, 60 + 146);                 // 0.007 a frame once the second is up
        // 6.04 s at 60 frames a second is 362.4 frames, so the margin is passed in frame 363; the
        // range allows one frame either way.
        Assert.InRange(fish2On, 362, 364);
        Assert.InRange(fish1Back - fish2On, 217, 219);
        Assert.InRange(fish2Back - fish1Back, 362, 364);            // fish 2 swam on until fish 1 was down again
        Assert.True(fish1.position.Y < series.edge.Y);

        // Switching the banner off and on fades it in again; the fish stay where they are.
        var at = fish1.position;
        banner.SetActive(false);
        banner.SetActive(true);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(0f, series.timer);
        Assert.Equal(at, fish1.position);
    }
}
