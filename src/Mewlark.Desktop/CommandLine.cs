/*
 * Turns the game's command line into a DesktopOptions object, or throws a UsageException at the
 * first fault. Parse walks the arguments once from left to right; an option with a value fetches
 * it through Value, which moves the shared index past it, and a small reader then checks form and
 * range. Nothing is carried out here: paths are not opened, and settings are only collected in a
 * list. Numbers are read and written in the invariant culture, so a command line means the same on
 * every machine.
 */
using System.Globalization;

namespace Mewlark.Desktop;

/// <summary>
/// DesktopDevices maps Granted and Denied by name and treats any other value as Ask, so a new
/// member would ask until it is added there.
/// </summary>
public enum PermissionAnswer { Ask, Granted, Denied }

/// <summary>
/// Auto is the fall-through case in DesktopDevices and starts the SDL cameras, so a new member
/// would do the same until it gets a case there.
/// </summary>
public enum CameraChoice { Auto, Synthetic, None }

/// <summary>
/// Tells which of the three value fields of a SettingAssignment holds the value; ParseSet leaves
/// the others at zero or null.
/// </summary>
public enum SettingKind { Int, Float, String }

/// <summary>One <c>--set KEY=VALUE</c>: written to the settings store before the game starts.</summary>
public readonly record struct SettingAssignment(string key, SettingKind kind, int intValue, float floatValue, string stringValue)
{
    /// <summary>
    /// Names the kind along with the value, as in "volume=int 3" or "volume=float 0.5". The "R"
    /// format writes a float so that it reads back as the same number.
    /// </summary>
    public override string ToString() => kind switch
    {
        SettingKind.Int => $"{key}=int {intValue.ToString(CultureInfo.InvariantCulture)}",
        SettingKind.Float => $"{key}=float {floatValue.ToString("R", CultureInfo.InvariantCulture)}",
        _ => $"{key}=string {stringValue}",
    };
}

/// <summary>Everything the shell was asked for on its command line.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// HelpText spells this size out as plain text, so the two have to be changed together. The
    /// benchmark takes its own default size from here.
    /// </summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public int width = DefaultWidth;
    public int height = DefaultHeight;
    public bool fullscreen;
    /// <summary>
    /// Null when the option was not given; an empty or blank value is refused, so it never means
    /// "not given".
    /// </summary>
    public string dataDir;
    /// <summary>Stage to start at once; null for the home screen.</summary>
    public int? stage;
    /// <summary>
    /// An empty array means that --mix was not given, since ParseMix returns at least one stage or
    /// throws.
    /// </summary>
    public int[] mix = Array.Empty<int>();
    /// <summary>Quit after this many frames; null runs until the user quits.</summary>
    public int? frames;
    /// <summary>Game seconds per frame; null steps by the measured frame time and paces to 60 frames/s.</summary>
    public float? fixedDt;
    /// <summary>Null lets the shell pick a seed (and log it so the run can be repeated).</summary>
    public int? seed;
    public int monkey;
    public string screenshot;
    public string replay;
    /// <summary>
    /// Kept in command-line order, and a key given twice is kept twice.
    /// </summary>
    public readonly List<SettingAssignment> sets = new();
    public PermissionAnswer permissions = PermissionAnswer.Ask;
    public bool headless;
    public CameraChoice camera = CameraChoice.Auto;
    /// <summary>
    /// When this is set, the arguments after --help have not been read.
    /// </summary>
    public bool help;
}

