using System.Collections;
using Mewlark.Engine.Physics;
using Mewlark.Game.CatCam;
using Mewlark.Game.Core;
using Mewlark.Game.Platform;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Prey;

/// <summary>
/// The foil ball: it enters from beyond an edge and then rolls straight, rolls at a slant or crumples,
/// always at random. Its animation clips move it, in steps they call at moments of their own; the code
/// picks the animation, the pace and when to turn back toward the middle. A paw makes it vanish.
/// </summary>
public class Foil : TouchListner
{
    /// <summary>How far inside every edge the ball must stay; beyond it, it turns back.</summary>
    public const float EdgeBand = 200f;
    /// <summary>How far one straight step rolls, and each leg of a slanted step.</summary>
    public const float StepStraight = 79.43f, StepOblique = 100f;
    /// <summary>
    /// Seconds without a step, while a turn rolls the ball back in, before the roll is asked for again: longer
    /// than the slowest step, so only a roll the animations dropped (a pending stop, the edge brake) is nudged.
    /// </summary>
    public const float StepPatience = 2.5f;
    /// <summary>Seconds a turn waits for the ball to be back inside before it gives up, so the edge watch turns it afresh.</summary>
    public const float RollInPatience = 10f;

    private bool _moving = true;
    public bool turning;
    private float rotZ;
    public AudioClip foilSound;
    public GameObject foilModel;
    public GameObject circle;

    private float _cycleMin = 0.1f, _cycleMax = 0.7f, _duration;
    private Quaternion q;
    private float _timer, _timerCount;
    private float rollingInFor;
    private double lastStepAt;

    // Waits are made once, one per routine: the routines run for as long as the stage does.
    private Pause actionPause, turnPause, disablePause;
    // Each routine's body is kept and run again from its start, so starting one allocates nothing.
    private ActionSteps actionSteps;
    private TurnSteps turnSteps;
    private DisableSteps disableSteps;

    public bool moving { get => _moving; set => _moving = value; }

    /// <summary>Heading change each step adds after it has moved.</summary>
    public float stepTurn => rotZ;
    /// <summary>How fast the current turn swings round; it lasts (rate + 1) / rate seconds.</summary>
    public float turnRate => _timer;

    protected override void Awake()
    {
        base.Awake();
        actionPause = new Pause();
        turnPause = new Pause();
        disablePause = new Pause();
        (actionSteps = new ActionSteps(this)).Prepare(this, nameof(FoilAction));
        (turnSteps = new TurnSteps(this)).Prepare(this, nameof(TurnAround));
        (disableSteps = new DisableSteps(this)).Prepare(this, nameof(DisableCounter));
    }

    protected override void OnEnable()
    {
        ForgetTouch();
        Created();
        if (EngineObject.Alive(foilModel)) foilModel.SetActive(true);
        if (EngineObject.Alive(circle)) circle.SetActive(true);
        if (animator != null) animator.enabled = true;
    }

    private void Created()
    {
        Log.Info("_____________ Foil created");
        rotZ = Random.Range(-5f, 5f);
        // A ball switched off in the middle of a turn would otherwise come back with its edge watch asleep.
        turning = false;
        float x, y, heading;
        switch (Random.Range(1, 5))
        {
            case 1:
                x = pointZero.X - 100f;
                y = Random.Range(pointZero.Y + 400f, pointOne.Y - 300f);
                heading = Random.Range(-45f, 45f);
                break;
            case 2:
                x = pointOne.X + 100f;
                y = Random.Range(pointZero.Y + 300f, pointOne.Y - 300f);
                heading = Random.Range(135f, 225f);
                break;
            case 3:
                x = Random.Range(pointZero.X + 200f, pointOne.X - 200f);
                y = pointOne.Y + 100f;
                heading = Random.Range(225f, 315f);
                break;
            default:
                x = Random.Range(pointZero.X + 200f, pointOne.X - 200f);
                y = pointZero.Y - 100f;
                heading = Random.Range(45f, 135f);
                break;
        }
        transform.position = new Vector3(x, y, 0f);
        transform.rotation = Mathx.RotationZ(heading);
        if (EngineObject.Alive(animator)) animator.SetTrigger("MoveDefault");
        StartAction();
    }

    private void StartAction()
    {
        if (actionSteps == null || !actionSteps.Free) actionSteps = new ActionSteps(this);
        actionSteps.RunOn(this, nameof(FoilAction));
    }

    /// <summary>A wait of some seconds of game time that can be used again and again without garbage.</summary>
    private sealed class Pause
    {
        private float resumeAt;
        private readonly WaitUntil wait;
        public Pause() { wait = new WaitUntil(() => Time.time >= resumeAt); }
        public WaitUntil For(float seconds) { resumeAt = Time.time + seconds; return wait; }
    }

    /// <summary>Rolls, slanted rolls and crumples, one after another, each at a pace of its own.</summary>
    public IEnumerator FoilAction() => new ActionSteps(this);

