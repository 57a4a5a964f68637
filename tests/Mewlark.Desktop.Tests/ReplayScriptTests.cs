/*
 * Checks the text format of scripted touches and how a parsed script is played into a World. Parse
 * takes the text and a file name for its error messages, and gives the touches in time order.
 * FeedUntil then passes on the touches due by a given time, so it has to run before the Step that
 * ends at that time. Bad input of each kind tried here surfaces as a ReplayFormatException whose
 * message names the source.
 */
using System.Numerics;
using Mewlark.Desktop.Input;
using Mewlark.Engine;

namespace Mewlark.Desktop.Tests;

public class ReplayScriptTests
{
    [Fact]
    public void ReadsTouchesSkippingCommentsAndBlanksInTimeOrder()
    {
        // The move at 0.5 stands before the press at 0, so file order would put it first. Touches
        // at the same time keep their file order: finger 0's move precedes finger 1's press.
        // Replace drops the carriage returns a raw literal takes from the source file's own line
        // ends.
        var script = ReplayScript.Parse(
            """
            # a paw from the left
              
            0.5 move 0 120 300.5
            0 down 0 100 300
              # indented comment
            0.5 down 1 900 1500
            1.25 up 0 130 310
            1.25 up 1 900 1500
            """.Replace("\r", ""), "paw.txt");

        Assert.Equal(
            [
                new ScriptedTouch(0, TouchKind.Down, PointerKeys.Replay(0), new Vector2(100, 300)),
                new ScriptedTouch(0.5, TouchKind.Move, PointerKeys.Replay(0), new Vector2(120, 300.5f)),
                new ScriptedTouch(0.5, TouchKind.Down, PointerKeys.Replay(1), new Vector2(900, 1500)),
                new ScriptedTouch(1.25, TouchKind.Up, PointerKeys.Replay(0), new Vector2(130, 310)),
                new ScriptedTouch(1.25, TouchKind.Up, PointerKeys.Replay(1), new Vector2(900, 1500)),
            ],
            script.Events);
    }

    [Fact]
    public void WindowsLineEndsAndTabsAreFine()
    {
        var script = ReplayScript.Parse("0\tdown\t3\t1\t2\r\n0.1 up 3 1 2\r\n", "crlf.txt");
        Assert.Equal(2, script.Events.Count);
        Assert.Equal(PointerKeys.Replay(3), script.Events[0].pointer);
    }

    [Theory]
    [InlineData("0 down 0 1 2\n0.1 up 0 1", 2, "field")]
    [InlineData("0 down 0 1 2 3", 1, "field")]
    [InlineData("soon down 0 1 2", 1, "time")]
    [InlineData("-1 down 0 1 2", 1, "time")]
    [InlineData("NaN down 0 1 2", 1, "time")]
    [InlineData("0 tap 0 1 2", 1, "tap")]
    [InlineData("0 DOWN 0 1 2", 1, "DOWN")]
    [InlineData("0 down -1 1 2", 1, "finger")]
    [InlineData("0 down 1.5 1 2", 1, "finger")]
    [InlineData("0 down 1001 1 2", 1, "finger")]
    [InlineData("0 down 0 left 2", 1, "X")]
    [InlineData("0 down 0 1 Infinity", 1, "Y")]
    [InlineData("# start\n\n0 move 0 1 2", 3, "not down")]
    [InlineData("0 down 0 1 2\n1 up 0 1 2\n2 up 0 1 2", 3, "not down")]
    [InlineData("0 down 0 1 2\n0.5 down 0 3 4", 2, "already down")]
    // Out of file order: the lift at line 1 comes after the second press at line 3 in time.
    [InlineData("2 up 4 1 1\n0 down 4 1 1\n1 down 4 1 1", 3, "already down")]
    public void BadLinesNameFileAndLine(string text, int line, string fragment)
    {
        var e = Assert.Throws<ReplayFormatException>(() => ReplayScript.Parse(text, "bad.txt"));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"bad.txt:{line}: ", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void MissingFileIsAReplayError()
    {
        // The fresh Guid makes sure that no such file exists.
        var path = Path.Combine(Path.GetTempPath(), "mewlark-no-such-replay-" + Guid.NewGuid() + ".txt");
        var e = Assert.Throws<ReplayFormatException>(() => ReplayScript.Load(path));
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void FeedsEachTouchInTheFrameThatReachesItsTime()
    {
        var script = ReplayScript.Parse("0 down 0 10 20\n0.03 move 0 30 40\n0.05 up 0 30 40", "feed.txt");
        using var world = new World(Services.Headless());
        var frames = new List<(int count, TouchPhase phase, Vector2 pos)>();
        for (int i = 0; i < 5; i++)
        {
            // Read before the step, this is the time the coming frame ends at. The move at 0.03 is
            // past 0.02 but within 0.04, so it belongs to the second frame.
            double stepEnd = world.time.unscaledTime + 0.02;
            script.FeedUntil(stepEnd, world.input);
            world.Step(0.02f);
            // With no touch there is nothing to index, so a filler with count 0 is stored.
            frames.Add(world.input.touchCountNow > 0
                ? (world.input.touchCountNow, world.input.GetTouch(0).phase, world.input.GetTouch(0).position)
                : (0, TouchPhase.Canceled, default));
        }
        Assert.Equal((1, TouchPhase.Began, new Vector2(10, 20)), frames[0]);      // ends at 0.02
        Assert.Equal((1, TouchPhase.Moved, new Vector2(30, 40)), frames[1]);      // ends at 0.04
        Assert.Equal((1, TouchPhase.Ended, new Vector2(30, 40)), frames[2]);      // ends at 0.06
        Assert.Equal(0, frames[3].count);
        Assert.Equal(0, script.Remaining);
    }

    [Fact]
    public void AHugeFieldIsEchoedCutAndALineBreakInItCannotSplitTheMessage()
    {
        // The message quotes at most MaxQuoted characters but still gives the full length, so a
        // huge field cannot flood a log.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayScript.Parse($"0 {new string('d', 10_000_000)} 0 1 2\n", "huge.txt"));
        Assert.Equal($"huge.txt:1: '{new string('d', Mewlark.Engine.Log.MaxQuoted)}' (cut; 10000000 characters in all) is not down, move or up", e.Message);
        var split = Assert.Throws<ReplayFormatException>(() => ReplayScript.Parse("0 down 0 1\u000b[error] 2\n", "vt.txt"));
        Assert.DoesNotContain('\u000b', split.Message);
    }
}
