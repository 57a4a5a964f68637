using Mewlark.Game.Screens;
using Mewlark.Game.Texts;
using Mewlark.Scene.Content;
using P = Mewlark.Scene.Builders.Ui.Palette;

namespace Mewlark.Scene.Builders;

/// <summary>
/// The "Catches" card under the sound card: a column per day of the last two weeks, stacked in the stages'
/// colours, over a scale with its top and middle named, the days of the month below (today's in mint), and each
/// stage's picture on a chip of its colour with its all-time count. Solid quads and text, drawn at the screen's
/// own resolution.
/// </summary>
public static class CatchChartBuilder
{
    public const float CardTop = -(SoundOptionsBuilder.CardHeight + 30f), CardHeight = 720f;
    public const float PlotLeft = 110f, PlotRight = 50f, PlotTop = -130f, PlotHeight = 280f, BarWidth = 30f;
    public const float DaysY = PlotTop - PlotHeight - 28f;
    public const float LegendTop = DaysY - 62f, LegendRow = 66f, LegendChip = 56f;
    public const int LegendRows = 3;

    /// <summary>At least four columns; more when the stages would need a fourth row, which the card has no room for.</summary>
    public static int LegendColumns(int stages) => Math.Max(4, (stages + LegendRows - 1) / LegendRows);

    public static CatchChart Build(ScreenBuilder.Screens s)
    {
        float width = MenuBuilder.PageWidth;
        var card = MenuBuilder.Card("Catches", s.soundPage, "ui/menu/card_chart.svg", CardTop, CardHeight);
        // In landscape the sound card moves to the right-hand column: the chart takes the page's top.
        s.layout.LandscapeShift(card, new Vector2(0, -CardTop));
        MenuBuilder.Label(card, "Title", MenuTexts.Catches, 60, -64, 300, 60, 44, P.Cream, bold: true);
        var hint = Ui.Rect("Hint", card, Ui.TopRight, Ui.TopRight, new Vector2(-50, -66), new Vector2(420, 46), new Vector2(1f, 0.5f));
        Ui.Text(hint, MenuTexts.CatchesHint, 28, P.Lavender, TextAnchor.MiddleRight);

        var chart = card.gameObject.AddComponent<CatchChart>();
        chart.stages = Stages.All.Select(i => i.number).ToArray();
        chart.plotHeight = PlotHeight;
        chart.dayColor = P.Lavender;
        chart.todayColor = P.Mint;

        float plotWidth = width - PlotLeft - PlotRight;
        var plot = Ui.Rect("Plot", card, Ui.TopLeft, Ui.TopLeft, new Vector2(PlotLeft, PlotTop), new Vector2(plotWidth, PlotHeight), new Vector2(0f, 1f));
        chart.scaleTop = ScaleLine(plot, "Top", 1f, 0.14f);
        chart.scaleMiddle = ScaleLine(plot, "Middle", 0.5f, 0.14f);
        ScaleLine(plot, "Zero", 0f, 0.4f).text = "0";

        int days = CatchHistory.Days, n = chart.stages.Length;
        float column = plotWidth / days;
        chart.segments = new RectTransform[days * n];
        chart.dayLabels = new Text[days];
        var foot = new Vector2(0f, 0f);
        for (int d = 0; d < days; d++)
        {
            float x = column * (d + 0.5f);
            var bar = Ui.Rect($"Day{d}", plot, foot, foot, new Vector2(x, 0), new Vector2(BarWidth, PlotHeight), new Vector2(0.5f, 0f));
            for (int k = 0; k < n; k++)
            {
                var segment = Ui.Rect($"Stage{chart.stages[k]}", bar, Ui.Bottom, Ui.Bottom, Vector2.Zero, new Vector2(BarWidth, 0), new Vector2(0.5f, 0f));
                Ui.Image(segment, null, Stages.All[k].colour);
                segment.gameObject.SetActive(false);
                chart.segments[d * n + k] = segment;
            }
            var label = Ui.Rect($"Date{d}", card, Ui.TopLeft, Ui.TopLeft, new Vector2(PlotLeft + x, DaysY), new Vector2(column + 4, 36));
            chart.dayLabels[d] = Ui.Text(label, "", 24, chart.dayColor, TextAnchor.MiddleCenter, bold: true);
            chart.dayLabels[d].wrap = false;
        }

        var legend = Ui.Rect("AllTime", card, Ui.TopLeft, Ui.TopLeft, new Vector2(60, LegendTop), new Vector2(300, 44), new Vector2(0f, 0.5f));
        Ui.Text(legend, MenuTexts.AllTime, 30, P.Lavender, TextAnchor.MiddleLeft, bold: true);
        chart.totals = new Text[n];
        int columns = LegendColumns(n);
        float cell = (width - 100f) / columns;
        for (int k = 0; k < n; k++)
        {
            var info = Stages.All[k];
            int col = k % columns, row = k / columns;
            float left = 50f + col * cell, y = LegendTop - 60f - row * LegendRow;
            var chip = Ui.Rect($"Stage{info.number}", card, Ui.TopLeft, Ui.TopLeft, new Vector2(left + LegendChip / 2, y), new Vector2(LegendChip, LegendChip));
            Ui.Image(chip, Art.Sprite("ui/menu/stage_chip.svg", LegendChip / 64f), info.colour);
            var pic = Ui.At("Picture", chip, Ui.Center, Vector2.Zero, new Vector2(40, 40));
            Ui.Image(pic, Art.Sprite(info.picture, 40f / 256f)).preserveAspect = true;
            var count = Ui.Rect("Count", card, Ui.TopLeft, Ui.TopLeft, new Vector2(left + LegendChip + 12, y), new Vector2(cell - LegendChip - 16, 50), new Vector2(0f, 0.5f));
            chart.totals[k] = Ui.Text(count, "0", 32, P.Cream, TextAnchor.MiddleLeft, bold: true);
            chart.totals[k].wrap = false;
        }
        s.chart = chart;
        return chart;
    }

    /// <summary>A faint line across the plot at <paramref name="height"/> of it, named by a number at its left.</summary>
    private static Text ScaleLine(RectTransform plot, string name, float height, float alpha)
    {
        var line = Ui.Rect($"{name}Line", plot, new Vector2(0f, height), new Vector2(1f, height), Vector2.Zero, new Vector2(0, 2));
        Ui.Image(line, null, P.Cream.WithAlpha(alpha));
        var label = Ui.Rect($"{name}Label", plot, new Vector2(0f, height), new Vector2(0f, height), new Vector2(-14, 0), new Vector2(90, 36), new Vector2(1f, 0.5f));
        var text = Ui.Text(label, "", 24, P.Lavender, TextAnchor.MiddleRight, bold: true);
        text.wrap = false;
        return text;
    }
}
