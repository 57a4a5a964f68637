using Mewlark.Engine.Assets;

namespace Mewlark.Scene.Startup;

/// <summary>
/// Starts making, on worker threads, the pictures of everything on under a root (see <see cref="PicturePreparer"/>),
/// less the parts the screen's own start hides (given as <paramref name="hidden"/>): those would be made for nothing.
/// </summary>
public static class FirstFramePictures
{
    public static void Prepare(World world, GameObject root, params GameObject[] hidden)
    {
        // A world that draws nothing (a test's) would make them for nothing.
        if (world.services.renderer is null or NullRenderBackend) return;
        var preparer = PicturePreparer.For(world);
        foreach (var image in root.GetComponentsInChildren<Image>())
            if (!Under(image, hidden)) preparer.Prepare(image, image.sprite?.texture);
        foreach (var raw in root.GetComponentsInChildren<RawImage>())
            if (!Under(raw, hidden)) preparer.Prepare(raw, raw.texture);
        foreach (var sprite in root.GetComponentsInChildren<SpriteRenderer>())
            if (!Under(sprite, hidden)) preparer.Prepare(sprite, sprite.sprite?.texture);
    }

    private static bool Under(Component c, GameObject[] hidden)
    {
        for (var t = c.transform; t != null; t = t.parent)
            if (Array.IndexOf(hidden, t.gameObject) >= 0) return true;
        return false;
    }
}
