using Mewlark.Game.Core;

namespace Mewlark.Game.Screens;

/// <summary>
/// Counts every pawed prey as a catch of the stage being played. A paw that lands with several fingers on one
/// prey in the same frame is one catch. The counts reach the settings store at most once a second while
/// playing, and at once when play ends (the play field goes off on the way home) or the game quits, so a
/// kill loses at most a second's worth.
/// </summary>
public sealed class CatchCounter : Behaviour
{
    public static CatchCounter instance;
    /// <summary>Shortest time between two writes of the counts while playing (real seconds).</summary>
    public const double SaveInterval = 1.0;

    private readonly List<TouchListner> pawedThisFrame = new(8);
    private int frame = -1;
    private double lastSave = double.NegativeInfinity;

    protected override void Awake()
    {
        if (EngineObject.Alive(instance) && instance != this && instance.gameObject.world == World.Current)
        {
            Destroy(this);
            return;
        }
        instance = this;
    }

    /// <summary>The dispatcher pressed <paramref name="prey"/>.</summary>
    public void Pawed(TouchListner prey)
    {
        if (!EngineObject.Alive(prey)) return;
        if (frame != Time.frameCount)
        {
            frame = Time.frameCount;
            pawedThisFrame.Clear();
        }
        if (pawedThisFrame.Contains(prey)) return;
        pawedThisFrame.Add(prey);
        var manager = ScreenManager.instance;
        if (!EngineObject.Alive(manager)) return;
        CatchLedger.Of(world).Add(manager.currentStage);
        SaveIfDue();
    }

    // A stage's start is written with the rest of start-up; its first catches wait out the interval too.
    protected override void OnEnable() => lastSave = Time.unscaledTimeAsDouble;

    protected override void Update() => SaveIfDue();

    private void SaveIfDue()
    {
        var ledger = CatchLedger.Of(world);
        if (!ledger.dirty || Time.unscaledTimeAsDouble - lastSave < SaveInterval) return;
        Save();
    }

    private void Save()
    {
        var ledger = CatchLedger.Of(world);
        if (!ledger.dirty) return;
        lastSave = Time.unscaledTimeAsDouble;
        ledger.Save();
    }

    protected override void OnDisable() => Save();

    protected override void OnDestroy()
    {
        if (instance == this) Save();
    }
}
