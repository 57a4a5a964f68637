using Mewlark.Engine.Physics;
using Mewlark.Game.CatCam;
using Mewlark.Game.Core;
using Mewlark.Game.Platform;
using Mewlark.Game.Screens;
using SimpleTween;

namespace Mewlark.Game.Prey;

/// <summary>
/// One pooled fish: it places itself just outside an edge when switched on, grows in, swims straight
/// ahead, hands the turn away from an edge to its animations, and bolts when pawed.
/// </summary>
public class Fish : TouchListner
{
    public const float FullScale = 170f;
    public const float PressScale = 100f;
    /// <summary>World units per second for each unit of <see cref="speed"/>.</summary>
    public const float UnitsPerSpeed = 35f;
    /// <summary>How close to an edge a fish heading toward it starts to turn.</summary>
    public const float EdgeMargin = 300f;
    public const int StampBlack = 6, StampWhite = 7;

    public float speed = 10f;
    public bool outOfBound;
    public Sprite spriteBlack;
    public Sprite spriteWhite;
    public SpriteRenderer spriteRenderer;
    public AudioClip swimClip1;
    public AudioClip swimClip2;
    public Tween tweenScale;
    public Tween tweenSpeed;
    public Transform fishBody;

    // Made once, so growing in and bolting build no new closures.
    private Getter<Vector3> getScale;
    private Setter<Vector3> setScale;
    private Getter<float> getSpeed;
    private Setter<float> setSpeedValue;
    // Earlier tweens still running when the fish is pawed again, kept to run again once done: a press allocates nothing.
    private const int ScaleSparesAhead = 2, SpeedSparesAhead = 4;
    private readonly List<Tween> scaleSpares = new(ScaleSparesAhead + 2), speedSpares = new(SpeedSparesAhead + 2);

    protected override void Awake()
    {
        base.Awake();
        // Children come on after their parent's creation step, so the search includes them while still off.
        spriteRenderer = GetComponentInChildren<SpriteRenderer>(true);
        getScale = () => transform.localScale;
        setScale = v => transform.localScale = v;
        getSpeed = () => speed;
        setSpeedValue = v => speed = v;
        // Spares of each ahead, made with the fish (they write the values they already have): even paws that
        // land again and again while the fish's tweens still run allocate nothing. The speed's tween lasts a
        // second, so it gets more.
        var scale = transform.localScale;
        for (int i = 0; i < ScaleSparesAhead; i++) scaleSpares.Add(new TweenVector3(setScale, scale, scale, 0.01f));
        for (int i = 0; i < SpeedSparesAhead; i++) speedSpares.Add(new TweenFloat(setSpeedValue, speed, speed, 0.01f));
    }

    protected override void OnEnable()
    {
        if (fishBody != null)
        {
            // Every fish of the pool at its own depth.
            var p = fishBody.localPosition;
            fishBody.localPosition = new Vector3(p.X, p.Y, index * -2f);
        }
        fingerId = -1;
        touchId = -1;
        if (EngineObject.Alive(animator)) animator.SetInteger("IsTouched", -1);

        bool black = Random.Range(-1f, 1f) > 0f;
        if (spriteRenderer != null) spriteRenderer.sprite = black ? spriteBlack : spriteWhite;
        stampType = black ? StampBlack : StampWhite;
        var a = audio;
        a.clip = black ? swimClip1 : swimClip2;
        a.volume = 1f;
        a.Play();

        outOfBound = false;
        SetStartPosition();
    }

    /// <summary>Just outside a random edge, heading into the view, grown from nothing.</summary>
    private void SetStartPosition()
    {
        float x0 = pointZero.X, y0 = pointZero.Y, x1 = pointOne.X, y1 = pointOne.Y;
        Vector3 position;
        float heading;
        switch (Random.Range(0, 4))
        {
            case 0:
            {
                // The tilt comes from a draw of its own, not from where the fish starts.
                float s = Random.Range(x0, x1);
                heading = s < 0f ? Random.Range(180f, 210f) : Random.Range(150f, 180f);
                position = new Vector3(Random.Range(x0, x1), y1 + 10f, 0f);
                break;
            }
            case 1:
            {
                float x = Random.Range(x0, x1);
                heading = x < 0f ? Random.Range(330f, 360f) : Random.Range(0f, 30f);
                position = new Vector3(x, y0 - 100f, 0f);
                break;
            }
            case 2:
            {
                float y = Random.Range(y0, y1);
                heading = y < 0f ? Random.Range(270f, 300f) : Random.Range(240f, 270f);
                position = new Vector3(x0 - 100f, y, 0f);
                break;
            }
            default:
            {
                float y = Random.Range(y0, y1);
                heading = y < 0f ? Random.Range(60f, 90f) : Random.Range(90f, 120f);
                position = new Vector3(x1 + 100f, y, 0f);
                break;
            }
        }
        transform.position = position;
        transform.rotation = Mathx.RotationZ(heading);

        transform.localScale = Vector3.Zero;
        tweenScale = SimpleTweener.ReuseTween(tweenScale, scaleSpares, getScale, setScale, new Vector3(FullScale, FullScale, FullScale), 0.3f);
        SetSpeed();
    }

