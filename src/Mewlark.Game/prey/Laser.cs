using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Prey;

/// <summary>
/// The laser dot: a physics body pushed off in a random direction every few seconds and stopped by the
/// walls. A paw catches it and drags it; letting go sends it off at once.
/// </summary>
public class Laser : TouchListner, ICollisionHandler2D
{
    public const float PushMin = 5000f, PushMax = 15000f;
    public const float PushIntervalMin = 3f, PushIntervalMax = 7f;

    public Rigidbody2D rigid;
    public float speedOffset = 1.5f;
    public AudioClip crashSound;


    protected override void Awake()
    {
        base.Awake();
        rigid = GetComponent<Rigidbody2D>();
    }

    protected override void OnEnable()
    {
        ForgetTouch();
        transform.position = new Vector3(Random.Range(pointZero.X, pointOne.X), Random.Range(pointZero.Y, pointOne.Y), 0f);
        SetMove();
    }

    /// <summary>Stops the dot and pushes it off anew, then schedules the next push.</summary>
    public void SetMove()
    {
        float dx = Random.Range(-1f, 1f), dy = Random.Range(-1f, 1f);
        float m = Random.Range(PushMin, PushMax) * speedOffset * ScreenManager.CurrentSpeedOption;
        var d = new Vector2(dx, dy);
        float length = d.Length();
        var direction = length > 0.00001f ? d / length : Vector2.Zero;
        if (rigid != null)
        {
            rigid.velocity = Vector2.Zero;
            rigid.AddForce(m * direction, ForceMode2D.Force);
        }
        Invoke(nameof(SetMove), Random.Range(PushIntervalMin, PushIntervalMax));
    }

    /// <summary>Caught: it stops dead and waits for the paw to let go.</summary>
    public override void Press(Vector3 _offset, int _i, Collider2D _col)
    {
        base.Press(_offset, _i, null);
        if (rigid != null) rigid.velocity = Vector2.Zero;
        CancelInvoke();
    }

    protected override void ExitTouch()
    {
        base.ExitTouch();
        SetMove();
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (fingerId >= 0 || collision.gameObject == null || collision.gameObject.tag != ColliderTags.Wall) return;
        var a = audio;
        a.clip = crashSound;
        a.Play();
    }
}
