using System.Numerics;

namespace Spindown.Engine.Animation;

public struct RotationKey
{
    public float time; public Quaternion value;
    public RotationKey(float time, Quaternion value) { this.time = time; this.value = value; }
    /// <summary>A key from Euler angles in degrees (the engine's z, x, y order).</summary>
    public static RotationKey Euler(float time, Vector3 degrees) => new(time, MathX.Euler(degrees));
}
