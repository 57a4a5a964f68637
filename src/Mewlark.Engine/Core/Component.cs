/*
 * Forwards lookups, the tag and the transform to the owning GameObject, and carries the
 * overridable hooks through which that object tells its parts about activation and removal.
 * Destruction of a single part also runs from here, and ends by taking the part off its owner's
 * list.
 */
namespace Mewlark.Engine;

/// <summary>A part attached to one game object.</summary>
public abstract class Component : EngineObject
{
    public GameObject gameObject { get; internal set; }
    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public T GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called when the owning object becomes active in the hierarchy.</summary>
    internal virtual void HierarchyActivated() { }
    /// <summary>Called when the owning object leaves the active hierarchy.</summary>
    internal virtual void HierarchyDeactivated() { }
    internal virtual void OnRemoved() { }

    internal void DestroyNow()
    {
        if (destroyed) return;
        gameObject.world.CheckMainThread();
        // An object can't exist without its transform, so destroying the transform destroys the
        // whole object.
        if (this is Transform) { gameObject.DestroyNow(); return; }
        // Deactivation and the behaviour's destroy step run while destroyed is still false, so
        // Alive holds for the component inside them.
        HierarchyDeactivated();
        if (this is Behaviour b) b.RunDestroy();
        destroyed = true;
        gameObject.RemoveComponentInternal(this);
        OnRemoved();
    }
}
