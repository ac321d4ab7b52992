using System.Numerics;
using Spindown.Engine;

namespace Spindown.Tests.UI;

/// <summary>Notes where a user-interface object is at its creation set-up, before the rectangles' own set-ups ran.</summary>
public sealed class LayoutProbe : Component
{
    public GameObject watched;
    public Vector3 seenAtAwake;
    public override void Awake() => seenAtAwake = watched.Transform.Position;
}
