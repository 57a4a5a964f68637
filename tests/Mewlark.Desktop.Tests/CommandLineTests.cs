using Mewlark.Desktop;

namespace Mewlark.Desktop.Tests;

public class CommandLineTests
{
    private static DesktopOptions Parse(string line) =>
        CommandLine.Parse(line.Length == 0 ? [] : line.Split(' '));

    [Fact]
    public void NoArgumentsGiveTheDefaults()
    {
        var o = Parse("");
        Assert.Equal((540, 960), (o.width, o.height));
        Assert.False(o.fullscreen || o.headless || o.help);
        Assert.Null(o.dataDir);
        Assert.Null(o.stage);
        Assert.Empty(o.mix);
        Assert.Null(o.frames);
        Assert.Null(o.fixedDt);
        Assert.Null(o.seed);
        Assert.Equal(0, o.monkey);
        Assert.Null(o.screenshot);
        Assert.Null(o.replay);
        Assert.Empty(o.sets);
        Assert.Equal(PermissionAnswer.Ask, o.permissions);
        Assert.Equal(CameraChoice.Auto, o.camera);
    }

    public static TheoryData<string, Func<DesktopOptions, object>, object> Good => new()
    {
        { "--size 1536x2048", o => (o.width, o.height), (1536, 2048) },
        { "--size 16X8192", o => (o.width, o.height), (16, 8192) },
        { "--fullscreen", o => o.fullscreen, true },
        { "--data-dir /tmp/some/dir", o => o.dataDir, "/tmp/some/dir" },
        { "--stage 0", o => o.stage, 0 },
        { "--stage 10", o => o.stage, 10 },
        { "--mix 3", o => string.Join(",", o.mix), "3" },
        { "--mix 0,10,4", o => string.Join(",", o.mix), "0,10,4" },
        { "--frames 1", o => o.frames, 1 },
        { "--fixed-dt 0.0166667", o => o.fixedDt, 0.0166667f },
        { "--fixed-dt 1", o => o.fixedDt, 1f },
        { "--seed -42", o => o.seed, -42 },
        { "--monkey 0", o => o.monkey, 0 },
        { "--monkey 20", o => o.monkey, 20 },
        { "--screenshot /tmp/x.png", o => o.screenshot, "/tmp/x.png" },
        { "--replay touches.txt", o => o.replay, "touches.txt" },
        { "--permissions granted", o => o.permissions, PermissionAnswer.Granted },
        { "--permissions denied", o => o.permissions, PermissionAnswer.Denied },
        { "--camera synthetic", o => o.camera, CameraChoice.Synthetic },
        { "--camera none", o => o.camera, CameraChoice.None },
        { "--headless", o => o.headless, true },
        { "--help", o => o.help, true },
        { "--size 600x800 --size 700x900", o => (o.width, o.height), (700, 900) },
        { "--set volume=3", o => o.sets.Single().ToString(), "volume=int 3" },
        { "--set volume=-0.5", o => o.sets.Single().ToString(), "volume=float -0.5" },
        { "--set speed=2.", o => o.sets.Single().ToString(), "speed=float 2" },
        { "--set name=Tom", o => o.sets.Single().ToString(), "name=string Tom" },
        { "--set ratio=1e3", o => o.sets.Single().ToString(), "ratio=string 1e3" },
        { "--set path=a=b", o => o.sets.Single().ToString(), "path=string a=b" },
        { "--set empty=", o => o.sets.Single().ToString(), "empty=string " },
        { "--set a=1 --set b=x", o => string.Join(" ", o.sets), "a=int 1 b=string x" },
    };

    [Theory, MemberData(nameof(Good))]
    public void GoodArgumentsAreTaken(string line, Func<DesktopOptions, object> read, object expected) =>
        Assert.Equal(expected, read(Parse(line)));

    [Fact]
    public void AllOptionsTogether()
    {
        var o = Parse("--headless --frames 600 --fixed-dt 0.0166667 --monkey 20 --seed 1 --screenshot s.png --data-dir d --stage 2 --camera none");
        Assert.True(o.headless);
        Assert.Equal((600, 0.0166667f, 20, 1, "s.png", "d", 2, CameraChoice.None),
            (o.frames, o.fixedDt, o.monkey, o.seed, o.screenshot, o.dataDir, o.stage, o.camera));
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
    [InlineData("--data-dir --headless", "--data-dir")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--replay", "--replay")]
    [InlineData("--verbose", "--verbose")]
    [InlineData("-h", "-h")]
    [InlineData("stray", "stray")]
    public void BadArgumentsNameTheOption(string line, string named)
    {
        var e = Assert.Throws<UsageException>(() => Parse(line));
        Assert.Contains(named, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void HelpListsEveryOption()
    {
        foreach (var name in new[] { "--size", "--fullscreen", "--data-dir", "--stage", "--mix", "--frames", "--fixed-dt", "--seed", "--monkey",
                     "--screenshot", "--replay", "--set", "--permissions", "--headless", "--camera", "--help" })
            Assert.Contains(name, CommandLine.HelpText);
    }
}
