using System.Numerics;

namespace Spindown.Engine.UI;

/// <summary>
/// Places a user-interface object inside its parent's rectangle: anchors (0..1 of the parent), a pivot
/// (0..1 of itself), an anchored position (from the anchor reference point to the pivot) and a size delta.
/// Layout units are canvas units; y grows upwards. The object's world position is in screen pixels, because the
/// root canvas is placed at the screen's centre and scaled by its canvas scaler, so position tweens, screen
/// points and hit tests all speak the same pixels. A rectangle on an object with a <see cref="Canvas"/> and no
/// rectangle above it is the screen itself and ignores its own fields.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    internal Canvas canvas;

    // The layout must be in force as soon as the component exists: content sets transforms and fields before
    // any set-up runs, and code reads positions right after adding a rectangle.
    internal override void OnAttached()
    {
        if (Transform.rect == null) Transform.BindRect(this);
        canvas ??= GameObject.GetComponent<Canvas>();
    }

    public override void Awake() { if (Transform.rect == null) Transform.BindRect(this); }

    RectTransform ParentRect => Transform.Parent?.rect;

    /// <summary>True for the top rectangle of a canvas: the whole screen in canvas units.</summary>
    [NotSerialized] public bool IsCanvasRoot => canvas != null && !canvas.IsDestroyed && ParentRect == null;

    Vector2 EffectivePivot => IsCanvasRoot ? new Vector2(0.5f, 0.5f) : pivot;

    /// <summary>Size of this rectangle in canvas units.</summary>
    [NotSerialized]
    public Vector2 Size
    {
        get
        {
            if (IsCanvasRoot) return canvas.SizeInUnits;
            var p = ParentRect;
            return p == null ? sizeDelta : sizeDelta + (anchorMax - anchorMin) * p.Size;
        }
    }

    /// <summary>The rectangle in the object's own local units, relative to its pivot (x, y of the bottom-left corner, size).</summary>
    [NotSerialized]
    public (Vector2 min, Vector2 size) LocalRect
    {
        get
        {
            var s = Size;
            return (-EffectivePivot * s, s);
        }
    }

    /// <summary>Rectangle in the canvas's layout space (canvas units from its bottom-left corner, ignoring scales).</summary>
    [NotSerialized]
    public (Vector2 min, Vector2 size) CanvasRect
    {
        get
        {
            var s = Size;
            return (PivotInCanvas - EffectivePivot * s, s);
        }
    }

    Vector2 PivotInCanvas
    {
        get
        {
            if (IsCanvasRoot) return canvas.SizeInUnits * 0.5f;
            var p = ParentRect;
            if (p == null) return anchoredPosition;
            var local = ComputeLocalPosition(0);
            return p.PivotInCanvas + new Vector2(local.X, local.Y);
        }
    }

    /// <summary>The local position the transform reports: the pivot relative to the parent's pivot (a root canvas: the screen's centre in pixels).</summary>
    internal Vector3 ComputeLocalPosition(float z)
    {
        if (IsCanvasRoot)
        {
            var screen = canvas.ScreenSize;
            return new Vector3(screen.X * 0.5f, screen.Y * 0.5f, z);
        }
        var p = ParentRect;
        if (p == null) return new Vector3(anchoredPosition, z);
        var (pmin, psize) = p.LocalRect;
        var refPoint = pmin + psize * (anchorMin + (anchorMax - anchorMin) * pivot);
        return new Vector3(refPoint + anchoredPosition, z);
    }

    internal void SetFromLocalPosition(Vector3 v)
    {
        if (!IsCanvasRoot)
        {
            var cur = ComputeLocalPosition(v.Z);
            anchoredPosition += new Vector2(v.X - cur.X, v.Y - cur.Y);
        }
        Transform.RawLocalPosition = new Vector3(Transform.RawLocalPosition.X, Transform.RawLocalPosition.Y, v.Z);
    }

    internal Vector3 EffectiveLocalScale(Vector3 localScale)
    {
        if (!IsCanvasRoot) return localScale;
        float s = canvas.ScaleFactor;
        return new Vector3(s, s, s);
    }

    /// <summary>Where the pivot is on the screen, in pixels from the bottom-left; setting it moves the anchored position.</summary>
    [NotSerialized]
    public Vector2 ScreenPosition
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
        set { var p = Transform.Position; Transform.Position = new Vector3(value, p.Z); }
    }

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners) => GetScreenCorners(corners, Transform.LocalToWorld);

    void GetScreenCorners(Span<Vector2> corners, in Matrix4x4 m)
    {
        var (min, size) = LocalRect;
        corners[0] = ToScreen(m, min);
        corners[1] = ToScreen(m, new Vector2(min.X, min.Y + size.Y));
        corners[2] = ToScreen(m, min + size);
        corners[3] = ToScreen(m, new Vector2(min.X + size.X, min.Y));
    }

    /// <summary>The axis-aligned screen rectangle that holds the corners (pixels; min is the bottom-left).</summary>
    [NotSerialized]
    public (Vector2 min, Vector2 max) ScreenRect => ScreenRectUnder(Transform.LocalToWorld);

    /// <summary><see cref="ScreenRect"/> for a world matrix the caller already has (<see cref="Transform.LocalToWorld"/>; under a layout each read recomputes it).</summary>
    public (Vector2 min, Vector2 max) ScreenRectUnder(in Matrix4x4 localToWorld)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c, localToWorld);
        var mn = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var mx = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return (mn, mx);
    }

    /// <summary>The screen point of a spot given as fractions of the rectangle (0.5, 0.5 is its centre).</summary>
    public Vector2 ScreenPointAt(Vector2 fraction)
    {
        var (min, size) = LocalRect;
        return ToScreen(Transform.LocalToWorld, min + size * fraction);
    }

    static Vector2 ToScreen(in Matrix4x4 m, Vector2 local) =>
        new(local.X * m.M11 + local.Y * m.M21 + m.M41, local.X * m.M12 + local.Y * m.M22 + m.M42);

    /// <summary>A screen point in this rectangle's local units (relative to the pivot); false when the rectangle has no area on screen.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        var m = Transform.LocalToWorld;
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-9f || float.IsNaN(det)) { local = default; return false; }
        float x = screenPoint.X - m.M41, y = screenPoint.Y - m.M42;
        local = new Vector2((x * m.M22 - y * m.M21) / det, (y * m.M11 - x * m.M12) / det);
        return true;
    }

    /// <summary>True when a screen point (pixels, bottom-left origin) lies on this rectangle as drawn, scale and rotation included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!ScreenPointToLocal(screenPoint, out var p)) return false;
        var (min, size) = LocalRect;
        return p.X >= min.X && p.Y >= min.Y && p.X <= min.X + size.X && p.Y <= min.Y + size.Y;
    }

    /// <summary>True when a canvas point (layout space) lies inside this rectangle, ignoring scales.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        var (min, size) = CanvasRect;
        return canvasPoint.X >= min.X && canvasPoint.Y >= min.Y && canvasPoint.X <= min.X + size.X && canvasPoint.Y <= min.Y + size.Y;
    }
}
