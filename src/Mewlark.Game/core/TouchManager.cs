/*
 * Turns touches that have just begun into presses: the touch point is mapped into the world, the
 * collider there leads to a TouchListner, and that listener follows the finger from then on by its
 * own tracking.
 */
using Mewlark.Engine.Physics;

namespace Mewlark.Game.Core;

/// <summary>Each frame, hands every new touch to the touchable object under it, or leaves an empty-touch particle.</summary>
public sealed class TouchManager : Behaviour
{
    public Camera camera;

    protected override void Awake() => camera = Camera.main;

    protected override void Update()
    {
        if (Input.touchCount == 0 || !EngineObject.Alive(camera)) return;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.phase != TouchPhase.Began) continue;
            var p = camera.ScreenToWorldPoint(new Vector3(touch.position, 0));
            var hit = Physics2D.OverlapPoint(p.XY());
            if (EngineObject.Alive(hit))
            {
                // The listener is looked up on the body's object, so a hit on a child collider
                // still reaches it.
                var hitObject = EngineObject.Alive(hit.attachedRigidbody) ? hit.attachedRigidbody.gameObject : hit.gameObject;
                var listener = hitObject.GetComponent<TouchListner>();
                if (EngineObject.Alive(listener))
                {
                    // Asked first, because Press may change the state the answer depends on.
                    bool catches = listener.WouldCatch(hit);
                    // An object at x 3 touched at x 2 gets offset 1, which FollowTouch adds back,
                    // so it doesn't jump to the finger.
                    listener.Press(hitObject.transform.position - p, i, hit);
                    if (catches && EngineObject.Alive(Screens.CatchCounter.instance)) Screens.CatchCounter.instance.Pawed(listener);
                }
            }
            else
            {
                var pointer = camera.ScreenToWorldPoint(new Vector3(Input.mousePosition, 0));
                if (EngineObject.Alive(ObjectPool.instance)) ObjectPool.instance.DeployObject(Define.ParticleTouchEmpty, pointer);
            }
        }
    }
}
