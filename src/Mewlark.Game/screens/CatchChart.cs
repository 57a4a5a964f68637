using System.Globalization;

namespace Mewlark.Game.Screens;

/// <summary>
/// The catch chart: one column per day of the last <see cref="CatchHistory.Days"/> (today at the right), each a
/// stack of its stages' catches in the stages' colours, over a scale that rounds the busiest day up; and each
/// stage's all-time count beside its icon. Redrawn when a count changes or a new day begins.
/// </summary>
public sealed class CatchChart : Behaviour
{
    /// <summary>How often the chart looks whether a new day has begun (real seconds).</summary>
    public const float DayCheckInterval = 1f;
    /// <summary>The scale's top never falls below this, so a first catch does not fill the whole height.</summary>
    public const int SmallestScale = 5;

    /// <summary>The stages drawn, bottom of each stack first; their segments, totals and colours follow this order.</summary>
    public int[] stages = Array.Empty<int>();
    /// <summary>Segment of stage k on day d (oldest first) at [d * stages.Length + k], anchored at its column's foot.</summary>
    public RectTransform[] segments = Array.Empty<RectTransform>();
    public Text[] dayLabels = Array.Empty<Text>();
    public Text[] totals = Array.Empty<Text>();
    public Text scaleTop, scaleMiddle;
    public Color dayColor = Color.White, todayColor = Color.White;
    public float plotHeight = 300f;
    /// <summary>Space left between two stacked segments, so neighbouring colours stay apart.</summary>
    public float segmentGap = 2f;

    private static readonly int[] Steps = { 1, 2, 5 };
    private int shownVersion = -1;
    private DateOnly shownDate;
    private float nextDayCheck;

    /// <summary>The scale's top for the busiest day shown: 1, 2 or 5 times a power of ten, at least <see cref="SmallestScale"/>.</summary>
    public static int ScaleFor(int busiest)
    {
        long step = 1;
        while (true)
        {
            foreach (int m in Steps)
            {
                long top = step * m;
                if (top >= SmallestScale && top >= busiest) return (int)Math.Min(top, int.MaxValue);
            }
            if (step > int.MaxValue / 10) return int.MaxValue;
            step *= 10;
        }
    }

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate()
    {
        var ledger = CatchLedger.Of(world);
        if (Time.unscaledTime >= nextDayCheck)
        {
            nextDayCheck = Time.unscaledTime + DayCheckInterval;
            ledger.CheckDay();
        }
        if (ledger.version != shownVersion || ledger.localDate != shownDate) Refresh();
    }

    /// <summary>The first day shown: the chart ends with today.</summary>
    public DateOnly firstDay => CatchLedger.Of(world).localDate.AddDays(-(CatchHistory.Days - 1));

    private void Refresh()
    {
        var ledger = CatchLedger.Of(world);
        shownVersion = ledger.version;
        shownDate = ledger.localDate;
        var first = firstDay;
        int busiest = 0;
        for (int d = 0; d < CatchHistory.Days; d++)
        {
            long sum = 0;
            foreach (int stage in stages) sum += ledger.OnDay(first.AddDays(d), stage);
            busiest = (int)Math.Max(busiest, Math.Min(sum, int.MaxValue));
        }
        int scale = ScaleFor(busiest);
        if (scaleTop != null) scaleTop.text = CatchTileLabel.Short(scale);
        if (scaleMiddle != null) scaleMiddle.text = scale % 2 == 0 ? CatchTileLabel.Short(scale / 2) : "";

        for (int d = 0; d < CatchHistory.Days; d++)
        {
            var day = first.AddDays(d);
            float y = 0f;
            for (int k = 0; k < stages.Length; k++)
            {
                int i = d * stages.Length + k;
                if (i >= segments.Length || segments[i] == null) continue;
                int n = ledger.OnDay(day, stages[k]);
                float h = n == 0 ? 0f : Math.Min(plotHeight - y, plotHeight * n / (float)scale);
                var segment = segments[i];
                bool shown = h >= 1f;
                if (segment.gameObject.activeSelf != shown) segment.gameObject.SetActive(shown);
                if (!shown) continue;
                segment.anchoredPosition = new Vector2(0f, y);
                segment.sizeDelta = new Vector2(segment.sizeDelta.X, Math.Max(1f, h - segmentGap));
                y += h;
            }
            if (d < dayLabels.Length && dayLabels[d] != null)
            {
                dayLabels[d].text = day.Day.ToString(CultureInfo.InvariantCulture);
                dayLabels[d].color = d == CatchHistory.Days - 1 ? todayColor : dayColor;
            }
        }
        for (int k = 0; k < stages.Length && k < totals.Length; k++)
            if (totals[k] != null) totals[k].text = CatchTileLabel.Short(ledger.Total(stages[k]));
    }
}
