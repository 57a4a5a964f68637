/*
 * Tests how the catch ledger keeps counts per day, using an in-memory store and a clock whose time
 * the test sets. Moving clock.Now stands for time passing, and building another CatchLedger over
 * the same store stands for a restart. Catches go in through Add and the tests call Save before
 * they inspect keys or expect a new ledger to find them. A day's count lies under CatchesOn, the
 * day's digits, an underscore and the stage, while CatchesDays lists the known days separated by
 * spaces.
 */
using Mewlark.Engine.Platform;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

/// <summary>Each day's catches of the last two weeks: kept across restarts, day changes and a clock that goes back.</summary>
public sealed class CatchHistoryTests
{
    /// <summary>
    /// Valid stage indices run from 0 to 10.
    /// </summary>
    private const int Stages = 11;
    /// <summary>
    /// Eight in the evening: one hour later is still the same day, five hours later is the next.
    /// </summary>
    private static readonly DateTime Christmas = new(2026, 12, 25, 20, 0, 0);
    private static DateOnly Day(DateTime t) => DateOnly.FromDateTime(t);

    private static void Catch(CatchLedger ledger, int stage, int times)
    {
        for (int i = 0; i < times; i++) ledger.Add(stage);
    }

    /// <summary>
    /// The prefix leaves out the keys CatchesDay, CatchesDays and CatchesToday, which are not
    /// counts of a dated day.
    /// </summary>
    private static string[] DayKeys(MemorySettingsStore store) => store.Keys.Where(k => k.StartsWith("CatchesOn")).ToArray();

    [Fact]
    public void EachDayKeepsItsOwnCountsAcrossTheNightAndARestart()
    {
        var store = new MemorySettingsStore();
        var clock = new FixedClock(Christmas);
        var ledger = new CatchLedger(store, clock, Stages);
        Catch(ledger, 6, 3);
        Catch(ledger, 0, 1);
        clock.Now = Christmas.AddHours(5); // 1 a.m. the next day
        // The day change shows on reading, before the new day has a catch of its own.
        Assert.Equal(0, ledger.Today(6));
        Catch(ledger, 6, 2);
        ledger.Save();

        var again = new CatchLedger(store, clock, Stages);
        Assert.Equal(3, again.OnDay(Day(Christmas), 6));
        Assert.Equal(1, again.OnDay(Day(Christmas), 0));
        Assert.Equal(2, again.OnDay(Day(Christmas).AddDays(1), 6));
        Assert.Equal(2, again.Today(6));
        // Three catches before midnight and two after it.
        Assert.Equal(5, again.Recent(6));
        Assert.Equal(5, again.Total(6));
        // Stage 0 has no key for the second day because it had no catch then: a count of zero is
        // not written.
        Assert.Equal(new[] { "CatchesOn20261225_0", "CatchesOn20261225_6", "CatchesOn20261226_6" }, DayKeys(store));
        Assert.Equal("20261225 20261226", store.GetString("CatchesDays"));
    }

    /// <summary>
    /// The window is 14 days including today. Thirteen days later Christmas is its oldest day and
    /// keeps its 4 catches; one day further it falls out.
    /// </summary>
    [Theory]
    [InlineData(13, 4)] // the thirteenth day after is the window's last with Christmas in it
    [InlineData(14, 0)]
    [InlineData(40, 0)]
    public void ADayIsLetGoOnceFourteenDaysHavePassedEvenAfterWeeksWithoutARun(int daysLater, int christmasLeft)
    {
        var store = new MemorySettingsStore();
        var clock = new FixedClock(Christmas);
        var first = new CatchLedger(store, clock, Stages);
        Catch(first, 3, 4);
        first.Save();

        clock.Now = Christmas.AddDays(daysLater);
        var later = new CatchLedger(store, clock, Stages);
        // A day outside the window already reads as zero in a ledger that has just been built,
        // before a new catch or a save.
        Assert.Equal(christmasLeft, later.OnDay(Day(Christmas), 3));
        Assert.Equal(christmasLeft, later.Recent(3));
        Catch(later, 3, 1);
        later.Save();
        Assert.Equal(4 + 1, later.Total(3)); // the all-time count keeps everything
        // After the save the store must agree with the ledger: the day's key and its entry in the
        // list stay or go together.
        Assert.Equal(christmasLeft > 0, store.HasKey("CatchesOn20261225_3"));
        Assert.Equal(christmasLeft > 0, store.GetString("CatchesDays").Contains("20261225"));
        Assert.Equal(1, new CatchLedger(store, clock, Stages).Today(3));
    }

