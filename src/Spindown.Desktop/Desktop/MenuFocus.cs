using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.UI;

namespace Spindown.Desktop.Desktop;

/// <summary>
/// The highlighted choice of a panel or the shop, for the arrow keys and the gamepad: it moves to the nearest
/// button or tile a click could reach in the direction asked, and is pressed as a click on it would be. It shows
/// while keys or a pad drive it and hides when the mouse moves or presses.
/// </summary>
public sealed class MenuFocus
{
    readonly Runtime runtime;
    readonly List<Component> shown = new();

    public MenuFocus(Runtime runtime) { this.runtime = runtime; }

    /// <summary>The highlighted button or tile, or null.</summary>
    public Component Widget { get; private set; }
    /// <summary>Whether the highlight is drawn (keys or a pad moved or pressed it last).</summary>
    public bool Visible { get; set; }

    public void Clear()
    {
        Widget = null;
        Visible = false;
    }

    /// <summary>Drops a highlight whose widget went away or can no longer be reached.</summary>
    public void Validate()
    {
        if (Widget != null && !runtime.UI.IsReachable(Widget, out _)) Widget = null;
    }

    /// <summary>
    /// Puts the highlight on <paramref name="preferred"/> when a click reaches it, else on the selected tile of the
    /// screen, else on the topmost, leftmost choice.
    /// </summary>
    public void Reset(Component preferred)
    {
        Widget = null;
        if (preferred != null && runtime.UI.IsReachable(preferred, out _)) { Widget = preferred; return; }
        Collect();
        Component best = null;
        Vector2 bestAt = default;
        foreach (var w in shown)
        {
            if (w is Toggle { IsOn: true }) { Widget = w; return; }
            var c = Centre(w);
            if (best == null || c.Y > bestAt.Y + 1 || (MathF.Abs(c.Y - bestAt.Y) <= 1 && c.X < bestAt.X)) { best = w; bestAt = c; }
        }
        Widget = best;
    }

    /// <summary>Moves the highlight to the nearest reachable choice in a screen direction (y up); false when there is none.</summary>
    public bool Move(Vector2 direction)
    {
        if (Widget == null) return false;
        Collect();
        var from = Centre(Widget);
        Component best = null;
        float bestScore = float.MaxValue;
        foreach (var w in shown)
        {
            if (w == Widget) continue;
            var v = Centre(w) - from;
            float along = Vector2.Dot(v, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            // straight ahead wins over nearer but sideways
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = w; }
        }
        if (best == null) return false;
        Widget = best;
        return true;
    }

    /// <summary>Presses the highlighted choice as a click would; false when it takes no press now.</summary>
    public bool Press() => Widget != null && runtime.UI.Press(Widget);

    /// <summary>The highlighted choice's rectangle in logical screen pixels (bottom-left origin).</summary>
    public (Vector2 min, Vector2 max)? Rect => Widget?.GetComponent<RectTransform>()?.ScreenRect;

    void Collect()
    {
        shown.Clear();
        foreach (var w in runtime.UI.ShownWidgets())
            if (UISystem.IsPressable(w) && runtime.UI.IsReachable(w, out _)) shown.Add(w);
    }

    static Vector2 Centre(Component w)
    {
        var (min, max) = w.GetComponent<RectTransform>().ScreenRect;
        return (min + max) / 2;
    }
}
