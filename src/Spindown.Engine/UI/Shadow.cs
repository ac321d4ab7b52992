using System.Numerics;
using Spindown.Engine.Rendering;

namespace Spindown.Engine.UI;

/// <summary>Draws a copy of its object's graphic offset behind it, while enabled.</summary>
public sealed class Shadow : Component
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    /// <summary>Offset in canvas units (x right, y up).</summary>
    public Vector2 effectDistance = new(4, -4);
}
