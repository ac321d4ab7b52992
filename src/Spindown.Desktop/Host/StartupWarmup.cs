using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Spindown.Engine;
using Spindown.Engine.Physics;

namespace Spindown.Desktop.Host;

/// <summary>
/// Compiles, on a worker thread beside the start-up, the code a first play would otherwise compile in the middle
/// of a frame: a short hidden physics solve with joints, contacts and triggers (the solver's methods, the touch
/// tracking); after the first frame the records a level's end writes (an analytics line, a preference file), a
/// rotation from angles, a few hidden seconds of a real level's descent (<see cref="DescendOnce"/>), the definitions
/// of every template, so the first load of each level parses nothing, and, in a build not compiled ahead, every
/// method of the game's, the engine's and the physics library's types. What it keeps (the templates'
/// definitions most, a few MB) can bring on a collection in the first seconds of play; it changes nothing the
/// game reads: its runtime is its own, with quiet services, and the content library only caches under its locks.
/// </summary>
public sealed class StartupWarmup
{
    readonly Thread thread;
    readonly ManualResetEventSlim firstFrame = new();
    volatile Spindown.Engine.Content.ContentLibrary library;
    volatile bool stop;

    /// <summary>What went wrong in the worker, if anything (the host logs it; the game never depends on the warm-up).</summary>
    public Exception Failure { get; private set; }
    public bool Finished { get; private set; }

