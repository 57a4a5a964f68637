using Mewlark.Game.Prey;
using Mewlark.Game.Screens;
using Mewlark.Scene.Prey;

namespace Mewlark.Scene.Content;

/// <summary>
/// One stage of the game, the one place its facts are kept: its number and name, the builder of its prey,
/// its tile picture and backdrop, the photo stamps its prey put on a photo, the sounds they play, and the
/// colour the key lock takes over its floor so the lock reads there.
/// </summary>
public sealed record StageInfo(int number, string prey, PreyStage builder, string picture, string backdrop, int[] stamps, Func<AudioClip[]> sounds, LockColour lockColour);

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
            () => [Sounds.Zap, Sounds.LaserCrash], LockColour.White),
        new(1, "Mouse", MouseBuilder.Stage, "prey/mouse.svg", "bg/stage1.svg", [MouseBuilder.Stamp],
            () => [Sounds.Squeak], LockColour.Black),
        new(2, "Feather", FeatherBuilder.Stage, "prey/feather.svg", "bg/stage2.svg", [FeatherBuilder.Stamp],
            () => [Sounds.Whoosh, Sounds.FeatherShow], LockColour.Black),
        new(3, "Spider", SpiderBuilder.Stage, "prey/spider.svg", "bg/stage3.svg", [SpiderBuilder.Stamp],
            () => [Sounds.Tap, Sounds.SpiderShow], LockColour.Black),
        new(4, "Butterfly", ButterflyBuilder.Stage, "prey/butterfly.svg", "bg/stage4.svg", [ButterflyBuilder.Stamp],
            () => [Sounds.Sparkle, Sounds.ButterflyShowUp], LockColour.Black),
        new(5, "Soap", SoapBuilder.Stage, "prey/soap.svg", "bg/stage5.svg", [SoapBuilder.Stamp],
            () => [Sounds.Pop, Sounds.SoapMove, Sounds.SoapBoost], LockColour.Black),
        new(6, "Fish", FishBuilder.Stage, "prey/fish.svg", "bg/stage6.svg", [Fish.StampBlack, Fish.StampWhite],
            () => [Sounds.FishBolt, Sounds.SwimBlack, Sounds.SwimWhite], LockColour.White),
        new(7, "Fireflies", FireflyBuilder.Stage, "prey/firefly.svg", "bg/stage7.svg", [FireflyBuilder.Stamp],
            () => [Sounds.Chirp, Sounds.FireflyShow1, Sounds.FireflyShow2], LockColour.White),
        new(8, "Foil Ball", FoilBuilder.Stage, "prey/foil.svg", "bg/stage8.svg", [FoilBuilder.Stamp],
            () => [Sounds.Crinkle, Sounds.FoilRoll], LockColour.White),
        new(9, "Dandelion", DandelionBuilder.Stage, "prey/dandelion.svg", "bg/stage9.svg", [DandelionBuilder.Stamp],
            () => [Sounds.DandelionRelease, .. Sounds.DandelionBursts], LockColour.White),
        new(10, "Water Drops", WaterDropBuilder.Stage, "prey/waterdrop.svg", "bg/stage10.svg", [WaterDropBuilder.Stamp],
            () => [Sounds.Drip], LockColour.White),
    };

    public static int Count => All.Length;

    /// <summary>The photo stamps there are: one past the highest any stage uses.</summary>
    public static int StampCount => All.Max(static s => s.stamps.Max()) + 1;

    /// <summary>The key lock's colour on each stage, by stage number.</summary>
    public static LockColour[] LockColours => All.Select(static s => s.lockColour).ToArray();
}
