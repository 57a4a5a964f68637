using Mewlark.Engine.Particles;
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.CatCam;
using Mewlark.Game.Platform;
using Mewlark.Game.Screens;
using SimpleTween;

namespace Mewlark.Game.Prey;

/// <summary>
/// A single feather that keeps appearing from one of the four sides: it drifts across the view, sweeps up
/// and down it a few times and leaves, or darts in, stops and darts back out. A paw stops it, sprays a
/// burst of feathers, takes its photo and fades it out; it then waits out of sight and comes back.
/// </summary>
public class Feather : TouchListner
{
    /// <summary>How far beyond an edge a dart starts and a drift starts or ends.</summary>
    public const float DartBeyond = 650f, DriftBeyond = 350f, DriftBeyondFar = 550f;
    /// <summary>How far inside the far edge a sweep turns.</summary>
    public const float SweepInside = 100f;
    public const float FadeSeconds = 1.2f;

    public AudioClip showSound;
    public ParticleSystem particleFeather;
    public SpriteRenderer sprite;
    public int startPos;
    public int actionType;
    public float scaleType;
    public int turnAround;
    public float showTimer = 3f;
    public Tween moveTween;
    public float speedOffset = 1f;
    public float topY, bottomY, leftX, rightX;
    public Vector3 toPos;
    public float _x, _y;

    /// <summary>The fade after a paw; kept so that a new appearance is not faded out by it, and run again by the next paw.</summary>
    private Tween fadeTween;
    /// <summary>Fades of earlier paws, running or done, kept to run again once done: a paw allocates nothing.</summary>
    private readonly List<Tween> fadeSpares = new(2);

    // Made once, so an appearance builds no new closures; the flight and fade tweens are run again in place.
    private Getter<Vector3> getPosition;
    private Setter<Vector3> setPosition;
    private Getter<Color> getColor;
    private Setter<Color> setColor;
    private Callback dartReturn, sweepDone, showTimerCallback;

    protected override void Awake()
    {
        base.Awake();
        sprite = GetComponentInChildren<SpriteRenderer>(true);
        topY = pointOne.Y;
        bottomY = pointZero.Y;
        leftX = pointZero.X;
        rightX = pointOne.X;
        getPosition = () => transform.position;
        setPosition = v => transform.position = v;
        getColor = () => sprite != null ? sprite.color : Color.White;
        setColor = c => { if (sprite != null) sprite.color = c; };
        dartReturn = DartReturn;
        sweepDone = SweepDone;
        showTimerCallback = SetShowTimer;
    }

    protected override void OnEnable()
    {
        fingerId = -1;
        touchId = -1;
        showTimer = Random.Range(4f, 6f);
        SetType();
    }

    /// <summary>Starts an appearance from a random side: a dart, a drift, or sweeps and an exit.</summary>
    public void SetType()
    {
        if (EngineObject.Alive(particleTouch)) particleTouch.SetActive(false);
        // Every paw's fade is stopped, not only the latest one: an earlier paw's would fade the new flight out.
        SimpleTweener.RemoveTween(fadeTween);
        for (int i = 0; i < fadeSpares.Count; i++) SimpleTweener.RemoveTween(fadeSpares[i]);
        if (sprite != null) sprite.color = new Color(1f, 1f, 1f, 1f);
        startPos = Random.Range(0, 4);
        actionType = Random.Range(0, 2);
        scaleType = Random.Range(300f, 700f);
        _x = 0f;
        _y = 0f;
        speedOffset = ScreenManager.CurrentSpeedOption;
        turnAround = Math.Max(0, Random.Range(-4, 7));

        float d = scaleType;
        switch (startPos)
        {
            case 0: transform.rotation = Mathx.RotationZ(-90f); scaleType = leftX + d; break;
            case 1: transform.rotation = Mathx.RotationZ(90f); scaleType = rightX - d; break;
            case 2: transform.rotation = Mathx.RotationZ(180f); scaleType = topY - d; break;
            default: transform.rotation = Mathx.RotationZ(0f); scaleType = bottomY + d; break;
        }

        if (actionType == 1) Dart();
        else Drift();

        var a = audio;
        a.clip = showSound;
        a.volume = 1f;
        a.Play();
    }

