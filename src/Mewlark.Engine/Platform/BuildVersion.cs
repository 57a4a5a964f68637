using System.Reflection;

namespace Mewlark.Engine.Platform;

/// <summary>
/// The game's version as the build stamped it on this assembly; every assembly of the game carries the
/// same one, so the engine's is the game's.
/// </summary>
public static class BuildVersion
{
    public static string Text { get; } = Read();

    private static string Read()
    {
        var assembly = typeof(BuildVersion).Assembly;
        var text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        // A source-revision suffix ("+abc123") is for developers, not for the player.
        int plus = text.IndexOf('+');
        return plus < 0 ? text : text[..plus];
    }
}
