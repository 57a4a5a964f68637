/*
 * Holds the soak's settings and the parser that fills them. Parser ties each switch to a lambda
 * that stores its value in a field, checked by OptionValues where the switch takes one, so the
 * initial field values are the defaults. RoundCount and CameraInRound then derive from those
 * fields what SoakRun needs to plan its rounds.
 */
using Mewlark.Desktop;

namespace Mewlark.Soak;

/// <summary>What the soak was asked for on its command line.</summary>
public sealed class SoakOptions
{
    public const int DefaultEvents = 1_000_000;

    public long Events = DefaultEvents;
    /// <summary>Worlds built one after another, each with its own seed; 0 picks about one per 2.5 million events, at least two.</summary>
    public int Rounds;
    public int Seed = 1;
    public float FixedDt = 1f / 60f;
    public CameraPlan Camera = CameraPlan.Alternate;
    public int Width = DesktopOptions.DefaultWidth, Height = DesktopOptions.DefaultHeight;
    public bool Draw;
    /// <summary>
    /// Null stands for a new temporary folder, which Program.Run names and, unless KeepData is set,
    /// deletes afterwards.
    /// </summary>
    public string DataDir;
    public bool KeepData;
    public bool Help;
    /// <summary>Seconds of game time each stage plays with no paws to measure how much it shows its prey; 0: no such run.</summary>
    public double PresenceSeconds;

    /// <summary>
    /// An unset count divides Events by 2.5 million, rounding up, and keeps the result within 2 to
    /// 1000: 1,000,000 events give 2 rounds, 10,000,001 give 5. The lower bound of two lets the
    /// alternate plan run once without and once with the camera.
    /// </summary>
    public int RoundCount => Rounds > 0 ? Rounds : (int)Math.Max(2, Math.Min(1000, (Events + 2_499_999) / 2_500_000));

    private static readonly (string, CameraPlan)[] CameraNames =
        [("alternate", CameraPlan.Alternate), ("synthetic", CameraPlan.Synthetic), ("none", CameraPlan.None)];

    public static readonly OptionParser<SoakOptions> Parser = new OptionParser<SoakOptions>("Usage: Mewlark.Soak [options]")
        .Value("--events", "N", $"touch events to run: downs, moves and ups (default {DefaultEvents:N0})",
            (o, v) => o.Events = OptionValues.Int("--events", v, 1, int.MaxValue))
        .Value("--rounds", "N", "fresh worlds to spread the events over, each with its own seed\n(default: one per 2,500,000 events, at least 2)",
            (o, v) => o.Rounds = OptionValues.Int("--rounds", v, 1, 1000))
        .Value("--seed", "N", "seed of the first round; round k uses N + k (default 1)", (o, v) => o.Seed = OptionValues.Seed("--seed", v))
        .Value("--fixed-dt", "S", "game seconds per frame (default 1/60)", (o, v) => o.FixedDt = OptionValues.FrameTime("--fixed-dt", v))
        .Value("--camera", "alternate|synthetic|none", "cat camera: on (built-in test camera, granted) in every other round,\nin every round, or never (default alternate)",
            (o, v) => o.Camera = OptionValues.Choice("--camera", v, CameraNames))
        .Value("--size", "WxH", "screen size in pixels (default 540x960)", (o, v) => (o.Width, o.Height) = OptionValues.Size("--size", v))
        .Flag("--draw", "draw every frame on screen too (default: only photos are drawn)", o => o.Draw = true)
        .Value("--data-dir", "DIR", "data folder for settings, photos and grants (default: a fresh temporary folder)",
            (o, v) => o.DataDir = OptionValues.NonEmpty("--data-dir", v))
        .Value("--presence", "S", "instead of the paw storm: play each stage S seconds with no paws and report the share of time\na prey is in view and the longest one stood still; status 1 below a stage's floor",
            (o, v) => o.PresenceSeconds = OptionValues.Int("--presence", v, 1, 1_000_000))
        .Flag("--keep-data", "leave the data folder in place afterwards", o => o.KeepData = true)
        .Flag("--help", "show this text", o => o.Help = true, stops: true)
        .Flag("-h", "the same", o => o.Help = true, stops: true);

    /// <summary>
    /// Rounds count from 0, so under Alternate round 0 has no camera and round 1 has it; a single
    /// round therefore runs without one.
    /// </summary>
    public bool CameraInRound(int round) => Camera switch
    {
        CameraPlan.Synthetic => true,
        CameraPlan.None => false,
        _ => round % 2 == 1,
    };
}

/// <summary>
/// Alternate has no case of its own in CameraInRound, so a value added here would alternate too
/// until it gets one.
/// </summary>
public enum CameraPlan { Alternate, Synthetic, None }
