/*
 * Runs a self-renewing timer: enabling schedules SpawnObject, which deploys and then has
 * Reschedule book the next call, until disabling cancels it and hands the objects back to the
 * pool.
 */
namespace Mewlark.Game.Core;

/// <summary>While on, deploys one kind of pooled object at random intervals; switched off, takes them all back.</summary>
public class ObjectSpawner : Behaviour
{
    public float timer;
    public int objectType;
    public float timerMin = 1f, timerMax = 2f;
    public int maxUnits = -1;

    protected override void OnEnable()
    {
        // The first wait ignores timerMin and timerMax.
        timer = Random.Range(1f, 2f);
        Invoke(nameof(SpawnObject), timer);
    }

    protected override void OnDisable()
    {
        CancelInvoke(nameof(SpawnObject));
        if (EngineObject.Alive(ObjectPool.instance)) ObjectPool.instance.RetrieveObjects(objectType);
    }

    public virtual void SpawnObject()
    {
        // Zero or less means no cap; at the cap this turn deploys nothing, but the timer still
        // goes on.
        if (maxUnits <= 0 || ObjectPool.instance.CountActive(objectType) < maxUnits)
            ObjectPool.instance.DeployObject(objectType, Vector3.Zero);
        Reschedule();
    }

    protected void Reschedule()
    {
        timer = Random.Range(timerMin, timerMax);
        CancelInvoke(nameof(SpawnObject));
        Invoke(nameof(SpawnObject), timer);
    }
}
