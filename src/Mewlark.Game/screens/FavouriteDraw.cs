namespace Mewlark.Game.Screens;

/// <summary>
/// The mix's "Favourites first" draw: the next stage is one of the chosen stages other than the one playing,
/// each as likely as its catches of the last two weeks. A stage with few or no catches keeps a floor weight, a
/// small share of the chosen stages' catches (at least one catch's worth), so every chosen stage still comes.
/// </summary>
public static class FavouriteDraw
{
    /// <summary>The floor weight as a share of all the chosen stages' recent catches.</summary>
    public const float FloorShare = 0.05f;

    /// <summary>The weight of a stage with <paramref name="catches"/> among chosen stages that caught <paramref name="chosenCatches"/> in all.</summary>
    public static double Weight(int catches, long chosenCatches) => Math.Max(catches, Math.Max(1.0, FloorShare * chosenCatches));

    /// <summary>
    /// The stage after <paramref name="current"/>, for a uniform <paramref name="u"/> in [0, 1]; <paramref name="current"/>
    /// itself only when it is the one stage chosen.
    /// </summary>
    public static int Next(IReadOnlyList<int> chosen, int current, CatchLedger ledger, float u)
    {
        long all = 0;
        for (int i = 0; i < chosen.Count; i++) all += ledger.Recent(chosen[i]);
        double sum = 0;
        int last = -1;
        for (int i = 0; i < chosen.Count; i++)
        {
            if (chosen[i] == current) continue;
            sum += Weight(ledger.Recent(chosen[i]), all);
            last = chosen[i];
        }
        if (last < 0) return chosen.Count > 0 ? chosen[0] : current;
        double r = Math.Clamp(u, 0f, 1f) * sum;
        for (int i = 0; i < chosen.Count; i++)
        {
            if (chosen[i] == current) continue;
            r -= Weight(ledger.Recent(chosen[i]), all);
            if (r < 0) return chosen[i];
        }
        // u = 1 (or rounding) lands on the far end: the last stage there is.
        return last;
    }
}
