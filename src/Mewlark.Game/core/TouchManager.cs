using Mewlark.Engine.Physics;

namespace Mewlark.Game.Core;

/// <summary>Each frame, hands every new touch to the touchable object under it, or leaves an empty-touch particle.</summary>
public sealed class TouchManager : Behaviour
{
    public Camera camera;

    protected override void Awake() => camera = Camera.main;

    protected override void Update()
    {
        if (Input.touchCount == 0 || camera == null) return;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.phase != TouchPhase.Began) continue;
            var p = camera.ScreenToWorldPoint(new Vector3(touch.position, 0));
            var hit = Physics2D.OverlapPoint(p.XY());
            if (hit != null)
            {
                var hitObject = hit.attachedRigidbody != null ? hit.attachedRigidbody.gameObject : hit.gameObject;
                var listener = hitObject.GetComponent<TouchListner>();
                listener?.Press(hitObject.transform.position - p, i, hit);
            }
            else
            {
                var pointer = camera.ScreenToWorldPoint(new Vector3(Input.mousePosition, 0));
                ObjectPool.instance?.DeployObject(Define.ParticleTouchEmpty, pointer);
            }
        }
    }
}
