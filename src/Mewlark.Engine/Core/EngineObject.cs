namespace Mewlark.Engine;

/// <summary>Base of everything that lives in a world and can be destroyed.</summary>
public abstract class EngineObject
{
    public string name = "";
    internal bool destroyed;

    /// <summary>True once destroyed; references to it then read as gone (see <see cref="Alive"/>).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>A reference that is neither null nor destroyed.</summary>
    public static bool Alive(EngineObject o) => o is not null && !o.destroyed;

    public static void Destroy(EngineObject o)
    {
        if (!Alive(o)) return;
        switch (o)
        {
            case GameObject go: go.DestroyNow(); break;
            case Component c: c.DestroyNow(); break;
            default: o.destroyed = true; break;
        }
    }

    public override string ToString() => name;
}
