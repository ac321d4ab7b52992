using Spindown.Engine;
using Spindown.Engine.Physics;

namespace Spindown.Game.FirePole;

/// <summary>
/// Relay on a rag-doll part of the firefighter: passes every beginning collision and trigger contact of its
/// collider to the scene's run controller, unchanged and unfiltered.
/// </summary>
public sealed class FireFighterRagdollCollisionDetection : Component, ICollisionEnterHandler, ITriggerEnterHandler
{
    public FireFighterManager danceManager;

    public void OnCollisionEnter(Collision collision)
    {
        if (danceManager != null) danceManager.OnRagdollCollision(collision);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (danceManager != null) danceManager.OnRagdollTrigger(other);
    }
}
