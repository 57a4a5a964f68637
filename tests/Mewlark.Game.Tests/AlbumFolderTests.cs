/*
 * Checks how the album finds the game's photos in a folder, orders them, refuses whatever else
 * lies there, and turns pictures into thumbnails. The tests write real files into a temporary
 * folder of their own and run AlbumFolder.Scan or Examine, PictureDecoder or ThumbnailLoader on
 * them. Names, file types and sizes are checked at the listing and again when a file is read,
 * since it can change in between. The loader tests step a TestWorld while a single worker runs in
 * the background, so they wait with time limits instead of counting frames.
 */
using System.Runtime.InteropServices;
using Mewlark.Engine.Assets;
using Mewlark.Engine.Platform;
using Mewlark.Game.Album;

namespace Mewlark.Game.Tests;

public sealed class AlbumFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees another's files; Dispose
    /// removes the folder with its subfolders, such as the thumbnail cache.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("mewlark-album-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// One opaque colour throughout: the default shade gives (128, 127, 90, 255). The bytes are a
    /// complete PNG, so tests can cut or extend them to damage it.
    /// </summary>
    public static byte[] PngBytes(int w = 8, int h = 12, byte shade = 128)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = shade; rgba[i + 1] = (byte)(255 - shade); rgba[i + 2] = 90; rgba[i + 3] = 255; }
        return Png.Encode(rgba, w, h);
    }

    /// <summary>
    /// Without a file time the file keeps the moment of writing, which is good enough where the
    /// order is not under test.
    /// </summary>
    private string Write(string name, byte[] bytes, DateTime? fileTime = null)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        if (fileTime != null) File.SetLastWriteTimeUtc(path, fileTime.Value);
        return path;
    }

    /// <summary>
    /// A name needs the prefix in its exact case, fourteen digits that form a real date and time,
    /// optional designator text, optionally a hyphen with a number, and .png in either case. Names
    /// with anything after the extension fail too, which keeps half-written .part files out.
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

    /// <summary>
    /// The time in the name decides first: February 2024 leads although its file is the oldest, and
    /// December 2023 comes last although its file is the newest. File times settle only the tie of
    /// the two names with 15:45:02, where the AM file is a minute newer; AM and PM play no part in
    /// it.
    /// </summary>
    [Fact]
    public void NewestFirstByTheNameThenByTheFileTimeAndEverythingElseIsSkippedWithAReason()
    {
        var t0 = new DateTime(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        Write("Mewlark20240131154502PM.png", PngBytes(), t0);
        Write("Mewlark20240201090000AM.png", PngBytes(), t0.AddHours(-5)); // newest by name, oldest file
        Write("Mewlark20240131154502AM.png", PngBytes(), t0.AddMinutes(1));  // same time in the name, newer file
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
        // ToDictionary throws on a repeated key, so this also checks that no file is reported
        // twice.
        var reasons = skipped.ToDictionary(s => s.name, s => s.reason);
        // The settings, the log, the hidden .part file and the folder are passed over without a
        // reason; these four names are the ones reported. Ordinal order puts the capital M before
        // the small letters.
        Assert.Equal(new[] { "Mewlark20240101000000AM.png", "Mewlark20240102000000AM.png", "holiday.png", "notes.txt" }, reasons.Keys.Order(StringComparer.Ordinal));
        Assert.Contains("not a PNG", reasons["Mewlark20240101000000AM.png"]);
        Assert.Contains("empty", reasons["Mewlark20240102000000AM.png"]);
        Assert.Contains("not one of the game's photos", reasons["holiday.png"]);
    }

    /// <summary>
    /// The album may be opened before a first photo exists, so a folder that is not there gives no
    /// photos, no reasons and no exception.
    /// </summary>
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
        // The cut takes columns 10 to 19 of the 30, which start right where the red ends, and
        // scales the 10 x 10 square up to 16 x 16.
        var (tw, th, pixels) = PictureDecoder.Thumbnail(path, 16, AlbumFolder.Limits);
        Assert.Equal((16, 16), (tw, th));
        // This is the corner pixel next to the red third. The thresholds leave room for slight
        // blending but fail if the cut began further left.
        Assert.True(pixels[2] > 200 && pixels[0] < 60, $"rgb {pixels[0]},{pixels[1]},{pixels[2]}");
        // The width is the tighter bound: 15 / 30 halves both sides to 15 x 5, and the height of
        // 100 does not matter.
        var (fw, fh, _) = PictureDecoder.Fitted(path, 15, 100, AlbumFolder.Limits);
        Assert.Equal((15, 5), (fw, fh));
        var (bw, bh, _) = PictureDecoder.Fitted(path, 1000, 1000, AlbumFolder.Limits); // never scaled up
        Assert.Equal((30, 10), (bw, bh));

        var whole = PngBytes(64, 64);
        // Half the file keeps the signature and the header whole and loses the end of the pixel
        // data. A check of the start therefore passes, and the damage shows up only in decoding.
        var cut = Write("Mewlark20240131154503PM.png", whole[..(whole.Length / 2)]);
        Assert.True(PictureDecoder.LooksLikePng(cut, AlbumFolder.Limits, out _, out _, out _)); // its start is fine
        Assert.Throws<InvalidDataException>(() => PictureDecoder.Thumbnail(cut, 16, AlbumFolder.Limits));
    }

    /// <summary>
    /// The things that can lie in the folder under a valid photo name; Make creates one of them.
    /// LinkToZero and Fifo are the ones where a plain read would not come to an end by itself.
    /// </summary>
    public enum Intruder { LinkToPicture, LinkToPasswd, LinkToZero, Fifo, Empty, HugeHeader, OverSizeBound, Device }

    /// <summary>
    /// Called from libc to create a FIFO by path; it returns 0 on success, which Make asserts.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>A PNG signature and header claiming a size, and nothing else.</summary>
    public static byte[] PngHeader(int w, int h)
    {
        // 8 bytes of signature and 25 of the IHDR chunk: length, type, 13 bytes of data and a
        // checksum. The checksum stays zero, so this serves checks that read the size and go no
        // further.
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), h);
        // Bit depth 8 and colour type 6, that is RGBA with a byte per channel.
        bytes[24] = 8; bytes[25] = 6;
        return bytes;
    }

    private string Make(Intruder kind, string name)
    {
        string path = Path.Combine(dir, name);
        // Lies beside the test's folder, not in it, so that the link leads out of the album; the
        // GUID keeps runs from meeting in the same name.
        string outside = Path.Combine(Path.GetTempPath(), $"mewlark-outside-{Guid.NewGuid():N}.png");
        switch (kind)
        {
            case Intruder.LinkToPicture:
                File.WriteAllBytes(outside, PngBytes());
                File.CreateSymbolicLink(path, outside);
                break;
            case Intruder.LinkToPasswd: File.CreateSymbolicLink(path, "/etc/passwd"); break;
            case Intruder.LinkToZero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            // C# has no octal literals, so the mode is parsed from base 8: "644" becomes 420, read
            // and write for the owner and read for the others.
            case Intruder.Fifo: Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8))); break;
            case Intruder.Empty: File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case Intruder.HugeHeader: File.WriteAllBytes(path, PngHeader(20000, 20000)); break;
            case Intruder.OverSizeBound:
                // The file begins with a valid picture and is one byte over the bound, so its size
                // is the one thing that can get it refused.
                using (var fs = new FileStream(path, FileMode.CreateNew))
                {
                    fs.Write(PngBytes());
                    fs.SetLength(AlbumFolder.Limits.maxFileBytes + 1); // sparse: costs no disk
                }
                break;
            case Intruder.Device: File.CreateSymbolicLink(path, "/dev/null"); break;
        }
        return path;
    }

    /// <summary>
    /// Each intruder lies next to one good photo under a name that would sort first, so a wrong
    /// listing shows at once. The reasons are compared by their start, because those for size go on
    /// with figures.
    /// </summary>
    [Theory]
    [InlineData(Intruder.LinkToPicture, "is a link")]
    [InlineData(Intruder.LinkToPasswd, "is a link")]
    [InlineData(Intruder.LinkToZero, "is a link")]
    [InlineData(Intruder.Device, "is a link")]
    [InlineData(Intruder.Fifo, "is a FIFO")]
    [InlineData(Intruder.Empty, "damaged (empty file)")]
    [InlineData(Intruder.HugeHeader, "too large (20000x20000; at most 4096 a side)")]
    [InlineData(Intruder.OverSizeBound, "too large (")]
    public void OnlyRegularFilesOfThisFolderWithinAPhotosSizeAreListedAndNothingElseIsCounted(Intruder kind, string reason)
    {
        if (!OperatingSystem.IsLinux()) return; // links and FIFOs as Linux makes them
        Write("Mewlark20240131154502PM.png", PngBytes());
        const string name = "Mewlark20991231235959PM.png"; // would be the newest
        string path = Make(kind, name);

        var skipped = new List<(string name, string reason)>();
        var photos = AlbumFolder.Scan(dir, skipped);
        Assert.Equal(new[] { "Mewlark20240131154502PM.png" }, photos.Select(p => p.name));
        var (_, why) = Assert.Single(skipped);
        Assert.StartsWith(reason, why);

        // Read directly (a file swapped in after the listing), it is refused as well, at once.
        var refused = Assert.ThrowsAny<Exception>(() => PictureDecoder.Thumbnail(path, 16, AlbumFolder.Limits));
        Assert.True(refused is FileRefusedException or InvalidDataException, refused.ToString());
        Assert.StartsWith(reason == "damaged (empty file)" ? "damaged (empty file)" : reason, AlbumFolder.Fault(refused));
    }

    /// <summary>
    /// Ties the album's limits to the photo layout. If MaxSide grows and the limits do not, the
    /// album would refuse the game's own photos, and this fails first.
    /// </summary>
    [Fact]
    public void TheBoundIsTheLargestPhotoTheGameWrites()
    {
        Assert.Equal(Game.CatCam.PhotoLayout.MaxSide, AlbumFolder.Limits.maxSide);
        // A 9:16 view gives a 9:16 photo with its long side at the maximum: 4096 * 9 / 16 = 2304
        // by 4096.
        Assert.Equal((Game.CatCam.PhotoLayout.MaxSide * 9 / 16, Game.CatCam.PhotoLayout.MaxSide), Game.CatCam.PhotoLayout.PhotoSize(1080, 1920, 7680, 4320));
        // The bound itself is still allowed: 4096 passes and 4097 is refused. A bare header is
        // enough, as the size is judged before any pixels are read.
        var atBound = Write("Mewlark20240131154502PM.png", PngHeader(4096, 2304));
        Assert.True(PictureDecoder.LooksLikePng(atBound, AlbumFolder.Limits, out _, out _, out _));
        var over = Write("Mewlark20240131154503PM.png", PngHeader(4097, 2304));
        Assert.False(PictureDecoder.LooksLikePng(over, AlbumFolder.Limits, out _, out _, out string why));
        Assert.Equal("too large (4097x2304; at most 4096 a side)", why);
        // The largest photo, stored uncompressed, still fits the file bound.
        Assert.True(AlbumFolder.Limits.maxFileBytes >= 4096L * (4096 * 4 + 1) + 4096 * 4096 / 65535 * 5 + 1024);
    }

    [Fact]
    public void ThumbnailsAreAveragedRowByRowWithoutDecodingThePictureWhole()
    {
        // One-pixel stripes of black and white: every thumbnail pixel covers both equally.
        int w = 2048, h = 1536;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                byte v = (byte)((x & 1) == 0 ? 255 : 0);
                rgba[i] = rgba[i + 1] = rgba[i + 2] = v; rgba[i + 3] = 255;
            }
        var path = Write("Mewlark20240131154502PM.png", Png.Encode(rgba, w, h));
        var (tw, th, pixels) = PictureDecoder.Thumbnail(path, 256, AlbumFolder.Limits);
        Assert.Equal((256, 256), (tw, th));
        // The middle 1536 x 1536 shrinks six times, so a thumbnail pixel averages 36 source
        // pixels, 18 white and 18 black: 127.5, rounded to 128. Picking single pixels instead
        // would give 0 or 255.
        Assert.All(Enumerable.Range(0, 256 * 256), i => Assert.Equal(new byte[] { 128, 128, 128, 255 }, pixels[(i * 4)..(i * 4 + 4)]));
        // A row of the picture and the thumbnail's own pixels, not the 12 MB of the whole.
        Assert.True(PictureDecoder.lastWorkingBytes < 512 * 1024, $"{PictureDecoder.lastWorkingBytes} bytes held");
    }

    [Fact]
    public async Task AFifoNamedLikeAPhotoDoesNotHoldAThumbnailWorker()
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = Make(Intruder.Fifo, "Mewlark20240131154502PM.png");
        // Opening a FIFO for reading normally blocks until someone opens it for writing, and here
        // nobody does. The read runs on a task so that a blocked one fails the test instead of
        // hanging it.
        var read = Task.Run(() => Assert.ThrowsAny<Exception>(() => PictureDecoder.Thumbnail(path, 16, AlbumFolder.Limits)));
        // WhenAny returns whichever task ends first; if that is the delay, the read was stuck and
        // Same fails.
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Equal("is a FIFO, not a regular file", AlbumFolder.Fault(await read));
    }

    [Theory]
    [InlineData("deleted", "gone")]
    [InlineData("cut short", "damaged (cut short)")]
    [InlineData("fifo", "is a FIFO, not a regular file")]
    public void APhotoThatCannotBeReadAfterTheListingSaysWhetherItIsGoneOrDamaged(string change, string reason)
    {
        if (change == "fifo" && !OperatingSystem.IsLinux()) return;
        var bytes = PngBytes(64, 64);
        var path = Write("Mewlark20240131154502PM.png", bytes);
        var photo = Assert.Single(AlbumFolder.Scan(dir, null));
        // Removed in all three cases; two of them then put something else under the same name,
        // while the photo from the scan still describes the old file.
        File.Delete(path);
        if (change == "cut short") File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        if (change == "fifo") Make(Intruder.Fifo, photo.name);

        using var t = new TestWorld();
        // With no cache folder, the loader has no stored thumbnail to fall back on and must read
        // the changed file.
        using var loader = new ThumbnailLoader(t.world, 16, cacheFolder: null, workerCount: 1);
        string said = null;
        loader.failed += (_, why) => said = why;
        loader.Want(new[] { photo });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The work runs on another thread, so the world is stepped with short sleeps until the
        // failure is reported. After 20 seconds the loop gives up, and the comparison fails on
        // null.
        while (said == null && clock.Elapsed < TimeSpan.FromSeconds(20)) { t.Step(); Thread.Sleep(1); }
        Assert.Equal(reason, said);
    }

    /// <summary>
    /// The cache folder starts with four files: the photo's current thumbnail, one of a photo no
    /// longer listed, and two temporary files. Just the thumbnail and this process's own temporary
    /// file may remain.
    /// </summary>
    [Fact]
    public void PruningTheThumbnailsLeavesAWriteInProgressAlone()
    {
        var photo = AlbumFolder.Examine(Write("Mewlark20240131154502PM.png", PngBytes()), out _);
        using var t = new TestWorld();
        string cache = Path.Combine(dir, ".thumbnails");
        using var loader = new ThumbnailLoader(t.world, 16, cache, workerCount: 1);
        Directory.CreateDirectory(cache);
        string kept = loader.CacheFileOf(photo);
        File.WriteAllBytes(kept, PngBytes(16, 16));
        string stale = Path.Combine(cache, "Mewlark20200101000000AM.png.1.1.png");
        // This run's write in progress, and one a killed run (another process) left.
        string writing = Path.Combine(cache, "." + Path.GetFileName(kept) + "." + Environment.ProcessId + "-1.tmp");
        string leftover = Path.Combine(cache, ".Mewlark20200101000000AM.png.1.1.png." + (Environment.ProcessId + 1) + "-1.tmp");
        // A single byte is no picture, so these files can be told apart by their names alone.
        foreach (var f in new[] { stale, writing, leftover }) File.WriteAllBytes(f, new byte[] { 1 });

        loader.Prune(new[] { photo });

        // Both sides are sorted because GetFiles promises no order.
        Assert.Equal(new[] { writing, kept }.Order(StringComparer.Ordinal), Directory.GetFiles(cache).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ThumbnailWorkersGiveFreedMemoryBackOnceNothingMoreWaits()
    {
        var photos = new[] { "Mewlark20240131154502PM.png", "Mewlark20240131154503PM.png" }
            .Select(n => AlbumFolder.Examine(Write(n, PngBytes()), out _)).ToArray();
        using var t = new TestWorld();
        string cache = Path.Combine(dir, ".thumbnails");
        // Counts the loader's calls to give memory back. It is declared before the loader and so
        // disposed after it, which keeps it usable for a worker that is still finishing.
        using var released = new SemaphoreSlim(0);
        using var loader = new ThumbnailLoader(t.world, 16, cache, workerCount: 1, releaseFreedMemory: () => released.Release());
        foreach (var p in photos) loader.Prefetch(p);
        // The photos of a game just played get their thumbnails' files in the background; then the memory goes back.
        Assert.True(released.Wait(TimeSpan.FromSeconds(30)));
        // A quick worker can finish the first photo and report an empty queue before the second is
        // asked for. The first release thus does not prove that both files exist, so this waits on
        // for them.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!photos.All(p => File.Exists(loader.CacheFileOf(p))) && clock.Elapsed < TimeSpan.FromSeconds(30)) released.Wait(TimeSpan.FromMilliseconds(50));
        Assert.All(photos, p => Assert.True(File.Exists(loader.CacheFileOf(p))));
    }
}
