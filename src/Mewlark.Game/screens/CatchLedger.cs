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
    public readonly int stages;

    // Made once: a save while playing allocates nothing.
    private readonly string[] totalKeys;
    private readonly string[] todayKeys;

    private readonly ISettingsStore store;
    private readonly ILocalClock clock;
    private readonly int[] total;
    private readonly int[] today;
    private int day;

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
        today = new int[stages];
        day = store.GetInt(KeyDay, 0);
        for (int i = 0; i < stages; i++)
        {
            total[i] = Math.Max(0, store.GetInt(totalKeys[i], 0));
            today[i] = Math.Max(0, store.GetInt(todayKeys[i], 0));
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
        services.GetOrAdd(() => new CatchLedger(services.settings, services.GetOrAdd<ILocalClock>(static () => new SystemClock()), StagesOf(services)));

    private static int StagesOf(Services services) =>
        services.Get<StageCount>()?.count ?? throw new InvalidOperationException("The catches are counted per stage, but no stages were built in this world");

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
        for (int i = 0; i < stages; i++)
        {
            // Stages never played keep no keys.
            if (total[i] == 0 && today[i] == 0 && !store.HasKey(totalKeys[i])) continue;
            store.SetInt(totalKeys[i], total[i]);
            store.SetInt(todayKeys[i], today[i]);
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

    private bool InRange(int stage) => stage >= 0 && stage < stages;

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
