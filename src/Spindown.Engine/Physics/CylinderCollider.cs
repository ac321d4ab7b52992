namespace Spindown.Engine.Physics;

/// <summary>A cylinder along the local y axis.</summary>
public sealed class CylinderCollider : Collider { public float radius = 0.5f; public float height = 2f; }
