using Mewlark.Game.Texts;

namespace Mewlark.Game.Screens;

/// <summary>A home tile's line of catches: today's and all-time for its stage, redrawn when a count changes.</summary>
public sealed class CatchTileLabel : Behaviour
{
    /// <summary>How often a label looks whether a new day has begun (real seconds).</summary>
    public const float DayCheckInterval = 1f;

    public int stage;
    public Text text;
    private int shownVersion = -1;
    private float nextDayCheck;

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate()
    {
        var ledger = CatchLedger.Of(world);
        if (Time.unscaledTime >= nextDayCheck)
        {
            nextDayCheck = Time.unscaledTime + DayCheckInterval;
            ledger.CheckDay();
        }
        if (ledger.version != shownVersion) Refresh();
    }

    private void Refresh()
    {
        var ledger = CatchLedger.Of(world);
        shownVersion = ledger.version;
        if (text != null) text.text = Caption(ledger.Today(stage), ledger.Total(stage));
    }

    /// <summary>"Today 3 · All 120"; counts from 100 000 on are shortened ("All 123k") to fit the tile.</summary>
    public static string Caption(int today, int total) => HomeTexts.Catches(Short(today), Short(total));

    public static string Short(int n) => n < 100_000 ? n.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : n < 100_000_000 ? $"{n / 1000}k" : $"{n / 1_000_000}M";
}
