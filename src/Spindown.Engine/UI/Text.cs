using Spindown.Engine.Rendering;

namespace Spindown.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label. Labels let clicks through unless made raycast targets.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 40;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold = true;
    /// <summary>Outline thickness in canvas units for legibility over the 3D view (0 = none).</summary>
    public float outline = 0;
    public Color outlineColor = new(0, 0, 0, 0.6f);

    public Text() { raycastTarget = false; }
}
