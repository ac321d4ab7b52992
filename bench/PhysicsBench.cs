using System.Diagnostics;
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Physics;

namespace Spindown.Bench;

/// <summary>
/// Physics step cost: a 15-part jointed figure descending through 60 animated obstacles (kinematic, as while
/// she dances down), then the same figure let go as a rag doll among them.
/// </summary>
public static class PhysicsBench
{
    sealed class Spin : Component
    {
        public Vector3 start; public float fall, turn, phase;
        float t;
        public override void FixedUpdate()
        {
            t += Time.FixedDeltaTime;
            if (fall != 0) Transform.Position = start + new Vector3(0, -fall * t, 0);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, phase + turn * t);
        }
    }

    sealed class Relay : Component, ICollisionEnterHandler, ITriggerEnterHandler
    {
        public static int Heard;
        public void OnCollisionEnter(Collision c) => Heard++;
        public void OnTriggerEnter(Collider other) => Heard++;
    }

    static readonly (string name, int parent, Vector3 local, float radius, float height, int axis)[] Rig =
    {
        ("hips", -1, new(0.3f, 0, 0), 0.15f, 0.4f, 0), ("spine", 0, new(0, 0.25f, 0), 0.12f, 0.3f, 1),
        ("chest", 1, new(0, 0.25f, 0), 0.15f, 0.35f, 0), ("neck", 2, new(0, 0.2f, 0), 0.05f, 0.15f, 1),
        ("head", 3, new(0, 0.15f, 0), 0.12f, 0.25f, 1), ("armL", 2, new(-0.25f, 0.05f, 0), 0.05f, 0.3f, 0),
        ("foreL", 5, new(-0.3f, 0, 0), 0.045f, 0.28f, 0), ("handL", 6, new(-0.25f, 0, 0), 0.04f, 0.12f, 0),
        ("armR", 2, new(0.25f, 0.05f, 0), 0.05f, 0.3f, 0), ("foreR", 8, new(0.3f, 0, 0), 0.045f, 0.28f, 0),
        ("handR", 9, new(0.25f, 0, 0), 0.04f, 0.12f, 0), ("thighL", 0, new(-0.1f, -0.3f, 0), 0.07f, 0.45f, 1),
        ("shinL", 11, new(0, -0.45f, 0), 0.06f, 0.45f, 1), ("thighR", 0, new(0.1f, -0.3f, 0), 0.07f, 0.45f, 1),
        ("shinR", 13, new(0, -0.45f, 0), 0.06f, 0.45f, 1),
    };

    public static void Run()
    {
        Scenario(report: false); // the first pass runs on unoptimised code; measure the second
        Scenario(report: true);
    }

    static void Scenario(bool report)
    {
        var parts = new List<Rigidbody>();
        Spin descent = null;
        var rt = new Runtime(new Services());
        rt.NewScene(s =>
        {
            var floor = s.CreateObject("floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
            var root = s.CreateObject("dancer");
            root.Transform.Position = new Vector3(0, 30, 0);
            descent = root.AddComponent<Spin>();
            descent.start = root.Transform.Position; descent.fall = 2f; descent.turn = 3f;
            var made = new List<GameObject>();
            foreach (var (name, parent, local, radius, height, axis) in Rig)
            {
                var go = s.CreateObject(name, parent < 0 ? root.Transform : made[parent].Transform);
                go.Tag = "Player";
                go.Transform.LocalPosition = local;
                var rb = go.AddComponent<Rigidbody>();
                var cap = go.AddComponent<CapsuleCollider>();
                cap.radius = radius; cap.height = height; cap.direction = axis;
                go.AddComponent<Relay>();
                if (parent >= 0)
                {
                    var j = go.AddComponent<ConfigurableJoint>();
                    j.connectedBody = made[parent].GetComponent<Rigidbody>();
                    j.angularDriveSpring = 80; j.angularDriveDamper = 2;
                }
                made.Add(go);
                parts.Add(rb);
            }
            var rnd = new Random(1);
            for (int i = 0; i < 60; i++)
            {
                var pivot = s.CreateObject("pivot" + i);
                pivot.Transform.Position = new Vector3(0, 29 - i * 0.45f, 0);
                var spin = pivot.AddComponent<Spin>();
                spin.turn = 1 + (float)rnd.NextDouble() * 2; spin.phase = (float)rnd.NextDouble() * 6;
                var bar = s.CreateObject("bar" + i, pivot.Transform);
                bar.Tag = i % 3 == 0 ? "Wirly object" : "obstacle";
                bar.Transform.LocalPosition = new Vector3(0, 0, 0.8f);
                if (i % 2 == 0) bar.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 1.2f);
                else { var c = bar.AddComponent<CylinderCollider>(); c.radius = 0.15f; c.height = 1f; }
            }
        });
        for (int i = 0; i < 120; i++) rt.Frame(1 / 60f);
        Measure("physics, 15-part figure descending among 60 animated obstacles", rt, report);
        descent.Enabled = false;
        foreach (var p in parts) p.isKinematic = false;
        rt.Frame(1 / 60f);
        Measure("physics, the same figure as a falling rag doll", rt, report);
    }

    static void Measure(string what, Runtime rt, bool report)
    {
        const int frames = 600;
        int steps = frames * 50 / 60;
        int heard = Relay.Heard;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.Frame(1 / 60f);
        sw.Stop();
        cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        if (!report) return;
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMilliseconds * 1000 / steps:F0} us per step " +
            $"({cpu.TotalMilliseconds * 1000 / steps:F0} us of processor time; whole frames / steps), " +
            $"{bytes / (double)steps:F0} bytes per step, {Relay.Heard - heard} touches heard, {rt.Physics.BodyCount} bodies");
    }
}
