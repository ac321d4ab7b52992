namespace Spindown.Engine.Physics;

/// <summary>The convex hull of a mesh's vertices.</summary>
public sealed class MeshCollider : Collider { public Rendering.Mesh mesh; public bool convex = true; }
