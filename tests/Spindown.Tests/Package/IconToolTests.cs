/*
 * Runs the icon tool in a temporary folder and reads back the PNG and the macOS icon set it
 * writes, then checks that help and wrong arguments print the usage and create nothing.
 */
using Spindown.Desktop.Window;
using Spindown.Tests.Host;
using Spindown.Tests.Window;
using Xunit;

namespace Spindown.Tests.Package;

public class IconToolTests
{
    [Fact]
    public void The_icon_is_written_as_a_png_of_the_size_asked_and_a_macos_icon_set()
    {
        using var dir = new TempDir();
        var o = new StringWriter();
        Assert.Equal(0, IconTool.Run(new[] { "--out", dir.Path, "--size", "128" }, o, o));
        var (w, h, rgba) = PngPixels.Load(dir.File("spindown.png"));
        Assert.Equal((128, 128), (w, h));
        // clear corners, the opaque gem in the middle
        Assert.Equal(0, rgba[3]);
        // Four bytes a pixel with alpha last: row 64, column 64 of a 128-wide picture puts its
        // alpha at (64 × 128 + 64) × 4 + 3 = 33027.
        Assert.Equal(255, rgba[(64 * 128 + 64) * 4 + 3]);

        var icns = File.ReadAllBytes(dir.File("spindown.icns"));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        // Entries follow an 8-byte file header. Each has a 4-byte type and a big-endian length
        // that counts its own 8 header bytes, so adding it lands on the next entry.
        for (int at = 8; at < icns.Length; at += System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4)))
            types.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
        Assert.Equal(IconFiles.IcnsSizes.Select(s => s.type), types);
    }

    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--size", "8", "--out", "x")]
    [InlineData(2, "--size", "big", "--out", "x")]
    [InlineData(2)]
    [InlineData(2, "--out", "x", "--colour", "red")]
    public void Help_and_wrong_arguments_write_nothing(int code, params string[] args)
    {
        using var dir = new TempDir();
        var o = new StringWriter();
        // The folder does not exist beforehand, so finding it afterwards would mean the tool wrote
        // something.
        var withDir = args.Select(a => a == "x" ? dir.File("icons") : a).ToArray();
        Assert.Equal(code, IconTool.Run(withDir, o, o));
        Assert.Contains("usage: spindown tools icon", o.ToString());
        Assert.False(Directory.Exists(dir.File("icons")));
    }
}
