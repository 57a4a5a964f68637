using System.Buffers.Binary;
using System.Text;

namespace Mewlark.Icons;

/// <summary>
/// A macOS .icns file of PNG entries: the magic "icns" and the file's length, then per entry its
/// four-letter type and length (both lengths big-endian and counting their own eight-byte header).
/// </summary>
public static class IcnsWriter
{
    public static byte[] Write(IReadOnlyList<(string type, byte[] png)> entries)
    {
        using var s = new MemoryStream();
        Header(s, "icns", 8 + entries.Sum(e => 8 + e.png.Length));
        foreach (var (type, png) in entries)
        {
            Header(s, type, 8 + png.Length);
            s.Write(png);
        }
        return s.ToArray();
    }

    private static void Header(Stream s, string type, int length)
    {
        if (type.Length != 4) throw new ArgumentException($"an .icns type has four letters: '{type}'", nameof(type));
        Span<byte> b = stackalloc byte[8];
        Encoding.ASCII.GetBytes(type, b);
        BinaryPrimitives.WriteInt32BigEndian(b[4..], length);
        s.Write(b);
    }
}
