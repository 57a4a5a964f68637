using Mewlark.Engine.Physics;
using Mewlark.Game.CatCam;
using Mewlark.Game.Core;
using Mewlark.Game.Platform;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Prey;

/// <summary>
/// One pooled falling drop: it falls faster every frame and bursts when pawed. The photo of a pawed drop
/// comes from the splash it leaves, which carries the touch-particle behaviour.
/// </summary>
public class WaterDrop : TouchListner, IVisibilityHandler
{
    /// <summary>World units per second for each unit of <see cref="speedApply"/>.</summary>
    public const float UnitsPerSpeed = 30f;

    public float speed = 90f;
    public float accel = 0.1f;
    public float speedApply;

    protected override void OnEnable() => speedApply = speed * ScreenManager.CurrentSpeedOption;

    protected override void Update()
    {
        transform.position -= transform.up * (speedApply * Time.deltaTime * UnitsPerSpeed);
        // Per frame, not per second: the fall quickens with the frame count.
        speedApply += accel * ScreenManager.CurrentSpeedOption;
    }

    public void OnBecameInvisible() => gameObject.SetActive(false);

    /// <summary>Pawed: the stamp, a nudge, the splashes, and the drop is gone.</summary>
    public override void Press(Vector3 _offset, int _i, Collider2D _col)
    {
        if (EngineObject.Alive(CatCamera.instance)) CatCamera.instance.stampType = stampType;
        if (EngineObject.Alive(ScreenManager.instance) && ScreenManager.instance.vibrateOn) Vibration.VibrateDefault();
        if (EngineObject.Alive(particleTouch)) particleTouch.SetActive(true);
        if (EngineObject.Alive(ObjectPool.instance))
        {
            var here = transform.position;
            ObjectPool.instance.DeployObject(Define.particleWaterDropTouch, here);
            var flash = ObjectPool.instance.DeployObject(Define.particleTouchNoLoop, here);
            if (flash != null) flash.SetActive(true);
        }
        gameObject.SetActive(false);
    }
}
