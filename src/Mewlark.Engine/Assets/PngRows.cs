using System.Buffers.Binary;
using System.IO.Compression;

namespace Mewlark.Engine.Assets;

/// <summary>
/// Reads a PNG's rows one at a time, as RGBA32 with straight alpha, holding only the current and the previous
/// row: what the game writes (8 bits per channel, RGB or RGBA, not interlaced). Other kinds of PNG report
/// <see cref="TryOpen"/> false and are decoded whole by the caller. A file that ends early or does not inflate
/// throws <see cref="InvalidDataException"/> "damaged (…)".
/// </summary>
internal sealed class PngRows : IDisposable
{
    private readonly ZLibStream pixels;
    private readonly int channels;
    private byte[] current, previous;
    private readonly byte[] rgba;
    public readonly int width, height;
    private int rowsRead;

    private PngRows(Stream file, int width, int height, int channels)
    {
        this.width = width;
        this.height = height;
        this.channels = channels;
        current = new byte[width * channels];
        previous = new byte[width * channels];
        rgba = new byte[width * 4];
        pixels = new ZLibStream(new ImageData(file), CompressionMode.Decompress);
    }

    /// <summary>Bytes this reader holds for its rows.</summary>
    public long workingBytes => current.Length * 2L + rgba.Length;

    /// <summary>A row reader for the PNG whose signature the stream has just passed, or false (stream left where it was) when it is not a kind read by rows.</summary>
    public static bool TryOpen(Stream file, out PngRows rows)
    {
        rows = null;
        long start = file.Position;
        // The IHDR chunk right after the signature: length, type, width, height, depth, colour type,
        // compression, filter, interlace, CRC.
        Span<byte> head = stackalloc byte[25];
        if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !head[4..8].SequenceEqual("IHDR"u8)) { file.Position = start; return false; }
        int w = BinaryPrimitives.ReadInt32BigEndian(head[8..]), h = BinaryPrimitives.ReadInt32BigEndian(head[12..]);
        byte depth = head[16], colour = head[17], interlace = head[20];
        int channels = colour switch { 2 => 3, 6 => 4, _ => 0 };
        if (depth != 8 || channels == 0 || interlace != 0 || w <= 0 || h <= 0) { file.Position = start; return false; }
        rows = new PngRows(file, w, h, channels);
        return true;
    }

    /// <summary>The next row, RGBA32; valid until the next call.</summary>
    public ReadOnlySpan<byte> Next()
    {
        if (rowsRead >= height) throw new InvalidOperationException("no rows left");
        (previous, current) = (current, previous);
        int filter = pixels.ReadByte();
        if (filter < 0) throw new InvalidDataException("damaged (cut short)");
        try { pixels.ReadExactly(current); }
        catch (EndOfStreamException) { throw new InvalidDataException("damaged (cut short)"); }
        catch (InvalidDataException e) when (!e.Message.StartsWith("damaged", StringComparison.Ordinal)) { throw new InvalidDataException("damaged (its pixel data do not inflate)"); }
        Unfilter(filter, current, previous, channels, rowsRead == 0);
        rowsRead++;
        if (channels == 4) return current;
        for (int x = 0, s = 0, o = 0; x < width; x++, s += 3, o += 4)
        {
            rgba[o] = current[s]; rgba[o + 1] = current[s + 1]; rgba[o + 2] = current[s + 2]; rgba[o + 3] = 255;
        }
        return rgba;
    }

    private static void Unfilter(int filter, byte[] row, byte[] above, int bpp, bool first)
    {
        // The row above the first one counts as zeros.
        if (first) Array.Clear(above);
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp]; break;
            case 2: for (int i = 0; i < row.Length; i++) row[i] += above[i]; break;
            case 3:
                for (int i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + above[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"damaged (row filter {filter})");
        }
    }

    public void Dispose() => pixels.Dispose();

    /// <summary>The IDAT chunks' contents as one stream, read from the file as they are needed.</summary>
    private sealed class ImageData(Stream file) : Stream
    {
        private int left; // of the current IDAT chunk
        private bool ended;

        public override int Read(Span<byte> buffer)
        {
            while (left == 0)
            {
                if (ended || !NextImageChunk()) { ended = true; return 0; }
            }
            int n = file.Read(buffer[..Math.Min(buffer.Length, left)]);
            if (n == 0) throw new InvalidDataException("damaged (cut short)");
            left -= n;
            if (left == 0) Skip(4); // its CRC
            return n;
        }

        private bool NextImageChunk()
        {
            Span<byte> header = stackalloc byte[8];
            if (file.ReadAtLeast(header, 8, throwOnEndOfStream: false) < 8) throw new InvalidDataException("damaged (cut short)");
            int length = BinaryPrimitives.ReadInt32BigEndian(header);
            if (length < 0) throw new InvalidDataException("damaged (a chunk's length)");
            if (header[4..8].SequenceEqual("IDAT"u8)) { left = length; return true; }
            if (header[4..8].SequenceEqual("IEND"u8)) return false;
            Skip(length + 4L);
            return true;
        }

        private void Skip(long count)
        {
            if (file.CanSeek) { file.Seek(count, SeekOrigin.Current); return; }
            Span<byte> sink = stackalloc byte[512];
            while (count > 0)
            {
                int n = file.Read(sink[..(int)Math.Min(sink.Length, count)]);
                if (n == 0) throw new InvalidDataException("damaged (cut short)");
                count -= n;
            }
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
