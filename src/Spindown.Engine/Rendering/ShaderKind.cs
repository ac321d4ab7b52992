namespace Spindown.Engine.Rendering;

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
