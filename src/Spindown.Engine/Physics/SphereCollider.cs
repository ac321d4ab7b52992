/*
 * Adds a local-space radius to a collider; ShapeFactory raises it to at least 0.01.
 */
namespace Spindown.Engine.Physics;

public sealed class SphereCollider : Collider { public float radius = 0.5f; }
