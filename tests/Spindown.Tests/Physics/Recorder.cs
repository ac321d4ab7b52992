using Spindown.Engine;
using Spindown.Engine.Physics;

namespace Spindown.Tests.Physics;

/// <summary>Writes every contact-begin and trigger-begin it hears into a shared log as "self>other" lines.</summary>
public sealed class Recorder : Component, ICollisionEnterHandler, ITriggerEnterHandler
{
    public List<string> log;
    public List<Collision> collisions = new();
    public Action<Collision> onCollision;

    public void OnCollisionEnter(Collision collision)
    {
        collisions.Add(collision.Copy()); // the world reuses the record after the call
        log?.Add($"hit {Name}>{collision.gameObject.Name}");
        onCollision?.Invoke(collision);
    }

    public void OnTriggerEnter(Collider other) => log?.Add($"trigger {Name}>{other.GameObject.Name}");
}
