namespace Mewlark.Desktop;

/// <summary>A bad command line; the message names the option at fault and goes to stderr, the exit status is 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// A program's table of options: each entry says how it reads and what it means, so parsing and the
/// help text come from the same place. The game and the benchmark each declare their table and share
/// the value readers of <see cref="OptionValues"/>.
/// </summary>
public sealed class OptionParser<T> where T : new()
{
    private const int SyntaxColumn = 22;

    private sealed record Option(string name, string syntax, string meaning, bool takesValue, bool stops, Action<T, string> apply);

    private readonly string usageLine;
    private readonly List<Option> options = new();

    public OptionParser(string usageLine) { this.usageLine = usageLine; }

    /// <summary>An option without a value; one that <paramref name="stops"/> (help) ends the parse at once.</summary>
    public OptionParser<T> Flag(string name, string meaning, Action<T> apply, bool stops = false)
    {
        options.Add(new Option(name, name, meaning, false, stops, (o, _) => apply(o)));
        return this;
    }

    /// <summary>An option followed by its value; <paramref name="apply"/> reads the value and throws <see cref="UsageException"/>.</summary>
    public OptionParser<T> Value(string name, string valueName, string meaning, Action<T, string> apply)
    {
        options.Add(new Option(name, $"{name} {valueName}", meaning, true, false, apply));
        return this;
    }

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> naming the option at fault.</summary>
    public T Parse(IReadOnlyList<string> args)
    {
        var o = new T();
        for (int i = 0; i < args.Count; i++)
        {
            var name = args[i];
            var option = options.Find(x => x.name == name) ?? throw new UsageException(name.StartsWith('-')
                ? $"unknown option {OptionValues.Echo(name)} (see --help)"
                : $"unexpected argument {OptionValues.Echo(name)} (options start with --; see --help)");
            // A following "--word" is another option, so the value is missing (e.g. "--data-dir --headless").
            if (option.takesValue && (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                throw new UsageException($"{name}: missing value");
            option.apply(o, option.takesValue ? args[++i] : null);
            if (option.stops) return o;
        }
        return o;
    }

    public string HelpText
    {
        get
        {
            var lines = new List<string> { usageLine, "" };
            foreach (var o in options)
            {
                var meaning = o.meaning.Split('\n');
                var head = o.syntax.Length < SyntaxColumn ? o.syntax.PadRight(SyntaxColumn) : o.syntax + "   ";
                lines.Add("  " + head + meaning[0]);
                for (int i = 1; i < meaning.Length; i++) lines.Add(new string(' ', SyntaxColumn + 2) + meaning[i]);
            }
            return string.Join('\n', lines);
        }
    }
}
