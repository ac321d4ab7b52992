using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.UI;

namespace Spindown.Game.Level;

/// <summary>
/// Keeps the on-screen hand under the pointer, every frame (its canvas works in screen pixels), and wholly inside
/// the screen when the pointer leaves it; says it draws the pointer, so the window hides its own cursor.
/// </summary>
public sealed class HandIndicator : Component
{
    public override void Update()
    {
        var screen = Runtime.Screen;
        var half = GetComponent<RectTransform>() is { } r ? r.sizeDelta * 0.5f * Transform.LocalScale.X : Vector2.Zero;
        var p = Input.Position;
        float x = Math.Clamp(p.X, half.X, Math.Max(half.X, screen.Width - half.X));
        float y = Math.Clamp(p.Y, half.Y, Math.Max(half.Y, screen.Height - half.Y));
        Transform.Position = new Vector3(x, y, 0);
        screen.PointerDrawn = true;
    }
}
