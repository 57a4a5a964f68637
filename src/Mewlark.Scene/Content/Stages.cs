using Mewlark.Game.Prey;
using Mewlark.Game.Screens;
using Mewlark.Scene.Behaviours;
using Mewlark.Scene.Prey;

namespace Mewlark.Scene.Content;

/// <summary>
/// One stage of the game, the one place its facts are kept: its number and name, the builder of its prey,
/// its tile picture and backdrop, the photo stamps its prey put on a photo, the sounds they play, and the
/// colour the key lock takes over its floor so the lock reads there, its own colour where the stages are told
/// apart side by side (the catch chart's stacks and legend: light enough to read on the menu's plum cards, far
/// enough apart in hue that neighbours in a stack differ), and how its backdrop meets a wide screen (a floor
/// continued at its scale, or a scene with a subject kept whole).
/// </summary>
public sealed record StageInfo(int number, string prey, PreyStage builder, string picture, string backdrop, int[] stamps, Func<AudioClip[]> sounds, LockColour lockColour,
    Color colour, BackdropComposition composition = BackdropComposition.Floor);

/// <summary>
/// The stage table, in home-screen order; the home screen's tiles, the mix selection, the stage roots, the
/// pool, the photo stamps, the key lock's colours, the catch counts and the command line's stage range all
/// follow it.
/// </summary>
public static class Stages
{
    public static readonly StageInfo[] All =
    {
        new(0, "Laser Dot", LaserBuilder.Stage, "prey/laser.svg", "bg/stage0.svg", [LaserBuilder.Stamp],
            () => [Sounds.Zap, Sounds.LaserCrash], LockColour.White, Color.FromHex(0xFF6B6B)), // red
        new(1, "Mouse", MouseBuilder.Stage, "prey/mouse.svg", "bg/stage1.svg", [MouseBuilder.Stamp],
            () => [Sounds.Squeak], LockColour.Black, Color.FromHex(0xC8A27A)), // tan
        new(2, "Feather", FeatherBuilder.Stage, "prey/feather.svg", "bg/stage2.svg", [FeatherBuilder.Stamp],
            () => [Sounds.Whoosh, Sounds.FeatherShow], LockColour.Black, Color.FromHex(0xF48FB1)), // pink
        new(3, "Spider", SpiderBuilder.Stage, "prey/spider.svg", "bg/stage3.svg", [SpiderBuilder.Stamp],
            () => [Sounds.Tap, Sounds.SpiderShow], LockColour.Black, Color.FromHex(0x9575CD)), // violet
        new(4, "Butterfly", ButterflyBuilder.Stage, "prey/butterfly.svg", "bg/stage4.svg", [ButterflyBuilder.Stamp],
            () => [Sounds.Sparkle, Sounds.ButterflyShowUp], LockColour.Black, Color.FromHex(0xFFB74D)), // orange
        new(5, "Soap", SoapBuilder.Stage, "prey/soap.svg", "bg/stage5.svg", [SoapBuilder.Stamp],
            () => [Sounds.Pop, Sounds.SoapMove, Sounds.SoapBoost], LockColour.Black, Color.FromHex(0x80DEEA)), // pale cyan
        new(6, "Fish", FishBuilder.Stage, "prey/fish.svg", "bg/stage6.svg", [Fish.StampBlack, Fish.StampWhite],
            () => [Sounds.FishBolt, Sounds.SwimBlack, Sounds.SwimWhite], LockColour.White, Color.FromHex(0x42A5F5)), // blue
        new(7, "Fireflies", FireflyBuilder.Stage, "prey/firefly.svg", "bg/stage7.svg", [FireflyBuilder.Stamp],
            () => [Sounds.Chirp, Sounds.FireflyShow1, Sounds.FireflyShow2], LockColour.White, Color.FromHex(0xFFF176), BackdropComposition.Sky), // yellow
        new(8, "Foil Ball", FoilBuilder.Stage, "prey/foil.svg", "bg/stage8.svg", [FoilBuilder.Stamp],
            () => [Sounds.Crinkle, Sounds.FoilRoll], LockColour.White, Color.FromHex(0xCFD8DC)), // silver
        new(9, "Dandelion", DandelionBuilder.Stage, "prey/dandelion.svg", "bg/stage9.svg", [DandelionBuilder.Stamp],
            () => [Sounds.DandelionRelease, .. Sounds.DandelionBursts], LockColour.White, Color.FromHex(0xAED581), BackdropComposition.Sky), // green
        new(10, "Water Drops", WaterDropBuilder.Stage, "prey/waterdrop.svg", "bg/stage10.svg", [WaterDropBuilder.Stamp],
            () => [Sounds.Drip], LockColour.White, Color.FromHex(0x26A69A), BackdropComposition.Scene), // teal
    };

    public static int Count => All.Length;

    /// <summary>The photo stamps there are: one past the highest any stage uses.</summary>
    public static int StampCount => All.Max(static s => s.stamps.Max()) + 1;

    /// <summary>The key lock's colour on each stage, by stage number.</summary>
    public static LockColour[] LockColours => All.Select(static s => s.lockColour).ToArray();
}
