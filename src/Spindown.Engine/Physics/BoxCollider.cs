/*
 * Adds to the common collider a box size, one unit per axis by default.
 */
using System.Numerics;

namespace Spindown.Engine.Physics;

public sealed class BoxCollider : Collider { public Vector3 size = Vector3.One; }