    [Fact]
    public void PlayingEveryDayForSixWeeksKeepsOnlyTheLastTwoWeeksInTheStore()
    {
        var store = new MemorySettingsStore();
        var clock = new FixedClock(Christmas);
        var ledger = new CatchLedger(store, clock, Stages);
        for (int d = 0; d < 42; d++)
        {
            clock.Now = Christmas.AddDays(d);
            // The first call spreads 1 to 3 catches over stages 0 to 4. Stage 6 gets one a day, so
            // its recent count equals the number of days kept.
            Catch(ledger, d % 5, 1 + d % 3);
            Catch(ledger, 6, 1);
            ledger.Save();
        }
        var days = store.GetString("CatchesDays").Split(' ');
        Assert.Equal(14, days.Length);
        // Days 0 to 41 were played, so the last 14 are days 28 to 41, listed oldest first.
        Assert.Equal(CatchHistory.Stamp(Day(Christmas).AddDays(28)), days[0]);
        Assert.Equal(CatchHistory.Stamp(Day(Christmas).AddDays(41)), days[^1]);
        // The range cuts out the digits between the prefix and the underscore: in
        // CatchesOn20261225_0 it takes positions 9 up to 17. A key whose day is missing from the
        // list would be an orphan left in the store.
        Assert.All(DayKeys(store), k => Assert.Contains(k["CatchesOn".Length..^(k.Length - k.IndexOf('_'))], days));
        Assert.Equal(14, new CatchLedger(store, clock, Stages).Recent(6));
    }

    [Fact]
    public void AClockThatGoesBackGoesOnFromThatDaysCountsAndLosesNoDay()
    {
        var store = new MemorySettingsStore();
        var clock = new FixedClock(Christmas);
        var ledger = new CatchLedger(store, clock, Stages);
        Catch(ledger, 6, 2);
        clock.Now = Christmas.AddDays(1);
        Catch(ledger, 6, 4);
        // Taken after the second day's catches, so that the later comparison sees the change of
        // day and not a new catch.
        int version = ledger.version;

        clock.Now = Christmas.AddHours(1); // back to Christmas evening
        Assert.Equal(2, ledger.Today(6));
        Assert.NotEqual(version, ledger.version); // the tiles and the chart redraw
        Catch(ledger, 6, 1);
        Assert.Equal(3, ledger.OnDay(Day(Christmas), 6));
        Assert.Equal(4, ledger.OnDay(Day(Christmas).AddDays(1), 6)); // kept, though it lies ahead now
        Assert.Equal(3, ledger.Recent(6)); // the two weeks that end today
        ledger.Save();

        var restarted = new CatchLedger(store, clock, Stages);
        Assert.Equal(3, restarted.Today(6));
        clock.Now = Christmas.AddDays(1);
        // Going forward again finds the 4 catches that day had before, and the window now covers
        // both days: 3 + 4 = 7.
        Assert.Equal(4, restarted.Today(6));
        Assert.Equal(7, restarted.Recent(6));
        Assert.Equal(7, restarted.Total(6));
    }

