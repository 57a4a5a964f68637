using Mewlark.Engine.Platform;

namespace Mewlark.Soak;

/// <summary>Reads the settings file back as a fresh start would, and compares it with what the store holds.</summary>
public static class SettingsFileCheck
{
    /// <summary>Null when the file reads back with every key and value the store holds; else what is wrong.</summary>
    public static string Problem(FileSettingsStore store)
    {
        string text;
        try { text = File.ReadAllText(store.FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"the settings file cannot be read after a write: {e.Message}"; }
        if (!text.StartsWith(FileSettingsStore.Header + "\n", StringComparison.Ordinal)) return "the settings file lost its header";
        if (!text.EndsWith('\n')) return "the settings file ends in the middle of a line";

        // A store over the file, never writing, reads it as the next start would.
        var sink = new CountingSink();
        var previous = Log.Sink;
        Log.Sink = sink;
        FileSettingsStore reread;
        try { reread = new FileSettingsStore(store.FilePath, SettingsWriteMode.Never); }
        finally { Log.Sink = previous; }
        if (sink.warnings > 0) return $"the settings file reads back with complaints: {sink.last}";
        foreach (var key in store.Keys)
        {
            if (!reread.HasKey(key)) return $"the settings file lost '{key}'";
            if (reread.GetString(key, "\0") != store.GetString(key, "\0") || reread.GetFloat(key, float.NaN).ToString("R") != store.GetFloat(key, float.NaN).ToString("R"))
                return $"the settings file holds another value for '{key}'";
        }
        return null;
    }

    private sealed class CountingSink : ILogSink
    {
        public int warnings;
        public string last;
        public void Write(string level, string message)
        {
            if (level == "info") return;
            warnings++;
            last = message;
        }
    }
}
