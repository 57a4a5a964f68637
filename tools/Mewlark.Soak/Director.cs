using System.Numerics;
using Mewlark.Engine;
using Mewlark.Engine.Rendering;
using Mewlark.Engine.Platform;
using Mewlark.Game.CatCam;
using Mewlark.Game.Core;
using Mewlark.Game.Screens;

namespace Mewlark.Soak;

/// <summary>
/// Leads one round through the game the way an owner and a cat would, between frames: a while at home with
/// paws on the buttons (stage tiles, the menu and its pages, the mix selection, whatever screens exist), then
/// a stage, entered through the screen manager or a tile, with paws sent at the prey, left through the screen
/// manager or by sliding the key into its lock, or now and then played until the play timer ends it; now and
/// then the window loses and regains the focus or the back key is pressed. Stage changes and scripted taps come with a burst of paws in the same frame. Screens
/// and stages are found in the running scene, so new ones are driven as they appear.
/// </summary>
public sealed class Director
{
    public const long ScriptKey = PawStorm.KeyBase + 64;
    /// <summary>Share of stage stays longer than the play time the soak sets (5 minutes of frames).</summary>
    private const double LongStayShare = 0.08;
    private const int PlayTimeFrames = 5 * 60 * 60;
    private bool LongStay => phase == Phase.Stage && phaseLength >= PlayTimeFrames;

    private enum Phase { Home, Stage }

    private readonly World world;
    private readonly PawStorm storm;
    private readonly System.Random rng;
    private readonly ScreenManager screens;
    private readonly CatCamera cat;
    private readonly bool cameraWanted;
    private readonly Action<bool> setFocus;
    private readonly List<TouchListner> prey;
    private readonly List<Behaviour> uiTargets = new();
    private readonly Queue<(int frame, Action act)> script = new();
    private int uiTargetsFrame = -1000;
    private Phase phase = Phase.Home;
    private int phaseFrames, phaseLength;
    private int focusBackAt = -1;
    private int frame;
    private int tourNext;
    private int keyLiftedAt = -1000;

    /// <summary>Every stage has run once (the round starts with a tour of them, so memory is warm afterwards).</summary>
    public bool TourDone => tourNext >= screens.stageObjects.Count;

    public long StageStarts { get; private set; }
    public long KeyUnlocks { get; private set; }
    /// <summary>Scripted unlocks after which the stage really ended: the lock opens for a slide and hold.</summary>
    public long KeysOpened { get; private set; }
    public long HomeCalls { get; private set; }
    public long MixAttempts { get; private set; }
    public long MixesStarted { get; private set; }
    public long FocusLosses { get; private set; }
    public long BackKeys { get; private set; }
    /// <summary>Long stays the game ended by itself once the play time was up.</summary>
    public long PlayTimerEnds { get; private set; }
    public long ScriptEvents { get; private set; }
    public readonly HashSet<int> StagesVisited = new();

    public Director(World world, PawStorm storm, int seed, bool cameraWanted, Action<bool> setFocus)
    {
        this.world = world;
        this.storm = storm;
        this.cameraWanted = cameraWanted;
        this.setFocus = setFocus;
        rng = new System.Random(seed);
        screens = ScreenManager.instance;
        cat = CatCamera.instance;
        prey = world.FindAll<TouchListner>(includeInactive: true);
        EnterHome();
    }

    /// <summary>Runs before each step: the script due now, the phase's own moves, where new paws land.</summary>
    public void BeforeStep()
    {
        frame++;
        phaseFrames++;
        var input = world.input;
        while (script.Count > 0 && script.Peek().frame <= frame) script.Dequeue().act();

        if (focusBackAt == frame) setFocus(true);
        if (focusBackAt < frame && rng.NextDouble() < 0.0004) LoseFocus(input);
        // At home the back key may quit (the soak relaunches), so it comes rarely there.
        if (rng.NextDouble() < (phase == Phase.Home ? 0.000002 : 0.0002)) PressBack(input);

        // The game moves on its own too: a tile starts a stage, the key opens, the mix ends.
        bool running = StageIsRunning();
        if (phase == Phase.Home && running) EnterStage();
        else if (phase == Phase.Stage && !running)
        {
            if (phaseFrames >= PlayTimeFrames) PlayTimerEnds++;
            if (frame - keyLiftedAt <= 3) KeysOpened++;
            EnterHome();
        }

        if (phaseFrames < phaseLength || script.Count > 0) return;
        if (phase == Phase.Home) LeaveHome(input);
        else LeaveStage(input);
    }

    private bool StageIsRunning()
    {
        var roots = screens.stageObjects;
        for (int i = 0; i < roots.Count; i++) if (roots[i] != null && roots[i].activeInHierarchy) return true;
        return false;
    }

