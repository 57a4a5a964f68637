using Mewlark.Engine.Assets;

namespace Mewlark.Scene.Tests;

/// <summary>
/// The home screen, the menu's pages, the mix selection, the consent panel and the permissions page at every shape:
/// every caption and every button on the screen, every caption inside its own box (what a scroll view can scroll
/// may lie beyond the edge: it scrolls in), captions as large for the short side as on the screen held upright,
/// and a resize in the middle of a menu leaving its buttons where the paws land.
/// </summary>
public sealed class ScreenShapeUiTests
{
    /// <summary>The shapes of every stage's table, and the near-square windows either way round.</summary>
    public static readonly (string window, int w, int h)[] Shapes =
        ScreenShapeTests.Shapes.Concat(new[] { ("1000x900", 1920, 1728), ("900x1000", 1728, 1920) }).ToArray();

    public static readonly string[] Screens = { "home", "options", "info", "mix", "consent", "permissions" };

    public static IEnumerable<object[]> ShapesByScreen()
    {
        foreach (var (window, w, h) in Shapes)
            foreach (var screen in Screens)
                yield return new object[] { window, w, h, screen };
    }

    /// <summary>A scene at this shape showing <paramref name="screen"/>, a second into it.</summary>
    private static SceneFixture Showing(int w, int h, string screen)
    {
        var s = new SceneFixture(w, h);
        s.StepSeconds(0.5f);
        Show(s, screen);
        s.StepSeconds(1f);
        return s;
    }

    private static void Show(SceneFixture s, string screen)
    {
        var sc = s.built.screens;
        switch (screen)
        {
            case "options": sc.menuScreen.gameObject.SetActive(true); break;
            case "info":
                sc.menuScreen.gameObject.SetActive(true);
                s.Step();
                s.built.screens.optionsPage.gameObject.SetActive(false);
                sc.menuScreen.Find("InfoPage").gameObject.SetActive(true);
                break;
            case "mix": sc.mix.stageMix.SetActive(true); break;
            case "consent": s.world.FindAll<Game.Platform.SystemDialogs>(true).Single().ShowConsent(Game.Platform.Permission.Camera); break;
            case "permissions":
                var dialogs = s.world.FindAll<Game.Platform.SystemDialogs>(true).Single();
                dialogs.settingsPage.SetActive(true);
                // The longest state the page shows.
                dialogs.cameraState.text = "Not allowed, don't ask again\n(fixed for this run)";
                break;
        }
    }

    /// <summary>Whether <paramref name="g"/> sits in content its scroll view can move sideways (it may then lie beyond the edge).</summary>
    private static bool Scrolls(Component g) => g.GetComponentInParent<ScrollRect>() is { horizontal: true } scroll && g.transform != scroll.transform;

    private static (float x0, float x1, float y0, float y1) Bounds(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return (corners.Min(c => c.X), corners.Max(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.Y));
    }

    [Theory]
    [MemberData(nameof(ShapesByScreen))]
    public void EveryCaptionAndButtonIsOnTheScreenAndEveryCaptionFitsItsBox(string window, int w, int h, string screen)
    {
        using var s = Showing(w, h, screen);
        var view = Camera.main.viewRect;
        int checkedTexts = 0, checkedButtons = 0;
        foreach (var text in s.world.FindAll<Text>())
        {
            if (!text.isActiveAndEnabled || string.IsNullOrWhiteSpace(text.text) || text.color.a <= 0.01f || Scrolls(text)) continue;
            var rt = (RectTransform)text.transform;
            var (x0, x1, y0, y1) = Bounds(rt);
            string what = $"{window} {screen}: \"{text.text}\" ({text.gameObject.name})";
            Assert.True(x0 >= view.xMin - 1 && x1 <= view.xMax + 1 && y0 >= view.yMin - 1 && y1 <= view.yMax + 1, $"{what} lies off the screen: x {x0:0}..{x1:0}, y {y0:0}..{y1:0} in {view}");
            var size = rt.rect.size;
            var (tw, th) = TextRasterizer.Measure(text.text, text.fontSize, text.bold, text.wrap ? size.X : 0, 1.2f * text.lineSpacing, text.balance);
            Assert.True(tw <= size.X + 6, $"{what} is {tw} wide in a box of {size.X}");
            checkedTexts++;
        }
        // What a paw can press: every picture that takes touches, but those that cover the whole screen (backdrops, veils).
        foreach (var image in s.world.FindAll<Image>())
        {
            if (!image.isActiveAndEnabled || !image.raycastTarget || Scrolls(image)) continue;
            var (x0, x1, y0, y1) = Bounds((RectTransform)image.transform);
            if (x0 <= view.xMin + 1 && x1 >= view.xMax - 1 && y0 <= view.yMin + 1 && y1 >= view.yMax - 1) continue;
            Assert.True(x0 >= view.xMin - 1 && x1 <= view.xMax + 1 && y0 >= view.yMin - 1 && y1 <= view.yMax + 1,
                $"{window} {screen}: {image.gameObject.name} lies off the screen: x {x0:0}..{x1:0}, y {y0:0}..{y1:0} in {view}");
            checkedButtons++;
        }
        Assert.True(checkedTexts >= 3, $"{window} {screen}: only {checkedTexts} captions seen");
        Assert.True(checkedButtons >= 1, $"{window} {screen}: no button seen");
    }

