/*
 * Pins down how a desktop command line becomes a DesktopOptions value and how a refused argument
 * becomes a UsageException. Most tests go through the Parse helper, which cuts one line at its
 * spaces; the tests with very long values or a temporary path hand CommandLine.Parse an array
 * instead. Accepted lines sit in the Good table, each with a reader that picks out the option
 * concerned, while refused lines are paired with text the message must contain. The last tests run
 * the generic OptionParser on a small table of their own, so that its rules are checked apart from
 * the program's real options.
 */
using Mewlark.Desktop;

namespace Mewlark.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Splitting an empty string gives one empty argument rather than none, so the empty line gets
    /// its own empty array. There is no quoting: a value with a space in it would arrive as two
    /// arguments, and two spaces in a row would add an empty one.
    /// </summary>
    private static DesktopOptions Parse(string line) =>
        CommandLine.Parse(line.Length == 0 ? [] : line.Split(' '));

    /// <summary>
    /// The options that default to null keep "not given" apart from a real value: --stage 0 is a
    /// valid choice, so 0 could not stand for no stage. Monkey has no such state, and its default
    /// equals --monkey 0.
    /// </summary>
    [Fact]
    public void NoArgumentsGiveTheDefaults()
    {
        var o = Parse("");
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.False(o.Fullscreen || o.Headless || o.Help);
        Assert.Null(o.DataDir);
        Assert.Null(o.Stage);
        Assert.Empty(o.Mix);
        Assert.Null(o.Frames);
        Assert.Null(o.FixedDt);
        Assert.Null(o.Seed);
        Assert.Equal(0, o.Monkey);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Replay);
        Assert.Empty(o.Sets);
        Assert.Equal(PermissionAnswer.Ask, o.Permissions);
        Assert.Equal(CameraChoice.Auto, o.Camera);
    }

    /// <summary>
    /// Values are compared as boxed objects, so an expected literal needs the option's own type:
    /// 0.0166667f, not 0.0166667, while an int? boxes as a plain int. The sizes 16 and 8192 are the
    /// limits themselves. For --set, the name ends at the first '=', so path=a=b holds "a=b". The
    /// value is an int if it reads as whole, a float if it is written with a point ("2." gives 2),
    /// and otherwise a string, which is why 1e3 stays text.
    /// </summary>
    public static TheoryData<string, Func<DesktopOptions, object>, object> Good => new()
    {
        { "--size 1536x2048", o => (o.Width, o.Height), (1536, 2048) },
        { "--size 16X8192", o => (o.Width, o.Height), (16, 8192) },
        { "--fullscreen", o => o.Fullscreen, true },
        { "--data-dir /tmp/some/dir", o => o.DataDir, "/tmp/some/dir" },
        { "--stage 0", o => o.Stage, 0 },
        { "--stage 10", o => o.Stage, 10 },
        { "--mix 3", o => string.Join(",", o.Mix), "3" },
        { "--mix 0,10,4", o => string.Join(",", o.Mix), "0,10,4" },
        { "--frames 1", o => o.Frames, 1 },
        { "--fixed-dt 0.0166667", o => o.FixedDt, 0.0166667f },
        { "--fixed-dt 1", o => o.FixedDt, 1f },
        { "--seed -42", o => o.Seed, -42 },
        { "--monkey 0", o => o.Monkey, 0 },
        { "--monkey 20", o => o.Monkey, 20 },
        { "--screenshot /tmp/x.png", o => o.Screenshot, "/tmp/x.png" },
        { "--replay touches.txt", o => o.Replay, "touches.txt" },
        { "--permissions granted", o => o.Permissions, PermissionAnswer.Granted },
        { "--permissions denied", o => o.Permissions, PermissionAnswer.Denied },
        { "--camera synthetic", o => o.Camera, CameraChoice.Synthetic },
        { "--camera none", o => o.Camera, CameraChoice.None },
        { "--headless", o => o.Headless, true },
        { "--help", o => o.Help, true },
        { "--version", o => o.Version, true },
        { "--size 600x800 --size 700x900", o => (o.Width, o.Height), (700, 900) },
        { "--set volume=3", o => o.Sets.Single().ToString(), "volume=int 3" },
        { "--set volume=-0.5", o => o.Sets.Single().ToString(), "volume=float -0.5" },
        { "--set speed=2.", o => o.Sets.Single().ToString(), "speed=float 2" },
        { "--set name=Tom", o => o.Sets.Single().ToString(), "name=string Tom" },
        { "--set ratio=1e3", o => o.Sets.Single().ToString(), "ratio=string 1e3" },
        { "--set path=a=b", o => o.Sets.Single().ToString(), "path=string a=b" },
        { "--set empty=", o => o.Sets.Single().ToString(), "empty=string " },
        { "--set a=1 --set b=x", o => string.Join(" ", o.Sets), "a=int 1 b=string x" },
    };

    /// <summary>
    /// Repeats are treated in two ways, as the table shows: a second --size replaces the first,
    /// giving 700x900, while a second --set is added after the first in the order given.
    /// </summary>
    [Theory, MemberData(nameof(Good))]
    public void GoodArgumentsAreTaken(string line, Func<DesktopOptions, object> read, object expected) =>
        Assert.Equal(expected, read(Parse(line)));

    [Fact]
    public void AllOptionsTogether()
    {
        // The four whole numbers differ (600, 20, 1 and 2), so a value that lands in another
        // option's place fails the comparison below.
        var o = Parse("--headless --frames 600 --fixed-dt 0.0166667 --monkey 20 --seed 1 --screenshot s.png --data-dir d --stage 2 --camera none");
        Assert.True(o.Headless);
        Assert.Equal((600, 0.0166667f, 20, 1, "s.png", "d", 2, CameraChoice.None),
            (o.Frames, o.FixedDt, o.Monkey, o.Seed, o.Screenshot, o.DataDir, o.Stage, o.Camera));
    }

    // Each message must name the option at fault.
    [Theory]
    [InlineData("--size 0x0", "--size")]
    [InlineData("--size 15x960", "--size")]
    [InlineData("--size 540x8193", "--size")]
    [InlineData("--size 540", "--size")]
    [InlineData("--size x960", "--size")]
    [InlineData("--size 540x", "--size")]
    [InlineData("--size -540x960", "--size")]
    [InlineData("--size 99999999999x960", "--size")]
    [InlineData("--size", "--size")]
    [InlineData("--stage 11", "--stage")]
    [InlineData("--stage -1", "--stage")]
    [InlineData("--stage two", "--stage")]
    [InlineData("--stage 1.5", "--stage")]
    [InlineData("--mix", "--mix")]
    [InlineData("--mix 1,,2", "--mix")]
    [InlineData("--mix 1,11", "--mix")]
    [InlineData("--mix a", "--mix")]
    [InlineData("--mix 2,5,2", "--mix")]
    [InlineData("--mix 07,7", "--mix")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--frames many", "--frames")]
    [InlineData("--fixed-dt 0", "--fixed-dt")]
    [InlineData("--fixed-dt 1.5", "--fixed-dt")]
    [InlineData("--fixed-dt -0.1", "--fixed-dt")]
    [InlineData("--fixed-dt NaN", "--fixed-dt")]
    [InlineData("--fixed-dt fast", "--fixed-dt")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--seed 4294967296", "--seed")]
    [InlineData("--monkey -1", "--monkey")]
    [InlineData("--monkey 1001", "--monkey")]
    [InlineData("--monkey lots", "--monkey")]
    [InlineData("--permissions maybe", "--permissions")]
    [InlineData("--camera webcam", "--camera")]
    [InlineData("--set novalue", "--set")]
    [InlineData("--set =3", "--set")]
    [InlineData("--set big=99999999999", "--set")]
    [InlineData("--set #a=1", "--set")]
    [InlineData("--set #=1", "--set")]
    [InlineData("--data-dir --headless", "--data-dir")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--replay", "--replay")]
    [InlineData("--verbose", "--verbose")]
    [InlineData("-h", "-h")]
    [InlineData("stray", "stray")]
    [InlineData("--data-dir /", "--data-dir: '/' is the root of the file system")]
    [InlineData("--data-dir /etc", "--data-dir: '/etc' is the system folder /etc")]
    [InlineData("--data-dir /etc/", "--data-dir: '/etc/' is the system folder /etc")]
    [InlineData("--data-dir /usr/share/mewlark", "--data-dir: '/usr/share/mewlark' is inside the system folder /usr")]
    [InlineData("--data-dir /proc/self", "--data-dir: '/proc/self' is inside the system folder /proc")]
    [InlineData("--data-dir /sys", "is the system folder /sys")]
    [InlineData("--data-dir /dev", "is the system folder /dev")]
    [InlineData("--data-dir /bin", "is the system folder /bin")]
    [InlineData("--data-dir /boot", "is the system folder /boot")]
    [InlineData("--data-dir /tmp/../etc", "is the system folder /etc")]
    [InlineData("--screenshot /dev/null", "--screenshot: '/dev/null' is a device, not a regular file")]
    [InlineData("--screenshot /proc/self/status", "--screenshot: cannot write '/proc/self/status'")]
    public void BadArgumentsNameTheOption(string line, string named)
    {
        // Only rows whose value starts with a slash depend on Linux; the others run everywhere.
        // Several rows sit just past a limit, such as 15 and 8193 for --size or 1001 for --monkey.
        // The row "07,7" is refused because mix entries are compared as numbers, not as text, and
        // /tmp/../etc because the path is resolved before it is compared with the system folders.
        if (line.Contains(" /") && !OperatingSystem.IsLinux()) return; // Linux's own folders
        // Assert.Throws wants exactly this type, so a FormatException or OverflowException
        // escaping from number parsing, for instance on 99999999999, would fail the row.
        var e = Assert.Throws<UsageException>(() => Parse(line));
        Assert.Contains(named, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData("--stage", "--stage: 'x\\ny' is not a whole number")]
    [InlineData("--permissions", "--permissions: 'x\\ny' is not one of ask, granted, denied")]
    public void EchoedValuesCannotSplitTheLine(string option, string message)
    {
        // Parse cuts at spaces only, so the line break stays inside the value. The message must
        // show it as a backslash and an n, two visible characters, which keeps the error on one
        // line.
        var e = Assert.Throws<UsageException>(() => Parse($"{option} x\ny"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void AHugeValueIsEchoedCut()
    {
        // Ten million digits fit no integer type, yet the answer must be "out of range" and not
        // "not a whole number". Both messages keep the first Log.MaxQuoted characters and state
        // the full length; a number is echoed bare with an ellipsis, a word in quotes with a note
        // that it was cut.
        var huge = new string('7', 10_000_000);
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(["--stage", huge]));
        Assert.Equal($"--stage: {new string('7', Mewlark.Engine.Log.MaxQuoted)}… (10000000 characters) is out of range (0..10)", e.Message);
        var word = Assert.Throws<UsageException>(() => CommandLine.Parse(["--camera", new string('w', 10_000_000)]));
        Assert.StartsWith($"--camera: '{new string('w', Mewlark.Engine.Log.MaxQuoted)}' (cut; 10000000 characters in all) is not one of", word.Message);
    }

    [Fact]
    public void ADataFolderOfItsOwnIsTaken()
    {
        // Nothing here creates the folder: parsing has to accept a path that may not exist yet,
        // and hand it back unchanged.
        var dir = Path.Combine(Path.GetTempPath(), "mewlark-own");
        Assert.Equal(dir, CommandLine.Parse(["--data-dir", dir]).DataDir);
    }

    [Fact]
    public void HelpListsEveryOption()
    {
        // The names are written out by hand, so a new option is checked here only once it is added
        // to this list.
        foreach (var name in new[] { "--size", "--fullscreen", "--data-dir", "--stage", "--mix", "--frames", "--fixed-dt", "--seed", "--monkey",
                     "--screenshot", "--replay", "--set", "--permissions", "--headless", "--camera", "--version", "--help" })
            Assert.Contains(name, CommandLine.HelpText);
    }

    private sealed class Few
    {
        /// <summary>
        /// Starts outside the accepted range 0..9, so a result of -1 shows that --n was never
        /// applied.
        /// </summary>
        public int n = -1;
        public bool flag, help;
    }

    /// <summary>
    /// Each entry's callback writes straight into the Few being filled. The parser is shared by the
    /// tests below, and their expected values hold only if each Parse call starts from a fresh Few.
    /// The line break in the first description is there for the help layout test.
    /// </summary>
    private static readonly OptionParser<Few> FewOptions = new OptionParser<Few>("Usage: few")
        .Value("--n", "N", "a number\nover two lines", (o, v) => o.n = OptionValues.Int("--n", v, 0, 9))
        .Flag("--flag", "a flag", o => o.flag = true)
        .Flag("--help", "help", o => o.help = true, stops: true);

    // Any program's table reads the same way: values, flags, a stopping flag, and the same refusals.
    [Theory]
    [InlineData("", "-1 False False")]
    [InlineData("--n 3 --flag", "3 True False")]
    [InlineData("--flag --n 9 --n 0", "0 True False")]
    [InlineData("--help --n bad", "-1 False True")]
    [InlineData("--n 2 --help --bogus", "2 False True")]
    public void AnOptionTableParsesItsOwnOptions(string line, string expected)
    {
        // A flag with stops: true ends the reading at once. In "--help --n bad" the bad number is
        // never looked at and n stays -1; in "--n 2 --help --bogus" the 2 read earlier is kept and
        // the unknown option goes unnoticed.
        var o = FewOptions.Parse(line.Length == 0 ? [] : line.Split(' '));
        Assert.Equal(expected, $"{o.n} {o.flag} {o.help}");
    }

    /// <summary>
    /// The limits given to OptionValues.Int are inclusive: 9 is taken above, 10 is refused here. A
    /// following word that starts with two dashes is not taken as a value, so "--n --flag" counts
    /// as a missing one.
    /// </summary>
    [Theory]
    [InlineData("--n 10", "--n: 10 is out of range (0..9)")]
    [InlineData("--n", "--n: missing value")]
    [InlineData("--n --flag", "--n: missing value")]
    [InlineData("--size 540x960", "unknown option '--size' (see --help)")]
    [InlineData("x", "unexpected argument 'x' (options start with --; see --help)")]
    public void AnOptionTableRefusesWhatItDoesNotKnow(string line, string message) =>
        Assert.Equal(message, Assert.Throws<UsageException>(() => FewOptions.Parse(line.Split(' '))).Message);

    /// <summary>
    /// Entries keep the order in which they were added. Descriptions start after 24 characters, and
    /// a further line of a description is indented by the same 24.
    /// </summary>
    [Fact]
    public void HelpComesFromTheTableInColumns() =>
        Assert.Equal("Usage: few\n\n  --n N                 a number\n                        over two lines\n  --flag                a flag\n  --help                help",
            FewOptions.HelpText);
}
