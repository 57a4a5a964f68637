namespace Mewlark.Engine;

/// <summary>
/// A template for objects: the code that builds one copy. Instantiating runs it, so each copy gets its
/// own components and references. The copy is built below a switched-off holder and only then placed, so
/// its behaviours' creation and enable steps run once the builder has set their fields, never half-built.
/// </summary>
public sealed class Prefab
{
    public readonly string name;
    private readonly Func<GameObject> build;
    public Prefab(string name, Func<GameObject> build) { this.name = name; this.build = build; }

    public GameObject Instantiate(Transform parent = null, bool worldPositionStays = true)
    {
        var world = World.Current ?? throw new InvalidOperationException("No world is current; create a World first.");
        var holder = new GameObject("(building " + name + ")");
        holder.SetActive(false);
        GameObject go;
        var outer = world.buildHolder;
        world.buildHolder = holder;
        try { go = build(); }
        finally { world.buildHolder = outer; }

        // Objects the builder made besides the copy become roots, as they would have been.
        var made = holder.transform.children.ToArray();
        foreach (var t in made)
            if (t.gameObject != go) t.SetParent(null, true);
        if (go.transform.parent == holder.transform || parent != null) go.transform.SetParent(parent, worldPositionStays);
        EngineObject.Destroy(holder);
        return go;
    }
}
