using Mewlark.Game.Core;
using Mewlark.Game.Screens;
using Mewlark.Game.Texts;
using Mewlark.Scene.Content;
using Mewlark.Scene.Behaviours;
using P = Mewlark.Scene.Builders.Ui.Palette;

namespace Mewlark.Scene.Builders;

/// <summary>
/// The home screen's mix mode: the mix button at the bottom, in thumb reach, and the selection layer that covers
/// the stage strip while stages are being chosen. The layer shows every stage at once in a grid of three rows, so a
/// finger can slide across several tiles without scrolling anything; the cell after the last stage holds the interval
/// choices. Wires the screen manager's mix fields.
/// </summary>
public static class MixBuilder
{
    public const float TileWidth = 214, TileHeight = 278, TileGap = 18;
    /// <summary>Three rows of cards, as many columns as every stage and the interval cell need (four for eleven stages).</summary>
    public const int Rows = 3;
    public static readonly int Columns = (Stages.Count + 1 + Rows - 1) / Rows;
    /// <summary>The panel holds the grid with 30 to spare on each side, under its header.</summary>
    public static readonly float PanelWidth = Columns * TileWidth + (Columns - 1) * TileGap + 60;
    public const float PanelHeight = 990, HeaderHeight = 90;
    /// <summary>The layer's centre, on the stage strip's.</summary>
    public const float PanelY = -40;
    /// <summary>Centre of the mix button above the bottom edge: under the strip, above the home screen's hint.</summary>
    public const float ButtonY = 325;
    public const float ButtonWidth = 400, ButtonHeight = 120;
    /// <summary>The interval choices in the order the manager keeps them, with their captions.</summary>
    public static readonly (float seconds, string caption)[] Intervals = { (15, "15s"), (30, "30s"), (60, "60s") };

    /// <summary>What the mix mode consists of in the scene.</summary>
    public sealed class Mix
    {
        public GameObject stageMix, frameMixBtn, btnMix;
        public Text textMixBtn;
        public List<ButtonSelect> tiles = new();
        public List<ToggleInterval> intervals = new();
        public ButtonDefault closeButton;
        public ButtonToggle favourites;
    }

    public static Mix Build(RectTransform home, ScreenBuilder.Screens s)
    {
        var m = s.manager;
        var mix = new Mix();
        BuildSelection(home, m, mix, s.layout);
        BuildMixButton(home, m, mix);
        return mix;
    }

    /// <summary>The side-by-side layout's grid: two rows, as many columns as every stage and the interval cell need (six for eleven).</summary>
    public const int WideRows = 2;
    public static readonly int WideColumns = (Stages.Count + 1 + WideRows - 1) / WideRows;
    public static readonly float WidePanelWidth = WideColumns * TileWidth + (WideColumns - 1) * TileGap + 60;
    public const float WidePanelHeight = HeaderHeight + WideRows * TileHeight + (WideRows - 1) * TileGap + 30;
    /// <summary>
    /// The layer's centre in the side-by-side layout: the panel and its "Favourites first" row in the upper part of
    /// the screen, clear above the mix button, which the home screen's side column then keeps at its foot.
    /// </summary>
    public const float WidePanelY = 83f;

    /// <summary>Centre of a grid cell, relative to the panel's centre.</summary>
    public static Vector2 Cell(int index) => Cell(index, Columns, PanelHeight);

    /// <summary>Centre of a grid cell of <paramref name="columns"/> in a panel <paramref name="panelHeight"/> high, relative to its centre.</summary>
    public static Vector2 Cell(int index, int columns, float panelHeight)
    {
        int col = index % columns, row = index / columns;
        float gridWidth = columns * TileWidth + (columns - 1) * TileGap;
        float top = panelHeight / 2 - HeaderHeight;
        return new Vector2(-gridWidth / 2 + TileWidth / 2 + col * (TileWidth + TileGap), top - TileHeight / 2 - row * (TileHeight + TileGap));
    }

