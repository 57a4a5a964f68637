using System.Numerics;
using Mewlark.Engine.Rendering;
using Mewlark.TestSupport;

namespace Mewlark.Engine.Tests;

/// <summary>The reference renderer fills as a GPU does: a pixel on an edge two triangles share is drawn once.</summary>
public sealed class CpuReferenceRendererTests
{
    private const int Size = 16;

    public static TheoryData<int[], string> Splits => new()
    {
        // corners 0..3 anticlockwise from the lower left; two triangles, either diagonal, either winding
        { [0, 1, 2, 0, 2, 3], "diagonal from the lower left, anticlockwise" },
        { [0, 2, 1, 0, 3, 2], "diagonal from the lower left, clockwise" },
        { [0, 1, 3, 1, 2, 3], "diagonal from the lower right, anticlockwise" },
        { [0, 3, 1, 1, 3, 2], "diagonal from the lower right, clockwise" },
        // two quads side by side, sharing the middle column's edge
        { [0, 4, 5, 0, 5, 3, 4, 1, 2, 4, 2, 5], "two halves sharing a vertical edge" },
    };

    [Theory, MemberData(nameof(Splits))]
    public void ATranslucentQuadIsEvenWhereverItIsSplit(int[] indices, string split)
    {
        var r = new CpuReferenceRenderer(Size, Size, drawScreen: true);
        r.Clear(new Color(0, 0, 0, 1));
        var c = new Color(1, 1, 1, 0.5f);
        Vertex V(float x, float y) => new(new Vector2(x, y), c, Vector2.Zero);
        var v = new[] { V(0, 0), V(Size, 0), V(Size, Size), V(0, Size), V(Size / 2, 0), V(Size / 2, Size) };
        r.DrawTriangles(null, v, indices, BlendMode.Alpha);
        var px = new byte[Size * Size * 4];
        r.ReadPixels(px);
        var values = Enumerable.Range(0, Size * Size).Select(i => px[i * 4]).Distinct().ToArray();
        Assert.True(values.Length == 1, $"{split}: {string.Join(", ", values)}");
        Assert.InRange(values[0], 127, 128);
    }
}
