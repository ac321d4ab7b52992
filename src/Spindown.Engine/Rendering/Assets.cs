using System.Numerics;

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

/// <summary>Triangle mesh data. Vertex colours are optional (white when absent).</summary>
public sealed class Mesh
{
    public string Name;
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UVs = Array.Empty<Vector2>();
    public Color[] Colors;
    public int[] Indices = Array.Empty<int>();
    public int Version;

    public Vector3 BoundsMin, BoundsMax;

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var v in Vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        BoundsMin = mn; BoundsMax = mx;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var fn = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    public override string ToString() => Name;
}

public enum ShaderKind
{
    /// <summary>Diffuse lighting with the "_BaseColor" colour and "_BaseMap" texture.</summary>
    Lit,
    /// <summary>Two-tone toon shading between a lit and a shadow colour.</summary>
    Toon,
    /// <summary>No lighting.</summary>
    Unlit,
    /// <summary>Shiny metal with a strong highlight.</summary>
    Metal,
    /// <summary>Characters' clothing: the "Outfit_Texture" tinted by "_BaseColor".</summary>
    Outfit,
    /// <summary>Additive glow (trails, particles, disco beams).</summary>
    Additive,
    /// <summary>See-through glass.</summary>
    Glass,
}

/// <summary>
/// A shared material: named colour, texture and number properties. Every renderer that uses the material shows
/// a change at once.
/// </summary>
public sealed class Material
{
    public const string ToonLit = "Color_9f0394565c1849c0bb4ba8dc74366578";
    public const string ToonShadow = "Color_05db4f31cdc54867b230da981946cdcd";
    public const string BaseColor = "_BaseColor";
    public const string BaseMap = "_BaseMap";
    public const string OutfitTexture = "Outfit_Texture";
    /// <summary>Strength of a bright edge round the shape (0: none), in the colour <see cref="RimColor"/> (white when unset).</summary>
    public const string RimLight = "_RimLight";
    public const string RimColor = "_RimColor";

    public string Name;
    public ShaderKind shader = ShaderKind.Lit;
    // changed after the material is first drawn, the properties go through the setters below, which count the change
    public Dictionary<string, Color> colors = new();
    public Dictionary<string, Texture> textures = new();
    public Dictionary<string, float> floats = new();

    public Material() { }
    public Material(string name, ShaderKind shader) { Name = name; this.shader = shader; }

    /// <summary>Goes up with every change made through the setters: a drawer may keep what it read of the material until it moves.</summary>
    [NotSerialized] public int Version { get; private set; }

    public void SetColor(string property, Color c) { colors[property] = c; Version++; }
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.White;
    public bool HasColor(string property) => colors.ContainsKey(property);
    public void SetTexture(string property, Texture t) { textures[property] = t; Version++; }
    public Texture GetTexture(string property) => textures.TryGetValue(property, out var t) ? t : null;
    public void SetFloat(string property, float v) { floats[property] = v; Version++; }
    public float GetFloat(string property, float fallback = 0) => floats.TryGetValue(property, out var v) ? v : fallback;

    /// <summary>The main colour: "_BaseColor", or the toon lit colour on toon materials.</summary>
    public Color MainColor => shader == ShaderKind.Toon ? GetColor(ToonLit) : GetColor(BaseColor);
    public override string ToString() => Name;
}