    /// <summary>Each side-by-side shape and the upright screen its captions are measured against (the square's: a 3:4 tablet).</summary>
    /// <remarks>
    /// The menu (options, info) may be drawn smaller where its columns keep their margin (shapes squarer than 4:3:
    /// two cards and the 16:9 screen's margins fill a square's width at about 0.79) or make room for the series
    /// banner below the cards (16:10, by at most 5 %): the last number is the share of the upright size it keeps.
    /// </remarks>
    public static IEnumerable<object[]> WideShapesByScreen()
    {
        var upright = new[] { ("1280x720", 1920, 1080, 1080, 1920, 1f), ("2560x1600", 1920, 1200, 1200, 1920, 0.95f), ("2048x1536", 1920, 1440, 1440, 1920, 1f),
            ("900x900", 1920, 1920, 1440, 1920, 0.78f), ("1000x900", 1920, 1728, 1440, 1920, 0.89f), ("900x1000", 1728, 1920, 1440, 1920, 0.78f) };
        foreach (var (window, w, h, pw, ph, menu) in upright)
            foreach (var screen in new[] { "home", "options", "info", "mix" })
                yield return new object[] { window, w, h, pw, ph, screen, screen is "options" or "info" ? menu : 1f };
    }

    /// <summary>Every caption shown, by its place in the hierarchy, with its drawn size over the screen's short side.</summary>
    private static Dictionary<string, float> CaptionSizes(SceneFixture s)
    {
        var view = Camera.main.viewRect;
        float shortSide = MathF.Min(view.width, view.height);
        var sizes = new Dictionary<string, float>();
        foreach (var text in s.world.FindAll<Text>())
        {
            if (!text.isActiveAndEnabled || string.IsNullOrWhiteSpace(text.text)) continue;
            var path = text.gameObject.name + "/" + text.text;
            for (var t = text.transform.parent; t != null; t = t.parent) path = t.gameObject.name + "/" + path;
            sizes[path] = text.fontSize * text.transform.lossyScale.Y / shortSide;
        }
        return sizes;
    }

    [Theory]
    [MemberData(nameof(WideShapesByScreen))]
    public void SideBySideCaptionsAreAtLeastAsLargeForTheShortSideAsUpright(string window, int w, int h, int pw, int ph, string screen, float keeps)
    {
        Dictionary<string, float> upright, wide;
        using (var s = Showing(pw, ph, screen)) upright = CaptionSizes(s);
        using (var s = Showing(w, h, screen)) wide = CaptionSizes(s);
        int compared = 0;
        foreach (var (path, size) in wide)
        {
            if (!upright.TryGetValue(path, out var was)) continue;
            Assert.True(size >= was * keeps * 0.99f, $"{window} {screen}: {path} is {size / was:0.00} of its upright size");
            compared++;
        }
        Assert.True(compared >= 5, $"{window} {screen}: only {compared} captions in both");
    }

