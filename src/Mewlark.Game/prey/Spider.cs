using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Screens;
using SimpleTween;

namespace Mewlark.Game.Prey;

/// <summary>
/// One pooled spider: it pops up somewhere in the view, grows in and walks toward the opposite quarter,
/// turns about at the walls, and can be grabbed, which shoots a web thread. It walks along its own down axis.
/// </summary>
public class Spider : TouchListner, ITriggerHandler2D, IVisibilityHandler
{
    public const float SpeedMin = 300f, SpeedMax = 500f, Sprint = 500f;
    /// <summary>The walking speed at which the legs move at their clips' own pace.</summary>
    public const float LegPace = 350f;
    /// <summary>How much the walking speed creeps up every frame until it is drawn anew.</summary>
    public const float Creep = 0.1f;

    public float speed;
    public float speedOffset = 1f;
    public AudioClip soundShow;
    public float rotateZ;
    /// <summary>World direction the spider backs off in while it turns at a wall: back the way it came.</summary>
    public Vector3 backOff;
    /// <summary>
    /// How far from straight at the middle of the view a spider may face when its turn at a wall ends: a turn
    /// whose time is up goes on at its rate until the spider faces that way, so it walks off the wall into the
    /// view instead of along the wall or back into it.
    /// </summary>
    public const float TurnEndCone = 60f;
    /// <summary>
    /// Share of the walking speed at which a turning spider backs off from the wall: enough to carry it well
    /// inside while it turns, so it does not turn and walk on along the edge.
    /// </summary>
    public const float BackOffMin = 0.25f, BackOffMax = 0.5f;
    private bool turnTimeUp;

    // Made once, so growing in builds no new closures.
    private Getter<Vector3> getScale;
    private Setter<Vector3> setScale;
    private static readonly Callback Nothing = () => { };
    private Tween tweenScale;


    protected override void Awake()
    {
        base.Awake();
        getScale = () => transform.localScale;
        setScale = v => transform.localScale = v;
    }

    /// <summary>Pool members draw above those with a lower number; the parts of one spider keep their order.</summary>
    protected override void Start()
    {
        foreach (var r in GetComponentsInChildren<SpriteRenderer>()) r.sortingOrder += index * 10 + 1;
    }

    protected override void OnEnable()
    {
        transform.position = RandomPlace();
        transform.localScale = Vector3.Zero;
        fingerId = -1;
        touchId = -1;
        rotateZ = 0f;
        turnTimeUp = false;
        SetMove();
    }

    private Vector3 RandomPlace() => new(Random.Range(pointZero.X, pointOne.X), Random.Range(pointZero.Y, pointOne.Y), 0f);

    /// <summary>A new place, a heading toward the opposite quarter, a grow-in, a speed and the show sound.</summary>
    private void SetMove()
    {
        transform.position = RandomPlace();
        var p = transform.position;
        transform.rotation = Mathx.RotationZ(HeadingFrom(p.X, p.Y));
        tweenScale = SimpleTweener.ReuseTween(tweenScale, getScale, setScale, Vector3.One, 0.5f).Ease(Easing.EaseIn).OnCompleted(Nothing);
        SetSpeed();
        var a = audio;
        a.clip = soundShow;
        a.volume = 1f;
        a.Play();
    }

    /// <summary>A heading drawn from the range that points from the quarter of (x, y) toward the opposite one.</summary>
    public static float HeadingFrom(float x, float y)
    {
        if (x >= 0f) return y > 0f ? Random.Range(270f, 360f) : Random.Range(180f, 270f);
        return y > 0f ? Random.Range(0f, 90f) : Random.Range(90f, 180f);
    }

    /// <summary>A walking speed of 300 to 500 (one time in ten 500 more), scaled by the speed option; the legs follow.</summary>
    private void SetSpeed()
    {
        speed = Random.Range(SpeedMin, SpeedMax) * speedOffset;
        if (Random.Range(0f, 10f) > 9f) speed += Sprint;
        speed *= ScreenManager.CurrentSpeedOption;
        animator?.SetFloat("Speed", speed / LegPace);
    }

    protected override void Update()
    {
        if (fingerId >= 0) return;
        float dt = Time.deltaTime;
        if (rotateZ != 0f)
        {
            transform.rotation = Mathx.RotationZ(transform.eulerAngles.Z + rotateZ * dt);
            transform.position += backOff * (speed * dt * Random.Range(BackOffMin, BackOffMax));
            if (turnTimeUp && FacesTheMiddle()) EndTurn();
            return;
        }
        transform.Translate(new Vector3(0f, -speed * dt, 0f));
        speed += Creep;
        animator?.SetFloat("Speed", speed / LegPace);
        if (Random.Range(-1f, 10f) < 0f) SetSpeed();
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other == null || other.tag != ColliderTags.Wall) return;
        CancelInvoke(nameof(ResetRotateZ));
        turnTimeUp = false;
        rotateZ = Random.Range(60f, 150f) * (Random.Range(-1f, 1f) > 0f ? 1f : -1f);
        // Backing off along the turning spider's own up axis draws a small circle that, a few units deep in
        // the wall, never leaves it: the spider would spin at the edge for good. It backs straight out the
        // way it came instead, along its up axis as it was when it met the wall.
        backOff = Vector3.Transform(Vector3.UnitY, transform.rotation);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (other == null || other.tag != ColliderTags.Wall) return;
        Invoke(nameof(ResetRotateZ), Random.Range(0.2f, 0.5f));
        if (Random.Range(-10, 11) > 0)
        {
            var a = audio;
            a.clip = soundShow;
            a.volume = 1f;
            a.Play();
        }
    }

    /// <summary>The turn's time is up: it ends now if the spider faces into the view, else once it does.</summary>
    private void ResetRotateZ()
    {
        turnTimeUp = true;
        if (FacesTheMiddle()) EndTurn();
    }

    private void EndTurn()
    {
        turnTimeUp = false;
        rotateZ = 0f;
    }

    private bool FacesTheMiddle()
    {
        var p = transform.position;
        var toMiddle = new Vector2(-p.X, -p.Y);
        float length = toMiddle.Length();
        if (length < 1f) return true;
        var walk = Vector3.Transform(-Vector3.UnitY, transform.rotation);
        return (walk.X * toMiddle.X + walk.Y * toMiddle.Y) / length >= MathF.Cos(TurnEndCone * Mathx.Deg2Rad);
    }

    /// <summary>A small random turn; nothing in the game calls it.</summary>
    private void Turn()
    {
        if (fingerId >= 0) return;
        float angle = Random.Range(0f, 30f);
        float h = transform.eulerAngles.Z + (Random.Range(0, 2) == 1 ? angle : -angle);
        transform.rotation = Mathx.RotationZ(h);
    }

    private void DisableObject() => gameObject.SetActive(false);

    /// <summary>Grabbed: the base press (sound, stamp, finger, touch particle), then a web thread shot from where it is.</summary>
    public override void Press(Vector3 _offset, int _i, Collider2D _col)
    {
        base.Press(_offset, _i, _col);
        if (!EngineObject.Alive(ObjectPool.instance)) return;
        var web = ObjectPool.instance.DeployObject(Define.spiderWeb, transform.position);
        if (web != null) web.transform.rotation = transform.rotation;
    }

    protected override void ExitTouch()
    {
        base.ExitTouch();
        SetSpeed();
    }

    public void OnBecameInvisible() => DisableObject();
}
