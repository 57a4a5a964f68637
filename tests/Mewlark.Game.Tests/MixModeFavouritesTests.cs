using Mewlark.Engine.Platform;
using Mewlark.Game.Platform;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

/// <summary>The mix's "Favourites first": the next stage drawn by the chosen stages' catches of the last two weeks.</summary>
public sealed partial class MixModeTests
{
    private static readonly DateTime Evening = new(2026, 12, 25, 20, 0, 0);

    /// <summary>
    /// Stages 1, 4, 7 and 10 chosen, with 60, 30, 10 and 0 catches in the last two weeks; stage 7's 50 more lie
    /// a day beyond the window and stage 2, not chosen, caught 500.
    /// </summary>
    private static MemorySettingsStore FavouritesStore()
    {
        var store = Chosen(1, 4, 7, 10);
        store.SetString("CatchesDays", "20261210 20261212 20261225");
        store.SetInt("CatchesOn20261210_7", 50);
        store.SetInt("CatchesOn20261212_1", 20);
        store.SetInt("CatchesOn20261225_1", 40);
        store.SetInt("CatchesOn20261225_4", 30);
        store.SetInt("CatchesOn20261225_7", 10);
        store.SetInt("CatchesOn20261225_2", 500);
        return store;
    }

    /// <summary>The weights that data stand for: the catches, and for stage 10 the floor of 5 % of the chosen stages' 100.</summary>
    private static readonly Dictionary<int, double> FavouriteWeights = new() { [1] = 60, [4] = 30, [7] = 10, [10] = 5 };

    private Rig StartMix(MemorySettingsStore store, bool favourites, int seed)
    {
        var r = Make(store);
        r.t.world.services.Set<ILocalClock>(new FixedClock(Evening));
        r.t.world.services.Set(new StageCount(r.stages.Count));
        r.manager.favouritesFirst = favourites;
        r.manager.ClickMixBtn();
        r.manager.mixInterval = 0.25f; // a change every frame of the run below
        r.t.world.random.Reseed(seed);
        r.manager.StartMixStage();
        return r;
    }

    [Fact]
    public void FavouritesFirstDrawsByTheRecentCatchesAndNeverRepeatsAStage()
    {
        var r = StartMix(FavouritesStore(), favourites: true, seed: 11);
        var seen = Run(r, 10_000 * 0.25, dt: 0.25f).Select(s => s.stage).ToList();
        Assert.InRange(seen.Count, 9_990, 10_001);
        Assert.All(seen, s => Assert.Contains(s, FavouriteWeights.Keys));

        double total = FavouriteWeights.Values.Sum();
        var after = FavouriteWeights.Keys.ToDictionary(k => k, _ => new Dictionary<int, int>());
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.NotEqual(seen[i - 1], seen[i]);
            var row = after[seen[i - 1]];
            row[seen[i]] = row.GetValueOrDefault(seen[i]) + 1;
        }
        // After stage i each other stage j comes as often as its weight among the others: w_j / (W − w_i).
        foreach (var (from, row) in after)
        {
            double n = row.Values.Sum();
            foreach (var (to, w) in FavouriteWeights)
            {
                if (to == from) continue;
                double expected = w / (total - FavouriteWeights[from]);
                Assert.InRange(row.GetValueOrDefault(to) / n, expected - 0.04, expected + 0.04);
            }
        }
        // So over the run each stage plays in proportion to w (W − w).
        double norm = FavouriteWeights.Values.Sum(w => w * (total - w));
        foreach (var (stage, w) in FavouriteWeights)
            Assert.InRange(seen.Count(s => s == stage) / (double)seen.Count, w * (total - w) / norm - 0.02, w * (total - w) / norm + 0.02);
        // Stage 10, with no catches, still comes: about once in thirteen changes.
        Assert.InRange(seen.Count(s => s == 10), 600, 1000);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(29)]
    public void WithFavouritesOffTheMixIsTheCycleRotationForTheSameSeedWhateverWasCaught(int seed)
    {
        var r = StartMix(FavouritesStore(), favourites: false, seed);
        var seen = Run(r, 400 * 0.25, dt: 0.25f).Select(s => s.stage).ToArray();

        // The rotation as the owner knows it: each cycle draws the chosen stages one by one, dropping one that
        // would follow itself.
        var random = new RandomSource(seed);
        var chosen = new List<int> { 1, 4, 7, 10 };
        var left = new List<int>();
        var expected = new List<int>();
        int shown = -1;
        while (expected.Count < seen.Length)
        {
            if (left.Count == 0) left.AddRange(chosen);
            int next;
            do
            {
                int i = random.Range(0, left.Count);
                next = left[i];
                left.RemoveAt(i);
            } while (next == shown && left.Count > 0);
            expected.Add(next);
            shown = next;
        }
        Assert.True(seen.Length > 390);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void FavouritesFirstIsOffUntilChosenAndItsSwitchIsStored()
    {
        var store = Chosen(2, 5);
        var r = Make(store);
        Assert.False(r.manager.favouritesFirst);
        var toggle = new GameObject("Favourites", null, ui: true).AddComponent<ButtonToggle>();
        r.manager.toggleFavourites = toggle;
        toggle.isOn = true;
        r.manager.SetFavouritesFirst();
        Assert.Equal(1, store.GetInt("MixFavourites"));

        var next = Make(store);
        Assert.True(next.manager.favouritesFirst);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.62f, 1)]
    [InlineData(0.64f, 4)]
    [InlineData(0.94f, 4)]
    [InlineData(0.95f, 10)]
    [InlineData(1f, 10)]
    public void TheDrawWalksTheOtherStagesInTheirOrderByWeight(float u, int stage)
    {
        // After stage 7 the others weigh 60, 30 and 5 of 95: [0, 60) is stage 1, [60, 90) stage 4, [90, 95] stage 10.
        var store = FavouritesStore();
        var ledger = new CatchLedger(store, new FixedClock(Evening), 11);
        Assert.Equal(stage, FavouriteDraw.Next(new[] { 1, 4, 7, 10 }, 7, ledger, u));
    }
}
