using Mewlark.Engine.Platform;

namespace Mewlark.Soak;

/// <summary>
/// The soak's log: counts warnings and errors, keeps the last lines for a violation report and the first
/// error, and holds nothing else, so a run of hours does not grow with its log. Safe from any thread.
/// </summary>
public sealed class SoakLog : ILogSink
{
    public const int KeptLines = 40;

    private readonly string[] recent = new string[KeptLines];
    private readonly Dictionary<string, int> warningKinds = new();
    private int next;

    public long Warnings { get; private set; }
    public long Errors { get; private set; }
    /// <summary>The first error line, or null.</summary>
    public string FirstError { get; private set; }

    public void Write(string level, string message)
    {
        lock (recent)
        {
            string line = level == "info" ? message : $"[{level}] {message}";
            recent[next] = line;
            next = (next + 1) % KeptLines;
            if (level == "error")
            {
                Errors++;
                FirstError ??= line;
            }
            else if (level == "warn")
            {
                Warnings++;
                string kind = message.Length > 48 ? message[..48] : message;
                if (warningKinds.Count < 64 || warningKinds.ContainsKey(kind)) warningKinds[kind] = warningKinds.GetValueOrDefault(kind) + 1;
            }
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public List<string> Recent()
    {
        lock (recent)
        {
            var list = new List<string>(KeptLines);
            for (int i = 0; i < KeptLines; i++)
            {
                var line = recent[(next + i) % KeptLines];
                if (line != null) list.Add(line);
            }
            return list;
        }
    }

    /// <summary>Warnings by their first words, most frequent first.</summary>
    public List<(string kind, int count)> WarningKinds()
    {
        lock (recent) return warningKinds.OrderByDescending(p => p.Value).Select(p => (p.Key, p.Value)).ToList();
    }
}
