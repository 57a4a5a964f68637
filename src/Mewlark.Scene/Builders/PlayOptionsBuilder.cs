/*
 * Adds the parts for catches and play time to screens that already exist: Build reads the game
 * screen, the stage tiles and the options page from the finished ScreenBuilder.Screens, so it has
 * to run after those are made. It first puts the counter and the timer on the given game object,
 * because the cover built next is handed to that timer. The tile labels, the play time card and
 * the reset button follow, each method returning the component it has wired. Everything is
 * collected in one PlayOptions, and the class itself keeps no changing state.
 */
using Mewlark.Game.Screens;
using Mewlark.Game.Texts;
using Mewlark.Scene.Content;
using Mewlark.Scene.Behaviours;
using P = Mewlark.Scene.Builders.Ui.Palette;

namespace Mewlark.Scene.Builders;

/// <summary>
/// Catches and the play timer in the scene: the counter and the timer on the play field's root, the cover the
/// timer fades in over the play field, each home tile's line of catches, and on the options page (below the
/// camera panel) the "Play time" card and the "Reset counts" button.
/// </summary>
public static class PlayOptionsBuilder
{
    /// <summary>
    /// Top edge of the card, measured from the page's top with y falling downwards, which is why
    /// heights are subtracted. It hangs 30 below the camera panel, so moving or resizing that panel
    /// moves the card and the reset button too.
    /// </summary>
    public const float PlayTimeTop = MenuBuilder.CameraPanelTop - MenuBuilder.CameraPanelHeight - 30f;
    public const float PlayTimeHeight = 220f;
    /// <summary>
    /// Top edge of the button, 250 below PlayTimeTop: the card's 220 plus a gap of 30.
    /// </summary>
    public const float ResetTop = PlayTimeTop - PlayTimeHeight - 30f;
    /// <summary>
    /// Chips repeat every 108 (96 wide plus a gap of 12); the unit caption after them is placed by
    /// the same step.
    /// </summary>
    public const float ChipWidth = 96f, ChipHeight = 70f, ChipGap = 12f;
    /// <summary>Text size of a home tile's catches, in reference pixels.</summary>
    public const float ChipTextSize = 34f;

    public sealed class PlayOptions
    {
        public CatchCounter counter;
        public PlayTimer timer;
        public PlayTimeOption playTime;
        public ResetCountsButton reset;
        /// <summary>
        /// In the order of the screens' stage tiles, one label for each.
        /// </summary>
        public List<CatchTileLabel> tileLabels = new();
    }

    public static PlayOptions Build(ScreenBuilder.Screens s, GameObject gameManager)
    {
        var parts = new PlayOptions
        {
            counter = gameManager.AddComponent<CatchCounter>(),
            timer = gameManager.AddComponent<PlayTimer>(),
        };
        BuildVeil(parts.timer, (RectTransform)s.gameScreen.transform);
        // Tiles and Stages.All are matched by index, so both must keep the same order, and there
        // may be no more tiles than stages. The label gets the stage's number, not the index.
        for (int i = 0; i < s.stageTiles.Count; i++) parts.tileLabels.Add(TileLabel((RectTransform)s.stageTiles[i].transform, Stages.All[i].number));
        var page = s.optionsPage;
        parts.playTime = PlayTimeCard(page);
        parts.reset = ResetButton(page);
        return parts;
    }

    /// <summary>The cover lies over the play field and under the rest of the game screen (the lock stays on top).</summary>
    private static void BuildVeil(PlayTimer timer, RectTransform gameScreen)
    {
        var veil = Ui.Fill("PlayTimeVeil", gameScreen);
        veil.SetAsFirstSibling();
        var group = veil.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        // Touches pass through the cover to the play field, however opaque it gets.
        group.blocksRaycasts = false;
        var floor = Ui.At("Floor", veil, Ui.Center, Vector2.Zero, new Vector2(1440, 1920));
        timer.veilFloor = Ui.Image(floor, null);
        floor.gameObject.AddComponent<CoverFit>();
        timer.veil = group;
        // The cover starts both inactive and at alpha 0, so showing it takes activating the object
        // as well as raising the alpha.
        veil.gameObject.SetActive(false);
    }

    /// <summary>A chip straddling the tile's lower edge, under the name band and clear of the picture.</summary>
    private static CatchTileLabel TileLabel(RectTransform tile, int stage)
    {
        // Scale from card units, in which the tile is 400 wide, to the tile's real width.
        float k = ScreenBuilder.TileWidth / 400f;
        // The centre sits 22 units above the tile's lower edge and the chip is 66 high, so it
        // reaches from 11 below the edge to 55 above it.
        var chip = Ui.Rect("Catches", tile, Ui.Bottom, Ui.Bottom, new Vector2(0, 22 * k), new Vector2(360 * k, 66 * k));
        Ui.Image(chip, Art.Sprite("ui/chip.svg", 360 * k / 240f), P.PlumDeep.WithAlpha(0.95f));
        // Read from standing height over a tablet on the floor: as large as the name band leaves room for.
        var text = Ui.Text(Ui.Fill("Label", chip, 2), CatchTileLabel.Caption(0, 0), ChipTextSize, P.Mint, TextAnchor.MiddleCenter, bold: true);
        text.wrap = false;
        var fit = text.gameObject.AddComponent<ShrinkToFit>();
        fit.text = text;
        // The same constant the text was built with; the two must stay equal.
        fit.fullSize = ChipTextSize;
        var label = chip.gameObject.AddComponent<CatchTileLabel>();
        label.stage = stage;
        label.text = text;
        return label;
    }

