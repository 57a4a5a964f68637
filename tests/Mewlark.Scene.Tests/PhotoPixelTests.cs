using SkiaSharp;

namespace Mewlark.Scene.Tests;

/// <summary>What a saved photo shows, pixel by pixel, rendered by the CPU reference renderer.</summary>
public sealed class PhotoPixelTests
{
    private const int W = 720, H = 1280;            // the photo
    private const int CamW = 1280, CamH = 720;      // the test camera's frames
    private const float UnitPx = 1280f / 1536f;     // photo pixels per photo-canvas unit

    [Theory]
    // the camera's reported turn: 90 as a phone's front camera held upright, 0 as a desktop webcam
    [InlineData(90)]
    [InlineData(0)]
    public void APhotoShowsTheMirroredCameraPictureCoveringItTheStampWhereThePreyWasAndTheWatermarks(int turn)
    {
        using var scene = PreyScene.At(6, s => s.camera.rotationAngle = turn, cpuRenderer: true);

        var cat = scene.cat;
        cat.stampType = 7;
        var prey = new Vector2(250, -400);
        cat.TakePhoto(prey);
        var frame = (byte[])cat.frontCameraTexture.texture.GetPixels().Clone();
        Assert.True(cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        using var photo = SKBitmap.Decode(Assert.Single(scene.Photos()));
        Assert.Equal((W, H), (photo.Width, photo.Height));

        // The stamp's middle, 0.8 of the way from the centre to where the prey was.
        var stampCentre = new Vector2(W / 2f + prey.X * 0.8f * UnitPx, H / 2f - prey.Y * 0.8f * UnitPx);
        float stampRadius = 200 * 0.71f * UnitPx + 4;

        // Everywhere else, to the photo's very edges: the frame turned upright and mirrored, scaled to cover the
        // photo (k photo pixels per frame pixel) and centred, so nothing of the photo camera's background shows.
        // Turned a quarter, the 1280 x 720 frame stands 720 x 1280 and fits exactly (k = 1); a webcam's is cut
        // to fill at its sides (k = 1280 / 720).
        float k = turn == 90 ? 1f : 1280f / 720f;
        (int u, int v) FramePixel(int x, int y) => turn == 90
            ? ((int)(CamW / 2f + (y + 0.5f - H / 2f) / k), (int)(CamH / 2f + (x + 0.5f - W / 2f) / k))
            : ((int)(CamW / 2f - (x + 0.5f - W / 2f) / k), (int)(CamH / 2f + (y + 0.5f - H / 2f) / k));
        int samples = 0, matching = 0;
        for (int y = 2; y < H - 1; y += 9)
        for (int x = 2; x < W - 1; x += 9)
        {
            if (Vector2.Distance(new Vector2(x, y), stampCentre) < stampRadius) continue;
            if (x < 130 && y > 1130) continue; // the paw
            if (x > 410 && y < 115) continue;  // the ribbon
            var (u, v) = FramePixel(x, y);
            int i = (Math.Clamp(v, 0, CamH - 1) * CamW + Math.Clamp(u, 0, CamW - 1)) * 4;
            samples++;
            if (Near(photo.GetPixel(x, y), frame[i], frame[i + 1], frame[i + 2], 40)) matching++;
        }
        Assert.True(matching >= samples * 0.97, $"{matching} of {samples} photo pixels show the camera picture where expected");
        foreach (var (x, y) in new[] { (0, 300), (W - 1, 700), (300, H - 1), (200, 0) })
            Assert.False(Near(photo.GetPixel(x, y), 0x1B, 0x14, 0x28, 6), $"background at the edge ({x}, {y})");

        if (turn == 90)
        {
            // Mirrored: the picture's yellow corner flag (its upper left) is in the photo's upper right, above the ribbon.
            Assert.True(Near(photo.GetPixel(650, 8), 0xFF, 0xD1, 0x3B, 40), "flag at the upper right");
            Assert.False(Near(photo.GetPixel(70, 8), 0xFF, 0xD1, 0x3B, 60), "no flag at the upper left");
        }

        // The stamp: its picture's middle, where the prey was.
        var stamp = cat.stamps[7].GetPixels();
        int m = (100 * 200 + 100) * 4;
        Assert.True(stamp[m + 3] > 250, "the stamp picture is opaque in its middle");
        Assert.True(Near(photo.GetPixel((int)stampCentre.X, (int)stampCentre.Y), stamp[m], stamp[m + 1], stamp[m + 2], 30), "stamp middle");

        // The watermarks: the white paw at the lower left, the lavender ribbon at the upper right.
        Assert.True(Count(photo, 0, 1140, 140, 1280, c => c.Red > 230 && c.Green > 230 && c.Blue > 230) > 300, "paw");
        Assert.True(Count(photo, 420, 0, 720, 110, c => c.Blue > 200 && c.Red is > 120 and < 215 && c.Green < 200) > 1000, "ribbon");
    }

    private static bool Near(SKColor c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.Red - r) <= tolerance && Math.Abs(c.Green - g) <= tolerance && Math.Abs(c.Blue - b) <= tolerance;

    private static int Count(SKBitmap bitmap, int x0, int y0, int x1, int y1, Func<SKColor, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
            if (test(bitmap.GetPixel(x, y))) n++;
        return n;
    }
}
