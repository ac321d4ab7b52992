using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Physics;

namespace Spindown.Tests.Physics;

public enum Kind { Static, Kinematic, Dynamic }

/// <summary>Writes every contact-begin and trigger-begin it hears into a shared log as "self>other" lines.</summary>
public sealed class Recorder : Component, ICollisionEnterHandler, ITriggerEnterHandler
{
    public List<string> log;
    public List<Collision> collisions = new();
    public Action<Collision> onCollision;

    public void OnCollisionEnter(Collision collision)
    {
        collisions.Add(collision.Copy()); // the world reuses the record after the call
        log?.Add($"hit {Name}>{collision.gameObject.Name}");
        onCollision?.Invoke(collision);
    }

    public void OnTriggerEnter(Collider other) => log?.Add($"trigger {Name}>{other.GameObject.Name}");
}

/// <summary>Moves its object along a path of physics-step time, as animation would.</summary>
public sealed class PathMover : Component
{
    public Func<float, Vector3> position;
    public Func<float, Quaternion> rotation;
    float t;

    public override void FixedUpdate()
    {
        t += Time.FixedDeltaTime;
        if (position != null) Transform.Position = position(t);
        if (rotation != null) Transform.Rotation = rotation(t);
    }
}

public static class PhysicsFixture
{
    public const float Step = 0.02f;

    public static Runtime NewRuntime() => new(new Services());

    /// <summary>Runs whole frames of 1/60 s until at least <paramref name="seconds"/> of game time have passed.</summary>
    public static void Simulate(Runtime rt, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f - 1e-4f);
        for (int i = 0; i < frames; i++) rt.Frame(1f / 60f);
    }

    public static GameObject Body(Scene s, string name, Vector3 pos, Kind kind, List<string> log = null, Transform parent = null)
    {
        var go = s.CreateObject(name, parent);
        go.Transform.Position = pos;
        if (kind != Kind.Static)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = kind == Kind.Kinematic;
        }
        if (log != null) go.AddComponent<Recorder>().log = log;
        return go;
    }

    public static BoxCollider AddBox(GameObject go, Vector3 size, bool trigger = false)
    {
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    public static SphereCollider AddSphere(GameObject go, float radius, bool trigger = false)
    {
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    public static CapsuleCollider AddCapsule(GameObject go, float radius, float height, int direction = 1)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius; c.height = height; c.direction = direction;
        return c;
    }

    public static float AngleDeg(Quaternion a, Quaternion b)
    {
        float d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(MathF.Min(1f, d)) * MathX.Rad2Deg;
    }
}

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