    public static IEnumerable<object[]> ShapeNames() => Shapes.Select(x => new object[] { x.window, x.w, x.h });

    /// <summary>
    /// The options tab's second page scrolls sideways, so only its height must fit: the sound card and the whole
    /// catch chart, its all-time legend included, stand between the screen's top and foot at every shape.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void TheSoundCardAndTheWholeChartStandWithinTheScreensHeight(string window, int w, int h)
    {
        using var s = new SceneFixture(w, h);
        s.StepSeconds(0.5f);
        s.built.screens.menuScreen.gameObject.SetActive(true);
        s.StepSeconds(1f);
        var view = Camera.main.viewRect;
        var corners = new Vector3[4];
        foreach (var name in new[] { "Sound", "Catches" })
        {
            var card = s.built.screens.soundPage.Find(name) as RectTransform;
            Assert.NotNull(card);
            card!.GetWorldCorners(corners);
            float y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
            Assert.True(y0 >= view.yMin - 1 && y1 <= view.yMax + 1, $"{window}: the {name} card spans y {y0:0}..{y1:0} in {view}");
        }
    }

    public static IEnumerable<object[]> ShapesAndOrders()
    {
        foreach (var (window, w, h) in Shapes)
            foreach (bool reversed in new[] { false, true })
                yield return new object[] { window, w, h, reversed };
    }

    private static Vector2 ScreenOf(Transform t) => Camera.main.WorldToScreenPoint(((RectTransform)t).TransformPoint(new Vector3(((RectTransform)t).rect.center, 0))).XY();

    /// <summary>Paws come down together on these points in one frame and lift together in the next, in the order given or its reverse.</summary>
    private static void Tap(SceneFixture s, bool reversed, params (long finger, Vector2 at)[] paws)
    {
        var order = reversed ? paws.Reverse().ToArray() : paws;
        foreach (var (finger, at) in order) s.world.input.PointerDown(finger, at);
        s.Step();
        foreach (var (finger, at) in order.Reverse()) s.world.input.PointerUp(finger, at);
        s.Step();
    }

    [Theory]
    [MemberData(nameof(ShapesAndOrders))]
    public void AResizeInTheMiddleOfTheMenuLeavesItsButtonsWhereThePawsLand(string window, int w, int h, bool reversed)
    {
        using var s = new SceneFixture(1080, 1920);
        s.StepSeconds(0.5f);
        var sc = s.built.screens;
        sc.menuScreen.gameObject.SetActive(true);
        s.StepSeconds(1f);
        ScreenShapeTests.Resize(s, w, h);
        s.Step();
        var info = sc.menuScreen.Find("InfoPage").gameObject;
        bool vibrating = sc.toggleVib.isOn;
        // Two paws at once: the vibration switch and the information tab.
        Tap(s, reversed, (1, ScreenOf(sc.toggleVib.transform)), (2, ScreenOf(sc.menuScreen.Find("Tabs").Find("InfoBox"))));
        s.StepSeconds(0.5f);
        Assert.NotEqual(vibrating, sc.toggleVib.isOn);
        Assert.True(info.activeInHierarchy, $"{window}: the information tab did not open");

        var view = Camera.main.viewRect;
        var pages = info.transform.Find("Pages").Find("Content");
        var howTo = (RectTransform)pages.Find("HowToPlay").Find("Card");
        var leaving = (RectTransform)pages.Find("LeavingAStage").Find("Card");
        bool sideBySide = Game.Core.ScreenShape.WideLayout(w, h);
        foreach (var card in sideBySide ? new[] { howTo, leaving } : new[] { howTo })
        {
            var (x0, x1, y0, y1) = Bounds(card);
            Assert.True(x0 >= view.xMin - 1 && x1 <= view.xMax + 1 && y0 >= view.yMin - 1 && y1 <= view.yMax + 1, $"{window}: {card.parent.name} at x {x0:0}..{x1:0}, y {y0:0}..{y1:0} in {view}");
        }
        if (!sideBySide) return;
        Assert.True(Bounds(howTo).x1 <= Bounds(leaving).x0, $"{window}: the pages overlap");
        // Both links of the second page a paw reaches at once open their pages.
        int opened = s.application.OpenedUrls.Count;
        Tap(s, reversed, (3, ScreenOf(leaving.Find(Game.Texts.MenuTexts.PrivacyPolicy))), (4, ScreenOf(leaving.Find(Game.Texts.MenuTexts.MoreApps))));
        s.StepSeconds(0.3f);
        Assert.Equal(opened + 2, s.application.OpenedUrls.Count);
    }