    StartupWarmup()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal };
    }

    public static StartupWarmup Begin()
    {
        var w = new StartupWarmup();
        w.thread.Start();
        // the content's types and their member maps, on threads of their own: the first build finds them made
        new Thread(static () =>
        {
            try { Spindown.Engine.Content.ContentTypesAhead.Prepare(); }
            catch (Exception e) when (e is not OutOfMemoryException) { /* the build makes what is missing itself */ }
        }) { IsBackground = true, Name = "content types" }.Start();
        return w;
    }

    /// <summary>The content is open: its templates are compiled after the first frame.</summary>
    public void ContentOpened(ISceneSource source) => library = source as Spindown.Engine.Content.ContentLibrary;

    /// <summary>
    /// The content is open and the first scene is known: its file is read and compiled on a thread of its own while
    /// the host opens the data directory, so the load finds it ready (or waits for the rest of it).
    /// </summary>
    public void ContentOpened(ISceneSource source, int scene)
    {
        ContentOpened(source);
        if (library is not { } lib || scene < 0 || scene >= lib.SceneCount) return;
        new Thread(() =>
        {
            // a mistake in the file is the load's to report, in its own words
            try { lib.SceneName(scene); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }) { IsBackground = true, Name = "first scene read" }.Start();
    }

    /// <summary>The first frame is done: the rest of the work begins.</summary>
    public void FirstFrameDone() => firstFrame.Set();

    /// <summary>Ends the work early (the run is over); the worker notices between two pieces of work.</summary>
    public void Stop()
    {
        stop = true;
        firstFrame.Set();
    }

    void Run()
    {
        try
        {
            SolveOnce();
            // the rest waits for the first frame: compiling beside the loading would hold up the loading itself
            firstFrame.Wait();
            if (stop) return;
            WriteRecords();
            TurnOnce();
            if (library is { } lib) DescendOnce(lib, () => stop);
            library?.CompileTemplates(() => stop);
            CompileMethods();
            // the templates' definitions are kept for good: the host moves them to the old generation between two frames
            if (!stop) Spindown.Engine.Runtime.AskToSettle();
            Finished = !stop;
        }
        catch (Exception e) { Failure = e; }
    }

    /// <summary>
    /// A jointed chain of capsules falls on a static floor past a trigger, a kinematic paddle sweeps through it, and
    /// a sphere, a box and a convex hull fall beside it and on a cylinder: the solver's contact and joint paths, the
    /// broad and narrow phases of every shape pair the game uses and the touch notifications all run once.
    /// </summary>
    static void SolveOnce()
    {
        var rt = new Runtime(new Services());
        rt.NewScene(s =>
        {
            var floor = s.CreateObject("floor");
            floor.Transform.Position = new Vector3(0, -1, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
            floor.AddComponent<Listener>();

            var gate = s.CreateObject("gate");
            gate.Transform.Position = new Vector3(0, 1, 0);
            var gateBox = gate.AddComponent<BoxCollider>();
            gateBox.size = new Vector3(4, 0.5f, 4);
            gateBox.isTrigger = true;
            gate.AddComponent<Listener>();

            var paddle = s.CreateObject("paddle");
            paddle.Transform.Position = new Vector3(-3, 0.5f, 0);
            paddle.AddComponent<Rigidbody>().isKinematic = true;
            paddle.AddComponent<BoxCollider>().size = new Vector3(0.3f, 1, 3);
            paddle.AddComponent<Sweeper>();

            Rigidbody previous = null;
            for (int i = 0; i < 6; i++)
            {
                var part = s.CreateObject("part" + i);
                part.Transform.Position = new Vector3(0.5f * i - 1.5f, 2.5f + 0.05f * (i % 3), 0);
                part.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f * i);
                var rb = part.AddComponent<Rigidbody>();
                rb.isKinematic = false;
                rb.mass = 2f;
                var cap = part.AddComponent<CapsuleCollider>();
                cap.radius = 0.1f; cap.height = 0.5f; cap.direction = 0;
                part.AddComponent<Listener>();
                if (previous != null)
                {
                    var j = part.AddComponent<ConfigurableJoint>();
                    j.connectedBody = previous;
                    j.anchor = new Vector3(-0.25f, 0, 0);
                    j.angularDriveSpring = 40f;
                    j.angularDriveDamper = 2f;
                }
                previous = rb;
            }
            var pole = s.CreateObject("pole");
            pole.Transform.Position = new Vector3(1, 1, 0);
            pole.AddComponent<CylinderCollider>();
            pole.AddComponent<Listener>();
            var shard = s.CreateObject("shard");
            shard.Transform.Position = new Vector3(-1, 3.5f, 0);
            shard.AddComponent<Rigidbody>().isKinematic = false;
            shard.AddComponent<MeshCollider>().mesh = new Spindown.Engine.Rendering.MeshKit().Box(new Vector3(0.4f)).Build("box");
            shard.AddComponent<Listener>();
            var ball = s.CreateObject("ball");
            ball.Transform.Position = new Vector3(2, 3, 0);
            ball.AddComponent<Rigidbody>().isKinematic = false;
            ball.AddComponent<SphereCollider>().radius = 0.3f;
            var crate = s.CreateObject("crate");
            crate.Transform.Position = new Vector3(-2, 3, 0.5f);
            crate.AddComponent<Rigidbody>().isKinematic = false;
            crate.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        });
        for (int i = 0; i < 120; i++) rt.Frame(1f / 60f);
        rt.NewScene();
    }

    /// <summary>The level the hidden descent plays: past the tutorial, with the usual obstacles.</summary>
    public const int DescentLevel = 2;
    /// <summary>Frames of the hidden descent: the level's start and its first seconds of descent, where a first play's slowest frames were.</summary>
    public const int DescentFrames = 480;

    /// <summary>
    /// The first seconds of a real level, played by the autopilot in a runtime of its own, unseen and unheard, so the
    /// code a descent runs has its first calls behind it (each call's target found, each type made ready, the hot
    /// methods recompiled optimised) before a player's first touch: a first play's slowest frames, in its first
    /// second of descent, took three times a later play's. The runtime's services are its own and quiet (preferences
    /// in memory, no analytics, no sound, no haptics), and it reads the content only as any load does; it writes
    /// nothing the player's runtime reads. Returns the frames played.
    /// </summary>
    public static int DescendOnce(Spindown.Engine.Content.ContentLibrary library, Func<bool> stop = null, int level = DescentLevel, int frames = DescentFrames)
    {
        if (library.SceneCount == 0) return 0;
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(Spindown.Game.Run.ProgressKeys.CurrentLevel, level);
        var rt = new Runtime(new Services { Prefs = prefs }, 1) { SceneSource = library };
        int played = 0;
        try
        {
            rt.LoadSceneNow(0);
            var pilot = new Spindown.Game.Autopilot.Autopilot(null, 1);
            for (; played < frames && !(stop?.Invoke() ?? false); played++)
            {
                pilot.BeforeFrame(rt);
                rt.Frame(1f / 60f);
            }
        }
        finally { rt.NewScene(); }
        return played;
    }

    sealed class Listener : Component, ICollisionEnterHandler, ITriggerEnterHandler
    {
        public int heard;
        public void OnCollisionEnter(Collision collision) => heard += collision.contactCount;
        public void OnTriggerEnter(Collider other) => heard++;
    }

    sealed class Sweeper : Component
    {
        public override void FixedUpdate() => Transform.Position = new Vector3(-3 + 6 * MathF.Abs(MathF.Sin((float)Time.Now)), 0.5f, 0);
    }

    /// <summary>
    /// A rotation from angles: its sines and cosines run on vector code that is never compiled ahead, and once a
    /// hot caller is recompiled optimised for this processor it calls a wider form of that code, compiled at its
    /// first call: without this, in the frame of a first play's turn (six methods, 3-6 ms).
    /// </summary>
    static void TurnOnce()
    {
        // large angles and small ones: each takes a path of its own through the sines and cosines, compiled at its first use
        if (!float.IsFinite(TurnOnThisProcessor(10f, 20f, 30f) + TurnOnThisProcessor(0.01f, 0.02f, 0.03f)))
            throw new InvalidOperationException("a rotation from angles is not a number");
    }

    // compiled when first called, optimised for the processor it runs on, as a hot caller's recompiled code is
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    static float TurnOnThisProcessor(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var r = Quaternion.CreateFromYawPitchRoll(y, x, z);
        // every lane of the angles given: the path for small ones is taken only when all four are small
        var (s, c) = System.Runtime.Intrinsics.Vector128.SinCos(System.Runtime.Intrinsics.Vector128.Create(x, y, z, z));
        return q.W + r.W + System.Runtime.Intrinsics.Vector128.GetElement(s, 0) + System.Runtime.Intrinsics.Vector128.GetElement(c, 0);
    }

    /// <summary>
    /// The records a level's end writes, into nothing: an analytics line of every kind of value and a saved
    /// preference file's sorted keys, so the first level end finds the JSON writer's escaping and the sort of the
    /// values compiled instead of compiling them in its frame.
    /// </summary>
    static void WriteRecords()
    {
        var values = new Dictionary<string, object>
        {
            ["level"] = 1, ["long"] = 2L, ["share"] = 0.5f, ["ratio"] = 0.25, ["won"] = true, ["kind"] = DayOfWeek.Monday,
            ["name"] = "warm-up \u00e9", ["none"] = null,
        };
        var analytics = new JsonlAnalytics(TextWriter.Null);
        analytics.MissionStarted(1, values);
        analytics.CustomEvent("warm-up", values);
        analytics.MissionCompleted();
        analytics.MissionFailed();
        analytics.AdRequest("rewarded", "warm-up", true);
        // the preference store's save, by the store's own text writer
        var prefs = new Dictionary<string, object> { ["level"] = 1, ["name"] = "warm-up \u00e9" };
        using var w = FilePreferenceStore.NewWriter(new System.Buffers.ArrayBufferWriter<byte>(256));
        FilePreferenceStore.WriteText(w, prefs, new List<string>());
    }

    /// <summary>
    /// Every concrete, non-generic method of the game's, the engine's and the physics library's types, compiled once,
    /// where the build left them to be compiled at run time (a plain build, <c>dotnet run</c>). A release's assemblies
    /// are compiled ahead and are passed over: there a method prepared here is only looked up, yet the runtime notes
    /// it as called, and once start-up is over it sets up the call counting of every method so noted in one step that
    /// holds a lock the game thread needs in the middle of a frame; these thousands of methods doubled that step, to
    /// a frame held up 5-10 ms, for some dozen of them that needed compiling.
    /// </summary>
    void CompileMethods()
    {
        var assemblies = new[]
        {
            typeof(Runtime).Assembly, typeof(Spindown.Game.Run.DanceManager).Assembly, typeof(StartupWarmup).Assembly,
            typeof(Jitter2.World).Assembly,
        };
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var a in assemblies)
        {
            if (CompiledAhead(a)) continue;
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
            foreach (var t in types)
            {
                if (stop) return;
                if (t.ContainsGenericParameters || t.IsInterface) continue;
                foreach (var m in t.GetMethods(all))
                    if (!m.IsAbstract && !m.ContainsGenericParameters && HasBody(m)) Prepare(m.MethodHandle);
                foreach (var c in t.GetConstructors(all))
                    if (!c.ContainsGenericParameters && HasBody(c)) Prepare(c.MethodHandle);
            }
        }
    }

    /// <summary>
    /// An assembly whose methods were compiled ahead into native code (a release: the image's header names its native
    /// code); false when that cannot be read, so the methods are compiled here as before.
    /// </summary>
    public static bool CompiledAhead(Assembly a) => !a.IsDynamic && CompiledAhead(a.Location);

    /// <summary>The same for an assembly's file.</summary>
    public static bool CompiledAhead(string path)
    {
        try
        {
            // an assembly bundled into a single file has no path of its own
            if (string.IsNullOrEmpty(path)) return false;
            using var file = File.OpenRead(path);
            using var pe = new System.Reflection.PortableExecutable.PEReader(file);
            return pe.PEHeaders.CorHeader is { } cor && cor.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// A method with code of its own, told from its flags: asking for its body would copy its instructions, and
    /// thousands of such copies are garbage enough to bring on a collection in the first seconds of play.
    /// </summary>
    static bool HasBody(MethodBase m) =>
        (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime | MethodImplAttributes.Native)) == 0
        && (m.Attributes & MethodAttributes.PinvokeImpl) == 0;

    static void Prepare(RuntimeMethodHandle h)
    {
        // a method the runtime will not compile ahead (an unmanaged entry, a missing dependency) is left to its first call
        try { RuntimeHelpers.PrepareMethod(h); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }
}