    private void Dart()
    {
        switch (Random.Range(0, 3))
        {
            case 0: animator?.SetTrigger("Left"); break;
            case 1: animator?.SetTrigger("Right"); break;
            default: animator?.SetTrigger("Neutral"); break;
        }
        float T = scaleType;
        Vector3 s, g;
        switch (startPos)
        {
            case 0: { float y0 = Random.Range(-0.45f * topY, 0.45f * topY); s = new Vector3(leftX - DartBeyond, y0, 0f); g = new Vector3(T, y0, 0f); break; }
            case 1: { float y0 = Random.Range(-0.45f * topY, 0.45f * topY); s = new Vector3(rightX + DartBeyond, y0, 0f); g = new Vector3(T, y0, 0f); break; }
            case 2: { float x0 = Random.Range(-0.45f * rightX, 0.45f * rightX); s = new Vector3(x0, topY + DartBeyond, 0f); g = new Vector3(x0, T, 0f); break; }
            default: { float x0 = Random.Range(-0.45f * rightX, 0.45f * rightX); s = new Vector3(x0, bottomY - DartBeyond, 0f); g = new Vector3(x0, T, 0f); break; }
        }
        _x = s.X;
        _y = s.Y;
        transform.position = s;
        toPos = g;
        moveTween = SimpleTweener.ReuseTween(moveTween, getPosition, setPosition, toPos, Random.Range(0.3f, 1f) / speedOffset)
            .Ease(Easing.EaseOutBack).OnCompleted(dartReturn);
    }

    /// <summary>After its pause the dart goes back out where it came from.</summary>
    private void DartReturn()
    {
        toPos = new Vector3(_x, _y, 0f);
        float duration = Random.Range(0.3f, 1f);
        float delay = Random.Range(0f, 1.5f);
        // From the bottom the return keeps its pace and waits the shorter instead.
        if (startPos == 3) delay /= speedOffset;
        else duration /= speedOffset;
        moveTween = SimpleTweener.ReuseTween(moveTween, getPosition, setPosition, toPos, duration)
            .Delay(delay).Ease(Easing.EaseInBack).OnCompleted(showTimerCallback);
    }

    private void Drift()
    {
        int r = Random.Range(0, 2);
        float T = scaleType;
        string trigger;
        Vector3 s, g;
        switch (startPos * 2 + r)
        {
            case 0: trigger = "Left"; s = new(T, topY + DriftBeyond, 0f); g = new(T, bottomY - DriftBeyond, 0f); break;
            case 1: trigger = "Right"; s = new(T, -0.5f * Engine.Platform.Screen.height - DriftBeyond, 0f); g = new(T, topY + DriftBeyondFar, 0f); break;
            case 2: trigger = "Right"; s = new(T, topY + DriftBeyond, 0f); g = new(T, bottomY - DriftBeyondFar, 0f); break;
            case 3: trigger = "Left"; s = new(T, bottomY - DriftBeyond, 0f); g = new(T, topY + DriftBeyond, 0f); break;
            case 4: trigger = "Right"; s = new(leftX - DriftBeyond, T, 0f); g = new(rightX + DriftBeyondFar, T, 0f); break;
            case 5: trigger = "Left"; s = new(rightX + DriftBeyond, T, 0f); g = new(leftX - DriftBeyond, T, 0f); break;
            case 6: trigger = "Left"; s = new(leftX - DriftBeyond, T, 0f); g = new(rightX + DriftBeyond, T, 0f); break;
            default: trigger = "Right"; s = new(rightX + DriftBeyond, T, 0f); g = new(leftX - DriftBeyondFar, T, 0f); break;
        }
        if (EngineObject.Alive(animator)) animator.SetTrigger(trigger);
        transform.position = s;
        toPos = g;
        if (startPos <= 1 && turnAround > 0)
        {
            MoveAround();
            return;
        }
        moveTween = SimpleTweener.ReuseTween(moveTween, getPosition, setPosition, toPos, Random.Range(0.7f, 2.5f) / speedOffset)
            .OnCompleted(showTimerCallback);
    }

