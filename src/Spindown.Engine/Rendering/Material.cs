namespace Spindown.Engine.Rendering;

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