    private void EnterHome()
    {
        phase = Phase.Home;
        phaseFrames = 0;
        phaseLength = TourDone ? rng.Next(60, 1200) : 30;
        storm.Aim = AimAtHome;
        // The owner keeps the camera armed in camera rounds, whatever the paws did to its switch.
        if (cameraWanted && cat != null && cat.cameraSwitchButtonToggle != null && !cat.cameraSwitchButtonToggle.isOn)
        {
            Prefs.SetInt(CatCamera.KeyCameraToggleOn, 1);
            cat.SetUI();
        }
    }

    private void EnterStage()
    {
        phase = Phase.Stage;
        phaseFrames = 0;
        // Now and then a stay longer than the play time, which the play timer ends with its fade.
        phaseLength = !TourDone ? 240 : rng.NextDouble() < LongStayShare ? rng.Next(PlayTimeFrames, PlayTimeFrames + 3600) : rng.Next(300, 5400);
        StagesVisited.Add(screens.currentStage);
        if (screens.mixList.Count > 1) MixesStarted++;
        storm.Aim = AimInStage;
    }

    private void LeaveHome(InputState input)
    {
        double u = rng.NextDouble();
        if (!TourDone) StartStage(input, tourNext++);
        else if (u < 0.55) StartStage(input, rng.Next(0, screens.stageObjects.Count));
        else if (u < 0.75) TapTile(input);
        else SelectMix(input);
        // A stage that did not start (a tile under a panel) leaves the home phase to run again.
        phaseFrames = 0;
        phaseLength = rng.Next(30, 600);
    }

    private void LeaveStage(InputState input)
    {
        if (rng.NextDouble() < 0.35 && SlideKey(input)) return;
        screens.GoHome();
        HomeCalls++;
        storm.Burst(input, rng.Next(0, 4));
    }

    private void StartStage(InputState input, int stage)
    {
        screens.StartStage(stage);
        StageStarts++;
        storm.Burst(input, rng.Next(0, 4));
    }

    /// <summary>A stage tile on the home screen, tapped.</summary>
    private void TapTile(InputState input)
    {
        var targets = UiTargets();
        var tiles = targets.FindAll(t => t.GetType().Name.Contains("Stage", StringComparison.Ordinal) || t.gameObject.name.Contains("Stage", StringComparison.Ordinal));
        var pick = tiles.Count > 0 ? tiles[rng.Next(tiles.Count)] : targets.Count > 0 ? targets[rng.Next(targets.Count)] : null;
        if (pick != null) Tap(ScreenPoint(pick.transform.position), 0);
    }

    /// <summary>
    /// The mix: through its button, a paw sliding across one to four stage tiles and the button again; or through
    /// the screen manager with a chosen list.
    /// </summary>
    private void SelectMix(InputState input)
    {
        MixAttempts++;
        if (screens.btnMix == null) { TapTile(input); return; }
        if (rng.NextDouble() < 0.5)
        {
            screens.ClickMixBtn();
            screens.mixList.Clear();
            int count = rng.Next(2, 5);
            for (int i = 0; i < count; i++) screens.mixList.Add(rng.Next(0, screens.stageObjects.Count));
            screens.ClickMixBtn();
            storm.Burst(input, rng.Next(0, 4));
            return;
        }
        Tap(ScreenPoint(screens.btnMix.transform.position), 0);
        script.Enqueue((frame + 8, () =>
        {
            var tiles = screens.buttonSelects.FindAll(b => b != null && b.gameObject.activeInHierarchy);
            if (tiles.Count == 0) return;
            var path = new List<Vector2>();
            for (int i = rng.Next(1, 5); i > 0; i--) path.Add(ScreenPoint(tiles[rng.Next(tiles.Count)].transform.position));
            Slide(path);
        }));
        script.Enqueue((frame + 60, () => TapNow(ScreenPoint(screens.btnMix.transform.position))));
    }

    /// <summary>A scripted paw down at the first point, moving through the others, lifted at the last.</summary>
    private void Slide(List<Vector2> points)
    {
        world.input.PointerDown(ScriptKey + 2, points[0]);
        ScriptEvents++;
        int at = 1;
        for (int k = 1; k < points.Count; k++)
            for (int step = 1; step <= 6; step++)
            {
                var p = Vector2.Lerp(points[k - 1], points[k], step / 6f);
                script.Enqueue((frame + at++, () => { world.input.PointerMove(ScriptKey + 2, p); ScriptEvents++; }));
            }
        var last = points[^1];
        script.Enqueue((frame + at + 2, () => { world.input.PointerUp(ScriptKey + 2, last); ScriptEvents++; }));
    }