    /// <summary>One sweep up or down the view; the last one leaves it.</summary>
    public void MoveAround()
    {
        if (startPos != 0 && startPos != 1)
        {
            SetShowTimer();
            return;
        }
        bool down = transform.position.Y > 0f;
        float y = down
            ? (turnAround >= 1 ? bottomY + SweepInside : bottomY - DriftBeyond)
            : (turnAround >= 1 ? topY - SweepInside : topY + DriftBeyondFar);
        toPos = new Vector3(scaleType, y, 0f);
        bool left = startPos == 0 ? down : !down;
        if (EngineObject.Alive(animator)) animator.SetTrigger(left ? "Left" : "Right");
        moveTween = SimpleTweener.ReuseTween(moveTween, getPosition, setPosition, toPos, Random.Range(0.5f, 1f) / speedOffset)
            .OnCompleted(sweepDone);
    }

    private void SweepDone()
    {
        if (turnAround <= 0)
        {
            SetShowTimer();
            return;
        }
        turnAround--;
        MoveAround();
    }

    /// <summary>Ends an appearance: out of sight until the next one.</summary>
    public void SetShowTimer()
    {
        transform.position = idlePos;
        showTimer = Random.Range(0.3f, 3f);
        ExitTouch();
    }

    protected override void Update()
    {
        if (fingerId < 0)
        {
            showTimer -= Time.deltaTime;
            if (showTimer <= 0f)
            {
                showTimer = 5f;
                SetType();
            }
        }
        if (showTimer < -0.1f || showTimer > 6f) SetShowTimer();
        if (Input.touchCount == 0 && fingerId > 0) ExitTouch();
    }

    /// <summary>Pawed: the flight stops, feathers fly, a photo is taken and the feather fades away.</summary>
    public override void Press(Vector3 _offset, int _i, Collider2D _col)
    {
        if (moveTween != null) SimpleTweener.RemoveTween(moveTween);
        if (EngineObject.Alive(ScreenManager.instance) && ScreenManager.instance.vibrateOn) Vibration.VibrateDefault();
        PlayTouchSound();
        touchId = _i;
        fingerId = Input.GetTouch(_i).fingerId;
        StartTracking(TrackTouch());
        if (EngineObject.Alive(particleTouch)) particleTouch.SetActive(true);
        if (EngineObject.Alive(particleFeather)) particleFeather.Play();
        if (EngineObject.Alive(CatCamera.instance) && CatCamera.instance.cameraOn)
        {
            CatCamera.instance.stampType = stampType;
            Invoke(nameof(TakePhoto), 0.03f);
        }
        fadeTween = SimpleTweener.ReuseTween(fadeTween, fadeSpares, getColor, setColor, new Color(1f, 1f, 1f, 0f), FadeSeconds).OnCompleted(showTimerCallback);
    }

    private void TakePhoto()
    {
        if (!EngineObject.Alive(CatCamera.instance)) return;
        var p = transform.position;
        CatCamera.instance.TakePhoto(new Vector2(p.X, p.Y));
    }

    /// <summary>A paw that slides off onto bare floor lets go; the feather is never dragged.</summary>
    protected override void FollowTouch()
    {
        if (fingerId < 0 || touchId < 0 || touchId >= Input.touchCount || camera == null) return;
        var q = camera.ScreenToWorldPoint(new Vector3(Input.GetTouch(touchId).position, 0));
        if (Physics2D.OverlapPoint(q.XY()) == null) ExitTouch();
    }

    protected override void ExitTouch()
    {
        fingerId = -1;
        touchId = -1;
    }
}
