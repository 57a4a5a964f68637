using Mewlark.Engine.Platform;
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Platform;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

/// <summary>
/// A small game: a screen manager, the play field's root with the dispatcher, the catch counter and the play
/// timer, and two stages with one prey each (stage 0 at (-200, 300), stage 1 at (200, -300)).
/// </summary>
public sealed class PlayRig : IDisposable
{
    public readonly TestWorld t;
    public readonly ScreenManager manager;
    public readonly GameObject gameManager;
    public readonly CatchCounter counter;
    public readonly PlayTimer timer;
    public readonly List<TouchListner> prey = new();
    public static readonly DateTime Afternoon = new(2026, 12, 24, 15, 0, 0);
    public readonly FixedClock clock;

    public static readonly Vector3[] PreyAt = { new(-200, 300, 0), new(200, -300, 0) };
    public const float PreyRadius = 80;
    /// <summary>As many stages as the game has, so the counts of every stage number are kept.</summary>
    public const int Stages = 11;

    public PlayRig(MemorySettingsStore store = null, DateTime? now = null)
    {
        t = new TestWorld(store: store);
        clock = new FixedClock(now ?? Afternoon);
        t.world.services.Set<ILocalClock>(clock);
        t.world.services.Set(new StageCount(Stages));
        manager = new GameObject("Manager").AddComponent<ScreenManager>();
        gameManager = new GameObject("GameManager");
        gameManager.AddComponent<TouchManager>();
        counter = gameManager.AddComponent<CatchCounter>();
        timer = gameManager.AddComponent<PlayTimer>();
        var veil = new GameObject("Veil", null, ui: true);
        timer.veil = veil.AddComponent<CanvasGroup>();
        veil.SetActive(false);
        for (int i = 0; i < PreyAt.Length; i++)
        {
            var stage = new GameObject($"Stage{i}", gameManager);
            var go = new GameObject($"prey{i}", stage);
            go.transform.position = PreyAt[i];
            go.AddComponent<CircleCollider2D>().radius = PreyRadius;
            var listener = go.AddComponent<TouchListner>();
            listener.idlePos = PreyAt[i]; // parked where it plays, so it is there again at every start
            prey.Add(listener);
            manager.stageObjects.Add(stage);
        }
        manager.gameManagerTransform = gameManager.transform;
        t.world.Load(typeof(ScreenManager));
        t.Step();
    }

    public CatchLedger ledger => CatchLedger.Of(t.world);

    /// <summary>
    /// Asks the game manager's object, so it turns false when the play field is switched off as a
    /// whole.
    /// </summary>
    public bool playing => gameManager.activeInHierarchy;

    public void Dispose() => t.Dispose();
}

public sealed class FixedClock(DateTime now) : ILocalClock
{
    public DateTime Now { get; set; } = now;
}
