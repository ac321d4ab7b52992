using System.Numerics;

namespace Spindown.Engine.UI;

/// <summary>A screen-space canvas: its children are drawn over the 3D view in order (later children on top).</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
}

/// <summary>Scales the canvas from a reference resolution to the screen, matching width (0) or height (1) or between.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(1080, 1920);
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        float lw = MathF.Log2(screenWidth / referenceResolution.X);
        float lh = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * matchWidthOrHeight);
    }
}
