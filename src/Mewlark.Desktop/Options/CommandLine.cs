/*
 * Turns the argument list into one DesktopOptions object that the rest of start-up reads. A static
 * option table pairs each option with its help text and a lambda; Parse hands the arguments to
 * that table, and the lambdas write converted values into the options object. Conversion and range
 * checks sit in OptionValues, which gets the option's name along with its text so an error can
 * name it. An option that is not given leaves its field at the initial value declared in
 * DesktopOptions.
 */
using System.Globalization;

namespace Mewlark.Desktop;

public enum PermissionAnswer { Ask, Granted, Denied }

public enum CameraChoice { Auto, Synthetic, None }

/// <summary>
/// Tells which of the three value fields of a SettingAssignment counts; the help text gives the
/// forms as integer, number with a point, or text.
/// </summary>
public enum SettingKind { Int, Float, String }

/// <summary>One <c>--set KEY=VALUE</c>: written to the settings store before the game starts.</summary>
public readonly record struct SettingAssignment(string Key, SettingKind Kind, int IntValue, float FloatValue, string StringValue)
{
    /// <summary>
    /// The type is spelled out because a float 1 prints as plain 1, so "K=int 1" and "K=float 1"
    /// would otherwise look alike. The invariant culture keeps the decimal point on systems that
    /// write a comma, and "R" prints a float that reads back to the same value.
    /// </summary>
    public override string ToString() => Kind switch
    {
        SettingKind.Int => $"{Key}=int {IntValue.ToString(CultureInfo.InvariantCulture)}",
        SettingKind.Float => $"{Key}=float {FloatValue.ToString("R", CultureInfo.InvariantCulture)}",
        _ => $"{Key}=string {StringValue}",
    };
}

/// <summary>Everything the game was asked for on its command line.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// The --size help text spells these two numbers out, so change them together.
    /// </summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public int Width = DefaultWidth;
    public int Height = DefaultHeight;
    /// <summary>
    /// False does not force a window: outside headless runs WindowPreferences.Start also opens full
    /// screen when the kept setting is 1.
    /// </summary>
    public bool Fullscreen;
    public string DataDir;
    /// <summary>Stage to start at once; null for the home screen.</summary>
    public int? Stage;
    /// <summary>
    /// Empty, not null, when --mix is absent.
    /// </summary>
    public int[] Mix = Array.Empty<int>();
    /// <summary>Quit after this many frames; null runs until the user quits.</summary>
    public int? Frames;
    /// <summary>Game seconds per frame; null steps by the measured frame time and paces to 60 frames/s.</summary>
    public float? FixedDt;
    /// <summary>Null lets the shell pick a seed (and log it so the run can be repeated).</summary>
    public int? Seed;
    /// <summary>
    /// Touches per second; at 0 the Monkey class schedules no gesture.
    /// </summary>
    public int Monkey;
    public string Screenshot;
    /// <summary>
    /// Only checked for being non-empty here; a missing or malformed file shows up when
    /// ReplayScript.Load reads it.
    /// </summary>
    public string Replay;
    /// <summary>
    /// Each --set appends, so a key given twice is in the list twice, in the order the lambdas ran.
    /// </summary>
    public readonly List<SettingAssignment> Sets = new();
    public PermissionAnswer Permissions = PermissionAnswer.Ask;
    /// <summary>
    /// Also makes WindowPreferences ignore and keep no window state, and makes DesktopSession log
    /// links instead of opening them.
    /// </summary>
    public bool Headless;
    public CameraChoice Camera = CameraChoice.Auto;
    public bool Help;
    public bool Version;
}

/// <summary>The game's command line.</summary>
public static class CommandLine
{
    /// <summary>
    /// The words accepted after --permissions. A new enum member needs a pair here and a mention in
    /// the option's help before it can be chosen.
    /// </summary>
    private static readonly (string, PermissionAnswer)[] PermissionNames =
        [("ask", PermissionAnswer.Ask), ("granted", PermissionAnswer.Granted), ("denied", PermissionAnswer.Denied)];
    private static readonly (string, CameraChoice)[] CameraNames =
        [("synthetic", CameraChoice.Synthetic), ("none", CameraChoice.None), ("auto", CameraChoice.Auto)];

    /// <summary>
    /// Each lambda repeats its option's name for error messages, so rename both together. For
    /// example, "--size 800x600" goes through OptionValues.Size, and the returned pair is assigned
    /// to Width = 800 and Height = 600 in one step.
    /// </summary>
    private static readonly OptionParser<DesktopOptions> Options = new OptionParser<DesktopOptions>("Usage: Mewlark [options]")
        .Value("--size", "WxH", $"window size in pixels at start (default 540x960; each side {OptionValues.MinSide}..{OptionValues.MaxSide})",
            (o, v) => (o.Width, o.Height) = OptionValues.Size("--size", v))
        .Flag("--fullscreen", "start in full screen (the game's screen takes the display's shape)", o => o.Fullscreen = true)
        .Value("--data-dir", "DIR", "folder for settings and log.txt (default: the user's preference folder;\nnot the file system's root nor a system folder such as /etc or /usr)",
            (o, v) => o.DataDir = OptionValues.DataFolder("--data-dir", v))
        .Value("--stage", "N", $"start stage N at once ({OptionValues.StageRange})", (o, v) => o.Stage = OptionValues.Stage("--stage", v))
        .Value("--mix", "a,b,c", $"start the mix mode with these stages ({OptionValues.StageRange}, each at most once;\n--stage wins when both are given)", (o, v) => o.Mix = OptionValues.Stages("--mix", v))
        .Value("--frames", "N", "quit after N frames (N >= 1)", (o, v) => o.Frames = OptionValues.Int("--frames", v, 1, int.MaxValue))
        .Value("--fixed-dt", "S", "step game time by S seconds per frame (0 < S <= 1); runs unpaced",
            (o, v) => o.FixedDt = OptionValues.FrameTime("--fixed-dt", v))
        .Value("--seed", "N", "seed of the game's random generator and of --monkey", (o, v) => o.Seed = OptionValues.Seed("--seed", v))
        .Value("--monkey", "N", "N random touches per second (taps, holds, drags, several fingers)",
            (o, v) => o.Monkey = OptionValues.MonkeyRate("--monkey", v))
        .Value("--screenshot", "PATH", "save the last frame as PNG before quitting (the folder must be writable;\nan existing PATH must be a regular file)",
            (o, v) => o.Screenshot = OptionValues.WritableFile("--screenshot", v))
        .Value("--replay", "FILE", "play timed touches: lines 'SECONDS down|move|up FINGER X Y'\n(reference pixels from the lower-left; # starts a comment)",
            (o, v) => o.Replay = OptionValues.NonEmpty("--replay", v))
        .Value("--set", "KEY=VALUE", "write a setting before start-up (integer, number with a point, or text);\nmay be repeated",
            (o, v) => o.Sets.Add(OptionValues.Setting("--set", v)))
        .Value("--permissions", "ask|granted|denied", "answer to permission requests (default ask)",
            (o, v) => o.Permissions = OptionValues.Choice("--permissions", v, PermissionNames))
        .Value("--camera", "synthetic|none|auto", "camera source (default auto)", (o, v) => o.Camera = OptionValues.Choice("--camera", v, CameraNames))
        .Flag("--headless", "offscreen video, no sound device", o => o.Headless = true)
        .Flag("--version", "print the version", o => o.Version = true, stops: true)
        .Flag("--help", "show this text", o => o.Help = true, stops: true);

    public static string HelpText => Options.HelpText;

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> naming the option at fault.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args) => Options.Parse(args);
}
