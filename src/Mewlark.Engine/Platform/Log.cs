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

/// <summary>Writes to several sinks at once (standard error and the log file).</summary>
public sealed class TeeLogSink : ILogSink
{
    private readonly ILogSink[] sinks;
    public TeeLogSink(params ILogSink[] sinks) { this.sinks = sinks; }
    public void Write(string level, string message) { foreach (var s in sinks) s.Write(level, message); }
}

/// <summary>Appends lines to a file, flushing each so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }
    public void Write(string level, string message)
    {
        lock (writer) writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {(level == "info" ? "" : "[" + level + "] ")}{message}");
    }
    public void Dispose() { lock (writer) writer.Dispose(); }
}

public static class Log
{
    public static ILogSink Sink { get; set; } = new ConsoleLogSink();
    public static void Info(string message) => Sink.Write("info", message);
    public static void Warn(string message) => Sink.Write("warn", message);
    public static void Error(string message) => Sink.Write("error", message);
}