    public static Vector2 WideCell(int index) => Cell(index, WideColumns, WidePanelHeight);

    private static void BuildSelection(RectTransform home, ScreenManager m, Mix mix, ShapeLayout layout)
    {
        // The panel takes every touch it covers, so nothing of the strip below reacts while choosing.
        var layer = Ui.At("StageMix", home, Ui.Center, new Vector2(0, PanelY), new Vector2(PanelWidth, PanelHeight));
        layout.Landscape(layer, Ui.Center, Ui.Center, new Vector2(0, WidePanelY), new Vector2(WidePanelWidth, WidePanelHeight));
        mix.stageMix = layer.gameObject;
        // Escape (the back key) closes the selection instead of quitting from the home screen below it.
        var back = layer.gameObject.AddComponent<BackKeyLayer>();
        back.covered = home.GetComponent<AndroidBackButton>();
        back.doThis = new ActionList(() => m.SwitchStageMixUI(false));
        // Phones narrower than 9:16 get the whole grid, a little smaller.
        layer.gameObject.AddComponent<FitWidth>();
        // A veil over the whole home screen but the mix button, which is drawn after it: no strip tile peeks
        // out beside the panel and the heading, the panel and the button are all that ask for a touch.
        var veil = Ui.At("Veil", layer, Ui.Center, Vector2.Zero, new Vector2(6000, 6000));
        Ui.Image(veil, null, P.PlumDeep.WithAlpha(0.8f), raycast: true);
        var panel = Ui.Fill("Panel", layer);
        layout.OnlyInPortrait(Ui.Image(panel, Art.Sprite("ui/mix/panel.svg"), raycast: true));
        // Its own card in the side-by-side layout: the portrait one stretched would round its corners unevenly.
        var widePanel = Ui.Fill("WidePanel", layer);
        layout.OnlyInLandscape(Ui.Image(widePanel, Art.Sprite("ui/mix/panel_wide.svg"), raycast: true));

        float headerY = PanelHeight / 2 - HeaderHeight / 2 - 8, wideHeaderY = WidePanelHeight / 2 - HeaderHeight / 2 - 8;
        var header = Ui.At("Header", layer, Ui.Center, new Vector2(-30, headerY), new Vector2(PanelWidth - 220, 70));
        Ui.Text(header, MixTexts.Header, 44, P.Cream, TextAnchor.MiddleCenter, bold: true);
        layout.Landscape(header, Ui.Center, Ui.Center, new Vector2(-30, wideHeaderY), new Vector2(WidePanelWidth - 220, 70));

        for (int i = 0; i < Stages.Count; i++)
        {
            mix.tiles.Add(BuildTile(layer, Stages.All[i], Cell(i)));
            layout.Landscape((RectTransform)mix.tiles[i].transform, Ui.Center, Ui.Center, WideCell(i));
        }
        var intervals = BuildIntervals(layer, mix, Cell(Stages.Count));
        layout.Landscape(intervals, Ui.Center, Ui.Center, WideCell(Stages.Count));
        BuildFavourites(layer, m, mix, layout);

        // Leaves the selection without starting anything; the choice stays stored.
        var close = Ui.At("CloseMix", layer, Ui.Center, new Vector2(PanelWidth / 2 - 70, headerY), new Vector2(96, 96));
        layout.Landscape(close, Ui.Center, Ui.Center, new Vector2(WidePanelWidth / 2 - 70, wideHeaderY));
        Ui.Image(close, Art.Sprite("ui/button_round.svg", 96f / 160f), raycast: true);
        var glyph = Ui.At("Icon", close, Ui.Center, new Vector2(0, 2), new Vector2(52, 52));
        Ui.Image(glyph, Art.Sprite("ui/icon_close.svg", 52f / 96f), P.Ink);
        mix.closeButton = close.gameObject.AddComponent<ButtonDefault>();
        mix.closeButton.PointerClick.AddListener(m.CloseStageMix);
    }

