using Mewlark.Engine.Assets;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Tests;

public sealed class ArtMeasureTests
{
    [Fact]
    public void EveryArtFileMeasuresAsItsRasterIsSized()
    {
        var files = typeof(Art).Assembly.GetManifestResourceNames().Where(n => n.StartsWith("art/") && n.EndsWith(".svg")).ToList();
        Assert.True(files.Count > 40, $"found {files.Count} art files");
        foreach (var name in files)
        {
            string path = name["art/".Length..];
            var (w, h) = Art.Measure(path);
            // The raster at one pixel per unit takes its size from the full parse of the document.
            var (pw, ph, _) = SvgRasterizer.Rasterize(Art.Source(path), 1f, 8192);
            Assert.True(pw == (int)MathF.Ceiling(w) && ph == (int)MathF.Ceiling(h), $"{path}: measured {w}x{h}, rastered {pw}x{ph}");
        }
    }
}
