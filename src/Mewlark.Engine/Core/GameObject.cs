namespace Mewlark.Engine;

/// <summary>A node of the scene: a transform, components and children; on or off.</summary>
public sealed class GameObject : EngineObject
{
    public string tag = "Untagged";
    public int layer;
    public World world { get; }
    public Transform transform { get; }

    internal readonly List<Component> components = new();
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    internal bool everActive;
    /// <summary>Switched on by the scene load, its components not yet told (see <see cref="World.Load"/>).</summary>
    internal bool loadPending;

    public GameObject(string name = "GameObject", GameObject parent = null, bool ui = false)
    {
        this.name = name;
        world = World.Current ?? throw new InvalidOperationException("No world is current; create a World first.");
        world.CheckMainThread();
        transform = ui ? new RectTransform() : new Transform();
        transform.gameObject = this;
        components.Add(transform);
        world.RegisterObject(this);
        parent ??= world.buildHolder;
        if (parent != null) transform.SetParent(parent.transform, false);
        else RefreshHierarchyState();
    }

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyFlag;

    public void SetActive(bool value)
    {
        world.CheckMainThread();
        if (destroyed || activeSelfFlag == value) return;
        activeSelfFlag = value;
        RefreshHierarchyState();
    }

    /// <summary>Recomputes the active-in-hierarchy state and runs the enable or disable steps of this object and of every descendant whose state changes, parents first.</summary>
    internal void RefreshHierarchyState()
    {
        if (destroyed) return;
        var parent = transform.parent;
        bool should = activeSelfFlag && (parent == null ? world.IsLive : parent.gameObject.activeInHierarchyFlag);
        if (should == activeInHierarchyFlag) return;
        activeInHierarchyFlag = should;
        if (should)
        {
            everActive = true;
            world.hierarchyVersion++;
            for (int i = 0; i < components.Count; i++)
            {
                if (!activeInHierarchyFlag) break; // a step switched us off again
                Activate(components[i]);
            }
        }
        else
        {
            world.hierarchyVersion++;
            DeactivateComponents();
        }
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            kids[i].gameObject.RefreshHierarchyState();
            if (i >= kids.Count) break;
        }
    }

    private void Activate(Component c)
    {
        world.loadActivated?.Add(c);
        c.HierarchyActivated();
    }

    /// <summary>Tells the components that were told of the activation that it is over (during load, not all were).</summary>
    private void DeactivateComponents()
    {
        bool pending = loadPending;
        loadPending = false;
        // By index, as the activation does: no copy, so switching off allocates nothing.
        for (int i = 0; i < components.Count; i++)
            if (!pending || world.loadActivated.Contains(components[i])) components[i].HierarchyDeactivated();
    }

    /// <summary>Marks this object and its descendants on as the scene goes live, without running any step yet.</summary>
    internal void MarkLoadActive()
    {
        bool should = activeSelfFlag && (transform.parent == null || transform.parent.gameObject.activeInHierarchyFlag);
        if (!should || activeInHierarchyFlag) return;
        activeInHierarchyFlag = true;
        everActive = true;
        loadPending = true;
        foreach (var child in transform.children) child.gameObject.MarkLoadActive();
    }

    /// <summary>The load's turn of this object: the steps of its components not yet run, in order.</summary>
    internal void RunLoadSteps()
    {
        if (!loadPending) return;
        var done = world.loadActivated;
        for (int i = 0; i < components.Count && loadPending; i++)
        {
            if (!activeInHierarchyFlag) break; // a step switched us off: we wait for the next switch on
            if (!done.Contains(components[i])) Activate(components[i]);
        }
        loadPending = false;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInternal(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponentInternal(c);
        return c;
    }

    internal void AddComponentInternal(Component c)
    {
        world.CheckMainThread();
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c.gameObject = this;
        c.name = name;
        components.Add(c);
        world.OnComponentAdded(c);
        if (activeInHierarchyFlag) Activate(c);
    }

    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>Searches this object, then its descendants depth-first in sibling order.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag && world.IsLive) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.gameObject.activeSelfFlag) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive, true);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive, bool isRoot) where T : class
    {
        if (!includeInactive && !activeSelfFlag) return;
        if (isRoot && !includeInactive && world.IsLive && !activeInHierarchyFlag) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive, false);
    }

    /// <summary>Searches this object, then upward through its ancestors.</summary>
    public T GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static GameObject Find(string name) => World.Current?.FindObject(name);

    internal void DestroyNow()
    {
        if (destroyed) return;
        world.CheckMainThread();
        // Children first leave the hierarchy together with us.
        if (activeInHierarchyFlag)
        {
            activeInHierarchyFlag = false;
            DeactivateComponents();
            foreach (var child in transform.children.ToArray()) child.gameObject.ForceDeactivate();
        }
        foreach (var child in transform.children.ToArray()) child.gameObject.DestroyNow();
        foreach (var c in components.ToArray())
        {
            if (c is Behaviour b) b.RunDestroy();
            c.destroyed = true;
            c.OnRemoved();
        }
        destroyed = true;
        transform.DetachFromParent();
        world.UnregisterObject(this);
    }

    private void ForceDeactivate()
    {
        if (!activeInHierarchyFlag) return;
        activeInHierarchyFlag = false;
        DeactivateComponents();
        foreach (var child in transform.children.ToArray()) child.gameObject.ForceDeactivate();
    }
}
