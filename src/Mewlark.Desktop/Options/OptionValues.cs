using System.Globalization;
using Mewlark.Engine.Platform;

namespace Mewlark.Desktop;

/// <summary>Readers for option values; each names its option in the message of the <see cref="UsageException"/> it throws.</summary>
public static class OptionValues
{
    public const int MinSide = 16, MaxSide = 8192;
    public const int MinStage = 0;
    public static readonly int MaxStage = Scene.Content.Stages.Count - 1;
    /// <summary>The stage numbers as the help texts give them.</summary>
    public static string StageRange => $"{MinStage}..{MaxStage}";
    public const int MaxMonkeyRate = 1000;

    public static string NonEmpty(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new UsageException($"{name}: empty value") : v;

    /// <summary>
    /// A file to be written at the end of the run, checked now so a long run does not fail at its last
    /// step: its folder is created if need be and must take a new file; the path itself must not be a folder.
    /// </summary>
    public static string WritableFile(string name, string v)
    {
        NonEmpty(name, v);
        string full;
        try { full = Path.GetFullPath(v); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{name}: '{v}' is not a usable path ({e.Message})");
        }
        if (Directory.Exists(full)) throw new UsageException($"{name}: '{v}' is a folder");
        var reason = WritableFolder.Problem(Path.GetDirectoryName(full)!);
        if (reason != null) throw new UsageException($"{name}: cannot write '{v}': {reason}");
        return v;
    }

    public static int Int(string name, string v, int min, int max)
    {
        if (!IsPlainInteger(v)) throw new UsageException($"{name}: '{v}' is not a whole number");
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new UsageException(max == int.MaxValue ? $"{name}: {v} is out of range (at least {min})" : $"{name}: {v} is out of range ({min}..{max})");
        return n;
    }

    public static int Stage(string name, string v) => Int(name, v, MinStage, MaxStage);

    public static int MonkeyRate(string name, string v) => Int(name, v, 0, MaxMonkeyRate);

    public static int Seed(string name, string v) => Int(name, v, int.MinValue, int.MaxValue);

    public static (int, int) Size(string name, string v)
    {
        int x = v.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == v.Length - 1 || !IsPlainInteger(v[..x]) || !IsPlainInteger(v[(x + 1)..]))
            throw new UsageException($"{name}: '{v}' is not WxH (for example 540x960)");
        bool okW = int.TryParse(v[..x], NumberStyles.None, CultureInfo.InvariantCulture, out var w);
        bool okH = int.TryParse(v[(x + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var h);
        if (!okW || !okH || w < MinSide || w > MaxSide || h < MinSide || h > MaxSide)
            throw new UsageException($"{name}: {v} is out of range (each side {MinSide}..{MaxSide})");
        return (w, h);
    }

    public static int[] Stages(string name, string v)
    {
        var parts = v.Split(',');
        var stages = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i].Trim();
            if (p.Length == 0) throw new UsageException($"{name}: '{v}' has an empty stage number (expected a,b,c)");
            stages[i] = Stage(name, p);
            if (Array.IndexOf(stages, stages[i], 0, i) >= 0) throw new UsageException($"{name}: stage {stages[i]} is given twice in '{v}'");
        }
        return stages;
    }

    /// <summary>Seconds of game time per frame, in (0, 1].</summary>
    public static float FrameTime(string name, string v)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s))
            throw new UsageException($"{name}: '{v}' is not a number of seconds");
        if (s <= 0 || s > 1) throw new UsageException($"{name}: {v} is out of range (0 < S <= 1)");
        return s;
    }

    public static TValue Choice<TValue>(string name, string v, (string, TValue)[] names)
    {
        foreach (var (n, value) in names) if (n == v) return value;
        throw new UsageException($"{name}: '{v}' is not one of {string.Join(", ", names.Select(n => n.Item1))}");
    }

    /// <summary>KEY=VALUE: an integer, a number with a point (float), or else a string.</summary>
    public static SettingAssignment Setting(string name, string v)
    {
        int eq = v.IndexOf('=');
        if (eq < 0) throw new UsageException($"{name}: '{v}' is not KEY=VALUE");
        var key = v[..eq];
        var value = v[(eq + 1)..];
        // Only keys the settings file can hold and read back: not empty, no spaces at the ends, no line
        // breaks, and not starting with '#', which the file reads as a comment.
        if (!MemorySettingsStore.IsWritableKey(key))
            throw new UsageException($"{name}: '{key}' is not a valid key (not empty, no spaces at the ends, no line breaks, not starting with #)");
        if (IsPlainInteger(value))
        {
            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                throw new UsageException($"{name}: {key}={value} is out of range for an integer");
            return new SettingAssignment(key, SettingKind.Int, n, 0, null);
        }
        if (IsPointNumber(value))
        {
            var f = float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (!float.IsFinite(f)) throw new UsageException($"{name}: {key}={value} is out of range for a number");
            return new SettingAssignment(key, SettingKind.Float, 0, f, null);
        }
        return new SettingAssignment(key, SettingKind.String, 0, 0, value);
    }

    private static bool IsPlainInteger(string v)
    {
        int start = v.Length > 0 && (v[0] == '-' || v[0] == '+') ? 1 : 0;
        if (start == v.Length) return false;
        for (int i = start; i < v.Length; i++) if (v[i] is < '0' or > '9') return false;
        return true;
    }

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
}
