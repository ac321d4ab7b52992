/*
 * Builds worlds and objects for physics tests and advances them by whole frames. A test makes a
 * Runtime, fills a scene through Body and the Add helpers, then calls Simulate. Body settles only
 * the Rigidbody and the optional Recorder, so an object has no collider until an Add helper gives
 * it one.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Physics;

namespace Spindown.Tests.Physics;

public static class PhysicsFixture
{
    public const float Step = 0.02f;

    public static Runtime NewRuntime() => new(new Services());

    /// <summary>Runs whole frames of 1/60 s until at least <paramref name="seconds"/> of game time have passed.</summary>
    public static void Simulate(Runtime rt, float seconds)
    {
        // The small subtraction stops rounding from adding a frame: 0.1 s gives 6 frames even if
        // the product lands a hair above 6.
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
        // A quaternion and its negative are the same turn, so the sign is dropped to get the
        // shorter angle.
        float d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        // Rounding can push the dot above 1, where Acos would return NaN.
        return 2f * MathF.Acos(MathF.Min(1f, d)) * MathX.Rad2Deg;
    }
}
