/*
 * Encode builds a whole PNG in memory from raw RGBA rows, with Chunk framing each of its three
 * parts. Size goes the other way but stops at the header, so no pixels are unpacked. Both rely on
 * Crc, whose table is built once for the class, and on the two big-endian helpers, since PNG
 * stores numbers high byte first.
 */
using System.IO.Compression;

namespace Spindown.Engine.Imaging;

/// <summary>Writes and reads the header of PNG files: 8-bit RGBA, one zlib stream, no filtering.</summary>
public static class PngFile
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    static readonly uint[] crcTable = MakeCrcTable();

    /// <summary>The PNG bytes of a picture given as rows of RGBA bytes, top row first.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"a {width}x{height} picture needs {width * height * 4} bytes, got {rgba.Length}");
        using var file = new MemoryStream();
        file.Write(Signature);
        var header = new byte[13];
        BigEndian(header, 0, (uint)width);
        BigEndian(header, 4, (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        // Bytes 10 to 12 stay zero: deflate, the standard filter set, no interlacing.
        Chunk(file, "IHDR", header);

        using var packed = new MemoryStream();
        // Closing the zlib stream writes its last block and checksum, so packed is read only after
        // this block ends.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * stride, stride);
            }
        }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    /// <summary>Width and height from a PNG file's header, or null when the bytes are not a PNG file.</summary>
    public static (int width, int height)? Size(byte[] png)
    {
        // 33 bytes hold the signature (8), length (4), type (4), header data (13) and checksum
        // (4).
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        if (png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R') return null;
        // The checksum covers type and data, bytes 12 to 28.
        uint crc = Crc(png.AsSpan(12, 17));
        if (ReadBigEndian(png, 29) != crc) return null;
        return ((int)ReadBigEndian(png, 16), (int)ReadBigEndian(png, 20));
    }

    /// <summary>
    /// The length counts the data alone, but the checksum covers type and data: the empty IEND has
    /// length 0 and a checksum over its four letters.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        var body = new byte[4 + data.Length];
        Array.Copy(head, 4, body, 0, 4);
        Array.Copy(data, 0, body, 4, data.Length);
        var tail = new byte[4];
        BigEndian(tail, 0, Crc(body));
        s.Write(tail);
    }

    static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    static uint ReadBigEndian(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte x in data) c = crcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// Each entry is one byte value carried through eight shifts, so Crc needs one lookup per byte.
    /// </summary>
    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
