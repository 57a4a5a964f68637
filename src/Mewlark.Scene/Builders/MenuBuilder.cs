using Mewlark.Engine.Assets;
using Mewlark.Game.Core;
using Mewlark.Game.Screens;
using Mewlark.Game.Texts;
using Mewlark.Scene.Content;
using Mewlark.Scene.Behaviours;
using P = Mewlark.Scene.Builders.Ui.Palette;

namespace Mewlark.Scene.Builders;

/// <summary>
/// The menu screen and the home screen's menu button. The menu has two tabs: options (vibration, prey speed
/// and the camera panel's place) and information (two pages: how to play, how to leave a stage and the
/// links). The series banner sits at the bottom under both tabs, with two small fish swimming behind the cards.
/// </summary>
public static class MenuBuilder
{
    /// <summary>
    /// Both sizes come from ScrollSnap, so the cards laid out here and the paging there work from
    /// the same page. Changing them moves every card edge and text width derived from them.
    /// </summary>
    public const float PageWidth = ScrollSnap.PageWidth, PageHeight = ScrollSnap.PageHeight;
    /// <summary>
    /// Tabs and pages form one block laid from the screen's middle (a 1920-high screen puts the tabs 150 below
    /// its top), so taller tablet screens share their extra height above and below it.
    /// </summary>
    public const float TabsY = 810f;
    /// <summary>Top of the pages, below the tabs.</summary>
    public const float BodyTop = 690f;
    /// <summary>
    /// Measured from the page's top: the speed card starts at -250 and is 330 high, so it ends at
    /// -580, and the panel starts 30 below that. It ends at -910. A change in either card's height
    /// has to be carried over here by hand.
    /// </summary>
    public const float CameraPanelTop = -610f, CameraPanelHeight = 300f;
    /// <summary>Centre of the series banner above the bottom edge.</summary>
    public const float BannerY = 213f;

    /// <summary>
    /// Track colours that BuildSwitch hands to each toggle it makes, so switches on other cards
    /// match the vibration one.
    /// </summary>
    private static readonly Color SwitchOff = new(0.44f, 0.40f, 0.58f, 1f);
    private static readonly Color SwitchOn = new(0.56f, 0.88f, 0.76f, 1f);

    public static void Build(RectTransform menuScreen, ScreenBuilder.Screens s)
    {
        var m = s.manager;
        void Close() => menuScreen.gameObject.SetActive(false);
        // Opened over the home screen, the menu takes its back key while open.
        var back = menuScreen.gameObject.AddComponent<BackKeyLayer>();
        back.covered = s.homeScreen.GetComponent<AndroidBackButton>();
        back.doThis = new ActionList(Close);

        // The backdrop takes every touch the cards leave, so nothing of the home screen below reacts.
        var backdrop = (RectTransform)Ui.Backdrop("Backdrop", menuScreen, "ui/home_bg.svg", new Color(0.8f, 0.78f, 0.86f, 1f), raycast: true).transform;
        var fade = backdrop.gameObject.AddComponent<ImageFader>();
        fade.startAlpha = 0f;
        fade.endAlpha = 1f;
        fade.timer = 0.25f;

        var (fish1, fish2) = BuildPond(menuScreen);
        BuildBanner(menuScreen, m, fish1, fish2);

        var options = BuildOptionsPage(menuScreen, s);
        SoundOptionsBuilder.Build(s);
        CatchChartBuilder.Build(s);
        var info = BuildInfoPage(menuScreen, m, s.layout);
        info.SetActive(false);
        BuildTabs(menuScreen, options, info);

        var close = Ui.At("CloseButton", menuScreen, new Vector2(1f, 0.5f), new Vector2(-90, TabsY), new Vector2(130, 130));
        Ui.RoundButton(close, "ui/icon_close.svg", Close);
        LayForLandscape(s.layout, menuScreen, options, info, close);
    }

    /// <summary>
    /// Centre of the menu's two columns in landscape, either side of the screen's middle: close enough for a 4:3
    /// tablet's canvas (1694 units wide once the UI is drawn at 0.85) to hold both.
    /// </summary>
    public const float LandscapeColumnX = 425f;
    /// <summary>How far the options page's lower cards move (right, up) into the right-hand column in landscape.</summary>
    public static readonly Vector2 LandscapeRightColumnShift = new(2 * LandscapeColumnX, 760f);
    public const float LandscapeBodyTop = 500f, LandscapeTabsY = 440f;
    /// <summary>The information tab in landscape: both pages side by side, their top under the tabs, their cards shorter.</summary>
    public const float InfoWideWidth = 2 * LandscapeColumnX + PageWidth, LandscapeInfoTop = 360f, LandscapeInfoCardHeight = 880f;

