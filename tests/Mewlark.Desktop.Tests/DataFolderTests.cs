/*
 * Runs DataFolder, FileLogSink, the static Log and DataFolderLock against real files and devices,
 * in good conditions and in failing ones. Each test gets a folder of its own, made in the
 * constructor and removed in Dispose, because xUnit builds a new instance of the class for every
 * test. Log.Sink belongs to the whole process, so the sink in force beforehand is remembered and
 * put back. Most failures are expected to show up as a reason, a counter or a notice, not as an
 * exception.
 */
using Mewlark.TestSupport;
using Mewlark.Engine;
using Mewlark.Engine.Platform;

namespace Mewlark.Desktop.Tests;

/// <summary>The data folder and the log at the edges of the machine: a folder that takes nothing, a disk that is full.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mewlark-folder-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor and the test body, so this catches the sink
    /// before a test can replace it.
    /// </summary>
    private readonly ILogSink previous = Log.Sink;

    public DataFolderTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        Log.Sink = previous;
        // Must come before the delete, since entries cannot be removed from a read-only folder. It
        // also runs for folders that were never made read-only, and a second time after a test
        // that has already undone it.
        ReadOnlyFolder.Undo(dir);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AWritableFolderKeepsSettingsAndLogInFiles()
    {
        using var folder = DataFolder.Open(dir);
        Assert.Null(folder.NotWritableReason);
        Assert.Equal(SettingsWriteMode.OncePerFrame, folder.Settings.Mode);
        Assert.NotNull(folder.FileLog);
        folder.Log.Write("info", "hello");
        // The log is still open here, so a line has to reach the file when it is written and not
        // only on disposal.
        Assert.Contains("hello", File.ReadAllText(Path.Combine(dir, "log.txt")));
        folder.Settings.SetInt("a", 1);
        Assert.False(File.Exists(Path.Combine(dir, "settings"))); // gathered for the end of the frame...
        // Disposal writes the gathered settings. The using declaration disposes the folder again
        // at the end of the test, so a second Dispose has to be harmless.
        folder.Dispose();
        Assert.Contains("a = int 1", File.ReadAllText(Path.Combine(dir, "settings"))); // ...or of the run
    }

    [LinuxTheory("a folder made read-only by mode bits and chattr; /proc, where no folder can be made")]
    [InlineData("read-only", "the folder is read-only")]
    [InlineData("under a file", "a file stands where a folder should be")]
    [InlineData("cannot be made", "the folder cannot be created")]
    public void AFolderThatTakesNothingRunsWithSettingsInMemory(string kind, string reason)
    {
        // Written before the folder is locked. The same file also serves the second case, where
        // the path runs through it as if it were a folder.
        File.WriteAllText(Path.Combine(dir, "settings"), "Vibrate = int 1\n");
        var path = dir;
        if (kind == "read-only") ReadOnlyFolder.Make(dir);
        if (kind == "under a file") path = Path.Combine(dir, "settings", "data");
        if (kind == "cannot be made") path = "/proc/no-such-folder/data";

        using var folder = DataFolder.Open(path);
        Assert.Equal(reason, folder.NotWritableReason);
        Assert.Null(folder.FileLog);
        Assert.IsType<ConsoleLogSink>(folder.Log);
        Assert.Equal(SettingsWriteMode.Never, folder.Settings.Mode);
        Assert.Equal(reason, folder.Settings.NotSavedReason);
        if (kind == "read-only") Assert.Equal(1, folder.Settings.GetInt("Vibrate")); // what the file holds is still used
        folder.Settings.SetInt("Vibrate", 0);
        Assert.Equal(0, folder.Settings.GetInt("Vibrate"));
        // Disposed while the folder is still read-only, because this is the moment at which a
        // writable folder would save. The file must afterwards hold the old 1, not the 0 set in
        // memory.
        folder.Dispose();
        ReadOnlyFolder.Undo(dir);
        Assert.Equal("Vibrate = int 1\n", File.ReadAllText(Path.Combine(dir, "settings")));
    }

    [LinuxFact("/dev/full, the device that is always full")]
    public void ALogOnAFullDiskDropsItsLinesCountsThemAndSaysSoOnce()
    {
        var report = new StringWriter();
        var log = new FileLogSink("/dev/full", report);
        // Levels alternate, three info lines and two errors, and both kinds count as dropped.
        for (int i = 0; i < 5; i++) log.Write(i % 2 == 0 ? "info" : "error", $"line {i}");
        Assert.Equal(5, log.DroppedLines);
        // Five failed writes leave one notice, and the total is reported only at disposal.
        Assert.Equal(["Mewlark: /dev/full cannot be written (No space left on device : '/dev/full'); log lines go to standard error only"],
            report.ToString().TrimEnd('\n').Split('\n'));
        log.Dispose();
        log.Write("info", "after the end"); // a closed log takes nothing and throws nothing
        // Read after the late write, so this also shows that a line sent to a closed log neither
        // raises the count of 5 nor adds to the report.
        Assert.EndsWith("Mewlark: 5 log line(s) could not be written to /dev/full\n", report.ToString());
    }

    private sealed class Throwing : ILogSink
    {
        public void Write(string level, string message) => throw new IOException("no room");
    }

    // The log never takes the game down, whichever sink fails: the others still get the line.
    [Fact]
    public void ASinkThatThrowsLosesOnlyItsOwnCopyOfTheLine()
    {
        var kept = new MemoryLogSink();
        // A failing sink stands on either side of the working one, so neither an earlier nor a
        // later failure may cost it the line.
        Log.Sink = new TeeLogSink(new Throwing(), kept, new Throwing());
        // The counter runs on for the whole process, so only the difference is compared.
        int before = Log.DroppedLines;
        Log.Info("one");
        Log.Error("two");
        Assert.Equal(["one", "[error] two"], kept.lines);
        // Two lines each fail in two sinks, yet the count grows by 2 and not 4: it counts lines,
        // not failed copies.
        Assert.Equal(before + 2, Log.DroppedLines);
        Log.Sink = new Throwing();
        Log.Warn("three");
        Assert.Equal(before + 3, Log.DroppedLines);
    }

    [Fact]
    public void TheFolderLockIsHeldOnceUntilItsHolderLetsGo()
    {
        using (var first = DataFolderLock.TryTake(dir, out bool held))
        {
            Assert.NotNull(first);
            Assert.False(held);
            // A second attempt is refused even within the same process; null comes back together
            // with held set to true.
            Assert.Null(DataFolderLock.TryTake(dir, out bool second));
            Assert.True(second);
        }
        // Leaving the block above disposed the first lock, which must free the folder for the next
        // taker.
        using var next = DataFolderLock.TryTake(dir, out bool heldAfter);
        Assert.NotNull(next);
        Assert.False(heldAfter);
    }
}
