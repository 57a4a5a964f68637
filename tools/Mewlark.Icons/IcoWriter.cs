using System.Buffers.Binary;

namespace Mewlark.Icons;

/// <summary>
/// A Windows .ico file whose images are PNG streams, as Windows has read them since Vista: a six-byte
/// header, one sixteen-byte entry per image, then the images.
/// </summary>
public static class IcoWriter
{
    public static byte[] Write(IReadOnlyList<(int size, byte[] png)> images)
    {
        using var s = new MemoryStream();
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 0);      // reserved
        BinaryPrimitives.WriteUInt16LittleEndian(b[2..], 1); // 1 = icon
        BinaryPrimitives.WriteUInt16LittleEndian(b[4..], (ushort)images.Count);
        s.Write(b[..6]);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            if (size is < 1 or > 256) throw new ArgumentOutOfRangeException(nameof(images), size, "an .ico image is 1 to 256 pixels wide");
            b.Clear();
            b[0] = (byte)(size == 256 ? 0 : size); // 0 means 256
            b[1] = b[0];
            BinaryPrimitives.WriteUInt16LittleEndian(b[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(b[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(b[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(b[12..], (uint)offset);
            s.Write(b);
            offset += png.Length;
        }
        foreach (var (_, png) in images) s.Write(png);
        return s.ToArray();
    }
}