    /// <summary>
    /// A day ahead of the clock is kept when it is near, but not when it is three years off. The
    /// all-time total still includes its 5 catches.
    /// </summary>
    [Fact]
    public void AClockSetBackByMoreThanTheWindowLetsTheFarDaysGo()
    {
        var store = new MemorySettingsStore();
        var clock = new FixedClock(Christmas.AddYears(3)); // a wrong date, put right later
        var ledger = new CatchLedger(store, clock, Stages);
        Catch(ledger, 2, 5);
        ledger.Save();
        clock.Now = Christmas;
        Catch(ledger, 2, 1);
        ledger.Save();
        Assert.Equal(new[] { "CatchesOn20261225_2" }, DayKeys(store));
        Assert.Equal("20261225", store.GetString("CatchesDays"));
        Assert.Equal(6, ledger.Total(2));
    }

    [Fact]
    public void TodaysCountsFromBeforeTheHistoryStartItAndDamagedEntriesReadAsNothing()
    {
        var store = new MemorySettingsStore();
        // Today's count and the total are here without a dated entry, so the ledger has to start
        // the day's history from them.
        store.SetInt("CatchesDay", 20261225);
        store.SetInt("CatchesToday4", 7);
        store.SetInt("Catches4", 30);
        // The list holds a repeated day, a word and a number with month 13; of these just the one
        // valid day may survive.
        store.SetString("CatchesDays", "20261224 notaday 20261399 20261224");
        store.SetInt("CatchesOn20261224_4", -3);
        store.SetInt("CatchesOn20261224_5", 2);
        var ledger = new CatchLedger(store, new FixedClock(Christmas), Stages);
        Assert.Equal(7, ledger.Today(4));
        Assert.Equal(7, ledger.OnDay(Day(Christmas), 4));
        Assert.Equal(0, ledger.OnDay(Day(Christmas).AddDays(-1), 4));
        Assert.Equal(2, ledger.OnDay(Day(Christmas).AddDays(-1), 5));
        Assert.Equal(7, ledger.Recent(4));
        ledger.Save();
        // Saving writes the list without the damaged entries and adds today. The key with the
        // negative count is removed, not set to zero.
        Assert.Equal("20261224 20261225", store.GetString("CatchesDays"));
        Assert.False(store.HasKey("CatchesOn20261224_4"));
    }

    [Fact]
    public void ResettingTheCountsEmptiesTheHistoryToo()
    {
        var store = new MemorySettingsStore();
        var clock = new FixedClock(Christmas);
        var ledger = new CatchLedger(store, clock, Stages);
        Catch(ledger, 1, 2);
        clock.Now = Christmas.AddDays(1);
        Catch(ledger, 1, 3);
        ledger.Save();
        // Two days were filled first, so the reset has to clear a past day as well as today.
        ledger.Reset();
        ledger.Save();
        Assert.Empty(DayKeys(store));
        Assert.Equal(0, ledger.Recent(1));
        // This catch is not saved, so the ledger in hand counts 1 while a new one over the store
        // still finds nothing.
        Catch(ledger, 1, 1);
        Assert.Equal(1, ledger.Today(1));
        Assert.Equal(0, new CatchLedger(store, clock, Stages).Recent(1));
    }

    [Fact]
    public void ASaveWhilePlayingAllocatesNothingOnceItsDaysAreKnown()
    {
        var store = new MemorySettingsStore();
        var clock = new FixedClock(Christmas);
        var ledger = new CatchLedger(store, clock, Stages);
        // Fills the whole 14-day window, so the measured saves run with as many days as the
        // history can hold.
        for (int d = 0; d < 14; d++)
        {
            clock.Now = Christmas.AddDays(d);
            Catch(ledger, d % Stages, 2);
        }
        ledger.Save();
        // The loop's last day, d = 13, had its catches on stage 2, so stage 6 has no key for that
        // day yet. This catch and save create it before measuring starts.
        Catch(ledger, 6, 1);
        ledger.Save();
        // This counter covers the current thread alone, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            Catch(ledger, 6, 1);
            ledger.Save();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
