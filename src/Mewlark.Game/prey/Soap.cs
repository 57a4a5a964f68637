using Mewlark.Engine.Particles;
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Screens;
using SimpleTween;

namespace Mewlark.Game.Prey;

/// <summary>
/// A bar of soap sliding on a smooth floor: it shoots in from just outside an edge, slides and spins to a
/// rest, and is flicked off again after a pause. A paw near it (on its "Surrounding" zone) flicks it away;
/// a paw on the soap itself catches it. Every push is an impulse with a spin on its physics body.
/// </summary>
public class Soap : TouchListner, ICollisionHandler2D, IVisibilityHandler
{
    public const string SurroundingTag = "Surrounding";
    /// <summary>Below this speed (world units per second) a slide counts as over; above it a collision is heard.</summary>
    public const float RestSpeed = 10f;
    /// <summary>The countdown while a push is under way: it starts only once the soap has come to rest.</summary>
    public const float PushUnderWay = 100f;

    public AudioClip moveSound;
    public AudioClip boostSound;
    public Rigidbody2D rigidbody2D;
    public ParticleSystem particleSoapTail;
    public GameObject soapStatic;
    public GameObject soapRotate;
    public bool isActive;
    public float triggerTimer = PushUnderWay;
    public float speed = 1f;
    public float speedAtStart = 0.05f;
    public Vector2 speedRange = new(500f, 1000f);
    public Vector2 speedRangeForHit = new(300f, 600f);
    public SpriteRenderer spriteRenderer;
    /// <summary>
    /// Share of the entry position that tilts the entry push toward the middle of the view (1: the push
    /// along the entry edge is drawn between 0 and half the distance from the middle). Scenes whose world
    /// units are small screen pixels keep the tilt in proportion to the inward push with a smaller value.
    /// </summary>
    public float entryTilt = 1f;

    private static readonly Color EntryColor = new(1f, 1f, 1f, 0.95f);
    // The entry's fade, run again at every entry, and its accessors made once: an entry allocates nothing.
    private Tween entryFade;
    private Getter<Color> getColor;
    private Setter<Color> setColor;

    protected override void Awake()
    {
        base.Awake();
        rigidbody2D = GetComponent<Rigidbody2D>();
        getColor = () => spriteRenderer.color;
        setColor = c => spriteRenderer.color = c;
    }

    protected override void OnEnable()
    {
        isActive = false;
        if (EngineObject.Alive(soapStatic)) soapStatic.SetActive(true);
        if (EngineObject.Alive(soapRotate)) soapRotate.SetActive(true);
        if (EngineObject.Alive(camera))
        {
            pointZero = camera.ViewportToWorldPoint(new Vector3(0f, 0f, 0f)).XY();
            pointOne = camera.ViewportToWorldPoint(new Vector3(1f, 1f, 0f)).XY();
        }
        fingerId = -1;
        touchId = -1;
        Tail(false);
        if (EngineObject.Alive(particleTouch)) particleTouch.SetActive(false);
        CreateObject();
    }

    private bool TailOn => EngineObject.Alive(particleSoapTail) && particleSoapTail.gameObject.activeSelf;

    private void Tail(bool on)
    {
        if (EngineObject.Alive(particleSoapTail)) particleSoapTail.gameObject.SetActive(on);
    }

    /// <summary>The entry: just outside a random edge, shot inward with a tilt toward the middle and a spin.</summary>
    private void CreateObject()
    {
        if (EngineObject.Alive(spriteRenderer))
        {
            spriteRenderer.color = EntryColor;
            entryFade = SimpleTweener.ReuseTween(entryFade, getColor, setColor, Color.White, 0.1f);
        }
        speed = speedAtStart * ScreenManager.CurrentSpeedOption;

        var (position, push) = EntryPush(Random.Range(1, 5), pointZero, pointOne, entryTilt);
        transform.position = position;
        Push(push * speed);

        var a = audio;
        a.clip = boostSound;
        a.volume = 1f;
        a.Play();

        Tail(true);
        triggerTimer = PushUnderWay;
        isActive = true;
    }

    /// <summary>
    /// Where the soap enters from <paramref name="side"/> (1 left, 2 right, 3 top, 4 bottom) and the
    /// direction of its push before the strength: inward by 20 to 60, along the edge toward the middle.
    /// </summary>
    public static (Vector3 position, Vector2 push) EntryPush(int side, Vector2 pointZero, Vector2 pointOne, float tilt = 1f)
    {
        switch (side)
        {
            case 1:
            case 2:
            {
                float y = Random.Range(pointZero.Y + 300f, pointOne.Y - 300f);
                float a = Random.Range(20f, 60f);
                float fy = Random.Range(0f, -0.5f * y * tilt);
                return side == 1
                    ? (new Vector3(pointZero.X - 200f, y, 0f), new Vector2(a, fy))
                    : (new Vector3(pointOne.X + 200f, y, 0f), new Vector2(-a, fy));
            }
            default:
            {
                float x = Random.Range(pointZero.X + 200f, pointOne.X - 200f);
                float fx = Random.Range(0f, -0.5f * x * tilt);
                float a = Random.Range(20f, 60f);
                return side == 3
                    ? (new Vector3(x, pointOne.Y + 100f, 0f), new Vector2(fx, -a))
                    : (new Vector3(x, pointZero.Y - 100f, 0f), new Vector2(fx, a));
            }
        }
    }

