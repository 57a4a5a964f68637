/*
 * Checks how the album turns a folder of files into an ordered list of photos, and how pictures
 * are cut down for showing. The tests write real files into a temporary folder through Write,
 * mostly with pictures made by PngBytes, and then run AlbumFolder.Scan or PictureDecoder on them.
 * Scan returns the photos and fills a list passed in by the caller with names and reasons for
 * files it left out, so both results are read. xUnit makes a new instance for each test case, so
 * the folder is created with the instance and deleted again by Dispose.
 */
using Mewlark.Engine.Assets;
using Mewlark.Game.Album;

namespace Mewlark.Game.Tests;

public sealed class AlbumFolderTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("mewlark-album-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Builds an opaque picture of a single colour, four bytes a pixel in the order red, green,
    /// blue, alpha. Green is the complement of red, so the default shade of 128 gives (128, 127,
    /// 90, 255).
    /// </summary>
    public static byte[] PngBytes(int w = 8, int h = 12, byte shade = 128)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = shade; rgba[i + 1] = (byte)(255 - shade); rgba[i + 2] = 90; rgba[i + 3] = 255; }
        return Png.Encode(rgba, w, h);
    }

    /// <summary>
    /// Returns the full path, for tests that hand the file to the decoder. With no fileTime the
    /// file keeps the write time it got on being written, so a test that depends on order must pass
    /// one, in UTC.
    /// </summary>
    private string Write(string name, byte[] bytes, DateTime? fileTime = null)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        if (fileTime != null) File.SetLastWriteTimeUtc(path, fileTime.Value);
        return path;
    }

    /// <summary>
    /// The prefix must match in case while the extension need not, and the digits must form a real
    /// date and time as well as be the right number. A suffix counts only as a hyphen followed by
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("Mewlark20240131154502PM.png", true)]
    [InlineData("Mewlark20240131034502AM.png", true)]
    [InlineData("Mewlark20240131154502.png", true)]        // a culture without designators
    [InlineData("Mewlark20240131154502p. m..png", true)]   // one that writes "p. m."
    [InlineData("Mewlark20240131154502PM.PNG", true)]
    [InlineData("Mewlark20241331154502PM.png", false)]     // month 13
    [InlineData("Mewlark2024013115450PM.png", false)]      // a digit short
    [InlineData("Mewlark20240131154502PM (1).png", false)] // a copy someone made
    [InlineData("Mewlark20240131154502PM-2.png", true)]    // a later photo of the same second
    [InlineData("Mewlark20240131154502-12.png", true)]
    [InlineData("Mewlark20240131154502PM-.png", false)]
    [InlineData("Mewlark20240131154502PM-x.png", false)]
    [InlineData("mewlark20240131154502PM.png", false)]
    [InlineData("Mewlark20240131154502PM.png.part", false)]
    [InlineData("holiday.png", false)]
    [InlineData("", false)]
    public void PhotoNamesAreRecognised(string name, bool photo) => Assert.Equal(photo, AlbumPhoto.TryParseName(name, out _));

    [Fact]
    public void NewestFirstByTheNameThenByTheFileTimeAndEverythingElseIsSkippedWithAReason()
    {
        var t0 = new DateTime(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        Write("Mewlark20240131154502PM.png", PngBytes(), t0);
        Write("Mewlark20240201090000AM.png", PngBytes(), t0.AddHours(-5)); // newest by name, oldest file
        Write("Mewlark20240131154502AM.png", PngBytes(), t0.AddMinutes(1));  // same time in the name, newer file
        // The newest file of the four has the oldest name and must still come last, which shows
        // that the file time decides only between equal times in the names.
        Write("Mewlark20231224235959PM.png", PngBytes(), t0.AddDays(3));
        Write("holiday.png", PngBytes());
        Write("Mewlark20240101000000AM.png", "this is not a picture at all, only words"u8.ToArray());
        Write("Mewlark20240102000000AM.png", Array.Empty<byte>());
        Write("notes.txt", "hello"u8.ToArray());
        Write("settings", "Vibrate = int 1\n"u8.ToArray());
        Write("log.txt", "a line\n"u8.ToArray());
        Write(".Mewlark20240301000000AM.png.part", PngBytes());
        Directory.CreateDirectory(Path.Combine(dir, "Mewlark20240301000000AM.png")); // a folder by a photo's name

        var skipped = new List<(string name, string reason)>();
        var photos = AlbumFolder.Scan(dir, skipped);
        Assert.Equal(new[]
        {
            "Mewlark20240201090000AM.png",
            "Mewlark20240131154502AM.png",
            "Mewlark20240131154502PM.png",
            "Mewlark20231224235959PM.png",
        }, photos.Select(p => p.name));
        // ToDictionary throws on a repeated key, so this line also fails if Scan reports a file
        // twice.
        var reasons = skipped.ToDictionary(s => s.name, s => s.reason);
        // Ordinal order puts the capital M before the lower-case names. The settings, the log, the
        // unfinished .part file and the folder are missing from this list because Scan must pass
        // over them without a reason.
        Assert.Equal(new[] { "Mewlark20240101000000AM.png", "Mewlark20240102000000AM.png", "holiday.png", "notes.txt" }, reasons.Keys.Order(StringComparer.Ordinal));
        Assert.Contains("not a PNG", reasons["Mewlark20240101000000AM.png"]);
        Assert.Contains("empty", reasons["Mewlark20240102000000AM.png"]);
        Assert.Contains("not one of the game's photos", reasons["holiday.png"]);
    }

    [Fact]
    public void AMissingFolderIsAnEmptyAlbum()
    {
        var skipped = new List<(string, string)>();
        Assert.Empty(AlbumFolder.Scan(Path.Combine(dir, "nowhere"), skipped));
        Assert.Empty(skipped);
    }

    [Fact]
    public void ThumbnailsAreSquareCutsOfTheMiddleAndADamagedFileSaysSo()
    {
        // Left third red, the rest blue: a square cut of the middle of a 30 x 10 picture is all blue.
        int w = 30, h = 10;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool left = x < 10;
                rgba[i] = (byte)(left ? 255 : 0); rgba[i + 2] = (byte)(left ? 0 : 255); rgba[i + 3] = 255;
            }
        var path = Write("Mewlark20240131154502PM.png", Png.Encode(rgba, w, h));
        var (tw, th, pixels) = PictureDecoder.Thumbnail(path, 16);
        Assert.Equal((16, 16), (tw, th));
        // The middle square covers columns 10 to 19, all blue, so even the first pixel must have
        // high blue and low red. The limits leave room for rounding in the scaling.
        Assert.True(pixels[2] > 200 && pixels[0] < 60, $"rgb {pixels[0]},{pixels[1]},{pixels[2]}");
        var (fw, fh, _) = PictureDecoder.Fitted(path, 15, 100);
        // The width is the tighter limit: 15 / 30 halves the picture, so its height goes from 10
        // to 5.
        Assert.Equal((15, 5), (fw, fh));
        var (bw, bh, _) = PictureDecoder.Fitted(path, 1000, 1000); // never scaled up
        Assert.Equal((30, 10), (bw, bh));

        var whole = PngBytes(64, 64);
        // Half of the bytes keeps the header intact but loses the end of the picture, so the quick
        // check passes and only the full decode can notice.
        var cut = Write("Mewlark20240131154503PM.png", whole[..(whole.Length / 2)]);
        Assert.True(PictureDecoder.LooksLikePng(cut, out _, out _, out _)); // its start is fine
        Assert.Throws<InvalidDataException>(() => PictureDecoder.Thumbnail(cut, 16));
    }
}
