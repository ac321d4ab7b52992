/*
 * Stores one timed vector, used for position and scale keys.
 */
using System.Numerics;

namespace Spindown.Engine.Animation;

public struct VectorKey
{
    public float time; public Vector3 value;
    public VectorKey(float time, Vector3 value) { this.time = time; this.value = value; }
}
