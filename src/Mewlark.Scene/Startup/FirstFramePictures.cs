using Mewlark.Engine.Assets;

namespace Mewlark.Scene.Startup;

/// <summary>Starts making, on worker threads, the pictures of everything on under a root (see <see cref="PicturePreparer"/>).</summary>
public static class FirstFramePictures
{
    public static void Prepare(World world, GameObject root)
    {
        var preparer = PicturePreparer.For(world);
        foreach (var image in root.GetComponentsInChildren<Image>()) preparer.Prepare(image, image.sprite?.texture);
        foreach (var raw in root.GetComponentsInChildren<RawImage>()) preparer.Prepare(raw, raw.texture);
        foreach (var sprite in root.GetComponentsInChildren<SpriteRenderer>()) preparer.Prepare(sprite, sprite.sprite?.texture);
    }
}
