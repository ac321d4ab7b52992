using Spindown.Engine.Animation;
using Spindown.Engine.Physics;
using Spindown.Game.Level;

namespace Spindown.Game.Autopilot;

/// <summary>One solid collider of the level that can throw the dancer off, with its cover.</summary>
public sealed class ObstaclePart
{
    public Collider Collider;
    /// <summary>Tagged "Wirly object": harmless to a dancer spread out beyond the pass spread.</summary>
    public bool Wirly;
    /// <summary>What moves it: the nearest animator above it, or a constant spin.</summary>
    public Animator Animator;
    public Rotate Spinner;
    public readonly List<CoverPiece> Cover = new();
    /// <summary>Radius around the object's position that holds the whole cover (world units).</summary>
    public float Reach;

    public bool IsLive => !Collider.IsDestroyed && Collider.Enabled && Collider.GameObject.ActiveInHierarchy;
}
