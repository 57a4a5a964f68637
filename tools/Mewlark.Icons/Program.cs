namespace Mewlark.Icons;

/// <summary>
/// Renders the game's icon from its SVG source to what each desktop wants: mewlark-N.png for every size,
/// mewlark.ico for Windows and mewlark.icns for macOS, in the output folder. Status 2 for a bad command line.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || !File.Exists(args[0]))
        {
            Console.Error.WriteLine("Usage: Mewlark.Icons ICON.svg OUTPUT-FOLDER");
            return 2;
        }
        Directory.CreateDirectory(args[1]);
        var renderer = new IconRenderer(File.ReadAllText(args[0]));
        var png = IconSizes.All.ToDictionary(size => size, renderer.Png);
        foreach (var (size, bytes) in png) File.WriteAllBytes(Path.Combine(args[1], $"mewlark-{size}.png"), bytes);
        File.WriteAllBytes(Path.Combine(args[1], "mewlark.ico"), IcoWriter.Write(IconSizes.Windows.Select(s => (s, png[s])).ToList()));
        File.WriteAllBytes(Path.Combine(args[1], "mewlark.icns"), IcnsWriter.Write(IconSizes.MacOS.Select(e => (e.type, png[e.size])).ToList()));
        Console.Out.WriteLine($"Icons: {png.Count} sizes, mewlark.ico and mewlark.icns in {args[1]}");
        return 0;
    }
}