    private static PlayTimeOption PlayTimeCard(RectTransform page)
    {
        float width = MenuBuilder.PageWidth;
        // The pivot is at the top middle, so PlayTimeTop places the card's upper edge, not its
        // centre.
        var card = Ui.Rect("PlayTime", page, Ui.Top, Ui.Top, new Vector2(0, PlayTimeTop), new Vector2(width, PlayTimeHeight), new Vector2(0.5f, 1f));
        Ui.Image(card, Art.Sprite("ui/menu/card_row.svg", width / 837f));
        var well = Ui.Rect("Well", card, Ui.TopLeft, Ui.TopLeft, new Vector2(100, -105), new Vector2(110, 110));
        Ui.Image(well, Art.Sprite("ui/menu/well.svg"));
        Ui.Image(Ui.At("Icon", well, Ui.Center, Vector2.Zero, new Vector2(70, 70)), Art.Sprite("ui/icon_timer.svg", 70f / 96f), P.Cream);
        var title = Ui.Rect("Title", card, Ui.TopLeft, Ui.TopLeft, new Vector2(180, -62), new Vector2(300, 60), new Vector2(0f, 0.5f));
        Ui.Text(title, MenuTexts.PlayTime, 44, P.Cream, TextAnchor.MiddleLeft, bold: true);
        var hint = Ui.Rect("Hint", card, Ui.TopRight, Ui.TopRight, new Vector2(-40, -64), new Vector2(360, 46), new Vector2(1f, 0.5f));
        Ui.Text(hint, MenuTexts.PlayTimeHint, 28, P.Lavender, TextAnchor.MiddleRight);

        var option = card.gameObject.AddComponent<PlayTimeOption>();
        // Colours are set before the loop because the chips are created with chipOff and labelOff.
        // No chip is lit here.
        option.chipOn = P.Mint;
        option.chipOff = P.Lavender.WithAlpha(0.22f);
        option.labelOn = P.Ink;
        option.labelOff = P.Cream;
        int n = PlayTimer.Choices.Length;
        // Sized from PlayTimer.Choices, so one index means the same choice in chips, labels and
        // PlayTimeChoice.index.
        option.chips = new Image[n];
        option.labels = new Text[n];
        for (int i = 0; i < n; i++)
        {
            int minutes = PlayTimer.Choices[i];
            // Centre of chip i: the row starts at 180, in line with the title, giving 228, 336,
            // 444 and so on.
            float x = 180 + ChipWidth / 2 + i * (ChipWidth + ChipGap);
            // A choice of 0 minutes is the "Off" chip; the others show the bare number, with the
            // unit written once after the row.
            var chip = Ui.Rect(minutes == 0 ? "Off" : $"{minutes}min", card, Ui.TopLeft, Ui.TopLeft, new Vector2(x, -150), new Vector2(ChipWidth, ChipHeight));
            option.chips[i] = Ui.Image(chip, Art.Sprite("ui/chip.svg", ChipWidth / 240f), option.chipOff, raycast: true);
            option.labels[i] = Ui.Text(Ui.Fill("Label", chip), minutes == 0 ? "Off" : $"{minutes}", 34, option.labelOff, TextAnchor.MiddleCenter, bold: true);
            var choice = chip.gameObject.AddComponent<PlayTimeChoice>();
            choice.option = option;
            choice.index = i;
        }
        // Starts 16 after the last chip's right edge: the unused gap of 12 plus 4. It follows the
        // number of choices by itself.
        var unit = Ui.Rect("Minutes", card, Ui.TopLeft, Ui.TopLeft, new Vector2(180 + n * (ChipWidth + ChipGap) + 4, -150), new Vector2(90, 50), new Vector2(0f, 0.5f));
        Ui.Text(unit, MenuTexts.Minutes, 30, P.Lavender, TextAnchor.MiddleLeft);
        return option;
    }

    private static ResetCountsButton ResetButton(RectTransform page)
    {
        // Placed by its centre, hence half of the 104 height below ResetTop.
        var pill = Ui.Rect("ResetCounts", page, Ui.Top, Ui.Top, new Vector2(0, ResetTop - 52), new Vector2(560, 104));
        Ui.Image(pill, Art.Sprite("ui/menu/pill_link.svg"), raycast: true);
        Ui.Image(Ui.At("Icon", pill, Ui.Center, new Vector2(-215, 4), new Vector2(56, 56)), Art.Sprite("ui/icon_reset.svg", 56f / 96f), P.Ink);
        var label = Ui.At("Label", pill, Ui.Center, new Vector2(20, 4), new Vector2(400, 70));
        var reset = pill.gameObject.AddComponent<ResetCountsButton>();
        reset.label = Ui.Text(label, MenuTexts.ResetCounts, 38, P.Ink, TextAnchor.MiddleCenter, bold: true);
        return reset;
    }
}
