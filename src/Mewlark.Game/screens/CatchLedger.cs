using Mewlark.Engine.Platform;
using Mewlark.Game.Platform;

namespace Mewlark.Game.Screens;

/// <summary>
/// Catches per stage, today's and all-time, kept in memory and written to the settings store on request
/// under keys of their own ("Catches6", "CatchesToday6" and the day those belong to, "CatchesDay"). Today's
/// counts start again at zero on the first read or catch of a new local day.
/// </summary>
public sealed class CatchLedger
{
    public const string KeyTotalPrefix = "Catches";
    public const string KeyTodayPrefix = "CatchesToday";
    public const string KeyDay = "CatchesDay";
    /// <summary>Stages the ledger keeps; a stage number beyond is not counted.</summary>
    public const int MaxStages = 32;

    // Made once: a save while playing allocates nothing.
    private static readonly string[] TotalKeys = Enumerable.Range(0, MaxStages).Select(i => KeyTotalPrefix + i).ToArray();
    private static readonly string[] TodayKeys = Enumerable.Range(0, MaxStages).Select(i => KeyTodayPrefix + i).ToArray();

    private readonly ISettingsStore store;
    private readonly ILocalClock clock;
    private readonly int[] total = new int[MaxStages];
    private readonly int[] today = new int[MaxStages];
    private int day;

    /// <summary>Counts changed since the last <see cref="Save"/>.</summary>
    public bool dirty { get; private set; }

    /// <summary>Goes up with every change of a count, so a display knows when to redraw.</summary>
    public int version { get; private set; }

    public CatchLedger(ISettingsStore store, ILocalClock clock)
    {
        this.store = store;
        this.clock = clock;
        day = store.GetInt(KeyDay, 0);
        for (int i = 0; i < MaxStages; i++)
        {
            total[i] = Math.Max(0, store.GetInt(TotalKeys[i], 0));
            today[i] = Math.Max(0, store.GetInt(TodayKeys[i], 0));
        }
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
        services.GetOrAdd(() => new CatchLedger(services.settings, services.GetOrAdd<ILocalClock>(static () => new SystemClock())));

    public int Total(int stage) => InRange(stage) ? total[stage] : 0;

    public int Today(int stage)
    {
        RollOver();
        return InRange(stage) ? today[stage] : 0;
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
        Array.Clear(today);
        Changed();
    }

    /// <summary>Writes every count and the day they belong to; the store gathers them into one write.</summary>
    public void Save()
    {
        store.SetInt(KeyDay, day);
        for (int i = 0; i < MaxStages; i++)
        {
            // Stages never played keep no keys.
            if (total[i] == 0 && today[i] == 0 && !store.HasKey(TotalKeys[i])) continue;
            store.SetInt(TotalKeys[i], total[i]);
            store.SetInt(TodayKeys[i], today[i]);
        }
        dirty = false;
    }

    /// <summary>Starts today's counts afresh when the local day has changed since they were counted.</summary>
    public void CheckDay() => RollOver();

    private void Changed()
    {
        dirty = true;
        version++;
    }

    private static bool InRange(int stage) => stage >= 0 && stage < MaxStages;

    private static int DayOf(DateTime t) => t.Year * 10000 + t.Month * 100 + t.Day;

    private void RollOver()
    {
        int now = DayOf(clock.Now);
        if (now == day) return;
        day = now;
        // Nothing counted yesterday is nothing to write.
        if (Array.Exists(today, static n => n != 0)) Changed();
        Array.Clear(today);
    }
}
