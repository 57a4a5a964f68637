namespace Mewlark.Engine;

public interface ILogSink
{
    void Write(string level, string message);
}

/// <summary>Diagnostic lines to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(string level, string message) => Console.Error.WriteLine(level == "info" ? message : $"[{level}] {message}");
}

/// <summary>Keeps every line, for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public readonly List<string> lines = new();
    public void Write(string level, string message) { lock (lines) lines.Add(level == "info" ? message : $"[{level}] {message}"); }
    public bool Contains(string part) { lock (lines) return lines.Exists(l => l.Contains(part)); }
}

/// <summary>Writes to several sinks at once (standard error and the log file); one that fails does not keep the line from the others.</summary>
public sealed class TeeLogSink : ILogSink
{
    private readonly ILogSink[] sinks;
    public TeeLogSink(params ILogSink[] sinks) { this.sinks = sinks; }

    public void Write(string level, string message)
    {
        Exception failed = null;
        foreach (var s in sinks)
        {
            try { s.Write(level, message); }
            catch (Exception e) { failed ??= e; }
        }
        if (failed != null) throw failed;
    }
}

/// <summary>
/// Appends lines to a file, each written through at once so a crash loses nothing. The log never takes
/// the game down: a line that cannot be written (a full disk, a vanished folder) is dropped and counted,
/// and the first failure is reported once on standard error; later lines go in again once the disk has room.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Stream stream;
    private readonly TextWriter failures;
    private readonly object gate = new();
    private bool disposed;

    public FileLogSink(string path, TextWriter failures = null)
        : this(path, OpenAppending(path), failures) { }

    /// <summary>Over a stream of one's own (a disk that fills mid-line, in tests).</summary>
    internal FileLogSink(string path, Stream stream, TextWriter failures)
    {
        Path = path;
        this.failures = failures ?? Console.Error;
        this.stream = stream;
    }

    private static FileStream OpenAppending(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        // Unbuffered: a write that fails leaves nothing behind to fail again with the next line.
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    public string Path { get; }
    /// <summary>Lines that could not be written.</summary>
    public int DroppedLines { get; private set; }

    public void Write(string level, string message)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {(level == "info" ? "" : "[" + level + "] ")}{message}\n";
        var bytes = System.Text.Encoding.UTF8.GetBytes(line);
        lock (gate)
        {
            if (disposed) return;
            long before = -1;
            try
            {
                before = stream.CanSeek ? stream.Length : -1;
                stream.Write(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // A disk that fills mid-line keeps the part that fitted: cut back to whole lines.
                if (before >= 0)
                {
                    try { if (stream.Length > before) stream.SetLength(before); }
                    catch (Exception x) when (x is IOException or NotSupportedException) { }
                }
                if (DroppedLines++ == 0) ReportOnce($"Mewlark: {Path} cannot be written ({e.Message}); log lines go to standard error only");
            }
        }
    }

    private void ReportOnce(string text)
    {
        try { failures.WriteLine(text); }
        catch (IOException) { /* nowhere left to say it */ }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            if (DroppedLines > 0) ReportOnce($"Mewlark: {DroppedLines} log line(s) could not be written to {Path}");
            try { stream.Dispose(); }
            catch (IOException) { /* nothing buffered to lose */ }
        }
    }
}

/// <summary>The diagnostic log. Writing a line never throws: a sink that fails loses the line, which is counted.</summary>
public static class Log
{
    private static int dropped;

    public static ILogSink Sink { get; set; } = new ConsoleLogSink();
    /// <summary>Lines a sink threw on.</summary>
    public static int DroppedLines => Volatile.Read(ref dropped);

    /// <summary>Longest piece of outside text (a file name, an echoed value) a line quotes; the rest is cut.</summary>
    public const int MaxQuoted = 160;

    /// <summary>
    /// Outside text as a line shows it: in quotes, line breaks and other control characters written as escapes so
    /// a name with a newline cannot split the line or fake another, and cut to <see cref="MaxQuoted"/> characters.
    /// </summary>
    public static string Quote(string text) => Quote(text, '"');

    /// <summary>As <see cref="Quote(string)"/>, in the quote mark given (command-line messages echo input in single quotes).</summary>
    public static string Quote(string text, char mark)
    {
        if (text == null) return "(none)";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, MaxQuoted) + 16).Append(mark);
        int shown = Math.Min(text.Length, MaxQuoted);
        if (shown < text.Length && char.IsHighSurrogate(text[shown - 1])) shown--;
        for (int i = 0; i < shown; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '"' or '\'' when c == mark: sb.Append('\\').Append(c); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4"));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append(mark);
        if (shown < text.Length) sb.Append($" (cut; {text.Length} characters in all)");
        return sb.ToString();
    }

    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    private static void Write(string level, string message)
    {
        try { Sink.Write(level, message); }
        catch (Exception) { Interlocked.Increment(ref dropped); }
    }
}
