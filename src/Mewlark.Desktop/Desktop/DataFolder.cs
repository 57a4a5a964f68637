using Mewlark.Engine;
using Mewlark.Engine.Platform;

namespace Mewlark.Desktop;

/// <summary>
/// The data folder of one run: its settings file and its log. A folder that cannot be written (read-only,
/// full, in the way) does not stop the game: the settings are read if they can be and kept in memory for
/// the run, the log goes to standard error only, and <see cref="NotWritableReason"/> says why in plain words
/// (the settings store reports the same to the game, which tells the owner).
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string SettingsFile = "settings", LogFile = "log.txt";

    private DataFolder(string path) { FullPath = path; }

    public string FullPath { get; }
    /// <summary>Null when the folder takes files; else why not ("the folder is read-only").</summary>
    public string NotWritableReason { get; private set; }
    public FileSettingsStore Settings { get; private set; }
    /// <summary>Null when the folder cannot take the log.</summary>
    public FileLogSink FileLog { get; private set; }
    public ILogSink Log { get; private set; }

    public static DataFolder Open(string path, TextWriter standardError = null)
    {
        var folder = new DataFolder(Path.GetFullPath(path));
        var console = new ConsoleLogSink();
        folder.NotWritableReason = WritableFolder.Problem(folder.FullPath);
        if (folder.NotWritableReason == null)
        {
            try { folder.FileLog = new FileLogSink(Path.Combine(folder.FullPath, LogFile), standardError); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { folder.NotWritableReason = WritableFolder.Describe(e, Path.Combine(folder.FullPath, LogFile)); }
        }
        folder.Log = folder.FileLog != null ? new TeeLogSink(console, folder.FileLog) : console;

        // The store logs what it finds in the file: that goes to this folder's log.
        var previous = Engine.Log.Sink;
        Engine.Log.Sink = folder.Log;
        try
        {
            folder.Settings = new FileSettingsStore(Path.Combine(folder.FullPath, SettingsFile),
                folder.NotWritableReason == null ? SettingsWriteMode.OncePerFrame : SettingsWriteMode.Never, folder.NotWritableReason);
        }
        finally { Engine.Log.Sink = previous; }
        return folder;
    }

    /// <summary>Writes what the settings still hold and closes the log.</summary>
    public void Dispose()
    {
        Settings?.Close();
        FileLog?.Dispose();
    }
}
