using Spindown.Engine;
using Spindown.Engine.Physics;

namespace Spindown.Game.Rig;

/// <summary>On a rag-doll part: passes every contact that begins, as it came, to the run controller.</summary>
public sealed class RagdollCollisionDetection : Component, ICollisionEnterHandler, ITriggerEnterHandler
{
    public PlayerScript playerScript;

    public void OnCollisionEnter(Collision collision) => playerScript?.danceManager?.OnRagdollCollision(collision);

    public void OnTriggerEnter(Collider other) => playerScript?.danceManager?.OnRagdollTrigger(other);
}
