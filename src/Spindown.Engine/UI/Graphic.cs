using Spindown.Engine.Rendering;

namespace Spindown.Engine.UI;

/// <summary>Something drawn on a canvas with a colour; <see cref="raycastTarget"/> graphics catch clicks (and hide what lies below).</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    /// <summary>The rectangle the graphic fills (null on an object without one).</summary>
    [NotSerialized] public RectTransform RectTransform => Transform.rect;
}