    private static ButtonSelect BuildTile(RectTransform layer, StageInfo info, Vector2 position)
    {
        var tile = Ui.At($"Select{info.number}", layer, Ui.Center, position, new Vector2(TileWidth, TileHeight));
        float k = TileWidth / 400f;
        Ui.Image(tile, Art.Sprite("ui/tile_frame.svg", k), raycast: true);
        var frame = tile.gameObject.AddComponent<CanvasRenderer>();
        // Picture window of the card: (36, 34, 328, 328) of 400 x 520; name band: (40, 386, 320, 78).
        var pic = Ui.Rect("Picture", tile, Ui.Top, Ui.Top, new Vector2(0, -(34 + 164) * k), new Vector2(300 * k, 300 * k));
        Ui.Image(pic, Art.Sprite(info.picture, 300 * k / 256f)).preserveAspect = true;
        var picture = pic.gameObject.AddComponent<CanvasRenderer>();
        var name = Ui.Rect("Name", tile, Ui.Top, Ui.Top, new Vector2(0, -(386 + 39) * k), new Vector2(TileWidth - 14, 78 * k));
        Ui.Text(name, info.prey, 25, P.Cream, TextAnchor.MiddleCenter, bold: true);

        // The "chosen" mark: a mint ring round the card and a check badge on its corner.
        var chosen = Ui.Fill("Chosen", tile);
        Ui.Image(chosen, Art.Sprite("ui/mix/chosen_ring.svg", k));
        var badge = Ui.At("Check", chosen, Ui.TopRight, new Vector2(-34, -34), new Vector2(62, 62));
        Ui.Image(badge, Art.Sprite("ui/mix/check_badge.svg", 62f / 96f));
        chosen.gameObject.SetActive(false);

        var select = tile.gameObject.AddComponent<ButtonSelect>();
        select.stageIndex = info.number;
        select.imageFrameCanvasRenderer = frame;
        select.stageImageCanvasRenderer = picture;
        select.imageSelected = chosen.gameObject;
        return select;
    }

    /// <summary>The cell after the last stage: "Each stage" over three stacked choices, of which one at most is on.</summary>
    private static RectTransform BuildIntervals(RectTransform layer, Mix mix, Vector2 position)
    {
        var cell = Ui.At("Interval", layer, Ui.Center, position, new Vector2(TileWidth, TileHeight));
        var group = cell.gameObject.AddComponent<ToggleGroup>();
        var caption = Ui.Rect("Caption", cell, Ui.Top, Ui.Top, new Vector2(0, -28), new Vector2(TileWidth, 44));
        Ui.Text(caption, MixTexts.IntervalCaption, 28, P.Lavender, TextAnchor.MiddleCenter, bold: true);

        for (int i = 0; i < Intervals.Length; i++)
        {
            var (seconds, label) = Intervals[i];
            var pill = Ui.Rect($"Interval{label}", cell, Ui.Top, Ui.Top, new Vector2(0, -90 - i * 76), new Vector2(200, 64));
            // Lit while the choice is on: a mint fill under the outline.
            var fill = Ui.Image(Ui.Fill("Fill", pill), Art.Sprite("ui/mix/interval_fill.svg"), P.Mint.WithAlpha(0.45f));
            var frame = Ui.Image(Ui.Fill("Frame", pill), Art.Sprite("ui/mix/interval_pill.svg"), raycast: true);
            var checkRect = Ui.At("Check", pill, new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(34, 34));
            var check = Ui.Image(checkRect, Art.Sprite("ui/mix/icon_clock.svg", 34f / 96f));
            var text = Ui.Text(Ui.At("Label", pill, Ui.Center, new Vector2(14, 0), new Vector2(120, 56)), label, 34, Color.White, TextAnchor.MiddleCenter, bold: true);

            var toggle = pill.gameObject.AddComponent<ToggleInterval>();
            toggle.imageFrame = frame;
            toggle.text = text;
            toggle.imageCheck = check;
            toggle.graphic = fill;
            toggle.group = group;
            toggle.seconds = seconds;
            toggle.onValueChanged += toggle.Choose;
            mix.intervals.Add(toggle);
        }
        return cell;
    }

