/*
 * Runs FileSettingsStore on real files in a temporary folder, with the global Log.Sink swapped for
 * an in-memory one so that a test can count what the store says. The store reads its file while it
 * is constructed, so file content has to be in place before that; a second store on the same path
 * then shows what reached the disk. StalledDisk stands in for the file write and holds it back,
 * which lets a test change values while a write is under way.
 */
using Mewlark.Engine;
using Mewlark.Engine.Platform;

namespace Mewlark.Engine.Tests;

/// <summary>What the settings file reads (bounded, any line ending) and how its writes stay off the main loop.</summary>
public sealed class SettingsBoundsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("mewlark-settings-bounds-").FullName;
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Taken by a field initialiser, which runs before the constructor body replaces the sink;
    /// Dispose puts it back.
    /// </summary>
    private readonly ILogSink previous = Log.Sink;
    private string FilePath => Path.Combine(dir, "settings");

    public SettingsBoundsTests() => Log.Sink = log;

    public void Dispose()
    {
        Log.Sink = previous;
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void EveryLineEndingReadsEveryValue(string end)
    {
        File.WriteAllText(FilePath, string.Join(end, "# Mewlark settings", "Vibrate = int 1", "speedOption = float 0.5", "name = string Tom") + end);
        var store = new FileSettingsStore(FilePath);
        Assert.Equal((1, 0.5f, "Tom"), (store.GetInt("Vibrate"), store.GetFloat("speedOption"), store.GetString("name")));
        Assert.Empty(log.lines);
    }

    [Theory]
    // what the file holds besides two good keys: what the one log line says was dropped
    [InlineData("a 5 KB key", "1 line(s) over 1024 characters dropped")]
    [InlineData("a 10 MB key", "everything past its first 64 KB dropped")]
    [InlineData("200,000 junk lines", "everything past its first 64 KB dropped")]
    public void WhatExceedsTheBoundsIsDroppedWithOneLineAndNotWrittenAgain(string junk, string said)
    {
        using (var w = new StreamWriter(FilePath))
        {
            w.Write("Vibrate = int 1\nname = string Tom\n");
            // The key is 5 × 1024 = 5120 characters, over the line limit but within the file's 64
            // KB, so only its line goes. The 10 MB key passes the file limit too, and that is what
            // gets reported.
            if (junk == "a 5 KB key") w.Write(new string('k', 5 << 10) + " = int 3\n");
            else if (junk == "a 10 MB key") w.Write(new string('k', 10 << 20) + " = int 3\n");
            else for (int i = 0; i < 200_000; i++) w.Write($"junk{i} = int {i}\n");
        }
        var store = new FileSettingsStore(FilePath, SettingsWriteMode.OncePerFrame);
        Assert.Equal((1, "Tom"), (store.GetInt("Vibrate"), store.GetString("name")));
        var line = Assert.Single(log.lines);
        Assert.Equal($"[warn] Settings file \"{FilePath}\": {said}; the next write leaves them out", line);

        // The next write is the bounded file: junk is not rewritten for good, and the game's own keys (set as
        // it starts) come first.
        store.SetString("name", "Tom");
        // Setting a value the key already holds still leads to a write. That write runs off this
        // thread, so the count and the file are checked only after the wait.
        Assert.True(store.FlushAndWait(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, store.WritesDone);
        Assert.InRange(new FileInfo(FilePath).Length, 1, FileSettingsStore.MaxFileBytes);
        log.lines.Clear();
        new FileSettingsStore(FilePath);
        Assert.DoesNotContain(log.lines, l => l.Contains("dropped")); // read whole next time
        Assert.Equal((1, "Tom"), (new FileSettingsStore(FilePath).GetInt("Vibrate"), new FileSettingsStore(FilePath).GetString("name")));
        store.Close();
    }

    /// <summary>A disk that takes each write only when told to.</summary>
    private sealed class StalledDisk : IDisposable
    {
        /// <summary>
        /// Starts with no permits, so a Write blocks until Release hands one out.
        /// </summary>
        private readonly SemaphoreSlim go = new(0);
        public volatile bool writing;
        public readonly List<string> written = new();

        public void Write(string path, string text)
        {
            writing = true;
            go.Wait(TimeSpan.FromSeconds(30));
            lock (written) written.Add(text);
            AtomicFile.WriteAllText(path, text);
            writing = false;
        }

        public void Release(int writes) => go.Release(writes);
        public void Dispose() { go.Release(100); go.Dispose(); }
    }

    [Fact]
    public void FramesGoOnWhileTheDiskStallsTheLatestStateWinsAndNothingIsLostAtQuit()
    {
        using var disk = new StalledDisk();
        var store = new FileSettingsStore(FilePath, SettingsWriteMode.OncePerFrame, writeFile: disk.Write);
        var world = new World(new Services { settings = store, log = log });
        world.AddSystem(new SettingsWriteBack(store));

        Prefs.SetInt("counter", 1);
        world.Step(0.02f);
        // The first write must have begun with counter 1 before more changes are made; otherwise a
        // later value could take its place and the expected pair 1, 5 would not hold.
        SpinWait.SpinUntil(() => disk.writing, TimeSpan.FromSeconds(10));
        // The first write hangs on the disk; the frames do not wait for it.
        for (int i = 2; i <= 5; i++)
        {
            Prefs.SetInt("counter", i);
            world.Step(0.02f);
        }
        Assert.True(disk.writing, "a frame waited for the disk");
        Assert.True(store.HasUnwrittenChanges);

        // Quit: the last state reaches the disk, after the one that was on its way.
        // The disk comes back while the quit waits for it.
        var release = Task.Run(async () => { await Task.Delay(50); disk.Release(2); });
        // Two permits arrive about 50 ms into this call, one for the hanging write and one for the
        // final state, and Dispose has to wait for both.
        world.Dispose();
        Assert.True(release.IsCompleted);
        // Element 0 of the split is the header line, so element 1 is the first setting. Values 2
        // to 4 were replaced in memory while the disk was busy.
        Assert.Equal(new[] { "counter = int 1", "counter = int 5" }, disk.written.Select(t => t.Split('\n')[1]));
        Assert.Equal(5, new FileSettingsStore(FilePath).GetInt("counter"));
        Assert.False(store.HasUnwrittenChanges);
        store.Close();
    }

    [Fact]
    public void AValueTooLongForALineIsKeptForTheRunAndSaidOnce()
    {
        var store = new FileSettingsStore(FilePath);
        store.SetString("long", new string('v', 2000));
        store.SetInt("short", 1);
        Assert.Equal(2000, store.GetString("long").Length);
        var again = new FileSettingsStore(FilePath);
        Assert.False(again.HasKey("long"));
        Assert.Equal(1, again.GetInt("short"));
        // Both sets write the file and meet the long value, yet it is reported once.
        Assert.Single(log.lines, l => l.Contains("\"long\" is longer than a line of the file takes (1024 characters); kept for this run only"));
    }

    [Fact]
    public void ASettingsFileThatIsAFifoRefusesOnlyTheSettings()
    {
        if (!OperatingSystem.IsLinux()) return;
        // C# has no octal literals; "644" in base 8 is 420.
        Assert.Equal(0, mkfifo(FilePath, Convert.ToUInt32("644", 8)));
        // Opening a FIFO to read blocks until a writer appears, so the store has to learn the kind
        // of file before it opens it.
        var store = new FileSettingsStore(FilePath, SettingsWriteMode.OncePerFrame);
        Assert.Equal("the settings file is a FIFO, not a regular file", store.NotSavedReason);
        // A refused file leaves the folder's reason null; below, that reason is the text given to
        // the constructor.
        Assert.Null(store.FolderNotWritableReason);
        var readOnly = new FileSettingsStore(Path.Combine(dir, "other"), SettingsWriteMode.Never, "the folder is read-only");
        Assert.Equal("the folder is read-only", readOnly.FolderNotWritableReason);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
