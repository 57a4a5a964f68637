using Mewlark.Game.CatCam;
using static Mewlark.Bench.Program;

namespace Mewlark.Bench;

/// <summary>
/// What the cat camera's photos cost the main loop. The camera's own clock times the photo path on the main
/// thread (camera frame, render, read-back, hand-off to the writer) for each photo; as a cross-check that
/// nothing moved out of that path into the frame (the GPU's share lands in the next present), the frames in
/// which a photo was taken are compared with the typical frame, counting the frame after too.
/// </summary>
public sealed class PhotoFrames(int measured)
{
    private readonly double[] frameMs = new double[measured];
    private readonly List<int> photoFrames = new();
    private long seen = -1;

    public void AfterFrame(int k, double ms)
    {
        frameMs[k] = ms;
        long taken = CatCamera.instance?.photosTaken ?? 0;
        if (seen >= 0 && taken > seen) photoFrames.Add(k);
        seen = taken;
    }

    public IEnumerable<(string, string)> Figures(CatCamera cat, double typicalFrameMs)
    {
        foreach (var line in CostFigures(cat)) yield return line;
        var excess = photoFrames.Select(k => Excess(k, typicalFrameMs) + (k + 1 < frameMs.Length ? Excess(k + 1, typicalFrameMs) : 0)).ToArray();
        yield return ("photo_frames_measured", I(excess.Length));
        yield return ("photo_frame_excess_median_ms", F(Percentile(excess, 0.5)));
        yield return ("photo_frame_excess_p99_ms", F(Percentile(excess, 0.99)));
    }

    private double Excess(int k, double typical) => Math.Max(0, frameMs[k] - typical);

    /// <summary>Photos taken in the whole run, warm-up included (the first photo comes early), and their main-loop cost.</summary>
    public static IEnumerable<(string, string)> CostFigures(CatCamera cat)
    {
        var costs = cat?.mainLoopCostsMs.ToArray() ?? Array.Empty<double>();
        yield return ("photo_count", I(cat?.photosTaken ?? 0));
        yield return ("camera_on_ms", F(cat?.cameraOnCostMs ?? double.NaN, "0.0"));
        yield return ("first_photo_ms", F(cat?.firstPhotoCostMs ?? double.NaN));
        yield return ("photo_median_ms", F(Percentile(costs, 0.5)));
        yield return ("photo_p99_ms", F(Percentile(costs, 0.99)));
        yield return ("photo_max_ms", F(costs.Length == 0 ? 0 : costs.Max()));
    }
}