    /// <summary>
    /// Landscape: the pages in the left-hand column from near the top, the tabs, the close button, the lower
    /// option cards and the series banner in the right-hand one; the whole fitted to the screen's shape.
    /// </summary>
    private static void LayForLandscape(ShapeLayout layout, RectTransform menuScreen, GameObject options, GameObject info, RectTransform close)
    {
        var optionsPage = (RectTransform)options.transform;
        layout.Landscape(optionsPage, Ui.Center, Ui.Center, new Vector2(-LandscapeColumnX, LandscapeBodyTop));
        // The information tab's two pages side by side, one a column, under the tabs' line: the second page
        // takes the right-hand column, whose foot the series banner gives up where it has no room below (its
        // last link leads to the same page).
        var infoPage = (RectTransform)info.transform;
        var wide = new Vector2(InfoWideWidth, PageHeight + 80);
        layout.Landscape(infoPage, Ui.Center, Ui.Center, new Vector2(0, LandscapeInfoTop), wide);
        if (infoPage.Find("Pages") is RectTransform pages)
        {
            layout.Landscape(pages, pages.anchorMin, pages.anchorMax, pages.anchoredPosition, new Vector2(InfoWideWidth, LandscapeInfoCardHeight));
            layout.OnlyInLandscape(pages.gameObject.AddComponent<Mask>());
        }
        // The build's name in the left-hand column's top, beside the tabs.
        if (infoPage.Find("Version") is RectTransform version)
            layout.Landscape(version, version.anchorMin, version.anchorMax, new Vector2(-LandscapeColumnX, LandscapeTabsY - LandscapeInfoTop));
        var fit = FitToTheShape(menuScreen);
        // Where the height has no room for the banner below the cards, it and its fish yield to the second page.
        var yielding = info.AddComponent<YieldInWideLayout>();
        yielding.displaced = new[] { menuScreen.Find("SeriesBanner")?.gameObject, menuScreen.Find("Pond")?.gameObject };
        yielding.hasRoom = () => fit.bannerHasRoom;
        if (menuScreen.Find("Tabs") is RectTransform tabs) layout.Landscape(tabs, Ui.Center, Ui.Center, new Vector2(LandscapeColumnX - 70, LandscapeTabsY));
        layout.Landscape(close, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-70, LandscapeTabsY));
    }

    /// <summary>The margin beside the columns at every side-by-side shape, the block in the middle of the height, the banner below it where it fits.</summary>
    private static WideMenuFit FitToTheShape(RectTransform menuScreen)
    {
        var fit = menuScreen.gameObject.AddComponent<WideMenuFit>();
        fit.blockWidth = InfoWideWidth;
        // The options tab's page dots stand highest, above the tabs' line.
        fit.blockTop = MathF.Max(LandscapeTabsY + TabsHeight / 2, LandscapeBodyTop - OptionDotsY + DotSize / 2);
        fit.cardsBottom = LandscapeInfoTop - LandscapeInfoCardHeight;
        if (menuScreen.Find("SeriesBanner") is RectTransform banner)
        {
            fit.banner = banner;
            fit.bannerUpright = ShapeLayout.Placement.Of(banner);
            fit.bannerX = LandscapeColumnX;
            fit.bannerFoot = BannerY - 60;
        }
        return fit;
    }

    public static void BuildMenuButton(RectTransform home, ScreenBuilder.Screens s)
    {
        var button = Ui.At("MenuButton", home, Ui.TopRight, new Vector2(-90, -90), new Vector2(140, 140));
        Ui.RoundButton(button, "ui/icon_menu.svg", s.manager.OpenMenu);
    }

    // ---- pieces shared by the pages ----

    /// <summary>A card laid from the top of its parent page.</summary>
    internal static RectTransform Card(string name, RectTransform parent, string art, float top, float height, bool raycast = false)
    {
        var card = Ui.Rect(name, parent, Ui.Top, Ui.Top, new Vector2(0, top), new Vector2(PageWidth, height), new Vector2(0.5f, 1f));
        Ui.Image(card, Art.Sprite(art, PageWidth / 837f), raycast: raycast);
        return card;
    }

    /// <summary>An icon in a round well at the left of a card, centred <paramref name="y"/> below its top.</summary>
    internal static RectTransform Well(RectTransform card, string icon, float y, float x = 100f)
    {
        var well = Ui.Rect("Well", card, Ui.TopLeft, Ui.TopLeft, new Vector2(x, y), new Vector2(110, 110));
        Ui.Image(well, Art.Sprite("ui/menu/well.svg"));
        var glyph = Ui.At("Icon", well, Ui.Center, Vector2.Zero, new Vector2(70, 70));
        Ui.Image(glyph, Art.Sprite(icon, 70f / 96f), P.Cream);
        return well;
    }

    /// <summary>Left-aligned text whose box starts at <paramref name="left"/> and is centred <paramref name="y"/> below the card's top.</summary>
    internal static Text Label(RectTransform card, string name, string text, float left, float y, float width, float height, float size, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var rt = Ui.Rect(name, card, Ui.TopLeft, Ui.TopLeft, new Vector2(left, y), new Vector2(width, height), new Vector2(0f, 0.5f));
        return Ui.Text(rt, text, size, color, align, bold);
    }

    /// <summary>
    /// Used to place the tab icons and to size the tab labels. Size and weight must be those the
    /// text is drawn with, or icon and label no longer sit centred as a pair.
    /// </summary>
    private static float TextWidth(string text, float size, bool bold) => TextRasterizer.Measure(text, size, bold, 0).width - 4;

    // ---- tabs ----

    private static void BuildTabs(RectTransform menuScreen, GameObject options, GameObject info)
    {
        var bar = Ui.At("Tabs", menuScreen, Ui.Center, new Vector2(0, TabsY), new Vector2(720, TabsHeight));
        var tabs = bar.gameObject.AddComponent<MenuScreenMask>();
        var animator = bar.gameObject.AddComponent<Animator>();
        animator.controller = TabController();

        var optionBox = TabBox("OptionBox", bar, MenuScreenMask.OptionSpot.X, "ui/icon_settings.svg", MenuTexts.OptionsTab, tabs.ToOption);
        var infoBox = TabBox("InfoBox", bar, MenuScreenMask.InfoSpot.X, "ui/icon_info.svg", MenuTexts.InfoTab, tabs.ToInfo);
        var highlight = Ui.At("Highlight", bar, Ui.Center, MenuScreenMask.OptionSpot, new Vector2(360, 120));
        Ui.Image(highlight, Art.Sprite("ui/tab_highlight.svg"));
        var optionLine = TabLine("OptionLine", bar, MenuScreenMask.OptionSpot.X, "ui/icon_settings.svg", MenuTexts.OptionsTab);
        var infoLine = TabLine("InfoLine", bar, MenuScreenMask.InfoSpot.X, "ui/icon_info.svg", MenuTexts.InfoTab);
        var optionLabel = TabLabel("OptionLabel", bar, MenuScreenMask.OptionSpot.X, MenuTexts.OptionsTab);
        var infoLabel = TabLabel("InfoLabel", bar, MenuScreenMask.InfoSpot.X, MenuTexts.InfoTab);

        tabs.animator = animator;
        tabs.mask = highlight;
        tabs.optionContents = options;
        tabs.infoContents = info;
        tabs.optionBox = optionBox;
        tabs.infoBox = infoBox;
        tabs.optionLineBox = optionLine;
        tabs.infoLineBox = infoLine;
        tabs.optionCanvasGroup = optionLabel;
        tabs.infoCanvasGroup = infoLabel;

        // Options is the tab that shows first.
        optionBox.SetActive(false);
        infoLine.SetActive(false);
        infoLabel.alpha = MenuScreenMask.DimAlpha;
    }

    private const float TabsHeight = 130f;
    private const float TabIcon = 54f, TabGap = 14f, TabFont = 42f;

    /// <summary>Where a tab's icon goes so that icon and label together sit centred on the tab.</summary>
    private static float TabIconX(float tabX, string label) => tabX - (TabIcon + TabGap + TextWidth(label, TabFont, true)) / 2 + TabIcon / 2;

    /// <summary>
    /// The resting look and the touch area of one tab. x is the tab's centre within the bar, and
    /// the label is needed only to work out where the icon goes.
    /// </summary>
    private static GameObject TabBox(string name, RectTransform bar, float x, string icon, string label, Action onClick)
    {
        var box = Ui.At(name, bar, Ui.Center, new Vector2(x, 0), new Vector2(360, 120));
        Ui.Image(box, Art.Sprite("ui/tab.svg"), raycast: true);
        TabGlyph(box, x, icon, P.Lavender, label);
        box.gameObject.AddComponent<ButtonDefault>().PointerClick.AddListener(onClick);
        return box.gameObject;
    }

    /// <summary>
    /// The selected look. Its icon lands exactly where TabBox puts its own, so swapping the two
    /// changes the colour without a jump.
    /// </summary>
    private static GameObject TabLine(string name, RectTransform bar, float x, string icon, string label)
    {
        var line = Ui.At(name, bar, Ui.Center, new Vector2(x, 0), new Vector2(360, 120));
        Ui.Image(line, Art.Sprite("ui/menu/tab_line.svg"));
        TabGlyph(line, x, icon, P.Cream, label);
        return line.gameObject;
    }

    private static void TabGlyph(RectTransform tab, float tabX, string icon, Color color, string label)
    {
        // TabIconX answers in the bar's coordinates, but the glyph is a child of the tab, so the
        // tab's own centre is taken off again. The lift of 4 matches the label's.
        var glyph = Ui.At("Icon", tab, Ui.Center, new Vector2(TabIconX(tabX, label) - tabX, 4), new Vector2(TabIcon, TabIcon));
        Ui.Image(glyph, Art.Sprite(icon, TabIcon / 96f), color);
    }

    /// <summary>
    /// The label is a child of the bar, not of the box or line, so it stays visible when those two
    /// swap. Its CanvasGroup lets the whole label be dimmed.
    /// </summary>
    private static CanvasGroup TabLabel(string name, RectTransform bar, float x, string text)
    {
        // For a text 126 wide on a tab at 0, the pair is 54 + 14 + 126 = 194 wide. The icon's
        // centre is at -97 + 27 = -70 and the text starts at -70 + 27 + 14 = -29, so it ends at
        // 97, as far right as the icon starts left.
        float left = TabIconX(x, text) + TabIcon / 2 + TabGap;
        var rt = Ui.Rect(name, bar, Ui.Center, Ui.Center, new Vector2(left, 4), new Vector2(TextWidth(text, TabFont, true) + 20, 80), new Vector2(0f, 0.5f));
        Ui.Text(rt, text, TabFont, P.Cream, TextAnchor.MiddleLeft, bold: true);
        return rt.gameObject.AddComponent<CanvasGroup>();
    }

    /// <summary>The highlight glides to the tab asked for and squashes a little on the way.</summary>
    private static AnimatorController TabController()
    {
        var c = new AnimatorController("MenuTabs");
        c.AddParameter(MenuScreenMask.TriggerToOption, AnimatorParameterType.Trigger);
        c.AddParameter(MenuScreenMask.TriggerToInfo, AnimatorParameterType.Trigger);
        // Idle has no clip, so the highlight rests where BuildTabs put it until the first trigger.
        var idle = c.AddState("Idle");
        var toOption = c.AddState("Option", SlideClip("ToOption", MenuScreenMask.InfoSpot.X, MenuScreenMask.OptionSpot.X));
        var toInfo = c.AddState("Info", SlideClip("ToInfo", MenuScreenMask.OptionSpot.X, MenuScreenMask.InfoSpot.X));
        c.defaultState = idle;
        // Transitions from any state let a tap on the other tab take effect from idle, after a
        // slide or during one.
        c.AddAnyStateTransition(toOption).When(MenuScreenMask.TriggerToOption);
        c.AddAnyStateTransition(toInfo).When(MenuScreenMask.TriggerToInfo);
        return c;
    }

    private static AnimationClip SlideClip(string name, float from, float to)
    {
        const float length = 0.28f;
        var clip = new AnimationClip(name, length);
        // The curve drives x alone: the setter keeps the current y, and the getter reads x back
        // from the same rectangle.
        clip.SetCustomCurve("Highlight", AnimationCurve.EaseInOut(0f, from, length, to),
            static (go, v) =>
            {
                var rt = (RectTransform)go.transform;
                rt.anchoredPosition = new Vector2(v, rt.anchoredPosition.Y);
            },
            static go => ((RectTransform)go.transform).anchoredPosition.X);
        // The height dips to 0.9 halfway, at 0.14, and is back to 1 when the slide ends, so the
        // 120-high highlight is 108 high at its flattest.
        clip.SetCurve("Highlight", AnimatedProperty.ScaleY, AnimationCurve.Smooth((0f, 1f), (length * 0.5f, 0.9f), (length, 1f)));
        return clip;
    }

    // ---- options ----

    /// <summary>
    /// The options tab: two pages side by side like the information tab's, the play options first and the sound
    /// and the catch chart second; their dots sit between the tabs and the cards.
    /// </summary>
    private static GameObject BuildOptionsPage(RectTransform menuScreen, ScreenBuilder.Screens s)
    {
        var tab = Ui.Rect("OptionsTab", menuScreen, Ui.Center, Ui.Center, new Vector2(0, BodyTop), new Vector2(PageWidth, PageHeight), new Vector2(0.5f, 1f));
        var (page, second) = TwoPages(tab, "OptionsPage", "SoundAndCatches", OptionDotsY);
        s.optionsPage = page;
        s.soundPage = second;

        var vibration = Card(MenuTexts.Vibration, page, "ui/menu/card_row.svg", 0, 220);
        Well(vibration, "ui/icon_vibrate.svg", -105);
        Label(vibration, "Title", MenuTexts.Vibration, 180, -82, 350, 60, 44, P.Cream, bold: true);
        Label(vibration, "Hint", MenuTexts.VibrationHint, 180, -138, 350, 46, 32, P.Lavender);
        s.toggleVib = BuildSwitch(vibration, new Vector2(PageWidth / 2 - 40 - 136, -105));
        s.toggleVib.onValueChanged.AddListener(s.manager.SetVibrate);

        var speed = Card("Speed", page, "ui/menu/card_speed.svg", -250, 330);
        Well(speed, "ui/icon_speed_normal.svg", -105);
        Label(speed, "Title", MenuTexts.PreySpeed, 180, -82, 420, 60, 44, P.Cream, bold: true);
        Label(speed, "Hint", MenuTexts.PreySpeedHint, 180, -138, 420, 46, 32, P.Lavender);
        var badge = Ui.Rect("SpeedIcon", speed, Ui.TopRight, Ui.TopRight, new Vector2(-95, -105), new Vector2(84, 84));
        var badgeImage = Ui.Image(badge, Art.Sprite("ui/icon_speed_slow.svg", 84f / 120f), P.Mint);
        var icon = badge.gameObject.AddComponent<IconSpeed>();
        icon.iconSpeed = badgeImage;
        icon.iconSlow = Art.Sprite("ui/icon_speed_slow.svg", 84f / 120f);
        icon.iconFast = Art.Sprite("ui/icon_speed_fast.svg", 84f / 120f);
        BuildSlider(speed, -250);

        // Filled by the cat camera's controls.
        s.cameraPanel = Ui.Rect("CameraPanel", page, Ui.Top, Ui.Top, new Vector2(0, CameraPanelTop), new Vector2(PageWidth, CameraPanelHeight), new Vector2(0.5f, 1f));
        return tab.gameObject;
    }

    /// <summary>Where the options tab's page dots sit below the top of its pages: in the gap under the tabs.</summary>
    public const float OptionDotsY = -28f;
    private const float DotSize = 30f;

    /// <summary>
    /// Two pages side by side in a snapping scroller in <paramref name="holder"/>, with their two dots
    /// <paramref name="dotsY"/> below the holder's top. The view is one page wide and unmasked: the neighbouring
    /// page peeks in at the screen's edge.
    /// </summary>
    private static (RectTransform first, RectTransform second) TwoPages(RectTransform holder, string firstName, string secondName, float dotsY)
    {
        var view = Ui.Rect("Pages", holder, Ui.Top, Ui.Top, Vector2.Zero, new Vector2(PageWidth, PageHeight), new Vector2(0.5f, 1f));
        Ui.Image(view, null, Color.Clear, raycast: true);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        var left = new Vector2(0f, 0.5f);
        float offset = ScrollSnap.PageOffset(new Vector2(1080, 1920));
        // The content and its pages take the view's height, which a shape may change.
        var content = Ui.Rect("Content", view, Vector2.Zero, Vector2.UnitY, Vector2.Zero, new Vector2(offset + PageWidth, 0), left);
        scroll.content = content;
        var snap = view.gameObject.AddComponent<ScrollSnap>();
        snap.contents = content;
        snap.scrollRect = scroll;
        scroll.onValueChanged += _ => snap.OnValueChaged();

        var right = new Vector2(1f, 0.5f);
        var first = Ui.Rect(firstName, content, Vector2.Zero, Vector2.UnitY, Vector2.Zero, new Vector2(PageWidth, 0), left);
        var second = Ui.Rect(secondName, content, Vector2.UnitX, Vector2.One, Vector2.Zero, new Vector2(PageWidth, 0), right);

        var dot1 = Ui.Rect("Dot1", holder, Ui.Top, Ui.Top, new Vector2(-26, -dotsY), new Vector2(DotSize, DotSize));
        snap.page1 = Ui.Image(dot1, Art.Sprite("ui/page_dot.svg", 30f / 32f));
        var dot2 = Ui.Rect("Dot2", holder, Ui.Top, Ui.Top, new Vector2(26, -dotsY), new Vector2(DotSize, DotSize));
        snap.page2 = Ui.Image(dot2, Art.Sprite("ui/page_dot.svg", 30f / 32f), Color.White.WithAlpha(ScrollSnap.DimAlpha));
        return (first, second);
    }

    /// <summary>
    /// An on/off switch like the vibration one, centred <paramref name="centreFromTop"/> from the top middle of
    /// <paramref name="card"/>: a 340 × 170 track with the 128-unit mark, drawn at <paramref name="scale"/>, ON/OFF captions synced.
    /// </summary>
    public static ButtonToggle BuildSwitch(RectTransform card, Vector2 centreFromTop, float scale = 0.8f)
    {
        var root = Ui.Rect("Switch", card, Ui.Top, Ui.Top, centreFromTop, new Vector2(340, 170));
        root.localScale = new Vector3(scale, scale, 1f);
        var track = Ui.Image(root, Art.Sprite("ui/switch_track.svg", 1f, scale), raycast: true);
        // The captions sit under the mark's resting place of the other state, so the mark never hides them.
        var on = Ui.At("On", root, Ui.Center, new Vector2(-62, 0), new Vector2(120, 80));
        Ui.Text(on, MenuTexts.On, 40, P.Ink, TextAnchor.MiddleCenter, bold: true);
        var off = Ui.At("Off", root, Ui.Center, new Vector2(62, 0), new Vector2(120, 80));
        Ui.Text(off, MenuTexts.Off, 40, P.Cream.WithAlpha(0.85f), TextAnchor.MiddleCenter, bold: true);
        var mark = Ui.Rect("Mark", root, Ui.Center, Ui.Center, new Vector2(-150, 0), new Vector2(128, ButtonToggle.MarkHeight), new Vector2(0f, 0.5f));
        Ui.Image(mark, Art.Sprite("ui/switch_knob.svg", 1f, scale));

        var toggle = root.gameObject.AddComponent<ButtonToggle>();
        toggle.background = track;
        toggle.checkMark = mark;
        toggle.colorInactive = SwitchOff;
        toggle.colorActive = SwitchOn;
        toggle.activeSync = new[] { on.gameObject };
        toggle.activeReverseSync = new[] { off.gameObject };
        return toggle;
    }

    private static void BuildSlider(RectTransform card, float y)
    {
        var slow = Ui.Rect("Slow", card, Ui.Top, Ui.Top, new Vector2(-330, y), new Vector2(72, 72));
        Ui.Image(slow, Art.Sprite("ui/icon_speed_slow.svg", 72f / 120f), P.Lavender.WithAlpha(0.6f));
        var fast = Ui.Rect("Fast", card, Ui.Top, Ui.Top, new Vector2(330, y), new Vector2(72, 72));
        Ui.Image(fast, Art.Sprite("ui/icon_speed_fast.svg", 72f / 120f), P.Lavender.WithAlpha(0.6f));

        var track = Ui.Rect("Slider", card, Ui.Top, Ui.Top, new Vector2(0, y), new Vector2(450, 90));
        Ui.Image(track, Art.Sprite("ui/slider_track.svg", 450f / 420f));
        // The ends are named in the groove; the middle rest is only a notch, which a knob at either end leaves clear.
        foreach (var (label, x) in new[] { (MenuTexts.SpeedSlow, -ButtonSlide.Reach), (MenuTexts.SpeedFast, ButtonSlide.Reach) })
        {
            var rest = Ui.At(label, track, Ui.Center, new Vector2(x, 2), new Vector2(140, 50));
            Ui.Text(rest, label, 24, P.Lavender.WithAlpha(0.55f), TextAnchor.MiddleCenter, bold: true);
        }
        var notch = Ui.At("Notch", track, Ui.Center, Vector2.Zero, new Vector2(16, 16));
        Ui.Image(notch, Art.Sprite("ui/page_dot.svg", 0.5f), P.Lavender.WithAlpha(0.55f));

        var knob = Ui.At("Knob", track, Ui.Center, Vector2.Zero, new Vector2(170, 76));
        var face = Ui.Image(knob, Art.Sprite("ui/slider_knob.svg", 170f / 150f), raycast: true);
        var text = Ui.At("Label", knob, Ui.Center, new Vector2(0, 3), new Vector2(166, 60));
        var slide = knob.gameObject.AddComponent<ButtonSlide>();
        slide.BG = face;
        slide.speedText = Ui.Text(text, MenuTexts.SpeedNormal, 28, P.Ink, TextAnchor.MiddleCenter, bold: true);
    }

    // ---- information ----

    private static GameObject BuildInfoPage(RectTransform menuScreen, ScreenManager m, ShapeLayout layout)
    {
        var info = Ui.Rect("InfoPage", menuScreen, Ui.Center, Ui.Center, new Vector2(0, BodyTop), new Vector2(PageWidth, PageHeight + 80), new Vector2(0.5f, 1f));
        var (howTo, leaving) = TwoPages(info, "HowToPlay", "LeavingAStage", PageHeight + 45);
        BuildHowToPlay(howTo, layout);
        BuildLeaving(leaving, m, layout);

        // Which build this is, for an owner reporting a problem.
        var version = Ui.Rect("Version", info, Ui.Top, Ui.Top, new Vector2(0, -PageHeight - 130), new Vector2(PageWidth, 50));
        Ui.Text(version, $"Mewlark {Mewlark.Engine.Platform.BuildVersion.Text}", 30, P.Lavender, TextAnchor.MiddleCenter);
        return info.gameObject;
    }

    private static void BuildHowToPlay(RectTransform page, ShapeLayout layout)
    {
        var card = Card("Card", page, "ui/menu/card_page.svg", 0, PageHeight, raycast: true);
        layout.Landscape(card, card.anchorMin, card.anchorMax, card.anchoredPosition, new Vector2(PageWidth, LandscapeInfoCardHeight));
        var title = Ui.Rect("Title", card, Ui.Top, Ui.Top, new Vector2(0, -85), new Vector2(PageWidth - 80, 80));
        Ui.Text(title, MenuTexts.HowToPlay, 54, P.Cream, TextAnchor.MiddleCenter, bold: true);
        var steps = new (string icon, string text)[]
        {
            ("ui/menu/icon_floor.svg", MenuTexts.StepFloor),
            ("ui/menu/icon_stage.svg", MenuTexts.StepStage),
            ("ui/icon_speed_normal.svg", MenuTexts.StepPaw),
            ("ui/icon_camera.svg", MenuTexts.StepCamera),
        };
        for (int i = 0; i < steps.Length; i++)
        {
            float y = -235 - i * 195;
            var well = Well(card, steps[i].icon, y, 105);
            var label = (RectTransform)Label(card, $"Step{i + 1}", steps[i].text, 190, y, PageWidth - 190 - 50, 170, 38, P.Cream).transform;
            // The shorter landscape card keeps its steps closer: 170 apart from 20 higher up.
            var closer = new Vector2(0, 20 + 25 * i);
            layout.LandscapeShift(well, closer);
            layout.LandscapeShift(label, closer);
        }
    }

    private static void BuildLeaving(RectTransform page, ScreenManager m, ShapeLayout layout)
    {
        var card = Card("Card", page, "ui/menu/card_page.svg", 0, PageHeight, raycast: true);
        layout.Landscape(card, card.anchorMin, card.anchorMax, card.anchoredPosition, new Vector2(PageWidth, LandscapeInfoCardHeight));
        var title = Ui.Rect("Title", card, Ui.Top, Ui.Top, new Vector2(0, -85), new Vector2(PageWidth - 80, 80));
        Ui.Text(title, MenuTexts.Leaving, 54, P.Cream, TextAnchor.MiddleCenter, bold: true);

        var key = Ui.Rect("Key", card, Ui.Top, Ui.Top, new Vector2(-210, -250), new Vector2(180, 108));
        Ui.Image(key, Art.Sprite("ui/key.svg", 0.9f), P.Cream);
        var arrow = Ui.Rect("Arrow", card, Ui.Top, Ui.Top, new Vector2(-10, -250), new Vector2(120, 75));
        Ui.Image(arrow, Art.Sprite("ui/arrow.svg", 0.75f), P.Mint);
        var hole = Ui.Rect("Keyhole", card, Ui.Top, Ui.Top, new Vector2(190, -250), new Vector2(150, 150));
        Ui.Image(hole, Art.Sprite("ui/keyhole_full.svg", 150f / 160f), P.Cream);

        var text = Ui.Rect("Text", card, Ui.Top, Ui.Top, new Vector2(0, -450), new Vector2(PageWidth - 110, 190));
        Ui.Text(text, MenuTexts.LeavingText,
            38, P.Cream, TextAnchor.MiddleCenter);
        // The shorter landscape card: the same rows, closer.
        foreach (var row in new[] { key, arrow, hole }) layout.LandscapeShift(row, new Vector2(0, 40));
        layout.LandscapeShift(text, new Vector2(0, 60));

        var links = new (string label, Action open)[]
        {
            (MenuTexts.PrivacyPolicy, m.PrivacyPolicy),
            (MenuTexts.MoreApps, m.MoreApps),
            (MenuTexts.Series, m.MewlarkSeries),
        };
        for (int i = 0; i < links.Length; i++)
        {
            var pill = Ui.Rect(links[i].label, card, Ui.Top, Ui.Top, new Vector2(0, -645 - i * 120), new Vector2(560, 104));
            layout.LandscapeShift(pill, new Vector2(0, 70 + 8 * i));
            Ui.Image(pill, Art.Sprite("ui/menu/pill_link.svg"), raycast: true);
            var glyph = Ui.At("Icon", pill, Ui.Center, new Vector2(-215, 4), new Vector2(56, 56));
            Ui.Image(glyph, Art.Sprite("ui/icon_link.svg", 56f / 96f), P.Ink);
            var label = Ui.At("Label", pill, Ui.Center, new Vector2(20, 4), new Vector2(400, 70));
            Ui.Text(label, links[i].label, 38, P.Ink, TextAnchor.MiddleCenter, bold: true);
            pill.gameObject.AddComponent<ButtonDefault>().PointerClick.AddListener(links[i].open);
        }
    }

    // ---- series banner and its fish ----

    /// <summary>Two fish that swim behind the cards: the first down the left margin, the second across the gap above the banner.</summary>
    private static (Transform, Transform) BuildPond(RectTransform menuScreen)
    {
        var pond = Ui.Fill("Pond", menuScreen);
        var fish1 = Ui.Rect("Fish1", pond, Ui.TopLeft, Ui.TopLeft, new Vector2(62, -330), new Vector2(120, 120));
        Ui.Image(fish1, Art.Sprite("prey/fish.svg", 120f / 256f), P.Pink.WithAlpha(0.8f));
        // Half a turn points the fish down the margin, and the quarter turn below points the
        // second one to the right, so both face the way they swim.
        fish1.localRotation = Mathx.RotationZ(180f);
        // Waits out of sight: centred 120 left of the screen and 120 wide, its right side is still
        // 60 short of the edge. At 433 above the bottom it clears the banner, whose top is at 213
        // + 93 = 306, by 67.
        var fish2 = Ui.Rect("Fish2", pond, Ui.BottomLeft, Ui.BottomLeft, new Vector2(-120, BannerY + 220), new Vector2(120, 120));
        Ui.Image(fish2, Art.Sprite("prey/fish.svg", 120f / 256f), Color.White.WithAlpha(0.75f));
        fish2.localRotation = Mathx.RotationZ(-90f);
        return (fish1, fish2);
    }

    private static void BuildBanner(RectTransform menuScreen, ScreenManager m, Transform fish1, Transform fish2)
    {
        const float k = 837f / 900f;
        var banner = Ui.At("SeriesBanner", menuScreen, Ui.Bottom, new Vector2(0, BannerY), new Vector2(900 * k, 200 * k));
        Ui.Image(banner, Art.Sprite("ui/banner.svg", k), raycast: true);
        // Positions in the art's own pixels (900 × 200), from its top-left corner.
        Vector2 At(float x, float y) => new((x - 450) * k, (100 - y) * k);
        var emblem = Ui.At("Emblem", banner, Ui.Center, At(106, 96), new Vector2(110, 110));
        Ui.Text(emblem, MenuTexts.SeriesEmblem, 92, P.Mint, TextAnchor.MiddleCenter, bold: true);
        var title = Ui.Rect("Title", banner, Ui.Center, Ui.Center, At(206, 72), new Vector2(620 * k, 64), new Vector2(0f, 0.5f));
        Ui.Text(title, MenuTexts.Series, 50, P.Cream, TextAnchor.MiddleLeft, bold: true);
        var line = Ui.Rect("Subtitle", banner, Ui.Center, Ui.Center, At(206, 120), new Vector2(620 * k, 48), new Vector2(0f, 0.5f));
        Ui.Text(line, MenuTexts.SeriesLine, 32, P.Lavender, TextAnchor.MiddleLeft);

        var series = banner.gameObject.AddComponent<Mewlark2Download>();
        series.canvasGroup = banner.gameObject.AddComponent<CanvasGroup>();
        series.fish1 = fish1;
        series.fish2 = fish2;
        banner.gameObject.AddComponent<ButtonDefault>().PointerClick.AddListener(m.MewlarkSeries);
    }
}
