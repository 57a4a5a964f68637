using System.Collections;
using Mewlark.Engine.Physics;
using Mewlark.Game.CatCam;
using Mewlark.Game.Platform;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Core;

/// <summary>
/// Base of every prey the cat can paw: a press plays the touch sound, vibrates, picks the photo stamp,
/// shows the touch particle and follows its finger until the finger lifts.
/// </summary>
public class TouchListner : ObjectResource, IScreenResizeHandler
{
    public Camera camera;
    public int fingerId = -1;
    public int touchId = -1;
    public Animator animator;
    private AudioSource _audio;
    public AudioClip touchSound;
    public int stampType;
    public Vector2 pointZero;
    public Vector2 pointOne;
    public Vector3 positionOffset;
    public GameObject particleTouch;

    /// <summary>The object's audio source; one is added on first use if it has none.</summary>
    protected AudioSource audio
    {
        get
        {
            if (!EngineObject.Alive(_audio)) _audio = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
            return _audio;
        }
    }

    protected override void Awake()
    {
        // Trackers on routines made ahead: the first press in play, and a second one while the first still
        // tracks, allocate nothing either.
        while (trackers.Count < TrackersAhead) trackers.Add(new TouchTracking(this) { routine = MakeRoutineAhead() });
        animator = GetComponent<Animator>();
        camera = Camera.main;
        ReadViewEdges();
    }

    private void ReadViewEdges()
    {
        if (!EngineObject.Alive(camera)) return;
        pointZero = camera.ViewportToWorldPoint(new Vector3(0, 0, 0)).XY();
        pointOne = camera.ViewportToWorldPoint(new Vector3(1, 1, 0)).XY();
    }

    /// <summary>
    /// The screen took a new shape: the view's edges are read again, and a prey that was in the old view is
    /// carried to the same place, relative to the edges, in the new one, so it stays in sight and in reach.
    /// </summary>
    public virtual void OnScreenResized()
    {
        Vector2 oldZero = pointZero, oldOne = pointOne;
        ReadViewEdges();
        if (!gameObject.activeInHierarchy) return;
        var p = transform.position;
        if (p.X < oldZero.X || p.X > oldOne.X || p.Y < oldZero.Y || p.Y > oldOne.Y) return;
        transform.position = new Vector3(ViewRemap.Carry(p.XY(), oldZero, oldOne, pointZero, pointOne), p.Z);
    }

    // Trackers (with the routine each last ran on) are reused once their routine has ended, so that in
    // steady play a press allocates nothing.
    private const int TrackersAhead = 2;
    private readonly List<TouchTracking> trackers = new(4);

    /// <summary>
    /// A tracking routine that follows the holding finger: moves call FollowTouch, the lift calls ExitTouch.
    /// Each call hands out a tracker no running routine uses.
    /// </summary>
    public virtual IEnumerator TrackTouch()
    {
        for (int i = 0; i < trackers.Count; i++)
            if (trackers[i].idle) return trackers[i];
        var fresh = new TouchTracking(this);
        trackers.Add(fresh);
        return fresh;
    }

    /// <summary>One step of tracking: false once no finger holds the object.</summary>
    private bool TrackStep()
    {
        if (fingerId < 0) return false;
        if (Input.touchCount == 0) ExitTouch();
        else
        {
            for (int k = 0; k < Input.touchCount; k++)
            {
                var t = Input.GetTouch(k);
                if (t.fingerId != fingerId) continue;
                touchId = k;
                if (t.phase == TouchPhase.Ended) ExitTouch();
                else if (t.phase == TouchPhase.Moved) FollowTouch();
                break;
            }
        }
        return true;
    }

    /// <summary>Starts a tracking routine; a base tracker runs on the routine it ran on before when that has ended.</summary>
    protected void StartTracking(IEnumerator body)
    {
        if (body is TouchTracking tracker) tracker.routine = RestartCoroutine(tracker.routine, body);
        else StartCoroutine(body);
    }

    /// <summary>The tracking loop: each step tracks once, then waits a frame; it ends when the object is let go.</summary>
    private sealed class TouchTracking(TouchListner owner) : IEnumerator
    {
        public Routine routine;
        public bool idle => routine == null || routine.IsFinished;
        public object Current => null;
        public bool MoveNext() => owner.TrackStep();
        public void Reset() { }
    }

    /// <summary>
    /// Whether a press on <paramref name="_col"/> now would catch the prey as the player sees it (asked just
    /// before the press): a paw on what is left of a prey already caught, or on a part that is no prey, is none.
    /// </summary>
    public virtual bool WouldCatch(Collider2D _col) => true;

    public virtual void Press(Vector3 _offset, int _i, Collider2D _col)
    {
        if (EngineObject.Alive(CatCamera.instance)) CatCamera.instance.stampType = stampType;
        if (EngineObject.Alive(ScreenManager.instance) && ScreenManager.instance.vibrateOn) Vibration.Vibrate(100);
        positionOffset = _offset;
        PlayTouchSound();
        TakeFinger(_i);
        StartTracking(TrackTouch());
        if (EngineObject.Alive(particleTouch)) particleTouch.SetActive(true);
    }

    /// <summary>Plays <see cref="touchSound"/> at full volume, cutting whatever the object was playing.</summary>
    protected void PlayTouchSound()
    {
        var a = audio;
        a.clip = touchSound;
        a.volume = 1f;
        a.Play();
    }

    /// <summary>Records the touch at index <paramref name="_i"/> as the one holding the object.</summary>
    protected void TakeFinger(int _i)
    {
        touchId = _i;
        fingerId = Input.GetTouch(_i).fingerId;
        if (EngineObject.Alive(animator)) animator.SetInteger("IsTouched", fingerId);
    }

    /// <summary>
    /// Frees the object of whatever held it: switching it off stopped its tracking without a release, so
    /// a prey switched off under a paw would otherwise come back still held.
    /// </summary>
    protected void ForgetTouch()
    {
        fingerId = -1;
        touchId = -1;
        if (EngineObject.Alive(animator)) animator.SetInteger("IsTouched", -1);
    }

    protected virtual void ExitTouch()
    {
        if (EngineObject.Alive(particleTouch)) particleTouch.SetActive(false);
        fingerId = -1;
        touchId = -1;
        if (EngineObject.Alive(animator)) animator.SetInteger("IsTouched", -1);
    }

    protected virtual void FollowTouch()
    {
        if (touchId < 0 || touchId >= Input.touchCount || !EngineObject.Alive(camera)) return;
        var q = camera.ScreenToWorldPoint(new Vector3(Input.GetTouch(touchId).position, 0));
        transform.position = new Vector3(q.X + positionOffset.X, q.Y + positionOffset.Y, transform.position.Z);
    }
}
