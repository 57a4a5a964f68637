using Mewlark.Engine.Physics;
using Mewlark.Game.CatCam;
using Mewlark.Game.Core;
using Mewlark.Game.Platform;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Prey;

/// <summary>
/// The mouse: it waits at the start of a path, then runs it at a random speed with a squeak, and is pinned
/// by a paw: it stops dead, squeaks and runs on along the same path at the same speed once the paw lifts
/// or slides off it. It is never dragged.
/// </summary>
public class Mouse : TouchListner, IVisibilityHandler
{
    /// <summary>A run is never started before the follower is this close to the start of its path.</summary>
    public const float StartTolerance = 0.5f;
    /// <summary>What the timer is set to while a run is under way; the end of the path sets a short pause.</summary>
    public const float RunTimer = 120f;

    public float speed;
    public float speedOffset = 1f;
    public float timer;
    public PathFollower pathFollower;

    protected override void Awake()
    {
        base.Awake();
        pathFollower = GetComponentInParent<PathFollower>();
    }

    protected override void OnEnable()
    {
        if (transform.parent != null) transform.parent.position = idlePos;
        ForgetTouch();
        // The follower may have stood mid-path, or been moved along a path built as the stage came back
        // (the generator goes on first): the mouse starts afresh, waiting at the start of its next path.
        if (pathFollower != null)
        {
            pathFollower.speed = 0f;
            pathFollower.distanceTravelled = 0f;
        }
        timer = Random.Range(1.5f, 3f);
    }

    // The mouse does not park itself: its follower carries it.
    protected override void OnDisable() { }

    protected override void Update()
    {
        if (fingerId < 0) timer -= Time.deltaTime;
        if (timer < 0f && pathFollower != null && pathFollower.distanceTravelled < StartTolerance)
        {
            SetMove();
            timer = RunTimer;
        }
        if (Input.touchCount == 0 && fingerId > 0) ExitTouch();
    }

    /// <summary>A new path, a new speed, and a squeak a moment after setting off.</summary>
    private void SetMove()
    {
        if (EngineObject.Alive(PathGenerator.instance)) PathGenerator.instance.GeneratePath();
        speed = Random.Range(500f, 2000f) * speedOffset * ScreenManager.CurrentSpeedOption;
        if (pathFollower != null)
        {
            pathFollower.speed = speed;
            pathFollower.distanceTravelled = 0f;
        }
        timer = RunTimer;
        Invoke(nameof(SqueakAtStart), 0.2f);
    }

    public void SqueakAtStart()
    {
        var a = audio;
        a.clip = touchSound;
        a.volume = 0.2f;
        a.Play();
    }

    /// <summary>A pause of up to 3 s before the next run.</summary>
    public void SetTimer() => timer = Random.Range(0f, 3f);

    public void OnBecameInvisible() => timer = Random.Range(0f, 3f);

    /// <summary>Pinned: stops where it is, squeaks and shows its touch particle (which takes the photo).</summary>
    public override void Press(Vector3 _offset, int _i, Collider2D _col)
    {
        if (EngineObject.Alive(CatCamera.instance)) CatCamera.instance.stampType = stampType;
        if (pathFollower != null) pathFollower.speed = 0f;
        if (EngineObject.Alive(ScreenManager.instance) && ScreenManager.instance.vibrateOn) Vibration.VibrateDefault();
        PlayTouchSound();
        TakeFinger(_i);
        StartTracking(TrackTouch());
        if (EngineObject.Alive(particleTouch)) particleTouch.SetActive(true);
    }

    /// <summary>The paw slid off the mouse: it is free again.</summary>
    protected override void FollowTouch()
    {
        if (touchId < 0 || touchId >= Input.touchCount || camera == null) return;
        var q = camera.ScreenToWorldPoint(new Vector3(Input.GetTouch(touchId).position, 0));
        var hit = Physics2D.OverlapPoint(q.XY());
        var hitObject = hit == null ? null : hit.attachedRigidbody != null ? hit.attachedRigidbody.gameObject : hit.gameObject;
        if (hitObject != gameObject) ExitTouch();
    }

    protected override void ExitTouch()
    {
        base.ExitTouch();
        if (pathFollower != null) pathFollower.speed = speed;
    }
}
