using Mewlark.Scene.Content;

namespace Mewlark.Scene.Prey;

/// <summary>One pool type a prey stage brings: its id, the template the pool copies and how many copies it keeps.</summary>
public readonly record struct PoolEntry(int Type, Prefab Template, int Count);

/// <summary>
/// What a stage's builder makes: what its root holds, and the pool types its prey bring. To add a stage,
/// write its builder in a folder of its own here (like Fish/: <c>FishBuilder</c> with the prey's templates
/// and animations, its <c>BuildStage</c> for the stage root and a <see cref="PreyStage"/> naming both, and
/// beside it the visual behaviours only that stage uses) and add its record to <see cref="Stages.All"/>.
/// The effects every prey shares (the paw flash, the empty touch) stay in the pool builder, shared visual
/// effects live in Effects/, generic visual behaviours in Behaviours/, and the game's rules in the game.
/// </summary>
public sealed record PreyStage(Action<GameObject> Build, Func<IEnumerable<PoolEntry>> PoolEntries)
{
    /// <summary>Adds what the stage's background needs beyond its picture (given its holder and the backgrounds' scaler), if anything.</summary>
    public Action<RectTransform, CanvasScaler> Background { get; init; }
}