    /// <summary>
    /// <see cref="FoilAction"/> step by step: the first pause, then an endless round of a frame's wait, a pick
    /// of action, pace and length, and the action's pauses.
    /// </summary>
    private sealed class ActionSteps(Foil foil) : RoutineSteps
    {
        private const int RoundStart = 2, AfterMove = 4, AfterRumple = 5, AfterRumpleRotate = 6, AfterRumpleRotateBack = 7;

        public override bool MoveNext()
        {
            var animator = foil.animator;
            switch (step)
            {
                case 0:
                    Current = foil.actionPause.For(Random.Range(0.7f, 1.2f));
                    step = 1;
                    return true;
                case 1:
                    foil._cycleMin = 0.1f;
                    foil._cycleMax = 0.7f;
                    goto case RoundStart;
                case RoundStart:
                    Current = null;
                    step = 3;
                    return true;
                case 3:
                {
                    int action = Random.Range(0, 3);
                    int pace = Random.Range(1, 4);
                    if (animator != null) animator.speed = ScreenManager.CurrentSpeedOption * (pace == 1 ? 1f : pace == 2 ? 1.5f : 2f);
                    foil._duration = Random.Range(foil._cycleMin, foil._cycleMax);
                    if (action < 2)
                    {
                        if (EngineObject.Alive(animator)) animator.SetTrigger(action == 0 ? "MoveDefault" : "MoveOblique");
                        foil._moving = true;
                        foil.rotZ = Random.Range(-5f, 5f);
                        step = AfterMove;
                    }
                    else
                    {
                        if (EngineObject.Alive(animator)) animator.SetTrigger("Rumple");
                        step = AfterRumple;
                    }
                    Current = foil.actionPause.For(foil._duration);
                    return true;
                }
                case AfterMove:
                    if (EngineObject.Alive(animator)) animator.SetTrigger("Idle");
                    Current = foil.actionPause.For(foil._duration);
                    step = RoundStart;
                    return true;
                case AfterRumple:
                    if (Random.Range(-1f, 1f) > 0f)
                    {
                        if (EngineObject.Alive(animator)) animator.SetTrigger("RumpleBack");
                        goto case RoundStart;
                    }
                    if (EngineObject.Alive(animator)) animator.SetTrigger("RumpleRotate");
                    Current = foil.actionPause.For(Random.Range(1f, 2f));
                    step = AfterRumpleRotate;
                    return true;
                case AfterRumpleRotate:
                    if (EngineObject.Alive(animator)) animator.SetTrigger("RumpleRotateBack");
                    Current = foil.actionPause.For(Random.Range(1f, 2f));
                    step = AfterRumpleRotateBack;
                    return true;
                case AfterRumpleRotateBack:
                    if (EngineObject.Alive(animator)) animator.SetTrigger("RumpleBack");
                    Current = foil.actionPause.For(Random.Range(0f, 2f));
                    step = RoundStart;
                    return true;
                default:
                    return false;
            }
        }
    }

    /// <summary>Animation step: rolls one step along the heading, then bends the heading a little.</summary>
    public void MoveHorizontal()
    {
        transform.Translate(new Vector3(StepStraight, 0f, 0f));
        transform.rotation = Mathx.RotationZ(rotZ) * transform.rotation;
        _moving = false;
        lastStepAt = Time.timeAsDouble;
    }

    /// <summary>Animation step: along the heading and as far again to its right, then bends the heading.</summary>
    public void MoveOblique()
    {
        transform.Translate(new Vector3(StepOblique, 0f, 0f));
        transform.Translate(new Vector3(0f, -StepOblique, 0f));
        transform.rotation = Mathx.RotationZ(rotZ) * transform.rotation;
        _moving = false;
        lastStepAt = Time.timeAsDouble;
    }

    /// <summary>Animation event: the clip's own crinkle.</summary>
    public void PlayFoilSound(AudioClip clip)
    {
        var a = audio;
        a.clip = clip;
        a.volume = 1f;
        a.Play();
    }

    protected override void Update()
    {
        if (turning) return;
        var p = transform.position;
        if (p.X < pointZero.X + EdgeBand || p.X > pointOne.X - EdgeBand || p.Y < pointZero.Y + EdgeBand || p.Y > pointOne.Y - EdgeBand)
        {
            _moving = false;
            turning = true;
            StopCoroutine(nameof(TurnAround));
            if (turnSteps == null || !turnSteps.Free) turnSteps = new TurnSteps(this);
            turnSteps.RunOn(this, nameof(TurnAround));
        }
    }

    private bool InsideBand()
    {
        var p = transform.position;
        return p.X >= pointZero.X + EdgeBand && p.X <= pointOne.X - EdgeBand && p.Y >= pointZero.Y + EdgeBand && p.Y <= pointOne.Y - EdgeBand;
    }

    /// <summary>Pauses, swings the heading toward the middle of the view and rolls back in.</summary>
    public IEnumerator TurnAround() => new TurnSteps(this);

