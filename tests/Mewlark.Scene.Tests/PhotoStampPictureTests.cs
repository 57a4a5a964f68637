using Mewlark.Engine.Platform;
using Mewlark.Scene.Builders;
using Mewlark.Scene.Content;
using SkiaSharp;

namespace Mewlark.Scene.Tests;

/// <summary>
/// A saved photo shows its prey's stamp: the picture each stage's record names, drawn into the photo where the
/// prey was, turned as it was placed, through the whole photo path (drawn, read back, encoded and written).
/// </summary>
public sealed class PhotoStampPictureTests
{
    public static TheoryData<int> StageNumbers()
    {
        var data = new TheoryData<int>();
        foreach (var s in Stages.All) data.Add(s.number);
        return data;
    }

    [Theory]
    [MemberData(nameof(StageNumbers))]
    public void EachOfTheStagesStampsIsInItsPhotoAtThePreysSpot(int stage)
    {
        var clock = new SteppedClock();
        using var scene = PreyScene.At(6, s => s.world.services.Set<ILocalClock>(clock), cpuRenderer: true);
        var cat = scene.cat;
        var spots = new[] { new Vector2(-220, 430), new Vector2(260, -380) };
        var placements = new List<Placement>();
        foreach (int stamp in Stages.All[stage].stamps)
        {
            foreach (var spot in spots)
            {
                cat.stampType = stamp;
                // A second apart on the clock, so the names sort in the order taken.
                clock.now = clock.now.AddSeconds(1);
                cat.TakePhoto(spot);
                var rt = cat.stampRectTransform;
                placements.Add(new Placement(stamp, rt.anchoredPosition, rt.sizeDelta, rt.localEulerAngles.Z));
                scene.Step();
            }
        }
        scene.FinishPhotos();

        var photos = scene.Photos().OrderBy(p => p, StringComparer.Ordinal).ToArray();
        Assert.Equal(placements.Count, photos.Length);
        for (int i = 0; i < photos.Length; i++)
        {
            using var photo = SKBitmap.Decode(photos[i]);
            var p = placements[i];
            var (matched, sampled) = CompareWithStamp(photo, cat.stamps[p.stamp], p);
            Assert.True(sampled >= 200, $"stamp {p.stamp}: only {sampled} solid pixels to compare");
            Assert.True(matched >= sampled * 95 / 100, $"photo {i}: {matched} of {sampled} of stamp {p.stamp}'s solid pixels are in it");
        }
    }

    /// <summary>The other stamps do not pass for this one: the comparison tells the pictures apart.</summary>
    [Fact]
    public void APhotoDoesNotMatchAnotherStagesStamp()
    {
        var clock = new SteppedClock();
        using var scene = PreyScene.At(6, s => s.world.services.Set<ILocalClock>(clock), cpuRenderer: true);
        var cat = scene.cat;
        int laser = Stages.All[0].stamps[0], soap = Stages.All[5].stamps[0];
        cat.stampType = soap;
        cat.TakePhoto(new Vector2(100, 200));
        var rt = cat.stampRectTransform;
        var placed = new Placement(laser, rt.anchoredPosition, rt.sizeDelta, rt.localEulerAngles.Z);
        scene.Step();
        scene.FinishPhotos();

        using var photo = SKBitmap.Decode(scene.Photos().Single());
        var (matched, sampled) = CompareWithStamp(photo, cat.stamps[laser], placed);
        Assert.True(matched < sampled / 2, $"{matched} of {sampled} of the laser's stamp pixels match a soap photo");
    }

    private readonly record struct Placement(int stamp, Vector2 at, Vector2 size, float turn);

    /// <summary>
    /// Samples the stamp's solid inner pixels (opaque, with an even neighbourhood, so the photo's scaling leaves
    /// their colour alone) and counts those the photo shows at the place the stamp's layout puts them.
    /// </summary>
    private static (int matched, int sampled) CompareWithStamp(SKBitmap photo, Texture stamp, Placement p)
    {
        var px = stamp.GetPixels();
        int w = stamp.width, h = stamp.height;
        // Canvas units to photo pixels: the photo canvas is as high as the photo.
        float unit = photo.Height / CameraBuilder.PhotoReference.Y;
        float rad = p.turn * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float sx = p.size.X / w, sy = p.size.Y / h;
        int matched = 0, sampled = 0;
        for (int v = 3; v < h - 3; v += 3)
        for (int u = 3; u < w - 3; u += 3)
        {
            if (!Even(px, w, u, v)) continue;
            int o = (v * w + u) * 4;
            // From the stamp's middle, y up, turned counter-clockwise as the canvas turns it.
            float dx = (u + 0.5f - w / 2f) * sx, dy = (h / 2f - v - 0.5f) * sy;
            float x = p.at.X + dx * cos - dy * sin, y = p.at.Y + dx * sin + dy * cos;
            int col = (int)MathF.Floor(photo.Width / 2f + x * unit), row = (int)MathF.Floor(photo.Height / 2f - y * unit);
            if (col < 0 || row < 0 || col >= photo.Width || row >= photo.Height) continue;
            sampled++;
            var c = photo.GetPixel(col, row);
            if (Math.Abs(c.Red - px[o]) <= 28 && Math.Abs(c.Green - px[o + 1]) <= 28 && Math.Abs(c.Blue - px[o + 2]) <= 28) matched++;
        }
        return (matched, sampled);
    }

    /// <summary>Opaque, and its 5 x 5 neighbourhood opaque and of nearly its colour.</summary>
    private static bool Even(byte[] px, int w, int u, int v)
    {
        int o = (v * w + u) * 4;
        for (int j = -2; j <= 2; j++)
        for (int i = -2; i <= 2; i++)
        {
            int n = ((v + j) * w + u + i) * 4;
            if (px[n + 3] < 250) return false;
            if (Math.Abs(px[n] - px[o]) + Math.Abs(px[n + 1] - px[o + 1]) + Math.Abs(px[n + 2] - px[o + 2]) > 24) return false;
        }
        return true;
    }
}
