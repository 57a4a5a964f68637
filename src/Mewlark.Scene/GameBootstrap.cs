using Mewlark.Engine;

namespace Mewlark.Scene;

/// <summary>Builds the whole game scene into a fresh world and loads it.</summary>
public static class GameBootstrap
{
    public static void Build(World world, SceneOptions options)
    {
        // Filled in as the scene grows.
        world.Load();
    }
}
