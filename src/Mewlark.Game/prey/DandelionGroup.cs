using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Platform;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Prey;

/// <summary>
/// The dandelion standing at the bottom of the view: it lets a seed go every few seconds, from its head,
/// from below either side of the view or somewhere inside it, and throws one out fast when pawed.
/// </summary>
public class DandelionGroup : TouchListner
{
    /// <summary>Speed factor of a seed thrown out by a paw; it falls back to the drifting 40 within a few frames.</summary>
    public const float ThrownSeedSpeed = 200f;
    public const float ReleaseVolume = 0.3f;

    public float timerDandelionSeed;
    public Vector3 genPointLeft;
    public Vector3 genPointRight;
    public Transform positionAnchor;

    protected override void Start()
    {
        if (positionAnchor != null) positionAnchor.position = new Vector3(0f, pointZero.Y, 0f);
    }

    protected override void OnEnable()
    {
        timerDandelionSeed = Random.Range(1f, 2.5f);
        genPointLeft = new Vector3(pointZero.X - 100f, pointZero.Y - 150f, 0f);
        genPointRight = new Vector3(pointOne.X + 100f, pointZero.Y - 150f, 0f);
    }

    // The plant stays where it stands while its stage is away.
    protected override void OnDisable() { }

    protected override void Update()
    {
        timerDandelionSeed -= Time.deltaTime;
        if (timerDandelionSeed >= 0f) return;
        var at = ReleasePoint(Random.Range(0, 5));
        if (EngineObject.Alive(ObjectPool.instance)) ObjectPool.instance.DeployObject(Define.dandelionSeed, at);
        var a = audio;
        a.volume = ReleaseVolume;
        a.Play();
        timerDandelionSeed = Random.Range(1.5f, 3f);
    }

    /// <summary>Where release <paramref name="k"/> (0 to 4) lets a seed go: the head, below the left or right side, or inside the view.</summary>
    private Vector3 ReleasePoint(int k)
    {
        var p = transform.position;
        switch (k)
        {
            case 0:
            {
                float dx = Random.Range(-80f, 80f);
                return new Vector3(p.X + dx, p.Y + Random.Range(150f, 200f), p.Z);
            }
            case 1: return new Vector3(genPointLeft.X, genPointLeft.Y + Random.Range(0f, 100f), genPointLeft.Z);
            case 2: return new Vector3(genPointRight.X, genPointRight.Y + Random.Range(0f, 100f), genPointRight.Z);
            default:
            {
                float x = Random.Range(0.8f * pointZero.X, 0.8f * pointOne.X);
                return new Vector3(x, Random.Range(pointZero.Y, pointOne.Y), 0f);
            }
        }
    }

    /// <summary>Pawed: it sways and throws a fast seed from its head; no photo, no finger kept.</summary>
    /// <summary>The plant is no prey: a paw on it throws a seed to catch.</summary>
    public override bool WouldCatch(Collider2D _col) => false;

    public override void Press(Vector3 _offset, int _i, Collider2D _col)
    {
        if (EngineObject.Alive(ScreenManager.instance) && ScreenManager.instance.vibrateOn) Vibration.VibrateDefault();
        positionOffset = _offset;
        PlayTouchSound();
        animator?.SetTrigger("IsTouched");

        var p = transform.position;
        float dx = Random.Range(-80f, 80f), dy = Random.Range(150f, 200f);
        if (!EngineObject.Alive(ObjectPool.instance)) return;
        var seed = ObjectPool.instance.DeployObject(Define.dandelionSeed, new Vector3(p.X + dx, p.Y + dy, p.Z));
        var thrown = seed?.GetComponent<DadelionSeed>();
        if (thrown != null) thrown.speed = ThrownSeedSpeed;
        ObjectPool.instance.DeployObject(Define.particleTouchNoLoop, p)?.SetActive(true);
    }

    protected override void ExitTouch() { }
}