    /// <summary>A new swimming speed and animation pace; re-arms the edge test.</summary>
    public void SetSpeed()
    {
        speed = Random.Range(3f, 20f) * ScreenManager.CurrentSpeedOption;
        if (EngineObject.Alive(animator)) animator.SetFloat("SpeedBody", speed * 0.1f);
        outOfBound = false;
        if (EngineObject.Alive(animator)) animator.SetFloat("SpeedBreath", Random.Range(0.5f, 1f));
        if (EngineObject.Alive(animator)) animator.SetFloat("SpeedFin", Random.Range(0.5f, 1f));
    }

    /// <summary>Called by the turn animations when they end.</summary>
    public void TurnFinish() { if (EngineObject.Alive(animator)) animator.SetTrigger("TurnFinish"); }

    protected override void Update()
    {
        transform.Translate(new Vector3(0f, speed * Time.deltaTime * UnitsPerSpeed, 0f));
        if (outOfBound) return;

        float h = transform.eulerAngles.Z % 360f;
        if (h < 0f) h += 360f;

        // The edge test runs in three frames out of four on average.
        if (Random.Range(-3f, 1f) >= 0f) return;

        var p = transform.position;
        string turn = EdgeTurn(p.X, p.Y, h, pointZero, pointOne);
        if (turn == null) return;
        speed *= ScreenManager.CurrentSpeedOption * 0.7f;
        if (EngineObject.Alive(animator)) animator.SetTrigger(turn);
        outOfBound = true;
    }

    /// <summary>
    /// The turn that swings a fish at (x, y) with heading <paramref name="h"/> (degrees in [0, 360)) away
    /// from the edge it is heading toward, or null. Only the first edge that is near counts, in the order
    /// left, right, top, bottom.
    /// </summary>
    private static string EdgeTurn(float x, float y, float h, Vector2 pointZero, Vector2 pointOne)
    {
        int quarter = h < 90f ? 0 : h < 180f ? 1 : h < 270f ? 2 : 3;
        if (x < pointZero.X + EdgeMargin) return quarter == 0 ? "TurnRight" : quarter == 1 ? "TurnLeft" : null;
        if (x > pointOne.X - EdgeMargin) return quarter == 2 ? "TurnRight" : quarter == 3 ? "TurnLeft" : null;
        if (y > pointOne.Y - EdgeMargin) return quarter == 0 ? "TurnLeft" : quarter == 3 ? "TurnRight" : null;
        if (y < pointZero.Y + EdgeMargin) return quarter == 1 ? "TurnRight" : quarter == 2 ? "TurnLeft" : null;
        return null;
    }

    /// <summary>Pawed: a splash, a ripple, a scale punch and a bolt straight ahead; never dragged.</summary>
    public override void Press(Vector3 _offset, int _i, Collider2D _col)
    {
        if (EngineObject.Alive(ScreenManager.instance) && ScreenManager.instance.vibrateOn) Vibration.VibrateDefault();
        positionOffset = _offset;
        PlayTouchSound();
        TakeFinger(_i);

        if (EngineObject.Alive(ObjectPool.instance))
        {
            var here = transform.position;
            ObjectPool.instance.DeployObject(Define.particleTouchNoLoop, here);
            ObjectPool.instance.DeployObject(Define.particleWaterRipple, here);
        }

        speed = 0f;
        transform.localScale = new Vector3(PressScale, PressScale, PressScale);
        // The press's tweens run again in place of new ones once they are done: a press allocates nothing.
        tweenScale = SimpleTweener.ReuseTween(tweenScale, scaleSpares, getScale, setScale, new Vector3(FullScale, FullScale, FullScale), 0.2f);
        tweenSpeed = SimpleTweener.ReuseTween(tweenSpeed, speedSpares, getSpeed, setSpeedValue, ScreenManager.CurrentSpeedOption * 60f, 1f).Delay(0f);

        if (EngineObject.Alive(CatCamera.instance) && CatCamera.instance.cameraOn)
        {
            CatCamera.instance.stampType = stampType;
            Invoke(nameof(TakePhoto), 0.03f);
        }
    }

    private void TakePhoto()
    {
        if (!EngineObject.Alive(CatCamera.instance)) return;
        var p = transform.position;
        CatCamera.instance.TakePhoto(new Vector2(p.X, p.Y));
    }

    protected override void OnDisable()
    {
        if (tweenScale != null)
        {
            SimpleTweener.RemoveTween(tweenScale);
            transform.localScale = new Vector3(FullScale, FullScale, FullScale);
        }
        if (tweenSpeed != null)
        {
            SimpleTweener.RemoveTween(tweenSpeed);
            speed = 10f;
        }
        base.OnDisable();
    }
}
