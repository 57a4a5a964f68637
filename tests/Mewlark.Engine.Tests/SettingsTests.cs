/*
 * Checks that settings outlive the process: values and their kinds come back from the file,
 * damaged files fall back to defaults, and writes are whole. Most checks write through one
 * FileSettingsStore and read through a second on the same path, since a store loads its file as it
 * is constructed. The write-back tests step a World in which SettingsChanger alters Prefs and
 * SettingsWriteBack passes each frame's changes to the store, then count WritesDone. The crash
 * tests run a separate writer process and kill it. Tests that read the log swap the global
 * Log.Sink and must put the previous one back.
 */
using Mewlark.Engine;
using Mewlark.Engine.Platform;
using Mewlark.TestSupport;

namespace Mewlark.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mewlark-settings-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink from before the
    /// swap.
    /// </summary>
    private readonly ILogSink previous = Log.Sink;
    private string FilePath => Path.Combine(dir, "settings");

    public SettingsTests() { Directory.CreateDirectory(dir); Log.Sink = log; }
    public void Dispose() { Log.Sink = previous; Directory.Delete(dir, true); }

    [Fact]
    public void ValuesSurviveAReloadWithTheirKinds()
    {
        var s = new FileSettingsStore(FilePath);
        s.SetInt("Vibrate", 1);
        s.SetFloat("speedOption", 0.5f);
        // The file holds one "key = kind value" per line, so a line break, an equals sign and a
        // backslash are the characters that could break the format unless the store encodes them.
        s.SetString("name", "line\nbreak = and \\ slash");
        // No flush is needed first: in the default mode a set has written the file by the time it
        // returns.
        var again = new FileSettingsStore(FilePath);
        Assert.Equal(1, again.GetInt("Vibrate"));
        Assert.Equal(0.5f, again.GetFloat("speedOption"));
        Assert.Equal("line\nbreak = and \\ slash", again.GetString("name"));
        Assert.Contains("Vibrate = int 1", File.ReadAllText(FilePath));
    }

    [Theory]
    [InlineData("i", 3, 3f)]
    [InlineData("f", 2, 2.75f)]
    public void NumberReadsConvertBetweenIntAndFloat(string key, int asInt, float asFloat)
    {
        var s = new MemorySettingsStore();
        // 2.75 read as an int is expected to be 2, so the fraction is cut off; rounding would give
        // 3.
        if (key == "i") s.SetInt(key, 3); else s.SetFloat(key, 2.75f);
        Assert.Equal(asInt, s.GetInt(key));
        Assert.Equal(asFloat, s.GetFloat(key));
    }

    [Fact]
    public void StringReadAsNumberGivesTheDefault()
    {
        var s = new MemorySettingsStore();
        s.SetString("k", "12");
        // The stored kind decides, not the text: "12" would parse as a number, yet the caller's
        // default comes back.
        Assert.Equal(-1, s.GetInt("k", -1));
        Assert.Equal(0.25f, s.GetFloat("k", 0.25f));
    }

    /// <summary>
    /// Each case leaves speedOption without a usable value: absent, cut off inside its kind, or
    /// NaN, which is refused although it parses as a float.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "garbage", new byte[] { 0xFF, 0x00, 0x13, 0x37, 0xC3 } },
        { "truncated", System.Text.Encoding.UTF8.GetBytes("# Mewlark settings\nVibrate = int 1\nspeedOption = flo") },
        { "bad numbers", System.Text.Encoding.UTF8.GetBytes("Vibrate = int one\nspeedOption = float NaN\n") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileGivesDefaultsAndTheNextWriteIsClean(string label, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);
        var s = new FileSettingsStore(FilePath);
        Assert.Equal(15f, s.GetFloat("speedOption", 15f));
        // An empty file holds no line that could fail to parse, so no warning is expected for it.
        if (label != "empty") Assert.True(log.Contains("unreadable"), label);
        s.SetInt("visitMenu", 1);
        var text = File.ReadAllText(FilePath);
        // The header at the start shows that the file was written anew, not appended to after the
        // damaged bytes.
        Assert.StartsWith(FileSettingsStore.Header, text);
        var again = new FileSettingsStore(FilePath);
        Assert.Equal(1, again.GetInt("visitMenu"));
    }

    [Fact]
    public void TruncatedFileKeepsTheLinesThatAreWhole()
    {
        File.WriteAllText(FilePath, "Vibrate = int 1\nspeedOption = flo");
        var s = new FileSettingsStore(FilePath);
        Assert.Equal(1, s.GetInt("Vibrate"));
        // The cut line "speedOption = flo" names no known kind, so it is dropped and the default
        // is returned; the whole line before it is kept.
        Assert.Equal(1f, s.GetFloat("speedOption", 1f));
    }

    [Fact]
    public void LeftoverTemporaryFileFromAnInterruptedWriteIsIgnored()
    {
        var s = new FileSettingsStore(FilePath);
        s.SetInt("Vibrate", 1);
        // The leftover holds Vibrate = 0 against 1 in the real file, so a store that picked it up
        // would show it in the next check.
        File.WriteAllText(Path.Combine(dir, ".settings.999.tmp"), "Vibrate = int 0\nspeedOpt");
        Assert.Equal(1, new FileSettingsStore(FilePath).GetInt("Vibrate"));
    }

    [Fact]
    public void UnwritableFolderIsLoggedNotThrown()
    {
        var blocked = Path.Combine(dir, "file-not-folder");
        File.WriteAllText(blocked, "x");
        // The parent of this path is a regular file, so nothing can be created below it, whatever
        // rights the test runs with.
        var s = new FileSettingsStore(Path.Combine(blocked, "settings"));
        s.SetInt("Vibrate", 1);
        // The failed write does not undo the set: the value stays readable from memory.
        Assert.Equal(1, s.GetInt("Vibrate"));
        Assert.True(log.Contains("could not be written"));
    }
}

