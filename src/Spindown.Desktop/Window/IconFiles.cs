using System.Buffers.Binary;
using System.Text;

namespace Spindown.Desktop.Window;

/// <summary>The macOS icon set (.icns) of the release packages, made of PNG files.</summary>
public static class IconFiles
{
    /// <summary>The sizes of a macOS icon set and their element types (PNG data in each).</summary>
    public static readonly (string type, int size)[] IcnsSizes =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
    };

    /// <summary>A .icns file: "icns", its length, then each element's type, length and PNG bytes.</summary>
    public static byte[] Icns(Func<int, byte[]> pngOfSize)
    {
        var body = new MemoryStream();
        Span<byte> four = stackalloc byte[4];
        foreach (var (type, size) in IcnsSizes)
        {
            var png = pngOfSize(size);
            body.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(four, png.Length + 8);
            body.Write(four);
            body.Write(png);
        }
        var file = new MemoryStream();
        file.Write(Encoding.ASCII.GetBytes("icns"));
        BinaryPrimitives.WriteInt32BigEndian(four, (int)body.Length + 8);
        file.Write(four);
        body.WriteTo(file);
        return file.ToArray();
    }
}
