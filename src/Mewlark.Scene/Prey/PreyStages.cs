using Mewlark.Scene.Content;

namespace Mewlark.Scene.Prey;

/// <summary>One pool type a prey stage brings: its id, the template the pool copies and how many copies it keeps.</summary>
public readonly record struct PoolEntry(int Type, Prefab Template, int Count);

/// <summary>A stage whose real prey exist: its number, what its root holds, and the pool types its prey bring.</summary>
public sealed record PreyStage(int Number, Action<GameObject> Build, Func<IEnumerable<PoolEntry>> PoolEntries)
{
    /// <summary>Adds what the stage's background needs beyond its picture (given its holder and the backgrounds' scaler), if anything.</summary>
    public Action<RectTransform, CanvasScaler> Background { get; init; }
}

/// <summary>
/// The stages whose real prey are built; every other stage keeps its stand-in. To add a prey stage, write
/// one builder in this folder (like <see cref="FishBuilder"/>: the prey's templates and animations, its
/// <c>BuildStage</c> for the stage root, and a <see cref="PreyStage"/> naming both) and add that stage to
/// <see cref="All"/>. Its pool entries replace the stand-ins of the same pool types; the effects every prey
/// shares (the paw flash, the empty touch) stay in the pool builder, and shared visual effects live in
/// Effects/, run-time visual behaviours in Behaviours/.
/// </summary>
public static class PreyStages
{
    public static readonly PreyStage[] All =
    {
        LaserBuilder.Stage,
        MouseBuilder.Stage,
        FeatherBuilder.Stage,
        SpiderBuilder.Stage,
        FishBuilder.Stage,
        FireflyBuilder.Stage,
        WaterDropBuilder.Stage,
        SoapBuilder.Stage,
        ButterflyBuilder.Stage,
        FoilBuilder.Stage,
        DandelionBuilder.Stage,
    };

    /// <summary>The prey stage of that number, or null where the stand-in still stands.</summary>
    public static PreyStage Find(int number)
    {
        foreach (var stage in All) if (stage.Number == number) return stage;
        return null;
    }
}