/// <summary>Writes settings in its steps as a screen manager and a slider do: several keys at load, a drag over frames, one at the end.</summary>
internal sealed class SettingsChanger : Behaviour
{
    /// <summary>
    /// Maps a frame number, counted from 1 for the first Step, to how many times Update sets
    /// speedOption in that frame.
    /// </summary>
    public Dictionary<int, int> changesInFrame = new();
    public bool changeAtDestroy;
    protected override void Awake()
    {
        // The load writes back what it read, and a switch echoes its value: six changes.
        foreach (var key in new[] { "Vibrate", "mixInterval", "speedOption", "visitMenu", "CameraToggleON", "Vibrate" }) Prefs.SetInt(key, 1);
    }
    protected override void Update()
    {
        // Frames without an entry change nothing. With 4 for frame 3, the values 0, 1, 2 and 3 are
        // set in one Update and only 3 should remain.
        if (changesInFrame.TryGetValue(World.Current.time.frameCount, out int n))
            for (int i = 0; i < n; i++) Prefs.SetFloat("speedOption", i);
    }
    /// <summary>
    /// Runs while the world is being disposed, after the last frame's write. The 7 differs from the
    /// 1 set in Awake, so a reload tells which of the two was saved.
    /// </summary>
    protected override void OnDestroy() { if (changeAtDestroy) Prefs.SetInt("visitMenu", 7); }
}

