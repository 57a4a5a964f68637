using System.Numerics;
using Mewlark.Engine;
using Mewlark.Engine.Rendering;

namespace Mewlark.Desktop.Tests;

/// <summary>An upright quad in target pixels, the whole texture across it, as the backend tests draw it.</summary>
internal static class TestQuads
{
    public static Vertex[] Quad(float x0, float y0, float x1, float y1, Color c) =>
    [
        new(new Vector2(x0, y0), c, new Vector2(0, 0)),
        new(new Vector2(x1, y0), c, new Vector2(1, 0)),
        new(new Vector2(x1, y1), c, new Vector2(1, 1)),
        new(new Vector2(x0, y1), c, new Vector2(0, 1)),
    ];

    public static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];
}
