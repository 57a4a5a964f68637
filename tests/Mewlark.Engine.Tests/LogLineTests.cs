using Mewlark.Engine;

namespace Mewlark.Engine.Tests;

/// <summary>Log lines stay whole lines of the game's own, whatever outside text they carry or the disk does.</summary>
public sealed class LogLineTests
{
    [Theory]
    [InlineData("Mewlark20240131154502PM.png", "\"Mewlark20240131154502PM.png\"")]
    [InlineData("two\nlines.png", "\"two\\nlines.png\"")]
    [InlineData("cr\rand\ttab", "\"cr\\rand\\ttab\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("bell\u0007", "\"bell\\u0007\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData(null, "(none)")]
    public void OutsideTextIsQuotedAndCannotSplitALine(string text, string quoted) => Assert.Equal(quoted, Log.Quote(text));

    [Fact]
    public void LongOutsideTextIsCutAndSaysHowLongItWas()
    {
        var quoted = Log.Quote(new string('r', 10_000_000));
        Assert.Equal($"\"{new string('r', Log.MaxQuoted)}\" (cut; 10000000 characters in all)", quoted);
    }

    /// <summary>A disk with room for a few bytes more: a write beyond them keeps what fitted, as a real one does.</summary>
    private sealed class FillingDisk(int room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            int fits = (int)Math.Clamp(room - Length, 0, count);
            base.Write(buffer, offset, fits);
            if (fits < count) throw new IOException("No space left on device", 28);
        }

        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    [Fact]
    public void ADiskThatFillsMidLineKeepsOnlyWholeLines()
    {
        var disk = new FillingDisk(60); // the first line and a bit
        var report = new StringWriter();
        var sink = new FileLogSink("log.txt", disk, report);
        sink.Write("info", "the first line fits");
        sink.Write("error", "this one and the next do not fit: the disk fills in the middle of this line");
        sink.Write("error", "neither does this");

        var text = System.Text.Encoding.UTF8.GetString(disk.ToArray());
        Assert.EndsWith(" the first line fits\n", text);
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, sink.DroppedLines);
    }
}
