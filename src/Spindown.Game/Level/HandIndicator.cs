using System.Numerics;
using Spindown.Engine;

namespace Spindown.Game.Level;

/// <summary>Keeps the on-screen hand under the pointer, every frame (its canvas works in screen pixels).</summary>
public sealed class HandIndicator : Component
{
    public override void Update()
    {
        var p = Input.Position;
        Transform.Position = new Vector3(p.X, p.Y, 0);
    }
}