public sealed class SettingsWriteBackTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mewlark-writeback-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "settings");

    public SettingsWriteBackTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The world is made before the changer because neither GameObject nor Prefs is told which
    /// world to use. The system that writes back gets the same store as the services; with two
    /// different stores the changes would not reach the counted one.
    /// </summary>
    private (World world, FileSettingsStore store, SettingsChanger changer) Make(SettingsWriteMode mode, string reason = null)
    {
        var store = new FileSettingsStore(FilePath, mode, reason);
        var world = new World(new Services { settings = store, log = new MemoryLogSink() });
        world.AddSystem(new SettingsWriteBack(store));
        var changer = new GameObject("Changer").AddComponent<SettingsChanger>();
        return (world, store, changer);
    }

    // Writes after each frame: a start-up's six changes, a quiet frame, a drag's changes in one frame.
    [Theory]
    [InlineData(SettingsWriteMode.OncePerFrame, new[] { 1, 1, 2, 3, 3 })]
    [InlineData(SettingsWriteMode.EachChange, new[] { 6, 6, 10, 11, 11 })]
    [InlineData(SettingsWriteMode.Never, new[] { 0, 0, 0, 0, 0 })]
    public void AFramesChangesReachTheFileInOneWrite(SettingsWriteMode mode, int[] writesAfterEachFrame)
    {
        var (world, store, changer) = Make(mode);
        // Frame 1 carries the six changes from Awake, frame 3 four and frame 4 one. Writing on
        // each change therefore totals 6, 6, 10, 11, 11, while one write per frame gives 1, 1, 2,
        // 3, 3 because quiet frames write nothing.
        changer.changesInFrame[3] = 4;
        changer.changesInFrame[4] = 1;
        var writes = new List<int>();
        for (int frame = 0; frame < 5; frame++)
        {
            world.Step(0.02f);
            // The frame's end hands its changes to the writer; they are on the disk once it has caught up.
            Assert.True(store.FlushAndWait(TimeSpan.FromSeconds(10)));
            writes.Add(store.WritesDone);
            // A store in Never mode keeps its changes unwritten for good, so it is exempt.
            Assert.False(store.HasUnwrittenChanges && mode != SettingsWriteMode.Never, $"frame {frame + 1} left changes unwritten");
        }
        Assert.Equal(writesAfterEachFrame, writes);
        world.Dispose();
        Assert.Equal(writesAfterEachFrame[^1], store.WritesDone); // nothing left for the end
        // Never mode does not even create the file.
        Assert.Equal(mode != SettingsWriteMode.Never, File.Exists(FilePath));
    }

    [Fact]
    public void WhatTheLastStepsChangeIsWrittenWhenTheWorldEnds()
    {
        var (world, store, changer) = Make(SettingsWriteMode.OncePerFrame);
        changer.changeAtDestroy = true;
        world.Step(0.02f);
        // The first frame's write has to finish before the world ends. Otherwise it could merge
        // with the change made in OnDestroy, and the count below would be 1 instead of 2.
        Assert.True(store.FlushAndWait(TimeSpan.FromSeconds(10)));
        world.Dispose();
        Assert.Equal(2, store.WritesDone);
        Assert.Equal(7, new FileSettingsStore(FilePath).GetInt("visitMenu"));
    }

    [Fact]
    public void AStoreThatCannotWriteKeepsItsValuesForTheRunAndSaysWhy()
    {
        // Must come before Make, as the store reads the file when it is constructed.
        File.WriteAllText(FilePath, "Vibrate = int 0\nname = string Tom\n");
        var (world, store, _) = Make(SettingsWriteMode.Never, "the folder is read-only");
        // Disposes the world when the method returns, which is before the class's Dispose deletes
        // the folder.
        using var _w = world;
        world.Step(0.02f);
        // Awake set 1 over the 0 from the file, in memory only; the file is compared with its
        // first text below.
        Assert.Equal(1, Prefs.GetInt("Vibrate"));
        Assert.Equal("Tom", Prefs.GetString("name"));
        Assert.Equal("the folder is read-only", Prefs.NotSavedReason);
        Assert.Equal("Settings are not being saved: the folder is read-only.", Prefs.NotSavedNotice);
        Assert.Equal("Vibrate = int 0\nname = string Tom\n", File.ReadAllText(FilePath));
        // An explicit flush does not get round the mode either.
        store.Flush();
        Assert.Equal(0, store.WritesDone);
    }

    [Theory]
    [InlineData(SettingsWriteMode.OncePerFrame)]
    [InlineData(SettingsWriteMode.EachChange)]
    public void AWritableStoreHasNothingToSay(SettingsWriteMode mode)
    {
        var (world, _, _) = Make(mode);
        using var _w = world;
        Assert.Null(Prefs.NotSavedReason);
        Assert.Null(Prefs.NotSavedNotice);
        // A store without a file gives no reason, although its values are not kept.
        Assert.Null(new MemorySettingsStore().NotSavedReason);
    }

    // Keys the file could not read back are refused at the door, so no line is ever saved as a comment.
    [Theory]
    [InlineData("speedOption", true)]
    [InlineData("StageIndex6", true)]
    [InlineData("a b", true)]
    [InlineData("a#", true)]
    [InlineData("#a", false)]
    [InlineData("#", false)]
    [InlineData("", false)]
    [InlineData(" a", false)]
    [InlineData("a ", false)]
    [InlineData("a=b", false)]
    [InlineData("a\nb", false)]
    [InlineData("a\rb", false)]
    public void OnlyKeysTheFileCanReadBackAreTaken(string key, bool writable)
    {
        // A leading # would turn the line into a comment and an equals sign would move the split
        // between key and value. Inside a key, # and a space are fine; at either end a space is
        // refused.
        Assert.Equal(writable, MemorySettingsStore.IsWritableKey(key));
        var store = new FileSettingsStore(FilePath);
        if (!writable)
        {
            Assert.Throws<ArgumentException>(() => store.SetInt(key, 1));
            return;
        }
        store.SetInt(key, 1);
        Assert.Equal(1, new FileSettingsStore(FilePath).GetInt(key));
    }
}