    /// <summary>
    /// <see cref="TurnAround"/> step by step: stop the action loop and its triggers, pause, swing a step a
    /// frame, wait until inside the band, start the action loop again.
    /// </summary>
    private sealed class TurnSteps(Foil foil) : RoutineSteps
    {
        private const int Swing = 2, RollIn = 3;

        public override bool MoveNext()
        {
            var animator = foil.animator;
            switch (step)
            {
                case 0:
                    Log.Info("___________ TurnAround ");
                    foil.StopCoroutine(nameof(FoilAction));
                    if (animator != null)
                    {
                        var ps = animator.parameters;
                        for (int i = 0; i < ps.Count; i++)
                            if (ps[i].type == AnimatorParameterType.Trigger) animator.ResetTrigger(ps[i].name);
                    }
                    Current = foil.turnPause.For(Random.Range(0f, 2f));
                    step = 1;
                    return true;
                case 1:
                {
                    if (EngineObject.Alive(animator)) animator.SetTrigger("TurnAround");
                    var p = foil.transform.position;
                    float angle = MathF.Atan2(0f - p.Y, 0f - p.X) * Mathx.Rad2Deg;
                    foil.q = Mathx.RotationZ(angle);
                    foil._timer = Random.Range(0.5f, 2f);
                    foil._timerCount = foil._timer + 1f;
                    goto case Swing;
                }
                case Swing:
                    if (foil._timerCount > 0f)
                    {
                        float turn = Time.deltaTime * foil._timer;
                        foil.transform.rotation = Mathx.Slerp(foil.transform.rotation, foil.q, turn);
                        foil._timerCount -= turn;
                        Current = null;
                        step = Swing;
                        return true;
                    }
                    if (EngineObject.Alive(animator)) animator.SetTrigger("Idle");
                    if (EngineObject.Alive(animator)) animator.SetTrigger("MoveDefault");
                    foil.rollingInFor = 0f;
                    foil.lastStepAt = Time.timeAsDouble;
                    Current = null;
                    step = RollIn;
                    return true;
                case RollIn:
                    if (foil.InsideBand())
                    {
                        foil.turning = false;
                        foil.StartAction();
                        Log.Info("___________ Call FoilAction ");
                        step = -1;
                        return false;
                    }
                    foil.rollingInFor += Time.deltaTime;
                    if (foil.rollingInFor > RollInPatience)
                    {
                        // Left as it is, the edge watch would sleep for good: it turns the ball afresh instead.
                        foil.turning = false;
                        step = -1;
                        return false;
                    }
                    if (Time.timeAsDouble - foil.lastStepAt > StepPatience)
                    {
                        // The roll back in was dropped (a stop still pending, the brake at the edge): ask again.
                        if (EngineObject.Alive(animator))
                        {
                            animator.ResetTrigger("Idle");
                            animator.SetTrigger("MoveDefault");
                        }
                        foil.lastStepAt = Time.timeAsDouble;
                    }
                    Current = null;
                    return true;
                default:
                    return false;
            }
        }
    }

    /// <summary>Pawed: the ball vanishes at once and its touch particle plays (and takes the photo).</summary>
    public override void Press(Vector3 _offset, int _i, Collider2D _col)
    {
        Log.Info("_____________ Pressed");
        StopCoroutine(nameof(FoilAction));
        if (EngineObject.Alive(foilModel)) foilModel.SetActive(false);
        if (EngineObject.Alive(circle)) circle.SetActive(false);
        if (animator != null) animator.enabled = false;
        if (EngineObject.Alive(CatCamera.instance)) CatCamera.instance.stampType = stampType;
        if (EngineObject.Alive(ScreenManager.instance) && ScreenManager.instance.vibrateOn) Vibration.Vibrate(100);
        positionOffset = _offset;
        touchId = _i;
        fingerId = Input.GetTouch(_i).fingerId;
        if (EngineObject.Alive(particleTouch)) particleTouch.SetActive(true);
    }

    /// <summary>Called by the visibility sensor when the drawn ball has left the view.</summary>
    public void BecameInvisible()
    {
        Log.Info("_____________ Foil destroyed due to invisible");
        gameObject.SetActive(false);
    }

    /// <summary>Clears the touch particle and switches the ball off a second later.</summary>
    public IEnumerator DisableCounter() => new DisableSteps(this);

    /// <summary>Starts <see cref="DisableCounter"/> (the touch particle's end calls this).</summary>
    public void StartDisableCounter()
    {
        if (disableSteps == null || !disableSteps.Free) disableSteps = new DisableSteps(this);
        disableSteps.RunOn(this, nameof(DisableCounter));
    }

    private sealed class DisableSteps(Foil foil) : RoutineSteps
    {
        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    Current = foil.disablePause.For(1f);
                    step = 1;
                    return true;
                case 1:
                    step = -1;
                    if (EngineObject.Alive(foil.particleTouch)) foil.particleTouch.SetActive(false);
                    foil.gameObject.SetActive(false);
                    return false;
                default:
                    return false;
            }
        }
    }
}
