namespace Mewlark.Scene.Content;

/// <summary>One stage of the game: its prey, floor and look.</summary>
public sealed record StageInfo(int number, string prey, string picture, string floor, bool lightFloor, Func<AudioClip> touchSound, int stampType);

/// <summary>The stage table, in home-screen order.</summary>
public static class Stages
{
    public static readonly StageInfo[] All =
    {
        new(0, "Laser Dot", "prey/laser.svg", "dark carpet", false, () => Sounds.Zap, 0),
        new(1, "Mouse", "prey/mouse.svg", "light wooden floor", true, () => Sounds.Squeak, 1),
        new(2, "Feather", "prey/feather.svg", "light rug", true, () => Sounds.Whoosh, 2),
        new(3, "Spider", "prey/spider.svg", "pale wall", true, () => Sounds.Tap, 3),
        new(4, "Butterfly", "prey/butterfly.svg", "light meadow", true, () => Sounds.Sparkle, 4),
        new(5, "Soap", "prey/soap.svg", "light tiles", true, () => Sounds.Pop, 5),
        new(6, "Fish", "prey/fish.svg", "dark pond", false, () => Sounds.Splash, 6),
        new(7, "Fireflies", "prey/firefly.svg", "night sky", false, () => Sounds.Chirp, 8),
        new(8, "Foil Ball", "prey/foil.svg", "dark table", false, () => Sounds.Crinkle, 9),
        new(9, "Dandelion", "prey/dandelion.svg", "dusk field", false, () => Sounds.DandelionBursts[0], 10),
        new(10, "Water Drops", "prey/waterdrop.svg", "dark sink", false, () => Sounds.Drip, 11),
    };

    public static int Count => All.Length;

    /// <summary>The stages whose backdrop has a subject to keep whole on a wide screen (a sky and its horizon, a sink and its faucet); the rest are floors.</summary>
    private static readonly int[] SceneBackdrops = { 7, 9, 10 };

    public static Behaviours.BackdropComposition Composition(int stage) =>
        Array.IndexOf(SceneBackdrops, stage) >= 0 ? Behaviours.BackdropComposition.Scene : Behaviours.BackdropComposition.Floor;

    /// <summary>A picture that exists even while the art is still being drawn.</summary>
    public static string PictureOrFallback(StageInfo s) => Art.Exists(s.picture) ? s.picture : "prey/firefly.svg";
}
