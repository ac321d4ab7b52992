namespace Spindown.Engine.Physics;

/// <summary>A capsule along one local axis (0 = x, 1 = y, 2 = z); height includes the end caps.</summary>
public sealed class CapsuleCollider : Collider { public float radius = 0.5f; public float height = 2f; public int direction = 1; }