    /// <summary>
    /// Where the series banner stands below the information tab's cards: everywhere but 16:9, whose height the
    /// cards fill (there the banner and its fish yield to the second page, whose last link leads to the same app).
    /// </summary>
    public static readonly Dictionary<string, bool> BannerBelowTheCards = new()
    {
        ["540x960"] = true, ["1536x2048"] = true, ["1280x720"] = false, ["1920x1080"] = false, ["2560x1600"] = true,
        ["2048x1536"] = true, ["900x900"] = true, ["1000x900"] = true, ["900x1000"] = true,
    };

    private static RectTransform[] InfoCards(SceneFixture s)
    {
        var pages = s.built.screens.menuScreen.Find("InfoPage").Find("Pages").Find("Content");
        return new[] { (RectTransform)pages.Find("HowToPlay").Find("Card"), (RectTransform)pages.Find("LeavingAStage").Find("Card") };
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void OnTheInformationTabTheSeriesBannerAndItsFishStandBelowTheCardsWhereTheHeightHoldsThem(string window, int w, int h)
    {
        Assert.True(BannerBelowTheCards.TryGetValue(window, out bool expected), $"{window} has no entry");
        using var s = Showing(w, h, "info");
        var menu = s.built.screens.menuScreen;
        var banner = menu.Find("SeriesBanner");
        var fish = menu.Find("Pond").Find("Fish1");
        Assert.Equal(expected, banner.gameObject.activeInHierarchy);
        // The fish swim only with their banner: none is left standing at the edge without it.
        Assert.Equal(expected, fish.gameObject.activeInHierarchy);
        if (!expected) return;
        var view = Camera.main.viewRect;
        var (bx0, bx1, by0, by1) = Bounds((RectTransform)banner);
        Assert.True(bx0 >= view.xMin - 1 && bx1 <= view.xMax + 1 && by0 >= view.yMin - 1, $"{window}: the banner at x {bx0:0}..{bx1:0}, y {by0:0}..{by1:0} in {view}");
        var visible = Game.Core.ScreenShape.WideLayout(w, h) ? InfoCards(s) : InfoCards(s).Take(1).ToArray();
        foreach (var card in visible)
            Assert.True(by1 <= Bounds(card).y0, $"{window}: the banner's top {by1:0} runs into {card.parent.name}, whose foot is at {Bounds(card).y0:0}");
        var was = fish.position;
        s.StepSeconds(0.25f);
        Assert.NotEqual(was, fish.position);
    }

    [Fact]
    public void BesideTheSecondPageOnA16By9ScreenTheBannerYieldsUntilTheTabOrTheShapeChanges()
    {
        using var s = new SceneFixture(1920, 1080);
        s.StepSeconds(0.5f);
        var menu = s.built.screens.menuScreen;
        menu.gameObject.SetActive(true);
        s.StepSeconds(0.5f);
        var banner = menu.Find("SeriesBanner").gameObject;
        var pond = menu.Find("Pond").gameObject;
        var tabs = menu.Find("Tabs").GetComponent<Game.Screens.MenuScreenMask>();
        Assert.True(banner.activeInHierarchy && pond.activeInHierarchy, "with the options tab");
        tabs.ToInfo();
        s.Step();
        Assert.False(banner.activeInHierarchy || pond.activeInHierarchy, "beside the second page");
        tabs.ToOption();
        s.Step();
        Assert.True(banner.activeInHierarchy && pond.activeInHierarchy, "back with the options tab");
        tabs.ToInfo();
        s.Step();
        // A 4:3 screen has the height for the banner below the cards; held upright the pages take turns in one column.
        foreach (var (w, h) in new[] { (1920, 1440), (1080, 1920) })
        {
            ScreenShapeTests.Resize(s, w, h);
            s.Step();
            Assert.True(banner.activeInHierarchy && pond.activeInHierarchy, $"at {w}x{h}");
        }
        ScreenShapeTests.Resize(s, 1920, 1080);
        s.Step();
        Assert.False(banner.activeInHierarchy, "turned back");
        menu.gameObject.SetActive(false);
        s.Step();
        Assert.True(banner.activeSelf && pond.activeSelf, "the menu closed: its banner is there when it opens with the options tab");
    }

    /// <summary>
    /// The banner's fish keep their relay in the view a resize gives them: the second crosses to the new right
    /// margin before it starts again, and the first starts again from its place at the new shape's top.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1920, 1080)]
    [InlineData(1920, 1080, 1080, 1920)]
    public void AfterAResizeTheBannersFishSwimTheirRelayInTheNewView(int w, int h, int w2, int h2)
    {
        using var s = new SceneFixture(w, h);
        s.StepSeconds(0.5f);
        var menu = s.built.screens.menuScreen;
        menu.gameObject.SetActive(true);
        s.StepSeconds(0.5f);
        ScreenShapeTests.Resize(s, w2, h2);
        s.Step();
        var view = Camera.main.viewRect;
        var fish1 = menu.Find("Pond").Find("Fish1");
        var fish2 = menu.Find("Pond").Find("Fish2");
        float farthest = float.MinValue, highest = float.MinValue;
        int restarts = 0;
        var last = fish1.position;
        for (int i = 0; i < 60 * 20; i++)
        {
            s.Step();
            if (fish2.gameObject.activeSelf) farthest = MathF.Max(farthest, fish2.position.X);
            // The first fish swims down; a jump up is a restart.
            if (fish1.position.Y > last.Y + 50) { restarts++; highest = MathF.Max(highest, fish1.position.Y); }
            last = fish1.position;
        }
        Assert.True(restarts >= 1, "the first fish never started again");
        Assert.True(farthest >= view.xMax - Game.Screens.Mewlark2Download.Margin, $"the second fish turned back at x {farthest:0} in {view}");
        Assert.True(highest <= view.yMax, $"the first fish started again at y {highest:0}, above the view {view}");
    }

    public static IEnumerable<object[]> SideBySideShapesByMenuTab() =>
        from shape in Shapes where Game.Core.ScreenShape.WideLayout(shape.w, shape.h)
        from tab in new[] { "options", "info" }
        select new object[] { shape.window, shape.w, shape.h, tab };

    /// <summary>
    /// What the menu shows, the round close button at the screen's edge aside: its outline as drawn, from the
    /// tabs and the page dots down to the cards or the banner below them.
    /// </summary>
    private static (float x0, float x1, float y0, float y1) MenuBlock(SceneFixture s)
    {
        var menu = s.built.screens.menuScreen;
        var skip = new[] { menu.Find("Backdrop"), menu.Find("Pond"), menu.Find("CloseButton") };
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var g in s.world.FindAll<Graphic>())
        {
            if (!g.isActiveAndEnabled || g.color.a <= 0.01f || Scrolls(g) || !Within(g.transform, menu)) continue;
            if (skip.Any(t => t != null && Within(g.transform, t))) continue;
            var b = Bounds((RectTransform)g.transform);
            (x0, x1, y0, y1) = (MathF.Min(x0, b.x0), MathF.Max(x1, b.x1), MathF.Min(y0, b.y0), MathF.Max(y1, b.y1));
        }
        return (x0, x1, y0, y1);
    }

