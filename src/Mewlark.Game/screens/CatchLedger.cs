using Mewlark.Engine.Platform;
using Mewlark.Game.Platform;

namespace Mewlark.Game.Screens;

/// <summary>
/// Catches per stage, today's and all-time, kept in memory and written to the settings store on request
/// under keys of their own ("Catches6", "CatchesToday6" and the day those belong to, "CatchesDay"), with each
/// day's counts of the last two weeks in a <see cref="CatchHistory"/>. Today's counts start again at zero on
/// the first read or catch of a new local day; a clock set back to a day already counted goes on from that
/// day's counts.
/// </summary>
public sealed class CatchLedger
{
    public const string KeyTotalPrefix = "Catches";
    public const string KeyTodayPrefix = "CatchesToday";
    public const string KeyDay = "CatchesDay";
    /// <summary>Stages the ledger keeps; a stage number beyond is not counted.</summary>
    public readonly int stages;

    // Made once: a save while playing allocates nothing.
    private readonly string[] totalKeys;
    private readonly string[] todayKeys;

    private readonly ISettingsStore store;
    private readonly ILocalClock clock;
    private readonly int[] total;
    private readonly CatchHistory history;
    /// <summary>Today's counts: the history's entry for <see cref="day"/>.</summary>
    private int[] today;
    private int day;
    private DateOnly date;

    /// <summary>Counts changed since the last <see cref="Save"/>.</summary>
    public bool dirty { get; private set; }

    /// <summary>Goes up with every change of a count, so a display knows when to redraw.</summary>
    public int version { get; private set; }

    public CatchLedger(ISettingsStore store, ILocalClock clock, int stages)
    {
        this.store = store;
        this.clock = clock;
        this.stages = stages;
        totalKeys = Enumerable.Range(0, stages).Select(i => KeyTotalPrefix + i).ToArray();
        todayKeys = Enumerable.Range(0, stages).Select(i => KeyTodayPrefix + i).ToArray();
        total = new int[stages];
        history = new CatchHistory(stages);
        day = store.GetInt(KeyDay, 0);
        history.Load(store);
        for (int i = 0; i < stages; i++) total[i] = Math.Max(0, store.GetInt(totalKeys[i], 0));
        if (TryDate(day, out date))
        {
            today = history.CountsOn(date);
            // Counts kept before there was a history start it with the day they belong to.
            for (int i = 0; i < stages; i++) today[i] = Math.Max(today[i], store.GetInt(todayKeys[i], 0));
        }
        else today = new int[stages];
        RollOver();
    }

    /// <summary>The ledger of the current world, read from its settings store on first use.</summary>
    public static CatchLedger current => Of(World.Current);

    public static CatchLedger Of(World world)
    {
        // Asked every frame by the counter and the tiles: the lookup allocates nothing once the ledger exists.
        return world.services.Get<CatchLedger>() ?? Make(world.services);
    }

    // Apart, so the lookup above does not pay for this closure on every call.
    private static CatchLedger Make(Services services) =>
        services.GetOrAdd(() => new CatchLedger(services.settings, services.GetOrAdd<ILocalClock>(static () => new SystemClock()), StagesOf(services)));

    private static int StagesOf(Services services) =>
        services.Get<StageCount>()?.count ?? throw new InvalidOperationException("The catches are counted per stage, but no stages were built in this world");

    public int Total(int stage) => InRange(stage) ? total[stage] : 0;

    public int Today(int stage)
    {
        RollOver();
        return InRange(stage) ? today[stage] : 0;
    }

    /// <summary>Today's local date, as the counts see it.</summary>
    public DateOnly localDate
    {
        get { RollOver(); return date; }
    }

    /// <summary>Catches of <paramref name="stage"/> on <paramref name="on"/>, a day of the last two weeks (else 0).</summary>
    public int OnDay(DateOnly on, int stage)
    {
        RollOver();
        return InRange(stage) ? history.On(on, stage) : 0;
    }

    /// <summary>Catches of <paramref name="stage"/> over the last <see cref="CatchHistory.Days"/> days, today's included.</summary>
    public int Recent(int stage)
    {
        RollOver();
        return InRange(stage) ? history.Recent(date, stage) : 0;
    }

    public void Add(int stage)
    {
        if (!InRange(stage)) return;
        RollOver();
        // A counter that has run for ever stays at its top rather than turning negative.
        if (total[stage] < int.MaxValue) total[stage]++;
        if (today[stage] < int.MaxValue) today[stage]++;
        Changed();
    }

    /// <summary>Every count back to zero (the options page's "Reset counts").</summary>
    public void Reset()
    {
        Array.Clear(total);
        history.Clear();
        today = history.CountsOn(date);
        Changed();
    }

    /// <summary>Writes every count and the day they belong to; the store gathers them into one write.</summary>
    public void Save()
    {
        store.SetInt(KeyDay, day);
        for (int i = 0; i < stages; i++)
        {
            // Stages never played keep no keys.
            if (total[i] == 0 && today[i] == 0 && !store.HasKey(totalKeys[i])) continue;
            store.SetInt(totalKeys[i], total[i]);
            store.SetInt(todayKeys[i], today[i]);
        }
        history.Save(store);
        dirty = false;
    }

    /// <summary>Starts today's counts afresh when the local day has changed since they were counted.</summary>
    public void CheckDay() => RollOver();

    private void Changed()
    {
        dirty = true;
        version++;
    }

    private bool InRange(int stage) => stage >= 0 && stage < stages;

    private static int DayOf(DateTime t) => t.Year * 10000 + t.Month * 100 + t.Day;

    private static bool TryDate(int yyyymmdd, out DateOnly d)
    {
        d = default;
        int y = yyyymmdd / 10000, m = yyyymmdd / 100 % 100, dd = yyyymmdd % 100;
        if (y < 1 || y > 9999 || m < 1 || m > 12 || dd < 1 || dd > DateTime.DaysInMonth(y, m)) return false;
        d = new DateOnly(y, m, dd);
        return true;
    }

    private void RollOver()
    {
        var now = clock.Now;
        int nowDay = DayOf(now);
        if (nowDay == day) return;
        day = nowDay;
        date = DateOnly.FromDateTime(now);
        // Nothing counted yesterday is nothing to write; the day itself is written with the next catch.
        bool counted = Array.Exists(today, static n => n != 0);
        today = history.CountsOn(date);
        if (history.Prune(date) || counted || Array.Exists(today, static n => n != 0)) Changed();
    }
}
