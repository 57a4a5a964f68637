using Mewlark.Engine.Physics;
using Mewlark.Game.CatCam;
using Mewlark.Game.Core;
using Mewlark.Game.Platform;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Prey;

/// <summary>
/// One dandelion seed drifting up the view while it rocks; it fades in, and bursts when pawed, taking its
/// photo a moment later from where it was.
/// </summary>
public class DadelionSeed : TouchListner, IVisibilityHandler
{
    /// <summary>The drifting speed factor a thrown seed falls back to.</summary>
    public const float DriftSpeed = 40f;
    /// <summary>Share of the excess over the drifting speed a thrown seed loses every frame.</summary>
    public const float SlowDown = 0.3f;
    /// <summary>Alpha gained every frame while fading in.</summary>
    public const float FadeStep = 0.04f;
    /// <summary>Seconds from a paw to its photo.</summary>
    public const float PhotoDelay = 0.03f;

    public Sprite[] sprites = Array.Empty<Sprite>();
    public SpriteRenderer spriteRenderer;
    public Vector3 translate;
    public float speed = DriftSpeed;
    public float startZ;
    public float offsetZ;
    public float amplitudeZ;

    // The photo of a paw, owed until taken: switching the seed on again (the pool hands out the lowest free
    // slot, so a seed the plant throws at once may be this one) drops its pending calls, and moves it.
    private bool photoOwed;
    private Vector3 photoAt;
    private double photoDue;

    protected override void Awake()
    {
        base.Awake();
        spriteRenderer = GetComponent<SpriteRenderer>();
    }

    protected override void OnEnable()
    {
        if (photoOwed) Invoke(nameof(TakePhoto), (float)Math.Max(0.0, photoDue - Time.timeAsDouble));
        if (spriteRenderer != null) spriteRenderer.enabled = true;
        fingerId = -1;
        touchId = -1;
        SetDirection();
        if (spriteRenderer != null)
        {
            if (sprites.Length > 0) spriteRenderer.sprite = sprites[Random.Range(0, sprites.Length)];
            spriteRenderer.color = new Color(1f, 1f, 1f, 0f);
        }
    }

    /// <summary>Drift away from the side it starts on (either way near the middle), a random tilt and a rocking swing.</summary>
    private void SetDirection()
    {
        float x = transform.position.X;
        if (x < -150f) translate = new Vector3(Random.Range(1f, 3f), Random.Range(5f, 10f), 0f);
        else if (x > 150f) translate = new Vector3(Random.Range(-3f, -1f), Random.Range(5f, 10f), 0f);
        else translate = new Vector3(Random.Range(-3f, 3f), Random.Range(5f, 15f), 0f);
        transform.rotation = Mathx.RotationZ(Random.Range(-180f, 180f));
        startZ = transform.eulerAngles.Z;
        offsetZ = Random.Range(0f, 1f);
        amplitudeZ = Random.Range(5f, 90f);
    }

    protected override void Update()
    {
        transform.position += translate * (Time.deltaTime * speed * ScreenManager.CurrentSpeedOption);
        if (speed > DriftSpeed) speed += (DriftSpeed - speed) * SlowDown;
        if (spriteRenderer != null && spriteRenderer.color.a < 1f)
            spriteRenderer.color = new Color(1f, 1f, 1f, spriteRenderer.color.a + FadeStep);

        // The turning point is only on the positive side: the swing runs from there through the start to the half turn.
        float angle = transform.eulerAngles.Z;
        float d = Mathx.Repeat360(angle - startZ);
        if (d > 180f) d -= 360f;
        if (d > amplitudeZ) offsetZ = -offsetZ;
        transform.rotation = Mathx.RotationZ(angle + offsetZ);
    }

    public void OnBecameInvisible() => gameObject.SetActive(false);

    // A seed keeps its last place while off (its photo is taken from there), upright again.
    protected override void OnDisable() => transform.rotation = Quaternion.Identity;

    /// <summary>Pawed: a burst and a flash where it was, a photo of it 0.03 s later when the camera is on, and it is gone.</summary>
    public override void Press(Vector3 _offset, int _i, Collider2D _col)
    {
        if (EngineObject.Alive(ScreenManager.instance) && ScreenManager.instance.vibrateOn) Vibration.VibrateDefault();
        var here = transform.position;
        if (EngineObject.Alive(ObjectPool.instance))
        {
            ObjectPool.instance.DeployObject(Define.particleTouchDandelion, here);
            ObjectPool.instance.DeployObject(Define.particleTouchNoLoop, here)?.SetActive(true);
        }
        if (EngineObject.Alive(CatCamera.instance) && CatCamera.instance.cameraOn)
        {
            CatCamera.instance.stampType = stampType;
            // A photo still owed from an earlier paw on this same seed is taken now rather than lost.
            if (photoOwed) TakePhoto();
            photoOwed = true;
            photoAt = here;
            photoDue = Time.timeAsDouble + PhotoDelay;
            Invoke(nameof(TakePhoto), PhotoDelay);
        }
        gameObject.SetActive(false);
    }

    public void TakePhoto()
    {
        if (!photoOwed) return;
        photoOwed = false;
        if (!EngineObject.Alive(CatCamera.instance)) return;
        CatCamera.instance.TakePhoto(new Vector2(photoAt.X, photoAt.Y));
    }

    protected override void ExitTouch()
    {
        fingerId = -1;
        touchId = -1;
    }
}
