/*
 * Checks the cached material that a cut-out mask hands out for rendering. It is a copy of the
 * shared default material whose stencil comparison is NotEqual, and it is made anew only when the
 * copy or the default has been changed since.
 */
using Mewlark.Game.Core;

namespace Mewlark.Game.Tests;

public sealed class CutoutMaterialTests
{
    [Fact]
    public void TheCutOutMaterialIsMadeOnceAndAgainOnlyWhenWhatItCopiesChanges()
    {
        using var world = new World(new Services { log = new MemoryLogSink() });
        var go = new GameObject("Glow", null, ui: true);
        var glow = go.AddComponent<CutoutMaskUI>();

        var first = glow.materialForRendering;
        // The same object must come back while nothing has changed, or each request would make
        // another material.
        Assert.Same(first, glow.materialForRendering);
        Assert.NotSame(Graphic.defaultGraphicMaterial, first);
        Assert.Equal((int)CompareFunction.NotEqual, first.GetInt("_StencilComp"));
        // The comparison is set on the copy only; other graphics draw with the shared default,
        // which has to stay at Always.
        Assert.Equal((int)CompareFunction.Always, Graphic.defaultGraphicMaterial.GetInt("_StencilComp"));

        // Someone writes into the copy it handed out: the next request is a clean copy again.
        first.SetInt("_StencilComp", (int)CompareFunction.Always);
        var second = glow.materialForRendering;
        Assert.NotSame(first, second);
        Assert.Equal((int)CompareFunction.NotEqual, second.GetInt("_StencilComp"));
        Assert.Same(second, glow.materialForRendering);
    }

    [Fact]
    public void ACutOutFollowsAChangeOfThePlainMaterial()
    {
        using var world = new World(new Services { log = new MemoryLogSink() });
        var glow = new GameObject("Glow", null, ui: true).AddComponent<CutoutMaskUI>();
        var plain = Graphic.defaultGraphicMaterial;
        var before = glow.materialForRendering;
        Assert.False(before.HasProperty("_Mark"));
        plain.SetInt("_Mark", 3); // a property nothing else reads
        var after = glow.materialForRendering;
        Assert.NotSame(before, after);
        // The new copy takes over the added property and still gets its own stencil comparison on
        // top.
        Assert.Equal(3, after.GetInt("_Mark"));
        Assert.Equal((int)CompareFunction.NotEqual, after.GetInt("_StencilComp"));
        Assert.Equal((int)CompareFunction.Always, plain.GetInt("_StencilComp"));
        Assert.Same(after, glow.materialForRendering);
    }
}
