using System.Globalization;
using Mewlark.Engine.Platform;

namespace Mewlark.Game.Screens;

/// <summary>
/// Catches per stage and local day, for the chart of the last <see cref="Days"/> days and the mix's favourites.
/// In the settings store each day's non-zero counts sit under "CatchesOn" + the day (yyyyMMdd) + "_" + the stage
/// ("CatchesOn20261224_6"), and "CatchesDays" lists the days held, so a day that has fallen out of the window
/// is found and its keys removed even after weeks without a run. Days are kept from <see cref="Days"/> − 1
/// before today to <see cref="Days"/> − 1 after it: a clock set back for a while (a journey west, a wrong
/// date put right by a day) loses nothing it will show again, while a date far off is let go.
/// </summary>
public sealed class CatchHistory
{
    public const int Days = 14;
    public const string KeyDayPrefix = "CatchesOn";
    public const string KeyDays = "CatchesDays";

    /// <summary>One day's counts and the keys they are stored under, made once per day.</summary>
    private sealed class Day
    {
        public readonly DateOnly date;
        public readonly int[] counts;
        public readonly string[] keys;

        public Day(DateOnly date, int stages)
        {
            this.date = date;
            counts = new int[stages];
            keys = new string[stages];
            string stamp = Stamp(date);
            for (int i = 0; i < stages; i++) keys[i] = $"{KeyDayPrefix}{stamp}_{i}";
        }
    }

    private readonly int stages;
    /// <summary>The days held, oldest first: a list, so a save walks it without allocating.</summary>
    private readonly List<Day> days = new(2 * Days);
    /// <summary>Days let go whose keys are still in the store.</summary>
    private readonly List<Day> dropped = new();
    private string daysValue;

    public CatchHistory(int stages) => this.stages = stages;

    /// <summary>Reads the days listed under "CatchesDays"; a damaged entry or a negative count reads as nothing.</summary>
    public void Load(ISettingsStore store)
    {
        days.Clear();
        foreach (var part in store.GetString(KeyDays, "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!DateOnly.TryParseExact(part, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) || Find(date) != null) continue;
            var day = Insert(date);
            for (int i = 0; i < stages; i++) day.counts[i] = Math.Max(0, store.GetInt(day.keys[i], 0));
        }
        daysValue = null;
    }

    /// <summary>The counts of <paramref name="date"/>, held from now on (a new day starts at zero).</summary>
    public int[] CountsOn(DateOnly date) => (Find(date) ?? Insert(date)).counts;

    private Day Find(DateOnly date)
    {
        for (int i = 0; i < days.Count; i++) if (days[i].date == date) return days[i];
        return null;
    }

    private Day Insert(DateOnly date)
    {
        var day = new Day(date, stages);
        int at = days.Count;
        while (at > 0 && days[at - 1].date > date) at--;
        days.Insert(at, day);
        daysValue = null;
        return day;
    }

    /// <summary>Catches of <paramref name="stage"/> on <paramref name="date"/>; 0 for a day not held.</summary>
    public int On(DateOnly date, int stage) =>
        stage >= 0 && stage < stages && Find(date) is { } day ? day.counts[stage] : 0;

    /// <summary>Catches of <paramref name="stage"/> over the <see cref="Days"/> days that end with <paramref name="today"/>.</summary>
    public int Recent(DateOnly today, int stage)
    {
        long sum = 0;
        for (int d = 0; d < Days; d++) sum += On(today.AddDays(-d), stage);
        return (int)Math.Min(sum, int.MaxValue);
    }

    /// <summary>Lets go of the days outside the window round <paramref name="today"/>; true when any went.</summary>
    public bool Prune(DateOnly today)
    {
        DateOnly first = today.AddDays(-(Days - 1)), last = today.AddDays(Days - 1);
        bool any = false;
        for (int i = days.Count - 1; i >= 0; i--)
        {
            if (days[i].date >= first && days[i].date <= last) continue;
            dropped.Add(days[i]);
            days.RemoveAt(i);
            any = true;
        }
        if (any) daysValue = null;
        return any;
    }

    /// <summary>Every day let go (the options page's reset).</summary>
    public void Clear()
    {
        dropped.AddRange(days);
        days.Clear();
        daysValue = null;
    }

    /// <summary>Writes the days held and removes the keys of those let go; a day's zero counts keep no keys.</summary>
    public void Save(ISettingsStore store)
    {
        for (int d = 0; d < dropped.Count; d++)
            foreach (var key in dropped[d].keys) store.DeleteKey(key);
        dropped.Clear();
        for (int d = 0; d < days.Count; d++)
        {
            var day = days[d];
            for (int i = 0; i < stages; i++)
            {
                if (day.counts[i] != 0) store.SetInt(day.keys[i], day.counts[i]);
                else if (store.HasKey(day.keys[i])) store.DeleteKey(day.keys[i]);
            }
        }
        daysValue ??= string.Join(' ', days.Select(static d => Stamp(d.date)));
        if (store.GetString(KeyDays, null) != daysValue) store.SetString(KeyDays, daysValue);
    }

    public static string Stamp(DateOnly date) => date.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
}
