/*
 * Notes calls in the order they arrive and does nothing else with them, so a test can compare the
 * lists and counters afterwards. Collisions, ragdoll triggers and coin triggers go to separate
 * lists, which exposes a contact sent to the wrong handler.
 */
using Spindown.Engine;
using Spindown.Engine.Physics;
using Spindown.Game.Rig;

namespace Spindown.Tests.Rig;

/// <summary>A stand-in run controller that records what the character and the level content send it.</summary>
public sealed class FakeRunController : Component, IRunController
{
    public PlayerScript player;
    /// <summary>
    /// Read-only for the interface; a test assigns the field behind it.
    /// </summary>
    public PlayerScript Player => player;
    public readonly List<Collision> Collisions = new();
    public readonly List<Collider> RagdollTriggers = new();
    public readonly List<Collider> CoinTriggers = new();
    public int noOfTaps, QtaCalls, DanceCompleteCalls;

    public void OnRagdollCollision(Collision collision) => Collisions.Add(collision);
    public void OnRagdollTrigger(Collider other) => RagdollTriggers.Add(other);
    public void OnCoinCollectorTrigger(Collider other) => CoinTriggers.Add(other);
    public void EnableQTA() => QtaCalls++;
    public void IncreamentTap() => noOfTaps++;
    public void DanceAnimationComplete() => DanceCompleteCalls++;
}
