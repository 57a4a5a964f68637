using Mewlark.Game.Screens;
using Mewlark.Game.Texts;
using Mewlark.Scene.Content;
using Mewlark.Scene.Behaviours;
using P = Mewlark.Scene.Builders.Ui.Palette;

namespace Mewlark.Scene.Builders;

/// <summary>The UI: the backgrounds canvas, and the screens canvas with the home, game, menu and start screens.</summary>
public static class ScreenBuilder
{
    public const float TileWidth = 340, TileHeight = 442, TileGap = 34;
    public const int TileRows = 2;
    /// <summary>The stage name's width on the card (of 400) and its size: "Water Drops", the longest, fits between the band's dots.</summary>
    public const float NameWidth = 256, NameSize = 33;

    public sealed class Screens
    {
        public ScreenManager manager;
        public GameObject homeScreen, gameScreen, btnMenuGuide;
        public RectTransform menuScreen, scrollContent;
        /// <summary>The options page's place for the camera panel, which the cat camera's builder fills.</summary>
        public RectTransform cameraPanel;
        /// <summary>The options page, for builders that add cards below the camera panel.</summary>
        public RectTransform optionsPage;
        /// <summary>The options tab's second page: the sound options and the catch chart.</summary>
        public RectTransform soundPage;
        public SoundOptionsBuilder.SoundControls sound;
        public CatchChart chart;
        public ScrollRect scrollRect;
        public StartScreen startScreen;
        public ButtonToggle toggleVib;
        public CanvasScaler scaler;
        public List<CanvasGroup> backgrounds = new();
        public List<Button> stageTiles = new();
        public MixBuilder.Mix mix;
        /// <summary>The permission dialogs' canvas scaler, once they are built.</summary>
        public CanvasScaler dialogsScaler;
        /// <summary>Landscape placements of the screens' containers.</summary>
        public ShapeLayout layout;
    }

    public static Canvas MakeCanvas(string name, int layer, int order, out CanvasScaler scaler)
    {
        var go = new GameObject(name, null, ui: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingLayer = layer;
        canvas.sortingOrder = order;
        scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        // Matching height alone keeps the layout 1920 units tall while the width follows the
        // screen's shape: 1080 at 9:16 and 1440 at 3:4. Layouts must therefore cope with a varying
        // width, not a varying height.
        scaler.matchWidthOrHeight = 1f;
        return canvas;
    }

    public static List<CanvasGroup> BuildBackgrounds(out CanvasScaler scaler)
    {
        var canvas = MakeCanvas("Backgrounds", SortingLayers.Background, 0, out scaler);
        var list = new List<CanvasGroup>();
        foreach (var info in Stages.All)
        {
            var holder = Ui.Fill($"BG{info.number}", canvas.transform);
            var group = holder.gameObject.AddComponent<CanvasGroup>();
            Ui.StageBackdrop("Floor", holder, info.backdrop, info.composition);
            info.builder.Background?.Invoke(holder, scaler);
            holder.gameObject.SetActive(false);
            list.Add(group);
        }
        return list;
    }

    public static Screens Build()
    {
        var s = new Screens();
        s.backgrounds = BuildBackgrounds(out _);
        var canvas = MakeCanvas("Screens", SortingLayers.UI, 0, out s.scaler);
        var root = canvas.transform;
        s.manager = canvas.gameObject.AddComponent<ScreenManager>();
        s.layout = canvas.gameObject.AddComponent<ShapeLayout>();
        // The click and unlock sounds: interface sounds, which the owner may silence on their own.
        canvas.gameObject.AddComponent<AudioSource>().outputAudioMixerGroup = ScreenManager.InterfaceSounds(canvas.gameObject.world);

        BuildHome(s, root);
        s.gameScreen = BuildGameScreen(root, s);
        s.menuScreen = Ui.Fill("MenuScreen", root);
        MenuBuilder.Build(s.menuScreen, s);
        s.menuScreen.gameObject.SetActive(false);
        var start = Ui.Fill("StartScreen", root);
        s.startScreen = StartScreenBuilder.Build(start);
        start.gameObject.SetActive(false);
        return s;
    }

    private static void BuildHome(Screens s, Transform root)
    {
        var home = Ui.Fill("HomeScreen", root);
        s.homeScreen = home.gameObject;
        // The back key asks first; a second press soon after quits.
        var quit = home.gameObject.AddComponent<QuitConfirm>();
        home.gameObject.AddComponent<Game.Core.AndroidBackButton>().doThis = new Game.Core.ActionList(quit.Ask);
        Ui.Backdrop("Backdrop", home, "ui/home_bg.svg");

        var title = Ui.Rect("Title", home, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -250), new Vector2(0, 170));
        Ui.Text(title, HomeTexts.Title, 132, P.Cream, TextAnchor.MiddleCenter, bold: true);
        var subtitle = Ui.Rect("Subtitle", home, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -370), new Vector2(-120, 70));
        // Balanced: two lines in the landscape column rather than a line and a lone word.
        Ui.Text(subtitle, HomeTexts.Subtitle, 44, P.Lavender).balance = true;