    /// <summary>An impulse and a spin of 50 to 100 either way.</summary>
    private void Push(Vector2 impulse)
    {
        if (!EngineObject.Alive(rigidbody2D)) return;
        rigidbody2D.AddForce(impulse, ForceMode2D.Impulse);
        float spin = Random.Range(50f, 100f);
        rigidbody2D.AddTorque(Random.Range(-1f, 1f) >= 0f ? spin : -spin, ForceMode2D.Impulse);
    }

    /// <summary>A random flick from where the soap rests, with a new turn; silent.</summary>
    private void SetMove()
    {
        transform.rotation = Mathx.RotationZ(Random.Range(0f, 360f));
        speed = Random.Range(speedRange.X, speedRange.Y) * ScreenManager.CurrentSpeedOption;
        float u = Random.Range(-1f, 1f), v = Random.Range(-1f, 1f);
        Push(new Vector2(u * speed, v * speed));
        Tail(true);
        triggerTimer = PushUnderWay;
    }

    private float BodySpeed => EngineObject.Alive(rigidbody2D) ? rigidbody2D.velocity.Length() : 0f;

    protected override void Update()
    {
        if (TailOn && BodySpeed < RestSpeed)
        {
            Tail(false);
            triggerTimer = Random.Range(1f, 3f);
        }
        triggerTimer -= Time.deltaTime;
        if (triggerTimer < 0f) SetMove();
    }

    /// <summary>Only a paw on the soap itself, while it can be caught, catches it; the near zone only flicks it.</summary>
    public override bool WouldCatch(Collider2D _col) => isActive && !OnNearZone(_col);

    private static bool OnNearZone(Collider2D _col) => EngineObject.Alive(_col) && _col.gameObject.tag == SurroundingTag;

    /// <summary>On the near zone a paw flicks the soap away from itself; on the soap it catches it.</summary>
    public override void Press(Vector3 _offset, int _i, Collider2D _col)
    {
        if (!isActive) return;
        if (OnNearZone(_col))
        {
            speed = Random.Range(speedRangeForHit.X, speedRangeForHit.Y) * ScreenManager.CurrentSpeedOption;
            Push(new Vector2(_offset.X * speed, _offset.Y * speed));
            Tail(true);
            triggerTimer = PushUnderWay;
            PlayClip(boostSound);
            return;
        }
        isActive = false;
        if (EngineObject.Alive(soapStatic)) soapStatic.SetActive(false);
        if (EngineObject.Alive(soapRotate)) soapRotate.SetActive(false);
        if (EngineObject.Alive(rigidbody2D))
        {
            rigidbody2D.velocity = Vector2.Zero;
            rigidbody2D.angularVelocity = 0f;
        }
        base.Press(_offset, _i, _col);
    }

    /// <summary>Let go as soon as the finger is no longer on the soap; the soap is never dragged.</summary>
    protected override void FollowTouch()
    {
        if (touchId < 0 || touchId >= Input.touchCount || !EngineObject.Alive(camera)) return;
        var q = camera.ScreenToWorldPoint(new Vector3(Input.GetTouch(touchId).position, 0f));
        var hit = Physics2D.OverlapPoint(new Vector2(q.X, q.Y));
        var hitObject = hit == null ? null : EngineObject.Alive(hit.attachedRigidbody) ? hit.attachedRigidbody.gameObject : hit.gameObject;
        if (hitObject != gameObject) ExitTouch();
    }

    /// <summary>The finger is free again; the touch particle plays on.</summary>
    protected override void ExitTouch()
    {
        fingerId = -1;
        touchId = -1;
        if (EngineObject.Alive(animator)) animator.SetInteger("IsTouched", -1);
    }

    public void MoveSound() => PlayClip(moveSound);

    private void PlayClip(AudioClip clip)
    {
        var a = audio;
        a.clip = clip;
        a.volume = 1f;
        a.Play();
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        // Silent while the entry fades in, however hard the hit.
        if (EngineObject.Alive(spriteRenderer) && spriteRenderer.color.a < 1f) return;
        if (BodySpeed > RestSpeed) MoveSound();
    }

    public void OnBecameInvisible() => gameObject.SetActive(false);
}
