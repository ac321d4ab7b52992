using Spindown.Engine;
using Spindown.Engine.Physics;

namespace Spindown.Game.Rig;

/// <summary>On the character's gem collector: passes every trigger contact that begins to the gem pickup.</summary>
public sealed class CoinCollectorCollision : Component, ITriggerEnterHandler
{
    public PlayerScript playerScript;

    public void OnTriggerEnter(Collider other) => playerScript?.danceManager?.OnCoinCollectorTrigger(other);
}
