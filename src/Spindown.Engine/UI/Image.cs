using Spindown.Engine.Rendering;

namespace Spindown.Engine.UI;

/// <summary>A rectangle of colour, a texture, or a shape the renderer draws ("gem", "lock", "tag", "hand", "ring", "star"...).</summary>
public sealed class Image : Graphic
{
    public Texture sprite;
    /// <summary>A rendered picture of meshes shown instead of the sprite or shape (an item on a shop tile); set by code.</summary>
    [NotSerialized] public Rendering.Portrait portrait;
    /// <summary>Name of a shape the renderer draws instead of a texture; empty draws the rectangle.</summary>
    public string shape = "";
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    float fill = 1f;
    /// <summary>Corner radius in canvas units (rounded panels).</summary>
    public float cornerRadius;
    /// <summary>Outline width in canvas units, drawn in <see cref="outlineColor"/>.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.Black;

    /// <summary>How much of a filled image shows, 0 to 1 (kept in range; not a number shows nothing).</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
