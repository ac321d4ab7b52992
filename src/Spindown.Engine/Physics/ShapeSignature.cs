/*
 * Records the collider inputs a shape was built from; meshes compare by reference plus version.
 */
using System.Numerics;

namespace Spindown.Engine.Physics;

internal readonly record struct ShapeSignature(Vector3 Center, Vector4 Dims, bool Trigger, Rendering.Mesh Mesh, int MeshVersion);
