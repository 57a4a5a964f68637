using Mewlark.Engine;
using Mewlark.Engine.Platform;
using Mewlark.TestSupport;

namespace Mewlark.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mewlark-settings-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink log = new();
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
        s.SetString("name", "line\nbreak = and \\ slash");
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
        if (key == "i") s.SetInt(key, 3); else s.SetFloat(key, 2.75f);
        Assert.Equal(asInt, s.GetInt(key));
        Assert.Equal(asFloat, s.GetFloat(key));
    }

    [Fact]
    public void StringReadAsNumberGivesTheDefault()
    {
        var s = new MemorySettingsStore();
        s.SetString("k", "12");
        Assert.Equal(-1, s.GetInt("k", -1));
        Assert.Equal(0.25f, s.GetFloat("k", 0.25f));
    }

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
        if (label != "empty") Assert.True(log.Contains("unreadable"), label);
        s.SetInt("visitMenu", 1);
        var text = File.ReadAllText(FilePath);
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
        Assert.Equal(1f, s.GetFloat("speedOption", 1f));
    }

    [Fact]
    public void LeftoverTemporaryFileFromAnInterruptedWriteIsIgnored()
    {
        var s = new FileSettingsStore(FilePath);
        s.SetInt("Vibrate", 1);
        File.WriteAllText(Path.Combine(dir, ".settings.999.tmp"), "Vibrate = int 0\nspeedOpt");
        Assert.Equal(1, new FileSettingsStore(FilePath).GetInt("Vibrate"));
    }

    [Fact]
    public void UnwritableFolderIsLoggedNotThrown()
    {
        var blocked = Path.Combine(dir, "file-not-folder");
        File.WriteAllText(blocked, "x");
        var s = new FileSettingsStore(Path.Combine(blocked, "settings"));
        s.SetInt("Vibrate", 1);
        Assert.Equal(1, s.GetInt("Vibrate"));
        Assert.True(log.Contains("could not be written"));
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
        var rng = new System.Random(5);
        try
        {
            for (int round = 0; round < 4; round++)
            {
                using var p = ChildProcess.StartDotnet(writer, [file], readStdoutByLine: true);
                Assert.Equal("ready", p.ReadLine());
                Thread.Sleep(20 + rng.Next(150));
                p.Kill();
                p.WaitForExit();

                var log = new MemoryLogSink();
                var previous = Log.Sink;
                Log.Sink = log;
                try
                {
                    var store = new FileSettingsStore(file);
                    Assert.False(log.Contains("unreadable"), string.Join("\n", log.lines));
                    Assert.True(store.GetInt("counter", -1) >= 0);
                    Assert.StartsWith(new string('x', 2000), store.GetString("padding"));
                    Assert.Empty(Directory.GetFiles(dir, ".settings.*.tmp")); // the interrupted write's leftover is cleared
                }
                finally { Log.Sink = previous; }
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