    /// <summary>Centre of the "Favourites first" row above the panel's top edge, in the gap under the home screen's subtitle.</summary>
    public const float FavouritesY = PanelHeight / 2 + 52;

    /// <summary>"Favourites first": a heart, the caption and a small switch, in a row over the panel.</summary>
    private static void BuildFavourites(RectTransform layer, ScreenManager m, Mix mix, ShapeLayout layout)
    {
        var row = Ui.At("Favourites", layer, Ui.Center, new Vector2(0, FavouritesY), new Vector2(PanelWidth - 120, 80));
        layout.Landscape(row, Ui.Center, Ui.Center, new Vector2(0, WidePanelHeight / 2 + 52), new Vector2(WidePanelWidth - 120, 80));
        var heart = Ui.At("Icon", row, new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(56, 56));
        Ui.Image(heart, Art.Sprite("ui/icon_heart.svg", 56f / 96f), P.Pink);
        var caption = Ui.Rect("Caption", row, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(76, 0), new Vector2(560, 64), new Vector2(0f, 0.5f));
        Ui.Text(caption, MixTexts.FavouritesFirst, 40, P.Cream, TextAnchor.MiddleLeft, bold: true).wrap = false;
        // Centred in the row's height: the helper lays from the top.
        mix.favourites = MenuBuilder.BuildSwitch(row, new Vector2((PanelWidth - 120) / 2 - 100, -40), 0.55f);
        // At the wider row's right end.
        layout.LandscapeShift((RectTransform)mix.favourites.transform, new Vector2((WidePanelWidth - PanelWidth) / 2, 0));
        mix.favourites.onValueChanged.AddListener(m.SetFavouritesFirst);
    }

    private static void BuildMixButton(RectTransform home, ScreenManager m, Mix mix)
    {
        var root = Ui.At("MixButton", home, Ui.Bottom, new Vector2(0, ButtonY), new Vector2(ButtonWidth, ButtonHeight));

        var halo = Ui.At("Frame", root, Ui.Center, new Vector2(0, -2), new Vector2(ButtonWidth + 36, ButtonHeight + 36));
        Ui.Image(halo, Art.Sprite("ui/button_pill.svg", (ButtonWidth + 36) / 480f), P.Mint.WithAlpha(0.35f));
        mix.frameMixBtn = halo.gameObject;

        var face = Ui.Fill("Button", root);
        Ui.Image(face, Art.Sprite("ui/button_pill.svg", ButtonWidth / 480f), ButtonFace, raycast: true);
        var icon = Ui.At("Icon", face, new Vector2(0f, 0.5f), new Vector2(78, 4), new Vector2(64, 64));
        Ui.Image(icon, Art.Sprite("ui/mix/icon_mix.svg", 64f / 96f), P.Cream);
        face.gameObject.AddComponent<ButtonDefault>().PointerClick.AddListener(m.ClickMixBtn);
        mix.btnMix = face.gameObject;

        // Drawn over the button, and alone ("SELECT!") while the button is hidden.
        var caption = Ui.At("Caption", root, Ui.Center, new Vector2(28, 4), new Vector2(ButtonWidth - 120, 80));
        mix.textMixBtn = Ui.Text(caption, MixTexts.Mix, 50, P.Cream, TextAnchor.MiddleCenter, bold: true);
    }

    /// <summary>A deeper tint of the pill than the menu's buttons, so the cream caption reads on it as on the plum backdrop.</summary>
    private static readonly Color ButtonFace = Color.FromHex(0x9D7FE8);
}
