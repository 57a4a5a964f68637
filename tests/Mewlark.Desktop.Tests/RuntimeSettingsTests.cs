using System.Text.Json;

namespace Mewlark.Desktop.Tests;

/// <summary>
/// The runtime settings that keep the game's memory down travel in its runtimeconfig, so every package and
/// every `dotnet run` has them without a launcher setting them.
/// </summary>
public sealed class RuntimeSettingsTests
{
    public static TheoryData<string, string> Settings => new()
    {
        // property, value in the game's runtimeconfig
        { "System.GC.ConserveMemory", "7" },
        { "System.GC.Server", "false" },
        { "System.GC.Concurrent", "false" },
        { "System.Runtime.TieredPGO", "false" },
    };

    [Theory, MemberData(nameof(Settings))]
    public void TheGamesRuntimeConfigCarriesTheMemorySettings(string property, string value)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Mewlark.runtimeconfig.json");
        using var config = JsonDocument.Parse(File.ReadAllText(path));
        var properties = config.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        Assert.True(properties.TryGetProperty(property, out var set), $"{property} is not set");
        Assert.Equal(value, set.ToString().ToLowerInvariant());
    }
}
