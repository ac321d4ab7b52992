using System.Numerics;

namespace Spindown.Engine.UI;

/// <summary>
/// A horizontal scroll view: <see cref="horizontalNormalizedPosition"/> 0 shows the content's left end, 1 its
/// right end. The content is clipped to the viewport (this object's rectangle when none is set), for drawing
/// and for clicks.
/// </summary>
public sealed class ScrollRect : Component
{
    public RectTransform content;
    public RectTransform viewport;
    float position;

    [NotSerialized] public RectTransform Viewport => viewport ?? Transform.rect;

    /// <summary>How far the content reaches past the viewport, in canvas units (0 when it fits).</summary>
    float Overflow(out float contentLeft, out float viewLeft)
    {
        contentLeft = viewLeft = 0;
        var view = Viewport;
        if (content == null || view == null) return 0;
        var (cmin, csize) = content.CanvasRect;
        var (vmin, vsize) = view.CanvasRect;
        contentLeft = cmin.X; viewLeft = vmin.X;
        return Math.Max(0, csize.X - vsize.X);
    }

    [NotSerialized]
    public float horizontalNormalizedPosition
    {
        get
        {
            float overflow = Overflow(out var cl, out var vl);
            // With content that fits there is nothing to scroll; the last asked position is kept so tweens run smoothly.
            return overflow <= 0 ? position : Math.Clamp((vl - cl) / overflow, 0f, 1f);
        }
        set
        {
            position = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            float overflow = Overflow(out var cl, out var vl);
            if (content == null) return;
            // Content left edge sits overflow × position to the left of the viewport's left edge.
            float wantLeft = vl - overflow * position;
            content.anchoredPosition += new Vector2(wantLeft - cl, 0);
        }
    }
}
