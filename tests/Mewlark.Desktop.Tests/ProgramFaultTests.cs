using System.Runtime.InteropServices;
using Mewlark.TestSupport;
using SkiaSharp;

namespace Mewlark.Desktop.Tests;

/// <summary>The built game under bad input and at the edges of the machine: each fault ends in a working run or one clear line.</summary>
[Collection(SdlCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public partial class ProgramFaultTests : IDisposable
{
    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "Mewlark.dll");
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mewlark-fault-" + Guid.NewGuid().ToString("N"));

    public ProgramFaultTests() { Directory.CreateDirectory(dir); }

    public void Dispose()
    {
        // Must come before the delete: entries cannot be removed from a folder that is still
        // locked, which would be the case if a test failed between Make and its own Undo.
        ReadOnlyFolder.Undo(dir);
        Directory.Delete(dir, true);
    }

    private static (int code, string stdout, string stderr) RunGame(params string[] args) => ChildProcess.RunDotnet(Game, args);

    /// <summary>
    /// The frame limit lets the child end by itself, and the fixed step and seed keep runs alike. A
    /// test's own options follow at the end.
    /// </summary>
    private string[] Headless(int frames, params string[] more) =>
        ["--headless", "--frames", frames.ToString(), "--fixed-dt", "0.0166667", "--seed", "1", "--data-dir", dir, .. more];

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    private string Fifo(string name)
    {
        var path = Path.Combine(dir, name);
        // 0x1B6 is octal 666, which C# has no literal for. The umask of the process may still
        // clear some of the bits.
        Assert.Equal(0, MakeFifo(path, 0x1B6)); // rw-rw-rw-
        return path;
    }

    // A FIFO would block start-up until someone writes into it, /dev/zero would fill the memory: both are refused.
    [LinuxTheory("a FIFO made with mkfifo and /dev/zero")]
    [InlineData("fifo", "is a FIFO")]
    [InlineData("/dev/zero", "is a device")]
    [InlineData("folder", "is a folder")]
    public void AReplayThatIsNotARegularFileIsRefused(string kind, string said)
    {
        // The /dev/zero row is already a path and passes through unchanged; the folder row uses
        // the existing data folder.
        var path = kind switch { "fifo" => Fifo("touches"), "folder" => dir, _ => kind };
        var (code, stdout, stderr) = RunGame(Headless(5, "--replay", path));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // The message has the same path:line form as a fault inside a replay file, with 0 in the
        // place of the line number.
        Assert.Contains($"--replay: {path}:0: {said}", stderr);
        Assert.Single(stderr.Trim().Split('\n'));
    }

    [Fact]
    public void SettingsThatAreAFifoGiveTheDefaultsAndAreLeftAsTheyAre()
    {
        var fifo = Fifo("settings");
        var (code, _, stderr) = RunGame(Headless(5, "--set", "a=1"));
        Assert.True(code == 0, stderr);
        Assert.Contains($"Settings: \"{fifo}\" is a FIFO, not a regular file; using defaults", stderr);
        Assert.Contains("stopped after 5 frames", stderr);
        Assert.Equal(0, (int)(new FileInfo(fifo).Length)); // still the FIFO: never replaced by a written file
        Assert.Equal("is a FIFO, not a regular file", Mewlark.Engine.Platform.RegularFile.Refusal(fifo, out _));
    }

    // A hand-edited file may hold anything; the load brings each number into its range and says so.
    [Theory]
    [InlineData("1e30", "1e30", "2", "60", true)]
    [InlineData("1e-30", "-1e30", "0.5", "15", true)]
    [InlineData("2", "30", "2", "30", false)]
    [InlineData("0.5", "20", "0.5", "20", false)] // an odd interval in range stays, with every toggle off
    public void StoredValuesOutOfRangeAreBroughtBackOnLoad(string speed, string interval, string speedAfter, string intervalAfter, bool logged)
    {
        // The file is in place before the game starts, so the values pass through the load. The
        // rows put the limits at 0.5 to 2 for speed and 15 to 60 for the interval: 1e-30 comes
        // back as 0.5 and -1e30 as 15.
        File.WriteAllText(Path.Combine(dir, "settings"), $"speedOption = float {speed}\nmixInterval = float {interval}\n");
        var (code, _, stderr) = RunGame(Headless(3));
        Assert.True(code == 0, stderr);
        var settings = File.ReadAllText(Path.Combine(dir, "settings"));
        Assert.Contains($"speedOption = float {speedAfter}\n", settings);
        Assert.Contains($"mixInterval = float {intervalAfter}\n", settings);
        // Compares in both directions: a value out of range must be reported with its replacement,
        // and a value in range must not be.
        Assert.Equal(logged, stderr.Contains("speedOption") && stderr.Contains("is out of range, using " + speedAfter));
        Assert.Equal(logged, stderr.Contains("mixInterval") && stderr.Contains("is out of range, using " + intervalAfter));
    }

    [Theory]
    [InlineData("#a=1")]
    [InlineData(" a=1")]
    public void ASetKeyTheFileCannotHoldIsRefused(string assignment)
    {
        var (code, _, stderr) = RunGame(Headless(2, "--set", assignment));
        Assert.Equal(2, code);
        Assert.StartsWith("Mewlark: --set:", stderr);
        // The refusal comes before anything is saved, so no settings file appears.
        Assert.False(File.Exists(Path.Combine(dir, "settings")));
    }

    [LinuxFact("a folder made read-only by mode bits and chattr")]
    public void AReadOnlyDataFolderRunsWithSettingsInMemoryAndTheLogOnStandardError()
    {
        var settingsFile = Path.Combine(dir, "settings");
        File.WriteAllText(settingsFile, "Vibrate = int 1\n");
        ReadOnlyFolder.Make(dir);
        var (code, stdout, stderr) = RunGame(Headless(10, "--set", "a=1", "--stage", "2"));
        ReadOnlyFolder.Undo(dir);
        Assert.True(code == 0, stderr);
        Assert.Equal("", stdout);
        Assert.Contains($"Data folder \"{dir}\": the folder is read-only; settings are kept for this run only", stderr);
        Assert.Contains("stopped after 10 frames", stderr);
        Assert.Equal("Vibrate = int 1\n", File.ReadAllText(settingsFile)); // read, never written
        Assert.Equal(["settings"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    // log.txt on a full disk: the lines are dropped and counted, said once, and the game goes on.
    [LinuxFact("/dev/full, the device that is always full")]
    public void AFullDiskUnderTheLogDoesNotStopTheGame()
    {
        // Opening /dev/full works but writing to it fails with "no space left", so the link
        // imitates a full disk without filling one.
        File.CreateSymbolicLink(Path.Combine(dir, "log.txt"), "/dev/full");
        var (code, _, stderr) = RunGame(Headless(20, "--stage", "6", "--monkey", "30"));
        Assert.True(code == 0, stderr);
        Assert.Contains("stopped after 20 frames", stderr);
        var lines = stderr.Split('\n');
        Assert.Single(lines, l => l.Contains("log.txt cannot be written (No space left on device"));
        Assert.Single(lines, l => l.Contains("log line(s) could not be written to"));
    }

    // A double launch: the second copy asks the first to come to the front and ends; the first raises its window
    // for that request alone, and what else turns up in the request's place is ignored without a word of it echoed.
    [UnixFact("the first copy is ended with kill(2)")]
    public void ASecondCopyBringsTheFirstToTheFrontAndNothingElseDoes()
    {
        using var first = ChildProcess.StartDotnet(Game, ["--headless", "--fixed-dt", "0.0166667", "--seed", "3", "--data-dir", dir, "--stage", "6"]);
        first.WaitForError("Mewlark running");

        var (code, _, stderr) = RunGame(Headless(5));
        Assert.True(code == 0, stderr);
        Assert.Contains("Mewlark is already running on the data folder", stderr);
        Assert.DoesNotContain("not asked to come to the front", stderr);
        first.WaitForError("Raise request: another copy was started on this data folder; the window comes to the front");

        // Put in place whole, as the first copy may look at any moment.
        var junk = Path.Combine(dir, "junk");
        File.WriteAllText(junk, "EVIL: " + new string('x', 100));
        File.Move(junk, Path.Combine(dir, RaiseRequest.FileName));
        first.WaitForError("Raise request ignored");

        Assert.Equal(0, SendSignal(first.Id, 15));
        var (firstCode, _, firstErr) = first.WaitForExit();
        Assert.True(firstCode == 0, firstErr);
        Assert.Single(firstErr.Split('\n'), l => l.Contains("the window comes to the front"));
        Assert.Contains($"Raise request ignored: \"{Path.Combine(dir, RaiseRequest.FileName)}\" too large (106 bytes; at most 64 are read)", firstErr);
        Assert.DoesNotContain("EVIL", firstErr);
        Assert.False(File.Exists(Path.Combine(dir, RaiseRequest.FileName)));
    }

    // A signal quits as the window's close does: the loop ends, pending photos finish, settings are written, the log closes.
    [UnixTheory("the signal is sent with kill(2)")]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void AQuitSignalEndsTheRunCleanly(int signal, string name)
    {
        // There is no --frames here, so the signal is what ends the run. The synthetic camera, the
        // granted permission and the toggle let photos be taken without hardware.
        using var child = ChildProcess.StartDotnet(Game, ["--headless", "--fixed-dt", "0.0166667", "--seed", "3", "--data-dir", dir,
            "--camera", "synthetic", "--permissions", "granted", "--set", "CameraToggleON=1", "--stage", "6", "--monkey", "40"]);
        // Waiting for a photo line makes sure the main loop and the camera are at work when the
        // signal arrives; sent right after the start, it could hit a process that is not yet set
        // up.
        child.WaitForError("Cat camera: photo ");
        Assert.Equal(0, SendSignal(child.Id, signal));
        var (code, _, stderr) = child.WaitForExit();
        Assert.True(code == 0, stderr);
        Assert.Contains($"Quit asked by {name}", stderr);
        Assert.Contains(" photo(s); main-loop cost", stderr); // the cat camera's own end ran
        Assert.Contains($"quit by {name}); settings written", stderr);
        var log = File.ReadAllText(Path.Combine(dir, "log.txt"));
        Assert.Contains($"quit by {name}); settings written", log);
        var settings = File.ReadAllText(Path.Combine(dir, "settings"));
        foreach (var key in new[] { "CameraToggleON", "OnceRequested", "speedOption", "mixInterval", "visitMenu" }) Assert.Contains(key + " = ", settings);
        // With no .part file left and all photos decodable, the quit did not cut a photo off
        // halfway through its writing.
        Assert.Empty(Directory.GetFiles(dir, "*.part", SearchOption.AllDirectories));
        var photos = Directory.GetFiles(dir, "Mewlark*.png", SearchOption.AllDirectories);
        Assert.NotEmpty(photos);
        foreach (var photo in photos)
        {
            using var png = SKBitmap.Decode(photo);
            Assert.NotNull(png);
        }
    }
}

/// <summary>Makes a folder refuse new files, even for root (which ignores the mode bits): the immutable attribute.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal static class ReadOnlyFolder
{
    /// <summary>
    /// Removes the write bits first, which is enough for an ordinary user. If the folder still
    /// accepts files, as it does for root, the immutable attribute is added. The closing assertion
    /// stops the test if neither worked, since its result would then mean nothing.
    /// </summary>
    public static void Make(string dir)
    {
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        if (WritableFolder.Problem(dir) == null) Chattr("+i", dir);
        Assert.NotNull(WritableFolder.Problem(dir));
    }

    public static void Undo(string dir)
    {
        // Only Linux's tests make one; elsewhere there is nothing to undo.
        if (!OperatingSystem.IsLinux() || !Directory.Exists(dir)) return;
        if (Environment.UserName == "root") Chattr("-i", dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Gives the tool 30 seconds so that a hang fails the test instead of blocking it. Make then
    /// looks at the folder itself to see whether the change took hold.
    /// </summary>
    private static void Chattr(string change, string dir)
    {
        using var p = System.Diagnostics.Process.Start("chattr", [change, dir])!;
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "chattr hung");
    }
}
