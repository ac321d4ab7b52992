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
