using Spindown.Engine.Physics;

namespace Spindown.Game.Rig;

/// <summary>
/// What the character and the level content need of the main scene's run controller: its character, and the
/// handlers that the contact relays and the dance clips call. The run controller implements it; the content
/// components find it by this type, so they can be exercised on their own with a stand-in.
/// </summary>
public interface IRunController
{
    /// <summary>The created character (its root's <see cref="PlayerScript"/>); null until the character exists.</summary>
    PlayerScript Player { get; }

    void OnRagdollCollision(Collision collision);
    void OnRagdollTrigger(Collider other);
    void OnCoinCollectorTrigger(Collider other);

    /// <summary>Opens the tap gauge of the current tap window.</summary>
    void EnableQTA();
    /// <summary>Adds one to the tap-window counter.</summary>
    void IncreamentTap();
    /// <summary>The end dance has finished.</summary>
    void DanceAnimationComplete();
}
