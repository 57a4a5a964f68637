using Mewlark.Engine.Rendering;
using Mewlark.Scene.SyntheticCamera;

namespace Mewlark.Scene.Tests;

/// <summary>The test camera makes its frames on a thread of its own: a copy takes the latest frame finished and never draws one but the first.</summary>
public sealed class SyntheticCameraFeedTests
{
    [Fact]
    public void TheFirstFrameIsThereAtOnceAndLaterOnesArriveAsTheyAreDrawn()
    {
        double now = 0;
        var camera = new SyntheticCameraService(() => now) { frameWidth = 64, frameHeight = 36 };
        using var feed = camera.Open(SyntheticCameraService.DeviceName, 64, 36);
        var texture = new StreamingTexture(16, 16);
        feed.Play();
        feed.Poll();
        Assert.Equal(1, feed.frameNumber);
        Assert.True(feed.CopyFrame(texture), "the first frame is drawn when first asked for");
        var first = (byte[])texture.GetPixels().Clone();
        Assert.Equal((64, 36), (texture.width, texture.height));
        Assert.Contains(first, b => b != 0);

        // Two seconds on the cat has moved; the new frame is drawn meanwhile and taken once it is finished.
        now = 2;
        feed.Poll();
        Assert.Equal(61, feed.frameNumber);
        bool copied = false;
        for (int i = 0; i < 500 && !copied; i++)
        {
            copied = feed.CopyFrame(texture);
            if (!copied) Thread.Sleep(10);
        }
        Assert.True(copied, "the frame asked for was never finished");
        Assert.NotEqual(first, texture.GetPixels());
        // Nothing newer is due: the frame shown stays the latest there is.
        Assert.False(feed.CopyFrame(texture));
    }
}
