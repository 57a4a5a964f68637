using Mewlark.Engine.Platform;
using Mewlark.Game.CatCam;
using Mewlark.Game.Platform;
using SkiaSharp;

namespace Mewlark.Scene.Tests;

/// <summary>What a saved photo shows, pixel by pixel, rendered by the CPU reference renderer.</summary>
public sealed class PhotoPixelTests
{
    private const int W = 720, H = 1280;            // the photo
    private const int CamW = 1280, CamH = 720;      // the test camera's frames
    private const float UnitPx = 1280f / 1536f;     // photo pixels per photo-canvas unit

    [Fact]
    public void APhotoShowsTheMirroredCameraPictureTheStampWhereThePreyWasAndTheWatermarks()
    {
        var store = new MemorySettingsStore();
        store.SetInt(CatCamera.KeyCameraToggleOn, 1);
        using var scene = new PhotoScene(PermissionMode.Granted, options: new SceneOptions { startStage = 6 }, store: store, cpuRenderer: true);
        Assert.True(scene.StepUntil(() => scene.cat.cameraOn), "the camera did not come on with the stage");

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

        // Everywhere else on the picture: the frame turned upright by its quarter turn and mirrored, so a photo
        // pixel (x, y) shows frame pixel (640 + (y - 640) / k, 360 + (x - 360) / k).
        int samples = 0, matching = 0;
        for (int y = 120; y < 1160; y += 9)
        for (int x = 70; x < 650; x += 9)
        {
            if (Vector2.Distance(new Vector2(x, y), stampCentre) < stampRadius) continue;
            if (x < 130 && y > 1130) continue; // the paw
            int u = (int)(CamW / 2f + (y + 0.5f - H / 2f) / UnitPx), v = (int)(CamH / 2f + (x + 0.5f - W / 2f) / UnitPx);
            int i = (v * CamW + u) * 4;
            samples++;
            if (Near(photo.GetPixel(x, y), frame[i], frame[i + 1], frame[i + 2], 40)) matching++;
        }
        Assert.True(matching >= samples * 0.97, $"{matching} of {samples} photo pixels show the camera picture where expected");

        // Mirrored: the picture's yellow corner flag (its upper left) is in the photo's upper right.
        Assert.True(Near(photo.GetPixel(640, 115), 0xFF, 0xD1, 0x3B, 40), "flag at the upper right");
        Assert.False(Near(photo.GetPixel(80, 115), 0xFF, 0xD1, 0x3B, 60), "no flag at the upper left");

        // The stamp: its picture's middle, where the prey was.
        var stamp = cat.stamps[7].GetPixels();
        int m = (100 * 200 + 100) * 4;
        Assert.True(stamp[m + 3] > 250, "the stamp picture is opaque in its middle");
        Assert.True(Near(photo.GetPixel((int)stampCentre.X, (int)stampCentre.Y), stamp[m], stamp[m + 1], stamp[m + 2], 30), "stamp middle");

        // The watermarks: the white paw at the lower left, the lavender ribbon at the upper right.
        Assert.True(Count(photo, 0, 1140, 140, 1280, c => c.Red > 230 && c.Green > 230 && c.Blue > 230) > 300, "paw");
        Assert.True(Count(photo, 420, 0, 720, 110, c => c.Blue > 200 && c.Red is > 120 and < 215 && c.Green < 200) > 1000, "ribbon");
        // Round the picture, the photo camera's background.
        Assert.True(Near(photo.GetPixel(20, 640), 0x1B, 0x14, 0x28, 6), "border");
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