/// <summary>Only regular files are read: what else stands at a path is named, so the caller can refuse it with a message.</summary>
public sealed class RegularFileTests
{
    /// <summary>
    /// A missing path is not a refusal: the message is null, as for a regular file, and only the
    /// out flag tells the two apart.
    /// </summary>
    [LinuxTheory("devices and FIFOs are told apart with statx")]
    [InlineData("regular", null)]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("/dev/zero", "is a device, not a regular file")]
    [InlineData("/dev/null", "is a device, not a regular file")]
    [InlineData("link to /dev/zero", "is a device, not a regular file")]
    [InlineData("missing", null)]
    public void EachKindOfPathIsNamed(string kind, string refusal)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mewlark-regular-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The device cases fall through to the last arm, where the kind is itself the path.
            var path = kind switch
            {
                "regular" => Path.Combine(dir, "f"),
                "folder" => dir,
                "link to /dev/zero" => Path.Combine(dir, "z"),
                "missing" => Path.Combine(dir, "none"),
                _ => kind,
            };
            if (kind == "regular") File.WriteAllText(path, "x = int 1\n");
            // The link is judged by its target, so it gets the same message as the device.
            if (kind.StartsWith("link")) File.CreateSymbolicLink(path, "/dev/zero");
            Assert.Equal(refusal, RegularFile.Refusal(path, out bool missing));
            Assert.Equal(kind == "missing", missing);
            // Reading succeeds for the regular file alone; a missing file returns false and null
            // text without throwing.
            Assert.Equal(kind == "regular", RegularFile.TryReadAllText(path, out var text, out _));
            Assert.Equal(kind == "regular" ? "x = int 1\n" : null, text);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// /dev/zero never reaches an end, so reading it whole would not return. The store has to
    /// refuse it before reading.
    /// </summary>
    [LinuxFact("/dev/zero, told apart with statx")]
    public void SettingsOnADeviceGiveTheDefaultsAndAreNeverWrittenOver()
    {
        var log = new MemoryLogSink();
        var previous = Log.Sink;
        Log.Sink = log;
        try
        {
            var store = new FileSettingsStore("/dev/zero");
            // No mode was passed in: the store itself went to Never on finding a device.
            Assert.Equal(SettingsWriteMode.Never, store.Mode);
            Assert.Equal("the settings file is a device, not a regular file", store.NotSavedReason);
            Assert.True(log.Contains("Settings: \"/dev/zero\" is a device, not a regular file; using defaults"));
            store.SetInt("a", 1);
            Assert.Equal(0, store.WritesDone);
        }
        finally { Log.Sink = previous; }
    }
}

/// <summary>A writer killed at a random moment leaves either the old or the new file, never half of one.</summary>
public sealed class SettingsCrashTests
{
    [Fact]
    public void KillingAWriterMidWriteLeavesAWholeFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mewlark-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "settings");
        var writer = Path.Combine(AppContext.BaseDirectory, "Mewlark.SettingsWriter.dll");
        // The fixed seed repeats the same delays on every run, though where in a write the kill
        // lands still depends on timing.
        var rng = new System.Random(5);
        try
        {
            // The file is kept between rounds, so later writers start from what a killed one left
            // behind.
            for (int round = 0; round < 4; round++)
            {
                using var p = ChildProcess.StartDotnet(writer, [file], readStdoutByLine: true);
                // Waiting for this line keeps the kill from landing in the child's start-up.
                Assert.Equal("ready", p.ReadLine());
                // Next(150) gives 0 to 149, so the delay is 20 to 169 ms.
                Thread.Sleep(20 + rng.Next(150));
                p.Kill();
                p.WaitForExit();

                var log = new MemoryLogSink();
                var previous = Log.Sink;
                // Must be in place before the store is constructed, since unreadable lines are
                // logged during that read.
                Log.Sink = log;
                try
                {
                    var store = new FileSettingsStore(file);
                    Assert.False(log.Contains("unreadable"), string.Join("\n", log.lines));
                    // The default of -1 stands for a lost counter, so zero or more means the line
                    // was there and parsed. The padding check does the same for a long value that
                    // a torn write would cut short.
                    Assert.True(store.GetInt("counter", -1) >= 0);
                    Assert.StartsWith(new string('x', 200), store.GetString("padding"));
                    Assert.Empty(Directory.GetFiles(dir, ".settings.*.tmp")); // the interrupted write's leftover is cleared
                }
                finally { Log.Sink = previous; }
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    // A child that hangs fails the test in bounded time and is killed, instead of hanging the run.
    [Theory]
    [InlineData("exit")]
    [InlineData("line")]
    public void AHungChildFailsItsWaitAndIsKilled(string wait)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mewlark-hung-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "settings");
        var writer = Path.Combine(AppContext.BaseDirectory, "Mewlark.SettingsWriter.dll");
        try
        {
            using var p = ChildProcess.StartDotnet(writer, [file], readStdoutByLine: true);
            Assert.Equal("ready", p.ReadLine()); // the writer never ends and never writes another line
            var e = Assert.Throws<ChildProcessTimeoutException>(() =>
            {
                if (wait == "exit") p.WaitForExit(TimeSpan.FromSeconds(1));
                else p.ReadLine(TimeSpan.FromSeconds(1));
            });
            Assert.Contains("within 1 s", e.Message);
            // The test never calls Kill, so this returns only because the timed-out wait has
            // already killed the child.
            var (code, _, _) = p.WaitForExit(); // killed: it ends now
            Assert.NotEqual(0, code);
        }
        finally { Directory.Delete(dir, true); }
    }
}
