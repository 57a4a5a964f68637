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
    /// <summary>Why changes are not reaching the disk this run, in plain words for the owner; null when they are.</summary>
    string NotSavedReason => null;
    /// <summary>Why the data folder itself takes no files this run (so no photos either); null when it does, even if the settings file alone is refused.</summary>
    string FolderNotWritableReason => null;
}

public enum SettingsWriteMode
{
    /// <summary>Every change is written at once.</summary>
    EachChange,
    /// <summary>Changes are gathered and written by <see cref="FileSettingsStore.Flush"/>.</summary>
    OncePerFrame,
    /// <summary>The file is read but never written: the data folder cannot take it.</summary>
    Never,
}

/// <summary>The value kinds the store keeps, in memory; the file store persists the same table.</summary>
public class MemorySettingsStore : ISettingsStore
{
    protected enum Kind { Int, Float, String }
    protected readonly record struct Entry(Kind kind, int i, float f, string s);
    protected readonly SortedDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public bool HasKey(string key) => entries.ContainsKey(key);
    /// <summary>The keys held, in order.</summary>
    public IEnumerable<string> Keys => entries.Keys;
    public virtual string NotSavedReason => null;
    public virtual string FolderNotWritableReason => null;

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
        Set(key);
        Changed();
    }

    protected virtual void Changed() { }
    /// <summary>A key was set in this run.</summary>
    protected virtual void Set(string key) { }

    /// <summary>
    /// Whether the settings file can hold the key and read it back: not empty, no '=' or line break, no
    /// spaces at the ends, and not starting with '#', which the file reads as a comment.
    /// </summary>
    public static bool IsWritableKey(string key) =>
        // On the span: the check runs on every write and must not allocate.
        !string.IsNullOrEmpty(key) && key.AsSpan().IndexOfAny('=', '\n', '\r') < 0 && key.Trim() == key && key[0] != '#';

    protected static void ValidateKey(string key)
    {
        if (!IsWritableKey(key)) throw new ArgumentException($"Invalid settings key '{key}'.");
    }
}

