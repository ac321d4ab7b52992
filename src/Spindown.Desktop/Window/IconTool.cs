/*
 * Parses the command's arguments in one pass and, only once they are accepted, draws the icon and
 * writes two files. WindowIcon supplies the pixels, PngFile encodes them and IconFiles packs the
 * macOS set. The chosen size affects the PNG alone, as the set has its own fixed sizes.
 */
using Spindown.Engine.Imaging;
namespace Spindown.Desktop.Window;

/// <summary><c>spindown tools icon</c>: writes the game's icon for the release packages.</summary>
public static class IconTool
{
    public const string Usage =
        "usage: spindown tools icon --out DIR [--size N]\n" +
        "  writes DIR/spindown.png (N×N pixels, default 256) and DIR/spindown.icns (the macOS icon set),\n" +
        "  drawn by the same code as the window's icon";

    /// <summary>
    /// Returns 0 after writing or showing help, 1 when writing fails and 2 for bad arguments.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string dir = null;
        int size = 256;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h": output.WriteLine(Usage); return 0;
                // Without a value after it, the option fails the guard and falls to the default
                // case; if repeated, the last one wins.
                case "--out" when i + 1 < args.Length: dir = args[++i]; break;
                case "--size" when i + 1 < args.Length:
                    // NumberStyles.None admits digits only, so "+64" and " 64" are refused, as is
                    // 15.
                    if (!int.TryParse(args[++i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out size) || size < 16 || size > 1024)
                    {
                        error.WriteLine($"spindown tools icon: --size takes a number of pixels from 16 to 1024, not \"{args[i]}\"");
                        error.WriteLine(Usage);
                        return 2;
                    }
                    break;
                default:
                    error.WriteLine($"spindown tools icon: unexpected argument \"{args[i]}\"");
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        if (dir == null) { error.WriteLine("spindown tools icon: --out DIR is needed"); error.WriteLine(Usage); return 2; }
        try
        {
            // Creates missing parent directories too, and accepts one that already exists.
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "spindown.png"), PngFile.Encode(size, size, WindowIcon.Pixels(size)));
            // Each size from 16 to 1024 is drawn afresh, not scaled from the PNG above.
            File.WriteAllBytes(Path.Combine(dir, "spindown.icns"), IconFiles.Icns(s => PngFile.Encode(s, s, WindowIcon.Pixels(s))));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"spindown tools icon: cannot write to {dir}: {e.Message}");
            return 1;
        }
        output.WriteLine($"wrote {Path.Combine(dir, "spindown.png")} and spindown.icns");
        return 0;
    }
}
