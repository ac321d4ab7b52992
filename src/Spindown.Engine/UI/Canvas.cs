using System.Numerics;

namespace Spindown.Engine.UI;

/// <summary>
/// A screen-space overlay canvas: its children are drawn over the 3D view in tree order (later siblings and
/// children on top); canvases draw in rising <see cref="sortingOrder"/>. A canvas always has a rectangle, the
/// size of the screen in canvas units.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;

    internal override void OnAttached()
    {
        var rect = Transform.rect ?? GameObject.AddComponent<RectTransform>();
        rect.canvas = this;
    }

    /// <summary>The logical screen in pixels (540×960 unless the host says otherwise).</summary>
    [NotSerialized]
    public Vector2 ScreenSize
    {
        get
        {
            var s = GameObject.Scene?.Runtime?.Screen;
            return s == null ? new Vector2(540, 960) : new Vector2(s.Width, s.Height);
        }
    }

    /// <summary>Screen pixels per canvas unit, from the canvas scaler on this object (1 without one).</summary>
    [NotSerialized]
    public float ScaleFactor
    {
        get
        {
            var scaler = GameObject.GetComponent<CanvasScaler>();
            if (scaler == null || !scaler.Enabled) return 1f;
            var s = ScreenSize;
            return scaler.ScaleFor((int)s.X, (int)s.Y);
        }
    }

    /// <summary>The screen's size in canvas units.</summary>
    [NotSerialized] public Vector2 SizeInUnits => ScreenSize / ScaleFactor;

    /// <summary>Screen pixels (bottom-left origin, as the camera's screen points) to canvas units from the canvas's bottom-left.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPixels) => screenPixels / ScaleFactor;

    /// <summary>Canvas units from the canvas's bottom-left to screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasUnits) => canvasUnits * ScaleFactor;

    /// <summary>The root canvas above a user-interface object, or null when it is on none.</summary>
    public static Canvas Of(GameObject go)
    {
        Canvas found = null;
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }
}