/// <summary>
/// Settings kept in a human-readable file, one key per line: <c>key = int 1</c>, <c>key = float 0.5</c>,
/// <c>key = string text</c>. Every write reaches the disk atomically (temporary file, flush, rename), so
/// a crash mid-write leaves the old file whole. A missing or damaged file gives the defaults and a log line;
/// lines end in LF, CRLF or a bare CR. What is read is bounded (<see cref="MaxFileBytes"/>, <see cref="MaxLineLength"/>):
/// a file grown by hand or by junk costs neither memory nor rewriting, and what exceeds the bounds is dropped
/// with one log line. With <see cref="SettingsWriteMode.OncePerFrame"/> the changes are gathered and handed by
/// <see cref="Flush"/> (at the end of each frame, see <see cref="SettingsWriteBack"/>) to a writer thread, so the
/// main loop never waits for the disk: the latest state wins, and <see cref="Close"/> waits for it at quit. With
/// <see cref="SettingsWriteMode.Never"/> (a read-only data folder) they live for this run only.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore, IDisposable
{
    public const string Header = "# Mewlark settings";
    /// <summary>Bytes of the file read at most; the settings the game keeps take a few hundred.</summary>
    public const int MaxFileBytes = 64 << 10;
    /// <summary>Characters a line may have; longer lines are neither read nor written.</summary>
    public const int MaxLineLength = 1024;

    private readonly string path;
    private readonly Action<string, string> writeFile;
    private readonly object gate = new();
    private bool dirty;
    private string pendingText;          // under gate: the latest state not yet handed to the disk
    private bool writing, closed;        // under gate
    private Thread writer;
    private int writesDone, failedWrites;
    private readonly HashSet<string> unwritable = new();
    private readonly HashSet<string> setThisRun = new(StringComparer.Ordinal);
    private bool saidFull;

    /// <param name="writeFile">Writes the whole file (path, text); the atomic write unless a test stands in for the disk.</param>
    public FileSettingsStore(string path, SettingsWriteMode mode = SettingsWriteMode.EachChange, string notSavedReason = null, Action<string, string> writeFile = null)
    {
        this.path = path;
        this.writeFile = writeFile ?? AtomicFile.WriteAllText;
        Mode = mode;
        this.notSavedReason = mode == SettingsWriteMode.Never ? notSavedReason ?? "the settings file cannot be written" : null;
        folderReason = this.notSavedReason;
        Load();
    }

    public string FilePath => path;
    public SettingsWriteMode Mode { get; private set; }
    public override string NotSavedReason => notSavedReason;
    public override string FolderNotWritableReason => folderReason;
    private string notSavedReason;
    private readonly string folderReason;
    /// <summary>Whole-file writes that reached the disk.</summary>
    public int WritesDone => Volatile.Read(ref writesDone);
    /// <summary>Changes not yet on the disk: not yet handed over, or handed over and not yet written.</summary>
    public bool HasUnwrittenChanges
    {
        get { lock (gate) return dirty || pendingText != null || writing; }
    }

    private void Load()
    {
        if (Mode != SettingsWriteMode.Never) RemoveLeftovers();
        string text;
        bool cut;
        try
        {
            using var file = ReadOnlyFile.Open(path, long.MaxValue);
            var bytes = new byte[(int)Math.Min(file.Length, MaxFileBytes)];
            int read = file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            cut = file.Length > MaxFileBytes;
            text = Encoding.UTF8.GetString(bytes, 0, read);
            // A cut file ends mid-line: that last piece is dropped with the rest.
            if (cut) text = text[..(text.LastIndexOfAny(['\n', '\r']) + 1)];
        }
        catch (FileRefusedException e) when (e.gone) { return; }
        catch (FileRefusedException e)
        {
            // Never written over either: whatever it is, it is not ours to replace.
            Log.Warn($"Settings: {Log.Quote(path)} {e.Message}; using defaults, kept for this run only");
            Mode = SettingsWriteMode.Never;
            notSavedReason = $"the settings file {e.Message}";
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Settings could not be read ({e.Message}); using defaults");
            return;
        }
        int bad = 0, tooLong = 0;
        foreach (var range in text.AsSpan().SplitAny('\n', '\r'))
        {
            var line = text.AsSpan(range);
            if (line.Length == 0 || line[0] == '#') continue;
            if (line.Length > MaxLineLength) { tooLong++; continue; }
            if (!TryParse(line.ToString(), out var key, out var entry)) { bad++; continue; }
            entries[key] = entry;
        }
        if (cut || tooLong > 0)
        {
            string what = cut && tooLong > 0 ? $"everything past its first {MaxFileBytes >> 10} KB and {tooLong} line(s) over {MaxLineLength} characters"
                : cut ? $"everything past its first {MaxFileBytes >> 10} KB" : $"{tooLong} line(s) over {MaxLineLength} characters";
            Log.Warn($"Settings file {Log.Quote(path)}: {what} dropped; the next write leaves them out");
            // Not rewritten as they were: the next write is the bounded file.
            dirty = Mode != SettingsWriteMode.Never;
        }
        if (bad > 0) Log.Warn($"Settings file {Log.Quote(path)} had {bad} unreadable line(s); those keys take their defaults");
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
        dirty = true;
        if (Mode == SettingsWriteMode.EachChange) Flush();
    }

    /// <summary>
    /// Hands the changes made since the last time, if any, to the disk: written at once with
    /// <see cref="SettingsWriteMode.EachChange"/>, by the writer thread otherwise. A failed write is logged
    /// (the first one; later ones are counted) and not retried until the next change.
    /// </summary>
    public void Flush()
    {
        if (!dirty || Mode == SettingsWriteMode.Never) return;
        dirty = false;
        string text = Text();
        if (Mode == SettingsWriteMode.EachChange)
        {
            Write(text);
            return;
        }
        lock (gate)
        {
            if (closed) { Write(text); return; }
            pendingText = text;
            writer ??= StartWriter();
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Writes now, on this thread; throws what the disk throws.</summary>
    public void Save()
    {
        dirty = false;
        writeFile(path, Text());
        Interlocked.Increment(ref writesDone);
    }

    /// <summary>Hands over what is left and waits (up to <paramref name="timeout"/>) until it is on the disk; true when it is.</summary>
    public bool FlushAndWait(TimeSpan timeout)
    {
        Flush();
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (pendingText != null || writing)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
        }
        return true;
    }

    /// <summary>The last changes written and the writer ended; later changes are written at once. At quit.</summary>
    public void Close()
    {
        FlushAndWait(TimeSpan.FromSeconds(10));
        lock (gate)
        {
            closed = true;
            Monitor.PulseAll(gate);
        }
    }

    public void Dispose() => Close();

    private Thread StartWriter()
    {
        var thread = new Thread(WriteLoop) { IsBackground = true, Name = "Settings writer", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    private void WriteLoop()
    {
        while (true)
        {
            string text;
            lock (gate)
            {
                while (pendingText == null && !closed) Monitor.Wait(gate);
                if (pendingText == null) return;
                text = pendingText;
                pendingText = null;
                writing = true;
            }
            try { Write(text); }
            finally
            {
                lock (gate)
                {
                    writing = false;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    private void Write(string text)
    {
        try
        {
            writeFile(path, text);
            Interlocked.Increment(ref writesDone);
            int failed = Interlocked.Exchange(ref failedWrites, 0);
            if (failed > 1) Log.Info($"Settings written again; {failed - 1} more write(s) had failed meanwhile");
        }
        catch (Exception e)
        {
            // A full disk fails every write alike: said once, counted until a write goes through.
            if (Interlocked.Increment(ref failedWrites) == 1) Log.Error($"Settings could not be written to {Log.Quote(path)}: {e.Message}");
        }
    }

    /// <summary>
    /// The file's text. An entry whose line the file could not read back (too long) is left out, said once per
    /// key; if the entries would outgrow <see cref="MaxFileBytes"/>, those set in this run are kept first, so junk
    /// from an old file never crowds out the game's own.
    /// </summary>
    private string Text()
    {
        var lines = new List<(string key, string line)>(entries.Count);
        long total = Header.Length + 1;
        var sb = new StringBuilder();
        foreach (var (k, e) in entries)
        {
            sb.Clear().Append(k).Append(" = ");
            switch (e.kind)
            {
                case Kind.Int: sb.Append("int ").Append(e.i.ToString(CultureInfo.InvariantCulture)); break;
                case Kind.Float: sb.Append("float ").Append(e.f.ToString("R", CultureInfo.InvariantCulture)); break;
                default: sb.Append("string ").Append(Escape(e.s)); break;
            }
            if (sb.Length > MaxLineLength)
            {
                if (unwritable.Add(k)) Log.Warn($"Settings: {Log.Quote(k)} is longer than a line of the file takes ({MaxLineLength} characters); kept for this run only");
                continue;
            }
            string line = sb.Append('\n').ToString();
            lines.Add((k, line));
            total += Encoding.UTF8.GetByteCount(line);
        }
        if (total > MaxFileBytes) lines = Fitting(lines);
        var text = new StringBuilder((int)Math.Min(total, MaxFileBytes) + 16).Append(Header).Append('\n');
        foreach (var (_, line) in lines) text.Append(line);
        return text.ToString();
    }

    private List<(string key, string line)> Fitting(List<(string key, string line)> lines)
    {
        long room = MaxFileBytes - Header.Length - 1;
        var kept = new HashSet<string>(StringComparer.Ordinal);
        foreach (bool setNow in new[] { true, false })
            foreach (var (key, line) in lines)
            {
                if (setNow != setThisRun.Contains(key)) continue;
                int size = Encoding.UTF8.GetByteCount(line);
                if (size > room) continue;
                room -= size;
                kept.Add(key);
            }
        if (!saidFull)
        {
            saidFull = true;
            Log.Warn($"Settings: {lines.Count - kept.Count} setting(s) do not fit the file's {MaxFileBytes >> 10} KB; kept for this run only");
        }
        return lines.FindAll(l => kept.Contains(l.key));
    }

    protected override void Set(string key) => setThisRun.Add(key);
}

/// <summary>
/// Hands a deferring store's changes to its writer as the last thing of every frame, and once more when the
/// world ends (its objects' last steps may change settings too), then waits until they are on the disk.
/// </summary>
public sealed class SettingsWriteBack(FileSettingsStore store) : IFrameSystem, IDisposable
{
    public FramePhase Phase => FramePhase.Render;
    public int Order => int.MaxValue;
    public void Step(World world) => store.Flush();
    public void Dispose() => store.FlushAndWait(TimeSpan.FromSeconds(10));
}

/// <summary>
/// Reads only regular files: a FIFO would block start-up until someone writes to it and a device such as
/// /dev/zero never ends, so both are refused with a reason instead.
/// </summary>
public static class RegularFile
{
    /// <summary>False with a null reason when nothing is there; false with the reason when it is refused.</summary>
    public static bool TryReadAllText(string path, out string text, out string refused)
    {
        text = null;
        refused = Refusal(path, out bool missing);
        if (missing || refused != null) return false;
        text = File.ReadAllText(path, Encoding.UTF8);
        return true;
    }

    /// <summary>Why <paramref name="path"/> is not read as a file (a folder, a FIFO, a device), or null for a regular file.</summary>
    public static string Refusal(string path, out bool missing)
    {
        missing = false;
        if (Directory.Exists(path)) return "is a folder, not a file";
        if (!File.Exists(path)) { missing = true; return null; }
        if (!OperatingSystem.IsLinux()) return null;
        // statx's layout is the same on every architecture; the file type sits in stx_mode's top bits.
        var buffer = new byte[256];
        if (statx(AtCurrentDirectory, path, 0, StatxType, buffer) != 0) return null; // let the read report it
        return Kind(BitConverter.ToUInt16(buffer, 28) & 0xF000);
    }

    /// <summary>Why a file of this type (stat's S_IFMT bits) is not read, or null for a regular file.</summary>
    internal static string Kind(int type) =>
        type switch
        {
            0x8000 => null,
            0x1000 => "is a FIFO, not a regular file",
            0x2000 or 0x6000 => "is a device, not a regular file",
            0xC000 => "is a socket, not a regular file",
            0xA000 => "is a link, not a file of its own",
            _ => "is not a regular file",
        };

    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 1;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string pathname, int flags, uint mask, byte[] buffer);
}

/// <summary>Writes a whole file or nothing: temporary file in the same folder, flushed to disk, then renamed over the target.</summary>
public static class AtomicFile
{
    private static long writes;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // Unique per write: two threads (or two copies of the game) writing the same file never share one.
        // A long name is shortened, so a name the file system just takes still has a temporary file.
        string name = Path.GetFileName(path);
        if (name.Length > 64) name = name[..64];
        var tmp = Path.Combine(dir, "." + name + "." + Environment.ProcessId + "-" + Interlocked.Increment(ref writes) + ".tmp");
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
