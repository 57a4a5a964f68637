using System.Globalization;
using System.Text;

namespace Mewlark.Engine.Platform;

/// <summary>Key-value settings (int, float, string). Number reads convert between int and float; a string read as a number gives the default.</summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
}

/// <summary>The value kinds the store keeps, in memory; the file store persists the same table.</summary>
public class MemorySettingsStore : ISettingsStore
{
    protected enum Kind { Int, Float, String }
    protected readonly record struct Entry(Kind kind, int i, float f, string s);
    protected readonly SortedDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public bool HasKey(string key) => entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!entries.TryGetValue(key, out var e)) return defaultValue;
        return e.kind switch { Kind.Int => e.i, Kind.Float => (int)e.f, _ => defaultValue };
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!entries.TryGetValue(key, out var e)) return defaultValue;
        return e.kind switch { Kind.Float => e.f, Kind.Int => e.i, _ => defaultValue };
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!entries.TryGetValue(key, out var e)) return defaultValue;
        return e.kind == Kind.String ? e.s : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? ""));
    public void DeleteKey(string key) { if (entries.Remove(key)) Changed(); }

    private void Put(string key, Entry e)
    {
        ValidateKey(key);
        entries[key] = e;
        Changed();
    }

    protected virtual void Changed() { }

    /// <summary>
    /// Whether the settings file can hold the key and read it back: not empty, no '=' or line break, no
    /// spaces at the ends, and not starting with '#', which the file reads as a comment.
    /// </summary>
    public static bool IsWritableKey(string key) =>
        !string.IsNullOrEmpty(key) && key.IndexOfAny(['=', '\n', '\r']) < 0 && key.Trim() == key && key[0] != '#';

    protected static void ValidateKey(string key)
    {
        if (!IsWritableKey(key)) throw new ArgumentException($"Invalid settings key '{key}'.");
    }
}

/// <summary>
/// Settings kept in a human-readable file, one key per line: <c>key = int 1</c>, <c>key = float 0.5</c>,
/// <c>key = string text</c>. Every write reaches the disk atomically (temporary file, flush, rename), so
/// a crash mid-write leaves the old file whole. A missing or damaged file gives the defaults and a log line.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore
{
    public const string Header = "# Mewlark settings";
    private readonly string path;

    public FileSettingsStore(string path)
    {
        this.path = path;
        Load();
    }

    public string FilePath => path;

    private void Load()
    {
        RemoveLeftovers();
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) { Log.Warn($"Settings could not be read ({e.Message}); using defaults"); return; }
        int bad = 0;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (!TryParse(line, out var key, out var entry)) { bad++; continue; }
            entries[key] = entry;
        }
        if (bad > 0) Log.Warn($"Settings file {path} had {bad} unreadable line(s); those keys take their defaults");
    }

    /// <summary>Temporary files of writes that were cut off (the process was killed) are never renamed; drop them.</summary>
    private void RemoveLeftovers()
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir == null || !Directory.Exists(dir)) return;
            foreach (var tmp in Directory.GetFiles(dir, "." + Path.GetFileName(path) + ".*.tmp")) File.Delete(tmp);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static bool TryParse(string line, out string key, out Entry entry)
    {
        key = null; entry = default;
        int eq = line.IndexOf('=');
        if (eq <= 0) return false;
        key = line[..eq].Trim();
        var rest = line[(eq + 1)..].TrimStart();
        int sp = rest.IndexOf(' ');
        var kind = sp < 0 ? rest : rest[..sp];
        var value = sp < 0 ? "" : rest[(sp + 1)..];
        if (key.Length == 0) return false;
        switch (kind)
        {
            case "int" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i):
                entry = new Entry(Kind.Int, i, 0, null); return true;
            case "float" when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f):
                entry = new Entry(Kind.Float, 0, f, null); return true;
            case "string":
                entry = new Entry(Kind.String, 0, 0, Unescape(value)); return true;
            default: return false;
        }
    }

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\r", "\\r");
    private static string Unescape(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                i++;
                sb.Append(s[i] switch { 'n' => '\n', 'r' => '\r', _ => s[i] });
            }
            else sb.Append(s[i]);
        }
        return sb.ToString();
    }

    protected override void Changed()
    {
        try { Save(); }
        catch (Exception e) { Log.Error($"Settings could not be written to {path}: {e.Message}"); }
    }

    public void Save()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var (k, e) in entries)
        {
            sb.Append(k).Append(" = ");
            switch (e.kind)
            {
                case Kind.Int: sb.Append("int ").Append(e.i.ToString(CultureInfo.InvariantCulture)); break;
                case Kind.Float: sb.Append("float ").Append(e.f.ToString("R", CultureInfo.InvariantCulture)); break;
                default: sb.Append("string ").Append(Escape(e.s)); break;
            }
            sb.Append('\n');
        }
        AtomicFile.WriteAllText(path, sb.ToString());
    }
}

/// <summary>Writes a whole file or nothing: temporary file in the same folder, flushed to disk, then renamed over the target.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
        }
        catch
        {
            try { File.Delete(tmp); } catch { /* best effort */ }
            throw;
        }
    }
}
