using System.Numerics;

namespace Spindown.Engine.Physics;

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