        // The stage strip: two rows of tiles that scroll sideways when wider than the screen.
        int columns = (Stages.Count + TileRows - 1) / TileRows;
        float contentWidth = columns * TileWidth + (columns - 1) * TileGap + 2 * 60;
        float stripHeight = TileRows * TileHeight + (TileRows - 1) * TileGap + 40;
        var strip = Ui.Rect("StageScroll", home, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -40), new Vector2(0, stripHeight));
        s.scrollRect = strip.gameObject.AddComponent<ScrollRect>();
        var hit = strip.gameObject.AddComponent<Image>();
        hit.color = Color.Clear; // catches drags between tiles
        var content = Ui.At("Content", strip, Ui.Center, Vector2.Zero, new Vector2(contentWidth, stripHeight));
        s.scrollRect.content = content;
        s.scrollContent = content;
        for (int i = 0; i < Stages.Count; i++)
        {
            int col = i / TileRows, row = i % TileRows;
            float x = -contentWidth / 2 + 60 + TileWidth / 2 + col * (TileWidth + TileGap);
            float y = (TileHeight + TileGap) / 2 * (row == 0 ? 1 : -1);
            s.stageTiles.Add(BuildTile(content, Stages.All[i], new Vector2(x, y), s));
        }

        var hint = Ui.Rect("Hint", home, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 150), new Vector2(-120, 120));
        Ui.Text(hint, HomeTexts.Hint, 38, P.Lavender.WithAlpha(0.85f)).balance = true;
        var notice = BuildQuitNotice(home);
        quit.notice = notice.gameObject;

        // Under the menu button, pointing up at it.
        var guide = Ui.At("MenuGuide", home, Ui.TopRight, new Vector2(-95, -208), new Vector2(170, 70));
        Ui.Image(guide, Art.Sprite("ui/button_pill.svg", 170f / 480f), P.Pink);
        Ui.Text(Ui.Fill("Label", guide, 4), HomeTexts.MenuGuide, 32, P.Ink, TextAnchor.MiddleCenter, bold: true);
        s.btnMenuGuide = guide.gameObject;
        MenuBuilder.BuildMenuButton(home, s);
        s.mix = MixBuilder.Build(home, s);
        LayHomeForLandscape(s, home, title, subtitle, strip, hint, notice, guide);
    }

    /// <summary>Half the width of the home screen's side column in landscape, which holds the title, the mix button and the hint.</summary>
    public const float SideColumnHalf = 350f;
    /// <summary>The mix button's centre in landscape, from the screen's middle.</summary>
    public const float MixButtonLandscapeY = -360f;

    /// <summary>
    /// Landscape: the title, the mix button and the hint in a column at the left, the buttons above them, and
    /// the stage strip (two rows at full size, as in portrait) in the rest of the width.
    /// </summary>
    private static void LayHomeForLandscape(Screens s, RectTransform home, RectTransform title, RectTransform subtitle,
        RectTransform strip, RectTransform hint, RectTransform notice, RectTransform guide)
    {
        var left = new Vector2(0f, 0.5f);
        float x = SideColumnHalf, width = 2 * SideColumnHalf - 40;
        // The title keeps below the menu's guide, which hangs under the round buttons.
        s.layout.Landscape(title, left, left, new Vector2(x + 10, 190), new Vector2(width, 170));
        s.layout.Landscape(subtitle, left, left, new Vector2(x, 60), new Vector2(width, 120));
        s.layout.Landscape(strip, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(SideColumnHalf, 0), new Vector2(-2 * SideColumnHalf, strip.sizeDelta.Y));
        // Beside the column, a dragged strip must not slide its tiles over the title and the mix button.
        s.layout.OnlyInLandscape(strip.gameObject.AddComponent<Mask>());
        s.layout.Landscape(hint, left, left, new Vector2(x, -130), new Vector2(width, 200));
        // The back key's question covers the hint in its column, as it does across the foot held upright.
        s.layout.Landscape(notice, left, left, new Vector2(x, -130), new Vector2(width, 170));
        // At the column's foot, below where the mix selection's panel comes down to.
        if (home.Find("MixButton") is RectTransform mix) s.layout.Landscape(mix, left, left, new Vector2(x, MixButtonLandscapeY));
        // The round buttons and the menu's guide leave the strip's corner for the column's top.
        s.layout.Landscape(guide, Ui.TopLeft, Ui.TopLeft, new Vector2(SideColumnHalf + 85, -208));
        if (home.Find("MenuButton") is RectTransform menu) s.layout.Landscape(menu, Ui.TopLeft, Ui.TopLeft, new Vector2(SideColumnHalf + 80, -90));
    }

    /// <summary>Over the hint, covering it, in the menu guide's colours: the question the back key asks.</summary>
    private static RectTransform BuildQuitNotice(RectTransform home)
    {
        // As wide as the hint below it, which a tablet's screen lays out on one long line.
        var notice = Ui.Rect("QuitNotice", home, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 150), new Vector2(-120, 150));
        Ui.Image(notice, Art.Sprite("ui/button_pill.svg", 1600f / 480f), P.Pink);
        var label = Ui.Text(Ui.Fill("Label", notice, 6), HomeTexts.QuitNotice, 46, P.Ink, TextAnchor.MiddleCenter, bold: true);
        label.wrap = false;
        // The landscape column's pill is narrower: the words keep clear of its round ends.
        var fit = label.gameObject.AddComponent<ShrinkToFit>();
        fit.text = label;
        fit.fullSize = 46;
        fit.margin = 55;
        notice.gameObject.SetActive(false);
        return notice;
    }

    private static Button BuildTile(RectTransform content, StageInfo info, Vector2 position, Screens s)
    {
        var tile = Ui.At($"Tile{info.number}", content, Ui.Center, position, new Vector2(TileWidth, TileHeight));
        var frame = Ui.Image(tile, Art.Sprite("ui/tile_frame.svg", TileWidth / 400f), raycast: true);
        float k = TileWidth / 400f;
        // Picture window of the card: (36, 34, 328, 328) of 400 x 520; name band: (40, 386, 320, 78), with a
        // dot at either end (x 56 and 344): the name keeps between them with a dot's width to spare each side.
        var pic = Ui.Rect("Picture", tile, Ui.Top, Ui.Top, new Vector2(0, -(34 + 164) * k), new Vector2(300 * k, 300 * k));
        Ui.Image(pic, Art.Sprite(info.picture, 300 * k / 256f), Color.White).preserveAspect = true;
        var name = Ui.Rect("Name", tile, Ui.Top, Ui.Top, new Vector2(0, -(386 + 39) * k), new Vector2(NameWidth * k, 78 * k));
        // One line: a wrapped name would run into the catch chip below the band.
        Ui.Text(name, info.prey, NameSize, P.Cream, TextAnchor.MiddleCenter, bold: true).wrap = false;
        var button = tile.gameObject.AddComponent<Button>();
        button.targetGraphic = frame;
        int stage = info.number;
        button.onClick.AddListener(() =>
        {
            s.manager.BtnSound();
            s.manager.StartStage(stage);
        });
        return button;
    }

    private static GameObject BuildGameScreen(Transform root, Screens s)
    {
        var game = Ui.Fill("GameScreen", root);
        GameScreenBuilder.Build(game);
        return game.gameObject;
    }
}
