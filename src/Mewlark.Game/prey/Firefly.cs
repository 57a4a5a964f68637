using Mewlark.Engine.Physics;
using Mewlark.Game.CatCam;
using Mewlark.Game.Platform;
using Mewlark.Game.Screens;
using Mewlark.Game.Core;

namespace Mewlark.Game.Prey;

/// <summary>
/// One pooled firefly: it lights up somewhere in the view, flies straight toward the opposite quarter and
/// switches off a moment after it has left the view. Pawed, it speeds off at three times its speed; it is
/// never dragged. Its animations grow it from nothing, so the code only sets the scale to zero.
/// </summary>
public class Firefly : TouchListner, IVisibilityHandler
{
    public const float StartSpeed = 500f, PawedSpeed = 1500f;
    /// <summary>How long a firefly stays on after it has left the view.</summary>
    public const float OffDelay = 1.5f;

    public float speed = StartSpeed;
    public float speedOffset = 1f;
    public AudioClip soundShow1;
    public AudioClip soundShow2;

    protected override void OnEnable()
    {
        transform.position = RandomPlace();
        transform.localScale = Vector3.Zero;
        fingerId = -1;
        touchId = -1;
        speed = StartSpeed;
        SetMove();
    }

    private Vector3 RandomPlace() => new(Random.Range(pointZero.X, pointOne.X), Random.Range(pointZero.Y, pointOne.Y), 0f);

    /// <summary>A new place in the view and a heading from its quarter toward the opposite one, announced by a show sound.</summary>
    private void SetMove()
    {
        var p = RandomPlace();
        transform.position = p;
        var (min, max) = HeadingRange(p.X, p.Y);
        transform.rotation = Mathx.RotationZ(Random.Range(min, max));

        var a = audio;
        a.clip = Random.Range(-10, 11) < 1 ? soundShow2 : soundShow1;
        a.volume = 1f;
        a.Play();
    }

    /// <summary>
    /// Headings (degrees, counter-clockwise from up) that point from the quarter of (x, y) about the origin
    /// toward the opposite quarter. x = 0 counts as the right half, y = 0 as the lower half.
    /// </summary>
    public static (float min, float max) HeadingRange(float x, float y)
    {
        if (x >= 0f) return y > 0f ? (90f, 180f) : (0f, 90f);
        return y > 0f ? (180f, 270f) : (270f, 360f);
    }

    protected override void Update()
    {
        transform.Translate(new Vector3(0f, speed * speedOffset * ScreenManager.CurrentSpeedOption * Time.deltaTime, 0f));
    }

    /// <summary>Pawed: the stamp, a burst of speed, the touch sound and the touch particle (which takes the photo).</summary>
    public override void Press(Vector3 _offset, int _i, Collider2D _col)
    {
        if (EngineObject.Alive(CatCamera.instance)) CatCamera.instance.stampType = stampType;
        speed = PawedSpeed;
        if (EngineObject.Alive(ScreenManager.instance) && ScreenManager.instance.vibrateOn) Vibration.VibrateDefault();
        positionOffset = _offset;
        PlayTouchSound();
        TakeFinger(_i);
        if (EngineObject.Alive(particleTouch)) particleTouch.SetActive(true);
    }

    /// <summary>A small random swerve; a pawed firefly never swerves.</summary>
    private void Turn()
    {
        if (fingerId >= 0) return;
        float angle = Random.Range(0f, 30f);
        float sign = Random.Range(0, 2) == 1 ? 1f : -1f;
        transform.rotation = Mathx.RotationZ(sign * angle) * transform.rotation;
    }

    public void OnBecameInvisible() => Invoke(nameof(DisableObject), OffDelay);

    private void DisableObject() => gameObject.SetActive(false);

    /// <summary>
    /// Stays where it went out (the pool places it anew); the particle goes off. The animations start over
    /// from their first state with their parameters and animated values back at their defaults: the animator
    /// does that itself when its object goes off, without building its bindings anew.
    /// </summary>
    protected override void OnDisable()
    {
        if (EngineObject.Alive(particleTouch)) particleTouch.SetActive(false);
    }
}
