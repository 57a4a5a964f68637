namespace Mewlark.Game.CatCam;

/// <summary>What photos cost: the main loop's share of each (the stall a paw hit causes) and the photo thread's.</summary>
public sealed partial class CatCamera
{
    private readonly List<double> mainLoopCosts = new();
    private readonly List<double> workerCosts = new();

    /// <summary>What one capture cost the main loop, carried to the log line written once the photo is on disk.</summary>
    private sealed record Capture(string name, double frameMs, double renderMs, double readMs, double totalMs);

    /// <summary>Costs kept for the summary: the latest photos' only, so a run of weeks keeps a fixed amount.</summary>
    public const int CostsKept = 1024;
    private long photosRecorded;

    /// <summary>Photos taken since start-up (drawn; skipped ones do not count).</summary>
    public long photosTaken { get; private set; }
    /// <summary>What the first photo taken cost the main loop, in milliseconds; NaN before it.</summary>
    public double firstPhotoCostMs { get; private set; } = double.NaN;
    /// <summary>What readying the first photo cost the main loop at the last camera-on, in milliseconds; NaN before it.</summary>
    public double cameraOnCostMs { get; private set; } = double.NaN;
    /// <summary>The main-loop cost of each photo written, oldest first (the latest <see cref="CostsKept"/>).</summary>
    public IReadOnlyList<double> mainLoopCostsMs => mainLoopCosts;

    private bool anyPhotoHandedOver;

    /// <summary>A photo has been handed to the writer at a main-loop cost of <paramref name="ms"/> in all.</summary>
    private void PhotoHandedOver(double ms)
    {
        if (anyPhotoHandedOver) return;
        anyPhotoHandedOver = true;
        firstPhotoCostMs = ms;
    }

    private void RecordCost(Capture capture, Platform.PhotoWriter.Outcome outcome)
    {
        if (mainLoopCosts.Count >= CostsKept)
        {
            mainLoopCosts.RemoveAt(0);
            workerCosts.RemoveAt(0);
        }
        photosRecorded++;
        mainLoopCosts.Add(capture.totalMs);
        workerCosts.Add(outcome.encodeMs + outcome.writeMs);
        Log.Info($"Cat camera: photo {Log.Quote(Path.GetFileName(outcome.path))} ({outcome.width}x{outcome.height}): main loop {capture.totalMs:0.0} ms " +
                 $"(camera frame {capture.frameMs:0.0}, render {capture.renderMs:0.0}, read-back {capture.readMs:0.0}); " +
                 $"PNG {outcome.encodeMs:0} ms and write {outcome.writeMs:0} ms on the photo thread");
    }

    private void LogCostSummary()
    {
        if (mainLoopCosts.Count == 0) return;
        string over = photosRecorded > mainLoopCosts.Count ? $" (the last {mainLoopCosts.Count})" : "";
        Log.Info($"Cat camera: {photosRecorded} photo(s){over}; main-loop cost median {Median(mainLoopCosts):0.0} ms (max {mainLoopCosts.Max():0.0}); " +
                 $"PNG and write median {Median(workerCosts):0} ms on the photo thread");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
