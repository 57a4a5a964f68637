using System.Globalization;
using System.Numerics;
using Mewlark.Engine;
using Mewlark.Engine.Platform;

namespace Mewlark.Desktop.Input;

/// <summary>A replay file that cannot be used; the message names the file and the line.</summary>
public sealed class ReplayFormatException(string file, int line, string problem)
    : Exception($"{file}:{line}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
}

/// <summary>
/// Timed touches read from a file, one per line: <c>SECONDS down|move|up FINGER X Y</c>, with X and Y in
/// the game's reference pixels from the lower-left. Blank lines and lines starting with # are skipped.
/// Lines may come in any time order (they are sorted, keeping file order for equal times); each finger
/// must go down before it moves or lifts, and lift before it goes down again.
/// </summary>
public sealed class ReplayScript : ITouchSource
{
    public const int MaxFinger = 1000;

    private readonly ScriptedTouch[] events;
    private int next;

    private ReplayScript(ScriptedTouch[] events) { this.events = events; }

    public IReadOnlyList<ScriptedTouch> Events => events;
    public int Remaining => events.Length - next;

    public static ReplayScript Load(string path)
    {
        string text;
        try
        {
            if (!RegularFile.TryReadAllText(path, out text, out var refused))
                throw new ReplayFormatException(path, 0, refused ?? "no such file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ReplayFormatException(path, 0, $"cannot read the file ({e.Message})"); }
        return Parse(text, path);
    }

    public static ReplayScript Parse(string text, string fileName)
    {
        var parsed = new List<(ScriptedTouch touch, int finger, int line)>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            parsed.Add(ParseLine(line, fileName, n + 1));
        }
        // Stable: equal times keep their order in the file.
        var ordered = parsed.Select((p, i) => (p, i)).OrderBy(x => x.p.touch.time).ThenBy(x => x.i).Select(x => x.p).ToList();
        var down = new HashSet<int>();
        foreach (var (touch, finger, line) in ordered)
        {
            switch (touch.kind)
            {
                case TouchKind.Down when !down.Add(finger):
                    throw new ReplayFormatException(fileName, line, $"finger {finger} goes down while it is already down");
                case TouchKind.Move when !down.Contains(finger):
                    throw new ReplayFormatException(fileName, line, $"finger {finger} moves while it is not down");
                case TouchKind.Up when !down.Remove(finger):
                    throw new ReplayFormatException(fileName, line, $"finger {finger} lifts while it is not down");
            }
        }
        return new ReplayScript(ordered.Select(p => p.touch).ToArray());
    }

    private static (ScriptedTouch, int, int) ParseLine(string line, string file, int n)
    {
        var f = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
        if (f.Length != 5)
            throw new ReplayFormatException(file, n, $"expected 'SECONDS down|move|up FINGER X Y', got {f.Length} field(s)");
        if (!TryNumber(f[0], out var t) || t < 0)
            throw new ReplayFormatException(file, n, $"{OptionValues.Echo(f[0])} is not a time in seconds (a number >= 0)");
        var kind = f[1] switch
        {
            "down" => TouchKind.Down,
            "move" => TouchKind.Move,
            "up" => TouchKind.Up,
            _ => throw new ReplayFormatException(file, n, $"{OptionValues.Echo(f[1])} is not down, move or up"),
        };
        if (!int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out var finger) || finger > MaxFinger)
            throw new ReplayFormatException(file, n, $"{OptionValues.Echo(f[2])} is not a finger number (0..{MaxFinger})");
        if (!TryNumber(f[3], out var x)) throw new ReplayFormatException(file, n, $"{OptionValues.Echo(f[3])} is not an X position");
        if (!TryNumber(f[4], out var y)) throw new ReplayFormatException(file, n, $"{OptionValues.Echo(f[4])} is not a Y position");
        return (new ScriptedTouch(t, kind, PointerKeys.Replay(finger), new Vector2((float)x, (float)y)), finger, n);
    }

    private static bool TryNumber(string s, out double v) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);

    public void FeedUntil(double time, InputState input)
    {
        while (next < events.Length && events[next].time <= time) events[next++].ApplyTo(input);
    }
}
