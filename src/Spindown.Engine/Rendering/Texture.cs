namespace Spindown.Engine.Rendering;

/// <summary>An RGBA8 image made in code.</summary>
public sealed class Texture
{
    public string Name;
    public int Width, Height;
    public byte[] Pixels; // RGBA, row 0 at the top
    /// <summary>Raised when the pixels change, so the backend uploads them again.</summary>
    public int Version;

    public Texture(string name, int width, int height)
    {
        Name = name; Width = width; Height = height; Pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.r); Pixels[i + 1] = ToByte(c.g); Pixels[i + 2] = ToByte(c.b); Pixels[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    public override string ToString() => Name;
}
