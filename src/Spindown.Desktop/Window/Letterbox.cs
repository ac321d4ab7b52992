using System.Numerics;

namespace Spindown.Desktop.Window;

/// <summary>
/// The part of the window that shows the logical screen: the largest rectangle of the logical aspect that fits,
/// centred, with bars on the two other sides. Window coordinates have their origin at the top left; logical
/// coordinates at the bottom left, as the game's screen points do.
/// </summary>
public readonly struct Letterbox
{
    public readonly int X, Y, Width, Height;
    public readonly int LogicalWidth, LogicalHeight;

    public Letterbox(int x, int y, int width, int height, int logicalWidth, int logicalHeight)
    {
        X = x; Y = y; Width = width; Height = height; LogicalWidth = logicalWidth; LogicalHeight = logicalHeight;
    }

    /// <summary>Window pixels per logical pixel.</summary>
    public float Scale => LogicalWidth == 0 ? 1 : Width / (float)LogicalWidth;

    public static Letterbox Fit(int windowWidth, int windowHeight, int logicalWidth, int logicalHeight)
    {
        windowWidth = Math.Max(1, windowWidth); windowHeight = Math.Max(1, windowHeight);
        float scale = MathF.Min(windowWidth / (float)logicalWidth, windowHeight / (float)logicalHeight);
        int w = Math.Clamp((int)MathF.Round(logicalWidth * scale), 1, windowWidth);
        int h = Math.Clamp((int)MathF.Round(logicalHeight * scale), 1, windowHeight);
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, logicalWidth, logicalHeight);
    }

    /// <summary>A window point (top-left origin) in logical pixels (bottom-left origin), clamped to the view.</summary>
    public Vector2 ToLogical(Vector2 window)
    {
        float lx = (window.X - X) / Width * LogicalWidth;
        float ly = (1f - (window.Y - Y) / Height) * LogicalHeight;
        return new Vector2(Math.Clamp(lx, 0, LogicalWidth), Math.Clamp(ly, 0, LogicalHeight));
    }

    /// <summary>A logical point (bottom-left origin) in window pixels (top-left origin).</summary>
    public Vector2 ToWindow(Vector2 logical) =>
        new(X + logical.X / LogicalWidth * Width, Y + (1f - logical.Y / LogicalHeight) * Height);
}
