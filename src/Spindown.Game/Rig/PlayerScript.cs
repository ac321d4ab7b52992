using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Physics;
using Spindown.Engine.Rendering;

namespace Spindown.Game.Rig;

/// <summary>
/// The bundle of references to a playable character's parts, on the character's root, and the three entry points
/// that the character's dance clips call by name.
/// </summary>
public sealed class PlayerScript : Component
{
    /// <summary>The run controller; it stores itself here right after it creates the character.</summary>
    [NotSerialized] public IRunController danceManager;
    /// <summary>The rag doll's physical parts: kinematic while she is animated.</summary>
    public List<Rigidbody> RagdollRigidBodies = new();
    public Animator CharacterAnimator;
    /// <summary>Where gems dropped by the path recorder appear.</summary>
    public Transform coinSpawnPos;
    /// <summary>The boots; the cosmetics swap their mesh.</summary>
    public SkinnedMeshRenderer Shoes;
    /// <summary>Trail effects: a trail renderer at child 0 and a particle effect at child 1 of each.</summary>
    public List<GameObject> TrailParticles = new();

    /// <summary>A tap window of the dance opens.</summary>
    public void EnableQTA() => danceManager?.EnableQTA();

    /// <summary>The dance enters its next tap window.</summary>
    public void IncreamentTap() => danceManager?.IncreamentTap();

    /// <summary>The end dance is over.</summary>
    public void DanceAnimationComplete() => danceManager?.DanceAnimationComplete();
}
