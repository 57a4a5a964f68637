namespace Mewlark.Engine;

/// <summary>
/// A template for objects: the code that builds one copy. Instantiating runs it, so each copy gets its
/// own components and references; a copy built active runs its creation and enable steps at once.
/// </summary>
public sealed class Prefab
{
    public readonly string name;
    private readonly Func<GameObject> build;
    public Prefab(string name, Func<GameObject> build) { this.name = name; this.build = build; }

    public GameObject Instantiate(Transform parent = null, bool worldPositionStays = true)
    {
        var go = build();
        if (parent != null) go.transform.SetParent(parent, worldPositionStays);
        return go;
    }
}