    private static bool Within(Transform t, Transform ancestor)
    {
        for (; t != null; t = t.parent) if (t == ancestor) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(SideBySideShapesByMenuTab))]
    public void TheMenusColumnsKeepA16By9ScreensMarginAndStandInTheMiddleOfTheHeight(string window, int w, int h, string tab)
    {
        float reference;
        using (var s = Showing(1920, 1080, "info"))
        {
            var view = Camera.main.viewRect;
            var (x0, x1, _, _) = MenuBlock(s);
            reference = MathF.Min(x0 - view.xMin, view.xMax - x1) / MathF.Min(view.width, view.height);
        }
        Assert.True(reference > 0.1f, $"the 16:9 menu's margin is {reference:0.000} of the short side");
        using (var s = Showing(w, h, tab))
        {
            var view = Camera.main.viewRect;
            float shortSide = MathF.Min(view.width, view.height);
            var (x0, x1, y0, y1) = MenuBlock(s);
            float left = x0 - view.xMin, right = view.xMax - x1, top = view.yMax - y1, bottom = y0 - view.yMin;
            string what = $"{window} {tab}: x {x0:0}..{x1:0}, y {y0:0}..{y1:0} in {view}";
            Assert.True(left >= reference * shortSide - 1 && right >= reference * shortSide - 1, $"{what}: margins {left:0} and {right:0}, {reference * shortSide:0} wanted");
            Assert.True(top >= 0 && bottom >= 0, $"{what}: off the screen");
            // The options tab's columns end above the information tab's foot; both share the block's top.
            if (tab == "info") Assert.True(MathF.Abs(top - bottom) <= 0.02f * shortSide, $"{what}: {top:0} above, {bottom:0} below");
            else Assert.True(top <= 0.02f * shortSide + (y1 - y0), what);
        }
    }

    /// <summary>The back key's question at home covers the hint where it stands: across the foot held upright, in the side column beside the stages.</summary>
    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void TheBackKeysQuestionCoversTheHintAndFitsItsPill(string window, int w, int h)
    {
        using var s = new SceneFixture(w, h);
        s.StepSeconds(1f);
        var home = s.built.screens.homeScreen.transform;
        var hint = home.Find("Hint").GetComponent<Text>();
        s.PressBack();
        var notice = (RectTransform)home.Find("QuitNotice");
        Assert.True(notice.gameObject.activeInHierarchy, $"{window}: no question asked");
        var corners = new Vector3[4];
        ((RectTransform)hint.transform).GetWorldCorners(corners);
        float hx0 = corners.Min(c => c.X), hx1 = corners.Max(c => c.X), hy0 = corners.Min(c => c.Y), hy1 = corners.Max(c => c.Y);
        var ink = InkBox(hint, hx0, hx1, hy0, hy1, (hx1 - hx0) / ((RectTransform)hint.transform).rect.width);
        var (nx0, nx1, ny0, ny1) = Bounds(notice);
        Assert.True(nx0 <= ink.xMin && nx1 >= ink.xMax && ny0 <= ink.yMin && ny1 >= ink.yMax,
            $"{window}: the question at x {nx0:0}..{nx1:0}, y {ny0:0}..{ny1:0} leaves the hint's ink x {ink.xMin:0}..{ink.xMax:0}, y {ink.yMin:0}..{ink.yMax:0} showing");
        // Its pill as wide as the hint's column, no wider.
        Assert.True(MathF.Abs(nx0 - hx0) <= 1 && MathF.Abs(nx1 - hx1) <= 1, $"{window}: the question spans x {nx0:0}..{nx1:0}, the hint's column {hx0:0}..{hx1:0}");
        var label = notice.GetComponentInChildren<Text>();
        var box = ((RectTransform)label.transform).rect.size;
        var (tw, _) = TextRasterizer.Measure(label.text, label.fontSize, label.bold, 0);
        // Clear of the pill's round ends by a third of its height.
        Assert.True(tw <= box.X - 2 * box.Y / 3 + 6, $"{window}: \"{label.text}\" is {tw:0} wide on a pill of {box.X:0}");
        Assert.True(label.fontSize >= 38, $"{window}: the question at {label.fontSize}, smaller than the hint");
    }

    [Theory]
    [MemberData(nameof(ShapesAndOrders))]
    public void AResizeWithTheMixSelectionOpenLeavesItsTilesWhereThePawsLand(string window, int w, int h, bool reversed)
    {
        using var s = new SceneFixture(1080, 1920);
        s.StepSeconds(0.5f);
        var mix = s.built.screens.mix;
        s.built.screenManager.ClickMixBtn();
        s.StepSeconds(0.5f);
        Assert.True(mix.stageMix.activeInHierarchy);
        ScreenShapeTests.Resize(s, w, h);
        s.Step();
        // The first tile, the last one and the longest interval, by three paws at once.
        var first = mix.tiles[0];
        var last = mix.tiles[^1];
        bool firstWas = first.isSelected, lastWas = last.isSelected;
        Tap(s, reversed, (1, ScreenOf(first.transform)), (2, ScreenOf(last.transform)), (3, ScreenOf(mix.intervals[^1].transform)));
        s.StepSeconds(0.3f);
        Assert.True((!firstWas, !lastWas) == (first.isSelected, last.isSelected), $"{window}: tiles were ({firstWas}, {lastWas}), now ({first.isSelected}, {last.isSelected}); interval {mix.intervals[^1].isOn}");
        Assert.True(mix.intervals[^1].isOn, $"{window}: the 60 s choice missed");
    }

    /// <summary>
    /// The home screen's captions each keep their own ground: the title, its subtitle, the menu's guide, the mix
    /// button and the hint never overlap one another at any shape (a free caption by its inked pixels as drawn, one on
    /// a pill or button by that ground).
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void NoTwoHomeCaptionsOverlap(string window, int w, int h)
    {
        using var s = new SceneFixture(w, h);
        s.StepSeconds(1f);
        var boxes = new List<(string what, Rect box)>();
        var corners = new Vector3[4];
        foreach (var text in s.world.FindAll<Text>())
        {
            if (!text.isActiveAndEnabled || string.IsNullOrWhiteSpace(text.text) || text.color.a <= 0.01f) continue;
            if (text.GetComponentInParent<ScrollRect>() != null) continue;
            var rt = (RectTransform)text.transform;
            rt.GetWorldCorners(corners);
            float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
            float k = (x1 - x0) / rt.rect.width;
            string what = $"\"{text.text}\" ({text.gameObject.name})";
            // A caption on a pill or a button holds the whole of its ground.
            if (rt.parent is RectTransform ground && ground.GetComponent<Image>() is { enabled: true })
            {
                ground.GetWorldCorners(corners);
                float gx = corners.Min(c => c.X), gy = corners.Min(c => c.Y);
                boxes.Add((what, new Rect(gx, gy, corners.Max(c => c.X) - gx, corners.Max(c => c.Y) - gy)));
            }
            else boxes.Add((what, InkBox(text, x0, x1, y0, y1, k)));
        }
        Assert.True(boxes.Count >= 4, $"{window}: only {boxes.Count} captions seen");
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i].box, boxes[j].box);
                float dx = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin), dy = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin);
                Assert.False(dx > 1 && dy > 1, $"{window}: {boxes[i].what} and {boxes[j].what} overlap by {dx:0} x {dy:0}");
            }
    }

    /// <summary>Where a caption's ink lies, in world units: its raster placed as the text draws it, cut to the inked pixels.</summary>
    private static Rect InkBox(Text text, float x0, float x1, float y0, float y1, float k)
    {
        var align = ((int)text.alignment % 3) switch { 0 => TextAlign.Left, 1 => TextAlign.Center, _ => TextAlign.Right };
        var (w, h, rgba) = TextRasterizer.Render(text.text, text.fontSize, text.bold, align, text.wrap ? (x1 - x0) / k : 0, 1.2f * text.lineSpacing, text.balance);
        int left = w, right = -1, top = h, bottom = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (rgba[(y * w + x) * 4 + 3] > 64) { left = Math.Min(left, x); right = Math.Max(right, x); top = Math.Min(top, y); bottom = Math.Max(bottom, y); }
        int col = (int)text.alignment % 3, row = (int)text.alignment / 3;
        // The raster's top-left corner in world units, as the text places it (two pixels of padding round the ink).
        float rx = col switch { 0 => x0 - 2 * k, 1 => (x0 + x1 - w * k) / 2, _ => x1 + 2 * k - w * k };
        float ry = row switch { 0 => y1 + 2 * k, 1 => (y0 + y1 + h * k) / 2, _ => y0 - 2 * k + h * k };
        return new Rect(rx + left * k, ry - (bottom + 1) * k, (right - left + 1) * k, (bottom - top + 1) * k);
    }
}