/// <summary>A bad command line; the message names the option and goes to stderr, the exit status is 2.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>
    /// These limits appear again as literal numbers in HelpText, which does not follow when they
    /// change. Both ends of each range are allowed.
    /// </summary>
    public const int MinSide = 16, MaxSide = 8192;
    public const int MinStage = 0, MaxStage = 10;
    public const int MaxMonkeyRate = 1000;

    public const string HelpText =
        """
        Usage: Mewlark [options]

          --size WxH            window size in pixels at start (default 540x960; each side 16..8192)
          --fullscreen          start in full screen (the game's screen takes the display's shape)
          --data-dir DIR        folder for settings and log.txt (default: the user's preference folder)
          --stage N             start stage N at once (0..10)
          --mix a,b,c           start the mix mode with these stages (0..10, at least one)
          --frames N            quit after N frames (N >= 1)
          --fixed-dt S          step game time by S seconds per frame (0 < S <= 1); runs unpaced
          --seed N              seed of the game's random generator and of --monkey
          --monkey N            N random touches per second (taps, holds, drags, several fingers)
          --screenshot PATH     save the last frame as PNG before quitting
          --replay FILE         play timed touches: lines 'SECONDS down|move|up FINGER X Y'
                                (reference pixels from the lower-left; # starts a comment)
          --set KEY=VALUE       write a setting before start-up (integer, number with a point, or text);
                                may be repeated
          --permissions ask|granted|denied   answer to permission requests (default ask)
          --camera synthetic|none|auto       camera source (default auto)
          --headless            offscreen video, no sound device
          --help                show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> naming the option at fault.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        // Starts from the defaults. An option given twice overwrites its earlier value, except
        // --set, which adds to its list.
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var name = args[i];
            switch (name)
            {
                // Returns at once, so faults after --help go unnoticed while those before it still
                // throw: "--stage 99 --help" is an error, "--help --stage 99" is not.
                case "--help": o.help = true; return o;
                case "--fullscreen": o.fullscreen = true; break;
                case "--headless": o.headless = true; break;
                case "--size": (o.width, o.height) = ParseSize(name, Value(args, ref i)); break;
                case "--data-dir": o.dataDir = NonEmpty(name, Value(args, ref i)); break;
                case "--stage": o.stage = Int(name, Value(args, ref i), MinStage, MaxStage); break;
                case "--mix": o.mix = ParseMix(name, Value(args, ref i)); break;
                case "--frames": o.frames = Int(name, Value(args, ref i), 1, int.MaxValue); break;
                case "--fixed-dt": o.fixedDt = ParseDt(name, Value(args, ref i)); break;
                // The whole int range is open, and a negative seed such as "--seed -5" gets
                // through because Value refuses only a double dash.
                case "--seed": o.seed = Int(name, Value(args, ref i), int.MinValue, int.MaxValue); break;
                case "--monkey": o.monkey = Int(name, Value(args, ref i), 0, MaxMonkeyRate); break;
                case "--screenshot": o.screenshot = NonEmpty(name, Value(args, ref i)); break;
                case "--replay": o.replay = NonEmpty(name, Value(args, ref i)); break;
                case "--set": o.sets.Add(ParseSet(name, Value(args, ref i))); break;
                case "--permissions": o.permissions = Choice(name, Value(args, ref i), PermissionNames); break;
                case "--camera": o.camera = Choice(name, Value(args, ref i), CameraNames); break;
                default:
                    // Option names match exactly, case included. Anything else with a leading dash
                    // is reported as an unknown option, and a bare word as a stray argument.
                    throw new UsageException(name.StartsWith('-')
                        ? $"unknown option '{name}' (see --help)"
                        : $"unexpected argument '{name}' (options start with --; see --help)");
            }
        }
        return o;
    }

    /// <summary>
    /// Choice searches these tables and lists their names, in this order, when nothing matches.
    /// </summary>
    private static readonly (string, PermissionAnswer)[] PermissionNames =
        [("ask", PermissionAnswer.Ask), ("granted", PermissionAnswer.Granted), ("denied", PermissionAnswer.Denied)];
    private static readonly (string, CameraChoice)[] CameraNames =
        [("synthetic", CameraChoice.Synthetic), ("none", CameraChoice.None), ("auto", CameraChoice.Auto)];

    // A following "--word" is another option, so the value is missing (e.g. "--data-dir --headless").
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        // On entry the index stands on the option's name, which is kept for the error message.
        var name = args[i];
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{name}: missing value");
        // Leaves the index on the value, so the loop's own increment goes on to the next option.
        return args[++i];
    }

    /// <summary>
    /// Blank text is refused, but anything else comes back as it was typed, outer spaces included.
    /// </summary>
    private static string NonEmpty(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new UsageException($"{name}: empty value") : v;

    private static int Int(string name, string v, int min, int max)
    {
        // Form is checked before range so that each gets its own message: "abc" is not a whole
        // number, while 99999999999 is one that does not fit an int and is reported as out of
        // range.
        if (!IsPlainInteger(v)) throw new UsageException($"{name}: '{v}' is not a whole number");
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new UsageException(max == int.MaxValue ? $"{name}: {v} is out of range (at least {min})" : $"{name}: {v} is out of range ({min}..{max})");
        return n;
    }

    /// <summary>
    /// Accepts one optional sign and then the digits 0 to 9 only, with no spaces, separators or
    /// exponent.
    /// </summary>
    private static bool IsPlainInteger(string v)
    {
        int start = v.Length > 0 && (v[0] == '-' || v[0] == '+') ? 1 : 0;
        // Catches both empty text and a lone sign, which have no digits for the loop to check.
        if (start == v.Length) return false;
        for (int i = start; i < v.Length; i++) if (v[i] is < '0' or > '9') return false;
        return true;
    }

    /// <summary>
    /// Decides whether a setting is stored as a float. "0.5", ".5" and "5." qualify; "1e3", "1.2.3"
    /// and a lone point do not, and ParseSet then keeps them as text.
    /// </summary>
    private static bool IsPointNumber(string v)
    {
        int start = v.Length > 0 && (v[0] == '-' || v[0] == '+') ? 1 : 0;
        int digits = 0, points = 0;
        for (int i = start; i < v.Length; i++)
        {
            if (v[i] == '.') points++;
            else if (v[i] is >= '0' and <= '9') digits++;
            else return false;
        }
        return points == 1 && digits > 0;
    }

    private static (int, int) ParseSize(string name, string v)
    {
        int x = v.IndexOfAny(['x', 'X']);
        // An index of -1 means no separator and 0 means no width; a separator at the very end
        // means no height. A second x ends up in the height part and fails the digit check there.
        if (x <= 0 || x == v.Length - 1 || !IsPlainInteger(v[..x]) || !IsPlainInteger(v[(x + 1)..]))
            throw new UsageException($"{name}: '{v}' is not WxH (for example 540x960)");
        // NumberStyles.None allows no sign, so "+540x960" passes the form check above but is
        // reported as out of range, as is a side too large for an int.
        bool okW = int.TryParse(v[..x], NumberStyles.None, CultureInfo.InvariantCulture, out var w);
        bool okH = int.TryParse(v[(x + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var h);
        if (!okW || !okH || w < MinSide || w > MaxSide || h < MinSide || h > MaxSide)
            throw new UsageException($"{name}: {v} is out of range (each side {MinSide}..{MaxSide})");
        return (w, h);
    }

    /// <summary>
    /// Order and repeats are kept: "3, 1,3" given as one argument becomes 3, 1, 3.
    /// </summary>
    private static int[] ParseMix(string name, string v)
    {
        var parts = v.Split(',');
        var stages = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i].Trim();
            // Checked before Int, so "1,,2" is reported as a missing stage and not as a malformed
            // number.
            if (p.Length == 0) throw new UsageException($"{name}: '{v}' has an empty stage number (expected a,b,c)");
            stages[i] = Int(name, p, MinStage, MaxStage);
        }
        return stages;
    }

    private static float ParseDt(string name, string v)
    {
        // Exponents are allowed here, so "1e-2" means 0.01. The finite check is needed because NaN
        // parses and would pass the range test below, where every comparison with it is false.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s))
            throw new UsageException($"{name}: '{v}' is not a number of seconds");
        if (s <= 0 || s > 1) throw new UsageException($"{name}: {v} is out of range (0 < S <= 1)");
        return s;
    }

    /// <summary>
    /// The match is exact, so "Ask" is refused where "ask" is accepted.
    /// </summary>
    private static T Choice<T>(string name, string v, (string, T)[] names)
    {
        foreach (var (n, value) in names) if (n == v) return value;
        throw new UsageException($"{name}: '{v}' is not one of {string.Join(", ", names.Select(n => n.Item1))}");
    }

    /// <summary>KEY=VALUE: an integer, a number with a point (float), or else a string.</summary>
    private static SettingAssignment ParseSet(string name, string v)
    {
        // Splits at the first equals sign, so the value may contain more of them: "a=b=c" sets a
        // to "b=c".
        int eq = v.IndexOf('=');
        if (eq < 0) throw new UsageException($"{name}: '{v}' is not KEY=VALUE");
        var key = v[..eq];
        var value = v[(eq + 1)..];
        // Spaces inside a key are allowed; only those at its ends, line breaks and an empty key
        // are refused.
        if (key.Length == 0 || key.Trim() != key || key.IndexOfAny(['\n', '\r']) >= 0)
            throw new UsageException($"{name}: '{key}' is not a valid key (no spaces at the ends, not empty)");
        // The form of the value picks its type: 5 is stored as an integer, 5.0 as a float and 5x
        // as text.
        if (IsPlainInteger(value))
        {
            // A whole number too large for an int is an error and does not fall through to text,
            // which would silently change the setting's type.
            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                throw new UsageException($"{name}: {key}={value} is out of range for an integer");
            return new SettingAssignment(key, SettingKind.Int, n, 0, null);
        }
        if (IsPointNumber(value))
        {
            var f = float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
            // The parse cannot fail on a form that IsPointNumber accepted, but a number of 40
            // digits before the point exceeds the float range and comes back as infinity.
            if (!float.IsFinite(f)) throw new UsageException($"{name}: {key}={value} is out of range for a number");
            return new SettingAssignment(key, SettingKind.Float, 0, f, null);
        }
        // Whatever fits neither number form is kept unchanged as text, "true" and "1e3" included.
        return new SettingAssignment(key, SettingKind.String, 0, 0, value);
    }
}
