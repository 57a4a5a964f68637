using System.Globalization;
using Mewlark.Engine;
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

    /// <summary>A value as a message echoes it: quoted, its control characters escaped, cut when long.</summary>
    public static string Echo(string v) => Log.Quote(v, '\'');

    /// <summary>A value that is all digits or a number as a message echoes it: cut when long.</summary>
    public static string Cut(string v) => v.Length <= Log.MaxQuoted ? v : $"{v[..Log.MaxQuoted]}… ({v.Length} characters)";

    /// <summary>
    /// Blank text is refused too, but a good value comes back untrimmed.
    /// </summary>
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
            throw new UsageException($"{name}: {Echo(v)} is not a usable path ({e.Message})");
        }
        if (Directory.Exists(full)) throw new UsageException($"{name}: {Echo(v)} is a folder");
        // The write renames a whole new file over the target: over a device, a FIFO or a link it would replace
        // that with a regular file (/dev/null, run as root).
        if (new FileInfo(full).LinkTarget != null) throw new UsageException($"{name}: {Echo(v)} is a link, not a regular file");
        string refused = RegularFile.Refusal(full, out bool missing);
        if (refused != null) throw new UsageException($"{name}: {Echo(v)} {refused}");
        var reason = WritableFolder.Problem(Path.GetDirectoryName(full)!);
        if (reason != null) throw new UsageException($"{name}: cannot write {Echo(v)}: {reason}");
        if (missing) TryCreate(name, v, full);
        return v;
    }

    /// <summary>Creates the file and removes it again: a name the file system does not take (too long) fails now, not after the run.</summary>
    private static void TryCreate(string name, string v, string full)
    {
        try { new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose).Dispose(); }
        catch (PathTooLongException) { throw new UsageException($"{name}: {Echo(v)}: the file name is too long for the file system"); }
        catch (IOException) when (Path.Exists(full)) { /* made meanwhile: the write at the end replaces it */ }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new UsageException($"{name}: cannot write {Echo(v)}: {e.Message}"); }
    }

    /// <summary>
    /// The data folder: any folder but the file system's root and the system's own folders (and anything inside
    /// them), where a run as root or administrator would leave settings and a log among the system's files.
    /// </summary>
    public static string DataFolder(string name, string v)
    {
        NonEmpty(name, v);
        string full;
        try { full = Path.GetFullPath(v); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{name}: {Echo(v)} is not a usable path ({e.Message})");
        }
        foreach (var path in WithLinkResolved(full))
        {
            string trimmed = Path.TrimEndingDirectorySeparator(path);
            if (Path.GetPathRoot(path) is { } root && Path.TrimEndingDirectorySeparator(root) == trimmed)
                throw new UsageException($"{name}: {Echo(v)} is the root of the file system; give a folder of its own");
            foreach (var system in SystemFolders())
                if (IsSameOrInside(trimmed, system))
                    throw new UsageException($"{name}: {Echo(v)} is {(trimmed.Length == system.Length ? "" : "inside ")}the system folder {system}; give a folder of its own");
        }
        return v;
    }

    private static IEnumerable<string> WithLinkResolved(string full)
    {
        yield return full;
        string resolved = null;
        try { resolved = Directory.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (resolved != null) yield return resolved;
    }

    private static bool IsSameOrInside(string path, string folder)
    {
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        return path.Equals(folder, comparison) || path.StartsWith(folder + Path.DirectorySeparatorChar, comparison);
    }

    /// <summary>The operating system's own folders, which no data folder may be or lie in.</summary>
    public static IEnumerable<string> SystemFolders()
    {
        if (OperatingSystem.IsWindows())
        {
            foreach (var f in new[] { Environment.SpecialFolder.Windows, Environment.SpecialFolder.System, Environment.SpecialFolder.SystemX86,
                         Environment.SpecialFolder.ProgramFiles, Environment.SpecialFolder.ProgramFilesX86 })
            {
                string path = Environment.GetFolderPath(f);
                if (!string.IsNullOrEmpty(path)) yield return Path.TrimEndingDirectorySeparator(path);
            }
            yield break;
        }
        foreach (var path in new[] { "/etc", "/usr", "/proc", "/sys", "/dev", "/bin", "/sbin", "/boot", "/lib", "/lib32", "/lib64", "/libx32" })
            yield return path;
        if (OperatingSystem.IsMacOS())
            foreach (var path in new[] { "/System", "/Library", "/private/etc", "/private/var/db" })
                yield return path;
    }

    public static int Int(string name, string v, int min, int max)
    {
        if (!IsPlainInteger(v)) throw new UsageException($"{name}: {Echo(v)} is not a whole number");
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new UsageException(max == int.MaxValue ? $"{name}: {Cut(v)} is out of range (at least {min})" : $"{name}: {Cut(v)} is out of range ({min}..{max})");
        return n;
    }

    public static int Stage(string name, string v) => Int(name, v, MinStage, MaxStage);

    public static int MonkeyRate(string name, string v) => Int(name, v, 0, MaxMonkeyRate);

    /// <summary>
    /// Negative seeds work: the parser takes only a following "--" for a missing value, so "--seed
    /// -5" reaches this reader.
    /// </summary>
    public static int Seed(string name, string v) => Int(name, v, int.MinValue, int.MaxValue);

    public static (int, int) Size(string name, string v)
    {
        int x = v.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == v.Length - 1 || !IsPlainInteger(v[..x]) || !IsPlainInteger(v[(x + 1)..]))
            throw new UsageException($"{name}: {Echo(v)} is not WxH (for example 540x960)");
        bool okW = int.TryParse(v[..x], NumberStyles.None, CultureInfo.InvariantCulture, out var w);
        bool okH = int.TryParse(v[(x + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var h);
        if (!okW || !okH || w < MinSide || w > MaxSide || h < MinSide || h > MaxSide)
            throw new UsageException($"{name}: {Cut(v)} is out of range (each side {MinSide}..{MaxSide})");
        return (w, h);
    }

    public static int[] Stages(string name, string v)
    {
        var parts = v.Split(',');
        var stages = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i].Trim();
            if (p.Length == 0) throw new UsageException($"{name}: {Echo(v)} has an empty stage number (expected a,b,c)");
            stages[i] = Stage(name, p);
            if (Array.IndexOf(stages, stages[i], 0, i) >= 0) throw new UsageException($"{name}: stage {stages[i]} is given twice in {Echo(v)}");
        }
        return stages;
    }

    /// <summary>Seconds of game time per frame, in (0, 1].</summary>
    public static float FrameTime(string name, string v)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s))
            throw new UsageException($"{name}: {Echo(v)} is not a number of seconds");
        if (s <= 0 || s > 1) throw new UsageException($"{name}: {Cut(v)} is out of range (0 < S <= 1)");
        return s;
    }

    public static TValue Choice<TValue>(string name, string v, (string, TValue)[] names)
    {
        foreach (var (n, value) in names) if (n == v) return value;
        throw new UsageException($"{name}: {Echo(v)} is not one of {string.Join(", ", names.Select(n => n.Item1))}");
    }

    /// <summary>KEY=VALUE: an integer, a number with a point (float), or else a string.</summary>
    public static SettingAssignment Setting(string name, string v)
    {
        int eq = v.IndexOf('=');
        if (eq < 0) throw new UsageException($"{name}: {Echo(v)} is not KEY=VALUE");
        var key = v[..eq];
        var value = v[(eq + 1)..];
        // Only keys the settings file can hold and read back: not empty, no spaces at the ends, no line
        // breaks, and not starting with '#', which the file reads as a comment.
        if (!MemorySettingsStore.IsWritableKey(key))
            throw new UsageException($"{name}: {Echo(key)} is not a valid key (not empty, no spaces at the ends, no line breaks, not starting with #)");
        if (IsPlainInteger(value))
        {
            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                throw new UsageException($"{name}: {Echo(key + "=" + value)} is out of range for an integer");
            return new SettingAssignment(key, SettingKind.Int, n, 0, null);
        }
        if (IsPointNumber(value))
        {
            var f = float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (!float.IsFinite(f)) throw new UsageException($"{name}: {Echo(key + "=" + value)} is out of range for a number");
            return new SettingAssignment(key, SettingKind.Float, 0, f, null);
        }
        return new SettingAssignment(key, SettingKind.String, 0, 0, value);
    }

    /// <summary>
    /// An optional sign, then at least one ASCII digit and nothing else; an empty string or a lone
    /// sign is false.
    /// </summary>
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
        // Digits may stand on either side of the point, so "5." and ".5" pass while "." does not.
        return points == 1 && digits > 0;
    }
}
