/*
 * Checks the game from outside: RunGame starts the built Mewlark.dll as a child process, and the
 * tests compare its exit status, its two output streams and the files it leaves. Tests that need
 * files make a folder with TempDir, pass it as --data-dir and delete it in a finally block, so no
 * run touches a user's own data. A refused command line ends with 2 and one line on standard
 * error, a good run with 0. The failure test differs: it calls Program.Failed inside the test
 * process and swaps the shared log sink while it does so.
 */
using Mewlark.TestSupport;
using SkiaSharp;

namespace Mewlark.Desktop.Tests;

/// <summary>The built game as a user starts it: its own process, exit status, standard streams and files.</summary>
[Collection(SdlCollection.Name)]
public class ProgramTests
{
    /// <summary>
    /// The game's assembly is looked up beside the test assembly, so the game has to be in the
    /// test's output folder.
    /// </summary>
    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "Mewlark.dll");

    private static (int code, string stdout, string stderr) RunGame(params string[] args) => ChildProcess.RunDotnet(Game, args);

    /// <summary>
    /// The GUID in the name keeps runs apart. The caller owns the folder and must delete it, which
    /// is why its users wrap their work in try and finally.
    /// </summary>
    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "mewlark-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Theory]
    [InlineData("--size 0x0", "--size")]
    [InlineData("--frames", "--frames")]
    [InlineData("--bogus", "--bogus")]
    public void ABadCommandLineExitsWithTwoAndOneLineNamingTheOption(string line, string named)
    {
        // Splitting at the space makes "--size 0x0" two arguments, an option with a bad value,
        // while "--frames" stands alone with its value missing and "--bogus" is no known option.
        var (code, stdout, stderr) = RunGame(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(named, stderr);
        // Trim takes off the last line end, as "x\n" would otherwise split into two pieces. Empty
        // output also gives one piece, so it is the check for the option's name that proves
        // something was said.
        Assert.Single(stderr.Trim().Split('\n'));
    }

    [Fact]
    public void HelpGoesToStandardOutput()
    {
        var (code, stdout, _) = RunGame("--help");
        Assert.Equal(0, code);
        Assert.StartsWith("Usage: Mewlark", stdout);
    }

    [Fact]
    public void VersionPrintsTheBuildsVersionAlone()
    {
        // The test assembly is stamped by the same build setting as the game.
        var built = typeof(ProgramTests).Assembly.GetName().Version.ToString(3);
        // The unknown option after --version shows that --version is answered first: alone,
        // --bogus ends with 2.
        var (code, stdout, stderr) = RunGame("--version", "--bogus");
        Assert.Equal(0, code);
        // Equality on the whole text rules out a banner or a second line. Line ends are made alike
        // first, since Windows may write "\r\n".
        Assert.Equal($"Mewlark {built}\n", stdout.ReplaceLineEndings("\n"));
        Assert.Equal("", stderr);
    }

    [Fact]
    public void ABadReplayFileNamesFileAndLine()
    {
        var dir = TempDir();
        try
        {
            var replay = Path.Combine(dir, "touches.txt");
            // The first line is a comment, the second a valid press, the third has the unknown
            // action "hop". Expecting ":3:" therefore also proves that comment lines count in the
            // numbering.
            File.WriteAllText(replay, "# ok\n0 down 0 10 10\n0.5 hop 0 10 10\n");
            var (code, stdout, stderr) = RunGame("--replay", replay, "--headless", "--data-dir", dir);
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            Assert.Contains($"{replay}:3:", stderr);
        }
        finally { Directory.Delete(dir, true); }
    }

    // A screenshot that cannot be written is found when the options are read, not after the whole run.
    [LinuxTheory("/proc, where no folder can be made")]
    [InlineData("under-a-file")]
    [InlineData("a-folder")]
    [InlineData("cannot-create")]
    [InlineData("a-fifo")]
    [InlineData("a-device")]
    [InlineData("a-link")]
    [InlineData("too-long")]
    public void AnUnwritableScreenshotPathIsRefusedBeforeTheRun(string kind)
    {
        var dir = TempDir();
        try
        {
            // This empty file serves two cases: as a parent that can hold no screenshot, and as
            // the target of the link.
            var blocker = Path.Combine(dir, "not-a-folder");
            File.WriteAllText(blocker, "");
            // "cannot-create" falls through to the last arm. The "too-long" name has 304
            // characters, above the 255 bytes that Linux file systems commonly allow for one name.
            var shot = kind switch
            {
                "under-a-file" => Path.Combine(blocker, "shot.png"),
                "a-folder" => dir,
                "a-fifo" => Path.Combine(dir, "fifo.png"),
                "a-device" => "/dev/null",
                "a-link" => Path.Combine(dir, "link.png"),
                "too-long" => Path.Combine(dir, new string('s', 300) + ".png"),
                _ => "/proc/no-such-folder/shot.png",
            };
            // Octal 644 is rw-r--r--. The result must be checked: had no FIFO been made, the path
            // would be an ordinary new file name and the case would test nothing.
            if (kind == "a-fifo") Assert.Equal(0, mkfifo(shot, Convert.ToUInt32("644", 8)));
            // The link leads to an existing regular file, so a refusal here is about the link
            // itself and not about a missing target.
            if (kind == "a-link") File.CreateSymbolicLink(shot, blocker);
            var (code, stdout, stderr) = RunGame("--headless", "--frames", "2", "--fixed-dt", "0.1", "--data-dir", dir, "--screenshot", shot);
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            Assert.StartsWith("Mewlark: --screenshot:", stderr);
            Assert.Single(stderr.Trim().Split('\n'));
            // A run writes log.txt into its data folder, so its absence is the sign that the
            // refusal came before the run began.
            Assert.False(File.Exists(Path.Combine(dir, "log.txt"))); // nothing ran
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// No entry point is given, so the method's own name is the symbol looked up in libc and must
    /// keep its spelling. It returns 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public void AFailureInTheRunIsLoggedWithItsStackAndExitsWithOne()
    {
        // Log.Sink is static and shared by the whole test process. The old sink is kept here and
        // put back in the finally block, or later tests would log into this one.
        var log = new Mewlark.Engine.MemoryLogSink();
        var previous = Mewlark.Engine.Log.Sink;
        Mewlark.Engine.Log.Sink = log;
        try
        {
            Exception thrown;
            // The exception is really thrown and caught because .NET fills in the stack trace at
            // the throw. One merely constructed has none, and the check for an "at" line below
            // would fail.
            try { throw new IOException("the disk went away"); }
            catch (IOException e) { thrown = e; }
            Assert.Equal(Program.ExitFailed, Program.Failed(thrown));
            // Message and stack must arrive as one log entry: Single fails if the stack is logged
            // separately.
            var line = Assert.Single(log.lines);
            Assert.StartsWith("[error] Mewlark stopped: System.IO.IOException: the disk went away", line);
            Assert.Contains("   at Mewlark.Desktop.Tests.ProgramTests", line);
        }
        finally { Mewlark.Engine.Log.Sink = previous; }
    }

    [Fact]
    public void AHeadlessRunWithMonkeyAndReplaySavesSettingsLogAndScreenshot()
    {
        var dir = TempDir();
        try
        {
            // The "shots" folder does not exist yet, so the run has to create it before it can
            // save the picture.
            var shot = Path.Combine(dir, "shots", "last.png");
            var replay = Path.Combine(dir, "r.txt");
            // The last touch comes at 0.1 s, well inside the run: 30 frames of 0.0166667 s make
            // about 0.5 s.
            File.WriteAllText(replay, "0 down 0 100 100\n0.05 move 0 200 200\n0.1 up 0 200 200\n");
            // The three --set values cover the three stored kinds: 3 is saved as an int, 0.5 as a
            // float and Tom as a string.
            var (code, stdout, stderr) = RunGame("--headless", "--size", "360x640", "--frames", "30", "--fixed-dt", "0.0166667",
                "--monkey", "20", "--seed", "1", "--replay", replay, "--screenshot", shot, "--data-dir", dir,
                "--set", "volume=3", "--set", "speed=0.5", "--set", "name=Tom", "--stage", "1", "--mix", "1,2");
            // The game's standard error is passed as the message, so a failed run shows its own
            // explanation in the test report.
            Assert.True(code == 0, stderr);
            Assert.Equal("", stdout);

            using (var png = SKBitmap.Decode(shot))
                Assert.Equal((360, 640), (png.Width, png.Height));
            var settings = File.ReadAllText(Path.Combine(dir, "settings"));
            Assert.Contains("volume = int 3", settings);
            Assert.Contains("speed = float 0.5", settings);
            Assert.Contains("name = string Tom", settings);
            var log = File.ReadAllText(Path.Combine(dir, "log.txt"));
            Assert.Contains("stopped after 30 frames", log);
            // The --set values and the whole start-up in one write; catches the monkey made are written once more at quit.
            Assert.Contains($"settings written {(settings.Contains("Catches1 = int") ? 2 : 1)} time(s)", log);
            Assert.Contains("stopped after 30 frames", stderr);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderSaysSoTouchesNothingAndExitsWithZero()
    {
        var dir = TempDir();
        try
        {
            // The stored 41 differs from the 0 that the second copy is given with --set, so a
            // write by that copy would show.
            File.WriteAllText(Path.Combine(dir, "settings"), "# Mewlark settings\nCatches6 = int 41\n");
            File.WriteAllText(Path.Combine(dir, ".settings.999-1.tmp"), "the first copy's write in progress");
            string[] before = Directory.GetFiles(dir).Order(StringComparer.Ordinal).ToArray();
            // The test process plays the first copy by holding the lock itself. The lock is
            // released where this block ends, and the last run below depends on that.
            using (var first = DataFolderLock.TryTake(dir, out bool held))
            {
                Assert.NotNull(first);
                Assert.False(held);
                var (code, stdout, stderr) = RunGame("--headless", "--frames", "5", "--fixed-dt", "0.0166667", "--data-dir", dir, "--set", "Catches6=0");
                Assert.True(code == 0, stderr);
                Assert.Equal("", stdout);
                Assert.Contains("Mewlark is already running on the data folder", stderr);
                Assert.Equal("# Mewlark settings\nCatches6 = int 41\n", File.ReadAllText(Path.Combine(dir, "settings")));
                Assert.True(File.Exists(Path.Combine(dir, ".settings.999-1.tmp")));
                // There was no log.txt before, so one line in it means that the second copy logged
                // its warning and nothing else.
                var line = Assert.Single(File.ReadAllLines(Path.Combine(dir, "log.txt")));
                Assert.Contains("[warn] Mewlark is already running on the data folder", line);
                // The one thing it leaves: its request that the running copy come to the front.
                Assert.Equal(RaiseRequest.Text, File.ReadAllText(Path.Combine(dir, RaiseRequest.FileName)));
                // The filter asks for the request's name as well as ".tmp", since the planted
                // settings temporary file is meant to be still there.
                Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".tmp") && f.Contains(RaiseRequest.FileName));
            }
            // Once the first copy has ended, the next one runs.
            var (again, _, err) = RunGame("--headless", "--frames", "2", "--fixed-dt", "0.0166667", "--data-dir", dir);
            // The raise request is still in the folder when this run starts, and must not keep it
            // from running.
            Assert.True(again == 0, err);
            Assert.DoesNotContain("already running", err);
        }
        finally { Directory.Delete(dir, true); }
    }
}
