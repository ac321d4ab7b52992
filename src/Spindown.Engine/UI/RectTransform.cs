using System.Numerics;

namespace Spindown.Engine.UI;

/// <summary>
/// Places a user-interface object inside its parent's rectangle: anchors (0..1 of the parent), a pivot
/// (0..1 of itself), an anchored position (from the anchor reference point to the pivot) and a size delta.
/// Units are canvas units of the canvas's reference resolution; y grows upwards.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    public override void Awake() { Transform.rect = this; }
    internal void Bind() { Transform.rect = this; }

    RectTransform ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>Size of this rectangle in canvas units.</summary>
    [NotSerialized]
    public Vector2 Size
    {
        get
        {
            var p = ParentRect;
            var ps = p?.Size ?? Vector2.Zero;
            return sizeDelta + (anchorMax - anchorMin) * ps;
        }
    }

    /// <summary>Rectangle in the canvas's space (x, y of the bottom-left corner, width, height).</summary>
    [NotSerialized]
    public (Vector2 min, Vector2 size) CanvasRect
    {
        get
        {
            var p = ParentRect;
            if (p == null)
            {
                var s = sizeDelta;
                return (anchoredPosition - pivot * s, s);
            }
            var (pmin, psize) = p.CanvasRect;
            var size = sizeDelta + (anchorMax - anchorMin) * psize;
            var refPoint = pmin + psize * (anchorMin + (anchorMax - anchorMin) * pivot);
            var pivotPos = refPoint + anchoredPosition;
            return (pivotPos - pivot * size, size);
        }
    }

    /// <summary>The local position the transform reports: the pivot relative to the parent's pivot.</summary>
    internal Vector3 ComputeLocalPosition(float z)
    {
        var p = ParentRect;
        if (p == null) return new Vector3(anchoredPosition, z);
        var (min, size) = CanvasRect;
        var (pmin, psize) = p.CanvasRect;
        var me = min + pivot * size;
        var parentPivot = pmin + p.pivot * psize;
        return new Vector3(me - parentPivot, z);
    }

    internal void SetFromLocalPosition(Vector3 v)
    {
        var cur = ComputeLocalPosition(v.Z);
        anchoredPosition += new Vector2(v.X - cur.X, v.Y - cur.Y);
        Transform.RawLocalPosition = new Vector3(Transform.RawLocalPosition.X, Transform.RawLocalPosition.Y, v.Z);
    }

    /// <summary>True when a canvas point lies inside this rectangle.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        var (min, size) = CanvasRect;
        return canvasPoint.X >= min.X && canvasPoint.Y >= min.Y && canvasPoint.X <= min.X + size.X && canvasPoint.Y <= min.Y + size.Y;
    }
}
