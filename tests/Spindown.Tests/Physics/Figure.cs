/*
 * Builds a row of capsule bodies along X, each jointed to the one before it, and returns them in
 * chain order so a caller can parent, record or release them.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Physics;

namespace Spindown.Tests.Physics;

/// <summary>A chain figure of capsules tied by configurable joints, each part jointed to the one before.</summary>
public static class Figure
{
    public static List<Rigidbody> Build(Scene s, Vector3 origin, int parts, bool kinematic, float spring = 0f, float damper = 0f)
    {
        var bodies = new List<Rigidbody>();
        Rigidbody previous = null;
        for (int i = 0; i < parts; i++)
        {
            var go = s.CreateObject("part" + i);
            go.Tag = "Player";
            // The height repeats every three parts while the turn keeps growing: part 4 sits at
            // (2, 0.05, 0) from the origin, turned 0.4 rad.
            go.Transform.Position = origin + new Vector3(0.5f * i, 0.05f * (i % 3), 0);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f * i);
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = kinematic;
            rb.mass = 2f;
            PhysicsFixture.AddCapsule(go, 0.1f, 0.5f, 0);
            if (previous != null)
            {
                var j = go.AddComponent<ConfigurableJoint>();
                j.connectedBody = previous;
                // Half the 0.5 spacing, back towards the previous part, so the joint sits about
                // midway between the two.
                j.anchor = new Vector3(-0.25f, 0, 0);
                j.angularDriveSpring = spring;
                j.angularDriveDamper = damper;
            }
            bodies.Add(rb);
            previous = rb;
        }
        return bodies;
    }
}
