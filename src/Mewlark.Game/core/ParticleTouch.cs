using Mewlark.Game.CatCam;

namespace Mewlark.Game.Core;

/// <summary>On a touch particle: when it appears while the cat camera is on, a photo is taken where it is.</summary>
public sealed class ParticleTouch : Behaviour
{
    protected override void OnEnable()
    {
        if (EngineObject.Alive(CatCamera.instance) && CatCamera.instance.cameraOn) Invoke(nameof(TakePhoto), 0.03f);
    }

    public void TakePhoto()
    {
        if (!EngineObject.Alive(CatCamera.instance)) return;
        var p = transform.position;
        CatCamera.instance.TakePhoto(new Vector2(p.X, p.Y));
    }

    protected override void OnDisable() => gameObject.SetActive(false);
}
