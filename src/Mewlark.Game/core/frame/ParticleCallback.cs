using Mewlark.Engine.Particles;

namespace Mewlark.Game.Core;

/// <summary>Runs the bound actions when the particle system on its object has stopped.</summary>
public class ParticleCallback : Behaviour, IParticleStopHandler
{
    public ActionList callback;

    public void OnParticleSystemStopped()
    {
        callback?.Invoke();
    }
}
