/*
 * Renders the application icon at several sizes and checks it inside the containers that carry it.
 * The .ico and .icns tests feed PNGs from one shared renderer to the writers, then walk the
 * resulting bytes by hand, so a wrong offset or length shows up as a failed decode or a mismatched
 * total. The window test reads raw RGBA instead, with no PNG step.
 */
using System.Buffers.Binary;
using System.Text;
using Mewlark.Desktop.Sdl;
using Mewlark.Icons;
using SkiaSharp;

namespace Mewlark.Desktop.Tests;

/// <summary>The icon as each system reads it: the .ico's directory, the .icns's entries, the pictures in them.</summary>
public class IconTests
{
    private static readonly IconRenderer Renderer = new(WindowIcon.Source());

    /// <summary>
    /// SKBitmap.Decode gives null for bytes it can't read; throwing here makes a bad slice fail at
    /// once. The caller disposes the bitmap.
    /// </summary>
    private static SKBitmap Decode(byte[] png) => SKBitmap.Decode(png) ?? throw new InvalidDataException("not a PNG");

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(512)]
    public void EachSizeIsTheRoundedSquareOnATransparentMargin(int size)
    {
        using var bitmap = Decode(Renderer.Png(size));
        Assert.Equal((size, size), (bitmap.Width, bitmap.Height));
        Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);                     // the margin around the tile
        Assert.Equal(0, bitmap.GetPixel(size - 1, size - 1).Alpha);
        Assert.Equal(255, bitmap.GetPixel(size / 2, size / 2).Alpha);     // the cat's face
        // At size 16 this samples x = 3, at 512 x = 65; exactly 255 means the point lies past any
        // softened edge.
        Assert.Equal(255, bitmap.GetPixel(size / 8 + 1, size / 2).Alpha); // just inside the tile's left edge
    }

    [Fact]
    public void TheIcoDirectoryNamesEveryImageWith256WrittenAsZero()
    {
        int[] sizes = [16, 48, 256];
        var ico = IcoWriter.Write(sizes.Select(s => (s, Renderer.Png(s))).ToList());
        var file = ico.AsSpan();
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(file));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(file[2..]));
        Assert.Equal(sizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(file[4..]));
        // Picture data starts after the 6-byte header and the 16-byte entries: 54 for three
        // images.
        int expectedOffset = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            var entry = file.Slice(6 + 16 * i, 16);
            // Width and height are one byte each, so 256 can't be stored and 0 stands for it.
            Assert.Equal(sizes[i] == 256 ? 0 : sizes[i], entry[0]);
            Assert.Equal(entry[0], entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.Equal(expectedOffset, offset);
            using var image = Decode(ico.AsSpan(offset, length).ToArray());
            Assert.Equal(sizes[i], image.Width);
            // Each picture must start where the previous one ended; the last end must equal the
            // file's length.
            expectedOffset += length;
        }
        Assert.Equal(ico.Length, expectedOffset);
    }

    /// <summary>
    /// A size of 0 would read back as 256, and 512 doesn't fit the byte.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(512)]
    public void AnIcoImageOutsideOneTo256PixelsIsRefused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => IcoWriter.Write([(size, new byte[8])]));

    [Fact]
    public void TheIcnsEntriesCarryTheirTypeTheirLengthAndThePixelSizeTheTypeStandsFor()
    {
        var icns = IcnsWriter.Write(IconSizes.MacOS.Select(e => (e.type, Renderer.Png(e.size))).ToList());
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        int at = 8;
        foreach (var (type, size) in IconSizes.MacOS)
        {
            Assert.Equal(type, Encoding.ASCII.GetString(icns, at, 4));
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length counts its own 8-byte header, so the PNG is 8 bytes shorter, while
            // the step to the next entry uses the full length.
            using var image = Decode(icns.AsSpan(at + 8, length - 8).ToArray());
            Assert.Equal(size, image.Width);
            at += length;
        }
        Assert.Equal(icns.Length, at);
        // The Retina entries share a size with the next larger plain one: ic11 (16@2x) is 32, ic14 (256@2x) is 512.
        Assert.Contains(("ic11", 32), IconSizes.MacOS);
        Assert.Contains(("ic14", 512), IconSizes.MacOS);
    }

    [Fact]
    public void TheWindowGetsTheSameIconSquareWithAnOpaqueMiddle()
    {
        var (w, h, rgba) = WindowIcon.Render();
        Assert.Equal((WindowIcon.Pixels, WindowIcon.Pixels), (w, h));
        Assert.Equal(0, rgba[3]);                               // a transparent corner
        // Row h/2, column w/2, four bytes a pixel, alpha last: a 64-pixel square would give index
        // 8323.
        Assert.Equal(255, rgba[((h / 2) * w + w / 2) * 4 + 3]); // an opaque middle
    }
}
