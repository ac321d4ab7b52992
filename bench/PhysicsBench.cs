using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Engine.Physics;
using Spindown.Game.Autopilot;
using Spindown.Game.Level;

namespace Spindown.Bench;

/// <summary>
/// Physics step cost, split into our own share (refresh, following transforms, writing poses back, touch
/// tracking) and the library's step, per step with percentiles, and the bytes a step allocates: a 15-part jointed
/// figure descending through 60 animated obstacles (kinematic, as while she dances down), the same figure let go
/// as a rag doll among them, and the real levels played by the autopilot (descents, and the fall after a hit).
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

    /// <summary>The physics rows alone (<c>dotnet run --project bench -c Release -- physics</c>; <c>physics game</c>: the real levels' rows only; <c>physics shop</c>: the shop's).</summary>
    public static int Only()
    {
        var figures = new Figures();
        var args = Environment.GetCommandLineArgs();
        if (args.Contains("game")) Game(figures);
        else if (args.Contains("shop")) Shop(figures);
        else Run(figures);
        figures.Print(Console.Out);
        return 0;
    }

    public static void Run(Figures figures)
    {
        string load = ProcessBench.Load();
        // the first passes run on unoptimised code, whose optimised form is compiled in the background: measure the third
        for (int i = 0; i < 2; i++) { Scenario(null); Thread.Sleep(300); }
        Scenario(figures);
        Game(figures);
        Shop(figures);
        figures.Add("physics rows, machine", load + " at the start, " + ProcessBench.Load() + " at the end");
    }

    [StructLayout(LayoutKind.Sequential)] struct TimeSpec { public long Seconds, Nanoseconds; }
    [DllImport("libc", EntryPoint = "clock_gettime")] static extern int ClockGetTime(int clock, out TimeSpec time);
    const int ThreadCpuClock = 3;
    static readonly bool threadClock = OperatingSystem.IsLinux() && ThreadCpu() > 0;

    /// <summary>Processor time of this thread in nanoseconds: the other work on a busy machine does not count.</summary>
    static long ThreadCpu()
    {
        try { return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : -1; }
        catch (DllNotFoundException) { return -1; }
        catch (EntryPointNotFoundException) { return -1; }
    }

    static void TimeSteps(Runtime rt, Action<PhysicsWorld.StepTimes> sink) => rt.Physics.StepTimed = sink;

    /// <summary>Step times gathered while a stretch of frames runs.</summary>
    sealed class Steps
    {
        public readonly List<PhysicsWorld.StepTimes> All = new(4096);
        public TimeSpan Cpu;
        public void Add(PhysicsWorld.StepTimes t) => All.Add(t);

        static double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        static double P(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
        static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

        public void Report(Figures figures, string what, string extra = "")
        {
            if (figures == null) return;
            if (All.Count == 0) { figures.Add(what, "no steps"); return; }
            var own = new List<double>(All.Count); var lib = new List<double>(All.Count);
            double refresh = 0, follow = 0, back = 0, touches = 0, library = 0; long bytes = 0;
            foreach (var t in All)
            {
                own.Add(Us(t.Own)); lib.Add(Us(t.Library));
                library += Us(t.Library); refresh += Us(t.Refresh); follow += Us(t.Follow); back += Us(t.WriteBack); touches += Us(t.Touches);
                bytes += t.Bytes;
            }
            own.Sort(); lib.Sort();
            int n = All.Count;
            figures.Add(what + ": our share per step", $"p50 {F(P(own, .5))} µs, p99 {F(P(own, .99))} µs, max {F(own[^1])} µs",
                $"wall-clock; mean {F((refresh + follow + back + touches) / n)} µs, {(refresh + follow + back + touches) / Math.Max(library, 1e-9):0.00}× the library's mean: refresh {F(refresh / n)}, follow {F(follow / n)}, write-back {F(back / n)}, touches {F(touches / n)} µs; {n} steps");
            figures.Add(what + ": the library's step", $"p50 {F(P(lib, .5))} µs, p99 {F(P(lib, .99))} µs, max {F(lib[^1])} µs",
                $"{bytes / (double)n:0.0} bytes per step (ours and the library's)" +
                (Cpu > TimeSpan.Zero ? $"; whole frames {F(Cpu.TotalMilliseconds * 1000 / n)} µs of processor time per step" : "") + extra);
        }
    }

    static void Scenario(Figures figures)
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
        Measure("physics, 15-part figure descending among 60 animated obstacles", rt, figures);
        descent.Enabled = false;
        foreach (var p in parts) p.isKinematic = false;
        rt.Frame(1 / 60f);
        Measure("physics, the same figure as a falling rag doll", rt, figures);
    }

    static void Measure(string what, Runtime rt, Figures figures)
    {
        const int frames = 600;
        int heard = Relay.Heard;
        var steps = new Steps();
        TimeSteps(rt, steps.Add);
        long cpu = ThreadCpu();
        for (int i = 0; i < frames; i++) rt.Frame(1 / 60f);
        if (threadClock) steps.Cpu = TimeSpan.FromTicks((ThreadCpu() - cpu) / 100);
        TimeSteps(rt, null);
        steps.Report(figures, what, $"; {Relay.Heard - heard} touches heard, {rt.Physics.BodyCount} bodies");
    }

    /// <summary>
    /// The real levels: every template played by the autopilot (steps without a simulated body are the descent),
    /// then each template held spread from the start until she strikes something and falls (the steps with
    /// simulated bodies). The first round warms the code; the second is measured. As in the game, one runtime (and
    /// one physics world) loads level after level, so the figures are those of a player's later plays, not of a
    /// world's first steps.
    /// </summary>
    static void Game(Figures figures)
    {
        var dir = ContentLibrary.FindContentDirectory();
        if (dir == null) { figures.Add("physics in the game", "no content found"); return; }
        var library = ContentLibrary.Load(dir);
        int templates = library.GetAsset<LevelScriptable>()?.levelPrefabs.Count ?? 0;
        var prefs = new MemoryPreferenceStore();
        var rt = new Runtime(new Services { Prefs = prefs }, seed: 1) { SceneSource = library };
        for (int round = 0; round < 2; round++)
        {
            var descent = new Steps(); var fall = new Steps();
            var breaks = new List<double>();
            for (int t = 0; t < templates; t++)
            {
                Play(rt, prefs, t, autopilot: true, descent, fall, breaks);
                Play(rt, prefs, t, autopilot: false, descent, fall, breaks);
            }
            if (round == 0) { Thread.Sleep(500); continue; }
            descent.Report(figures, $"physics in the game, descents of the {templates} level templates (autopilot)");
            fall.Report(figures, $"physics in the game, the rag doll falling after a hit ({templates} templates)");
            breaks.Sort();
            figures.Add("physics in the game, a pane breaking: bytes of the step its pieces become bodies, per body made",
                breaks.Count == 0 ? "no pane broke" : $"p50 {breaks[breaks.Count / 2]:0} B, max {breaks[^1]:0} B",
                $"{breaks.Count} panes broken in the plays above, each step making the pieces and the pane again without its glass, their bodies brought back from those that left the world; the library's own making of a bare body, measured in a world of its own: {LibraryBodyBytes():0} B");
        }
    }

    /// <summary>Bytes the physics library allocates to make one body, in a world that has made and let go of many before.</summary>
    static double LibraryBodyBytes()
    {
        var world = new Jitter2.World();
        var made = new List<Jitter2.Dynamics.RigidBody>();
        for (int i = 0; i < 256; i++) made.Add(world.CreateRigidBody());
        foreach (var b in made) world.Remove(b);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) world.CreateRigidBody();
        double perBody = (GC.GetAllocatedBytesForCurrentThread() - before) / 20.0;
        world.Dispose();
        return perBody;
    }

    /// <summary>
    /// The shop browsed twice in one load (the allocation tests' play, made twice): the bytes of each step in which
    /// the second load's models join the world as their tiles are pressed. A model is a jointed figure of bodies.
    /// </summary>
    static void Shop(Figures figures)
    {
        var dir = ContentLibrary.FindContentDirectory();
        var shop = Spindown.Perf.SecondPlays.All.FirstOrDefault(c => c.Name == "the shop");
        if (dir == null || shop == null) { figures.Add("physics, the shop's models joining the world", "no content or no shop play found"); return; }
        var p = new Spindown.Perf.SecondPlay(ContentLibrary.Load(dir), shop.Scene);
        try
        {
            var steps = new List<long>();
            int pass = 0, seen = 0;
            // the first step of the second load builds the whole scene: not a model joining
            p.Rt.Physics.StepTimed = t => { if (pass == 2 && seen++ > 0 && t.Bytes > 0) steps.Add(t.Bytes); };
            p.Twice(shop.Saved, play => { pass++; shop.Play(play); });
            p.Rt.Physics.StepTimed = null;
            steps.Sort();
            figures.Add("physics, the shop's models joining the world as tiles are pressed (second play)",
                steps.Count == 0 ? "no step made anything" : $"p50 {steps[steps.Count / 2]} B, max {steps[^1]} B a step",
                $"{steps.Count} steps that made anything, the model's first showing in the load included; its bodies and its joints' constraints are brought back from those that left the world (the library's own making of a bare body: {LibraryBodyBytes():0} B)");
        }
        finally { p.Dispose(); }
    }

    static void Play(Runtime rt, MemoryPreferenceStore prefs, int template, bool autopilot, Steps descent, Steps fall, List<double> breaks)
    {
        prefs.SetInt("Current Level", template);
        rt.LoadSceneNow(0);
        var pilot = autopilot ? new Autopilot(null, 1) : null;
        var centre = new Vector2(rt.Screen.Width / 2f, rt.Screen.Height / 2f);
        const int frames = 600;
        for (int i = 0; i < 90; i++) Input(i);
        int simulated = 0;
        TimeSteps(rt, t =>
        {
            if (t.Simulated > 0) fall.Add(t); else descent.Add(t);
            // a pane's pieces: bodies made in play, simulated at once (the pane itself is made again without its glass)
            if (t.Made >= 5 && t.Simulated > simulated) breaks.Add((double)t.Bytes / t.Made);
            simulated = t.Simulated;
        });
        for (int i = 90; i < 90 + frames; i++) Input(i);
        rt.Physics.StepTimed = null;

        void Input(int i)
        {
            if (pilot != null) pilot.BeforeFrame(rt);
            else rt.Input.Snapshot(i == 10 || i > 20, centre); // tap to start, then hold spread
            rt.Frame(1 / 60f);
        }
    }
}