    /// <summary>
    /// The key slid across into its lock and held there until the ring is full, as an owner does, the thumb
    /// trembling a pixel now and then; false when there is no key to slide.
    /// </summary>
    private bool SlideKey(InputState input)
    {
        var keys = screens.keyManager;
        if (keys == null || keys.key == null || keys.keyHole == null || !keys.key.gameObject.activeInHierarchy) return false;
        var from = ScreenPoint(keys.key.transform.position);
        var hole = ScreenPoint(keys.keyHole.transform.position);
        var to = hole + Vector2.Normalize(hole - from + new Vector2(0.001f, 0)) * 40f;
        int steps = rng.Next(10, 25);
        script.Enqueue((frame + 1, () => { world.input.PointerDown(ScriptKey, from); ScriptEvents++; }));
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            script.Enqueue((frame + 1 + i, () => { world.input.PointerMove(ScriptKey, p); ScriptEvents++; }));
        }
        // A second and a bit at the keyhole: the ring fills from the key's arrival.
        int hold = rng.Next(75, 110);
        for (int i = 8; i < hold; i += 8)
        {
            var p = to + new Vector2(rng.Next(-1, 2), rng.Next(-1, 2));
            script.Enqueue((frame + 1 + steps + i, () => { world.input.PointerMove(ScriptKey, p); ScriptEvents++; }));
        }
        script.Enqueue((frame + 1 + steps + hold, () => { world.input.PointerUp(ScriptKey, to); ScriptEvents++; KeyUnlocks++; keyLiftedAt = frame; }));
        // If the lock did not open, the next look at the phase sends the stage home the other way.
        phaseLength = phaseFrames + steps + hold + 30;
        return true;
    }

    private void Tap(Vector2 at, int delay)
    {
        script.Enqueue((frame + delay, () => TapNow(at)));
    }

    private void TapNow(Vector2 at)
    {
        world.input.PointerDown(ScriptKey + 1, at);
        ScriptEvents++;
        script.Enqueue((frame + 2, () => { world.input.PointerUp(ScriptKey + 1, at); ScriptEvents++; }));
        // A menu or a panel opening under other paws: some land in the same frame.
        storm.Burst(world.input, rng.Next(0, 3));
    }

    private void LoseFocus(InputState input)
    {
        FocusLosses++;
        // The shell cancels the pointers on a focus loss; touches stay with the system meanwhile.
        storm.LiftAll(input, cancel: true);
        setFocus(false);
        focusBackAt = frame + rng.Next(1, 180);
    }

    private void PressBack(InputState input)
    {
        BackKeys++;
        input.KeyDown(KeyCode.Escape);
        script.Enqueue((frame + 1, () => world.input.KeyUp(KeyCode.Escape)));
        // At home the first press only asks; half the time the owner answers it at once and the game quits,
        // unless a paw comes down in between and takes the question back.
        if (phase == Phase.Home && rng.NextDouble() < 0.5)
        {
            script.Enqueue((frame + 2, () => world.input.KeyDown(KeyCode.Escape)));
            script.Enqueue((frame + 3, () => world.input.KeyUp(KeyCode.Escape)));
        }
    }

    // ---- where paws land ----

    private Vector2 AimAtHome(System.Random r)
    {
        if (r.NextDouble() < 0.5)
        {
            var targets = UiTargets();
            if (targets.Count > 0) return ScreenPoint(targets[r.Next(targets.Count)].transform.position) + Jitter(r, 30);
        }
        return Anywhere(r);
    }

    private Vector2 AimInStage(System.Random r)
    {
        double u = r.NextDouble();
        if (u < 0.5)
        {
            // Prey in play, by a few tries at the list rather than a fresh list per paw.
            for (int tries = 0; tries < 8 && prey.Count > 0; tries++)
            {
                var p = prey[r.Next(prey.Count)];
                if (EngineObject.Alive(p) && p.gameObject.activeInHierarchy) return ScreenPoint(p.transform.position) + Jitter(r, 40);
            }
        }
        else if (u < 0.55 && !LongStay)
        {
            // The key and the buttons; a long stay leaves them alone, as a cat left with the toy would, so that
            // the play timer ends it.
            var targets = UiTargets();
            if (targets.Count > 0) return ScreenPoint(targets[r.Next(targets.Count)].transform.position) + Jitter(r, 30);
        }
        return Anywhere(r);
    }

    /// <summary>Everything on screen that takes a pointer now; looked up again a few times a second.</summary>
    private List<Behaviour> UiTargets()
    {
        if (frame - uiTargetsFrame < 20) return uiTargets;
        uiTargetsFrame = frame;
        uiTargets.Clear();
        foreach (var h in world.FindAll<IEventSystemHandler>())
            if (h is Behaviour b && b.isActiveAndEnabled) uiTargets.Add(b);
        return uiTargets;
    }

    private static Vector2 Jitter(System.Random r, float size) =>
        new((float)(r.NextDouble() * 2 - 1) * size, (float)(r.NextDouble() * 2 - 1) * size);

    private static Vector2 Anywhere(System.Random r) =>
        new((float)r.NextDouble() * Screen.width, (float)r.NextDouble() * Screen.height);

    private static Vector2 ScreenPoint(Vector3 world)
    {
        var cam = Camera.main;
        if (cam == null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
