using System.Numerics;
using Spindown.Engine;

namespace Spindown.Game.Level;

/// <summary>Spins its object about one of its own axes at a constant rate, in degrees per second of game time.</summary>
public sealed class Rotate : Component
{
    public Axis axis;
    public float speed;

    public override void Update()
    {
        float a = speed * Time.DeltaTime;
        switch (axis)
        {
            case Axis.x: Transform.RotateLocal(new Vector3(a, 0, 0)); break;
            case Axis.y: Transform.RotateLocal(new Vector3(0, a, 0)); break;
            case Axis.z: Transform.RotateLocal(new Vector3(0, 0, a)); break;
        }
    }
}
