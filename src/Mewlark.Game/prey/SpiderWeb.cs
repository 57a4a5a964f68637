using Mewlark.Game.Core;
using SimpleTween;
using System.Collections;

namespace Mewlark.Game.Prey;

/// <summary>
/// A web thread shot by a grabbed spider: it stretches out along its own up axis, springs back, and the web
/// picture at its end flies off upward, faster every frame.
/// </summary>
public class SpiderWeb : ObjectResource
{
    public const float Reach = 5.05f, StretchSeconds = 0.3f, PictureStart = 165f;
    public const float FirstStep = 14f, LargestStep = 4096f;

    public Transform transformWebContainer;
    public Transform webToMove;
    public float speed;

    private Tween stretch;
    // The rise runs on one routine and one body for the web's life: a thread that turns back allocates nothing.
    private Routine rise;
    private PictureRise riseBody;
    private Getter<Vector3> getScale;
    private Setter<Vector3> setScale;
    private Callback threadBack, done;

    protected override void Awake()
    {
        webToMove = GetComponentInChildren<SpriteRenderer>(true)?.transform;
        getScale = () => transformWebContainer.localScale;
        setScale = v => transformWebContainer.localScale = v;
        threadBack = ThreadBack;
        done = () => gameObject.SetActive(false);
        riseBody = new PictureRise(this);
        rise = MakeRoutineAhead();
    }

    protected override void OnEnable()
    {
        if (transformWebContainer == null) return;
        transformWebContainer.localScale = new Vector3(1f, 0f, 1f);
        if (webToMove != null) webToMove.localPosition = new Vector3(0f, PictureStart, 0f);
        speed = FirstStep;
        stretch = SimpleTweener.ReuseTween(stretch, getScale, setScale, new Vector3(1f, Reach, 1f), StretchSeconds)
            .Ease(Easing.EaseLinear).OnCompleted(threadBack);
    }

    private void ThreadBack()
    {
        riseBody ??= new PictureRise(this);
        rise = RestartCoroutine(rise, riseBody);
        stretch = SimpleTweener.ReuseTween(stretch, getScale, setScale, new Vector3(1f, 0f, 1f), StretchSeconds)
            .Ease(Easing.EaseIn).OnCompleted(done);
    }

    /// <summary>One step of the picture up, doubling the next one up to 4096.</summary>
    private void MoveUp()
    {
        if (webToMove != null)
        {
            var p = webToMove.localPosition;
            webToMove.localPosition = new Vector3(p.X, p.Y + speed, p.Z);
        }
        speed = MathF.Min(2f * speed, LargestStep);
    }

    /// <summary>The rise: a step a frame until the web goes off (which ends its routines).</summary>
    private sealed class PictureRise(SpiderWeb web) : IEnumerator
    {
        public object Current => null;
        public bool MoveNext() { web.MoveUp(); return true; }
        public void Reset() { }
    }

    protected override void OnDisable()
    {
        // A web parked halfway (its stage left) must not be switched off later by its old tween, when it may be in use again.
        SimpleTweener.RemoveTween(stretch);
        base.OnDisable();
    }
}
