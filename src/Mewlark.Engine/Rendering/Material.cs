namespace Mewlark.Engine.Rendering;

/// <summary>Stencil comparisons, numbered as shader stencil states number them.</summary>
public enum CompareFunction
{
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}

/// <summary>
/// How a UI graphic asks to be drawn, as named integer properties. The renderer reads one of them:
/// "_StencilComp" set to <see cref="CompareFunction.NotEqual"/> draws the graphic only where the nearest
/// mask above it did not draw (a cut-out of the mask's shape); every other value draws it as usual.
/// Pointers are not affected: a cut-out is hit like any graphic inside that mask (within the mask's
/// rectangle, hole included), so a cut-out meant to let touches through should not be a raycast target.
/// </summary>
public sealed class Material
{
    public const string StencilComp = "_StencilComp";

    public string name;
    private readonly Dictionary<string, int> ints = new();

    public Material(string name) { this.name = name; }

    /// <summary>A copy with the same name and properties.</summary>
    public Material(Material source)
    {
        if (source == null) return;
        name = source.name;
        foreach (var kv in source.ints) ints[kv.Key] = kv.Value;
    }

    /// <summary>Counts property writes, so a copy made from this material knows when it is out of date.</summary>
    public int revision { get; private set; }

    public void SetInt(string property, int value)
    {
        ints[property] = value;
        revision++;
    }

    /// <summary>The property's value; 0 when it was never set.</summary>
    public int GetInt(string property) => ints.TryGetValue(property, out var v) ? v : 0;

    public bool HasProperty(string property) => ints.ContainsKey(property);

    internal bool CutsOut => GetInt(StencilComp) == (int)CompareFunction.NotEqual;

    public override string ToString() => name ?? "material";
}
