using System.Numerics;

namespace Spindown.Engine.Physics;

/// <summary>A collision shape on an object; solid, or a trigger volume that only reports overlaps.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 center;

    internal object handle; // the physics world's shape record

    /// <summary>The rigid body this collider moves with: on its object or the nearest parent.</summary>
    [NotSerialized] public Rigidbody attachedRigidbody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var rb = t.GameObject.GetComponent<Rigidbody>();
                if (rb != null) return rb;
            }
            return null;
        }
    }

    protected override void OnEnabledChanged() => Runtime?.Physics.OnEnabledChanged(this);
    public override void OnEnable() => Runtime?.Physics.OnActivityChanged();
    public override void OnDisable() => Runtime?.Physics.OnActivityChanged();
}

public sealed class BoxCollider : Collider { public Vector3 size = Vector3.One; }
public sealed class SphereCollider : Collider { public float radius = 0.5f; }
/// <summary>A capsule along one local axis (0 = x, 1 = y, 2 = z); height includes the end caps.</summary>
public sealed class CapsuleCollider : Collider { public float radius = 0.5f; public float height = 2f; public int direction = 1; }
/// <summary>A cylinder along the local y axis.</summary>
public sealed class CylinderCollider : Collider { public float radius = 0.5f; public float height = 2f; }
/// <summary>The convex hull of a mesh's vertices.</summary>
public sealed class MeshCollider : Collider { public Rendering.Mesh mesh; public bool convex = true; }

/// <summary>One point of contact, in world space; the normal points from the other collider towards this one.</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// What a contact-begin notification carries: the other side and the points of contact. The world reuses the
/// record and its contact array for the next touch, so a handler reads it during the call and keeps nothing of
/// it; a handler that needs it later keeps a <see cref="Copy"/>.
/// </summary>
public sealed class Collision
{
    public Collider collider;
    public ContactPoint[] contacts = Array.Empty<ContactPoint>();
    public Vector3 relativeVelocity;
    public GameObject gameObject => collider?.GameObject;
    public Transform transform => collider?.Transform;
    public string tag => collider?.GameObject.Tag;
    public Rigidbody rigidbody => collider?.attachedRigidbody;
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int i) => contacts[i];
    /// <summary>A record of its own with its own contact array, safe to keep.</summary>
    public Collision Copy() => new() { collider = collider, contacts = contacts.Length == 0 ? contacts : (ContactPoint[])contacts.Clone(), relativeVelocity = relativeVelocity };
}

/// <summary>Components on a solid collider's object that want to hear when a touch begins.</summary>
public interface ICollisionEnterHandler { void OnCollisionEnter(Collision collision); }

/// <summary>Components on a trigger's object, or on an object touching a trigger, that want to hear when an overlap begins.</summary>
public interface ITriggerEnterHandler { void OnTriggerEnter(Collider other); }
