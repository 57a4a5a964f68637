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
    private readonly SortedDictionary<DateOnly, Day> days = new();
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
            if (!DateOnly.TryParseExact(part, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) || days.ContainsKey(date)) continue;
            var day = new Day(date, stages);
            for (int i = 0; i < stages; i++) day.counts[i] = Math.Max(0, store.GetInt(day.keys[i], 0));
            days.Add(date, day);
        }
        daysValue = null;
    }

    /// <summary>The counts of <paramref name="date"/>, held from now on (a new day starts at zero).</summary>
    public int[] CountsOn(DateOnly date)
    {
        if (days.TryGetValue(date, out var day)) return day.counts;
        day = new Day(date, stages);
        days.Add(date, day);
        daysValue = null;
        return day.counts;
    }

    /// <summary>Catches of <paramref name="stage"/> on <paramref name="date"/>; 0 for a day not held.</summary>
    public int On(DateOnly date, int stage) =>
        stage >= 0 && stage < stages && days.TryGetValue(date, out var day) ? day.counts[stage] : 0;

    /// <summary>Catches of <paramref name="stage"/> over the <see cref="Days"/> days that end with <paramref name="today"/>.</summary>
    public int Recent(DateOnly today, int stage)
    {
        long sum = 0;
        for (int d = 0; d < Days; d++) sum += On(today.AddDays(-d), stage);
        return (int)Math.Min(sum, int.MaxValue);
    }

    /// <summary>The days held, oldest first.</summary>
    public IEnumerable<DateOnly> Held => days.Keys;

    /// <summary>Lets go of the days outside the window round <paramref name="today"/>; true when any went.</summary>
    public bool Prune(DateOnly today)
    {
        DateOnly first = today.AddDays(-(Days - 1)), last = today.AddDays(Days - 1);
        List<DateOnly> gone = null;
        foreach (var date in days.Keys)
            if (date < first || date > last) (gone ??= new List<DateOnly>()).Add(date);
        if (gone == null) return false;
        foreach (var date in gone)
        {
            dropped.Add(days[date]);
            days.Remove(date);
        }
        daysValue = null;
        return true;
    }

    /// <summary>Every day let go (the options page's reset).</summary>
    public void Clear()
    {
        dropped.AddRange(days.Values);
        days.Clear();
        daysValue = null;
    }

    /// <summary>Writes the days held and removes the keys of those let go; a day's zero counts keep no keys.</summary>
    public void Save(ISettingsStore store)
    {
        foreach (var day in dropped)
            foreach (var key in day.keys) store.DeleteKey(key);
        dropped.Clear();
        foreach (var day in days.Values)
            for (int i = 0; i < stages; i++)
            {
                if (day.counts[i] != 0) store.SetInt(day.keys[i], day.counts[i]);
                else if (store.HasKey(day.keys[i])) store.DeleteKey(day.keys[i]);
            }
        daysValue ??= string.Join(' ', days.Keys.Select(Stamp));
        if (store.GetString(KeyDays, null) != daysValue) store.SetString(KeyDays, daysValue);
    }

    public static string Stamp(DateOnly date) => date.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
}
