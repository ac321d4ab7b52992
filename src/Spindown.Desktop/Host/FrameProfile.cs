using System.Diagnostics;
using System.Text.Json;
using Spindown.Engine;
using Spindown.Game.FirePole;
using Spindown.Game.Run;

namespace Spindown.Desktop.Host;

/// <summary>
/// The run's own figures for <c>--profile FILE</c>: the game's logic per frame (only <see cref="Runtime.Frame"/>,
/// so the autopilot and the drawing are left out), the bytes it allocates per frame in each steady state, every
/// scene reload (load and first frame), the collections and their pauses, and the whole process's start-up to
/// its first frame. It allocates nothing per frame itself once its buffers are made.
/// </summary>
public sealed class FrameProfile
{
    /// <summary>Frames a state must have lasted before its frames count as steady (entering one is not).</summary>
    public const int SettleFrames = 30;

    readonly Runtime runtime;
    double[] logicUs, cpuUs;
    int logicCount;
    int cpuOver1, cpuOver4;
    double frameStartCpu, loadStartCpu, frameStartQueued, frameQueued;
    TimeSpan frameStartPause;
    double framePaused;
    int worstFrame = -1;
    double worstUs;
    int over1, over4, heldOver1, heldOver4;
    public int Frames { get; private set; }

    // the frame in progress
    long frameStart, frameStartBytes, frameStartJitted;
    int frameStartCollections;
    bool loadInFrame, loadPending;
    long loadStart, loadStartBytes;
    int loadScene;

    string state;
    int stateFrames;
    readonly Dictionary<string, long[]> steady = new();
    readonly List<(int scene, int level, double ms, long bytes, double cpuMs, SceneLoadPhases phases, double frameMs, int gen0, int gen1, int gen2)> reloads = new();
    int loadStartGen0, loadStartGen1, loadStartGen2;
    long loadEnd;
    /// <summary>
    /// The collections of the run, as the frame that ends after each sees it (of two in one frame, the later), with
    /// where it came: in a reload, in a frame, or between two frames (on another thread, or outside the logic).
    /// </summary>
    readonly List<(int frame, int gen, double pauseMs, long promoted, string where)> collections = new();
    long lastCollection;
    int seenCollections;
    Scene classifiedScene;
    DanceManager dance;
    FireFighterManager fire;

    public double StartupMs { get; private set; } = -1;
    public double StartupCpuMs { get; private set; } = -1;
    public double StartupProcessCpuMs { get; private set; } = -1;
    /// <summary>The last frame's logic in microseconds and its managed bytes (the frame-time overlay shows them).</summary>
    public double LastLogicUs { get; private set; }
    public long LastBytes { get; private set; }

    public FrameProfile(Runtime runtime, int expectedFrames = 0)
    {
        this.runtime = runtime;
        logicUs = new double[Math.Clamp(expectedFrames, 1024, 1 << 22)];
        cpuUs = new double[logicUs.Length];
        runtime.SceneLoading += OnSceneLoading;
        runtime.SceneLoaded += OnSceneLoaded;
    }

    void OnSceneLoading(int scene)
    {
        loadStart = Stopwatch.GetTimestamp();
        loadStartCpu = ThreadClock.NowUs();
        loadStartBytes = GC.GetAllocatedBytesForCurrentThread();
        loadScene = scene;
        loadInFrame = true;
        // the old scene's managers are let go as it unloads: a collection in the load would find them alive
        classifiedScene = null; dance = null; fire = null;
        loadStartGen0 = GC.CollectionCount(0); loadStartGen1 = GC.CollectionCount(1); loadStartGen2 = GC.CollectionCount(2);
    }

    void OnSceneLoaded(Scene scene) => loadEnd = Stopwatch.GetTimestamp();

    void NoteCollections(int frame, bool reload)
    {
        int count = GC.CollectionCount(0);
        if (count == seenCollections) return;
        // asked only when a collection came: the answer is an object of its own
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        string where = reload ? "reload" : count != frameStartCollections ? "frame" : "between frames";
        seenCollections = count;
        if (info.Index == lastCollection) return;
        lastCollection = info.Index;
        double pause = 0;
        foreach (var d in info.PauseDurations) pause += d.TotalMilliseconds;
        collections.Add((frame, info.Generation, pause, info.PromotedBytes, where));
    }

    public void BeginFrame()
    {
        frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        frameStartJitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        frameStartCollections = GC.CollectionCount(0);
        frameStartQueued = ThreadClock.QueuedUs();
        frameStartPause = GC.GetTotalPauseDuration();
        frameStartCpu = ThreadClock.NowUs();
        frameStart = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        long end = Stopwatch.GetTimestamp();
        double endCpu = ThreadClock.NowUs();
        double endQueued = ThreadClock.QueuedUs();
        framePaused = (GC.GetTotalPauseDuration() - frameStartPause).TotalMilliseconds * 1000;
        frameQueued = endQueued >= 0 && frameStartQueued >= 0 ? endQueued - frameStartQueued : -1;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        // what a slow frame spent its time on: methods compiled on this thread, collections of any generation
        frameJitted = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - frameStartJitted);
        frameCollections = GC.CollectionCount(0) - frameStartCollections;
        int frame = Frames++;
        bool reloadFrame = loadPending || loadInFrame;
        NoteCollections(frame, reloadFrame);
        LastBytes = bytes - frameStartBytes;
        // a frame that ends in a load counts as logic up to the load; the load and the next frame are the reload
        long logicEnd = loadInFrame ? loadStart : end;
        LastLogicUs = Stopwatch.GetElapsedTime(frameStart, logicEnd).TotalMilliseconds * 1000;
        if (frame > 0 && !loadPending) AddLogic(frame, LastLogicUs, (loadInFrame ? loadStartCpu : endCpu) - frameStartCpu);

        if (loadPending)
        {
            loadPending = false;
            reloads.Add((loadScene, LevelNow(), Stopwatch.GetElapsedTime(loadStart, end).TotalMilliseconds, bytes - loadStartBytes, (endCpu - loadStartCpu) / 1000,
                runtime.LastLoadPhases, Stopwatch.GetElapsedTime(loadEnd, end).TotalMilliseconds,
                GC.CollectionCount(0) - loadStartGen0, GC.CollectionCount(1) - loadStartGen1, GC.CollectionCount(2) - loadStartGen2));
        }
        if (loadInFrame) { loadInFrame = false; loadPending = true; state = null; }

        var now = Classify();
        if (!ReferenceEquals(now, state)) { state = now; stateFrames = 0; }
        stateFrames++;
        if (!reloadFrame && stateFrames > SettleFrames)
        {
            if (!steady.TryGetValue(now, out var sum)) steady[now] = sum = new long[2];
            sum[0] += LastBytes;
            sum[1]++;
        }
    }

    /// <summary>The first frame is on screen (headless: run): the whole process's start-up ends here.</summary>
    public void FirstFrameShown()
    {
        if (StartupMs >= 0) return;
        StartupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        // the same in processor time: this thread's (the process's first) and the whole process's, every thread of it
        StartupCpuMs = ThreadClock.NowUs() / 1000;
        StartupProcessCpuMs = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
    }

    int frameJitted, frameCollections;

    /// <summary>The slowest frames (wall time), with the state each was in, slowest first at the end.</summary>
    readonly List<(double us, double cpu, double queued, double paused, int frame, string state, int jitted, int collections)> slowest = new(SlowestKept + 1);
    const int SlowestKept = 10;

    /// <summary>The same for the thread's processor time: on a busy machine the slowest by the clock are often frames that waited for a core.</summary>
    readonly List<(double us, double cpu, double queued, double paused, int frame, string state, int jitted, int collections)> slowestCpu = new(SlowestKept + 1);

    void AddLogic(int frame, double us, double cpu)
    {
        // the state is the one the frame ended in (the classification below runs after this frame's figures)
        if (slowest.Count < SlowestKept || us > slowest[0].us)
        {
            slowest.Add((us, cpu, frameQueued, framePaused, frame, state ?? "start", frameJitted, frameCollections));
            slowest.Sort(static (a, b) => a.us.CompareTo(b.us));
            if (slowest.Count > SlowestKept) slowest.RemoveAt(0);
        }
        if (ThreadClock.Available && (slowestCpu.Count < SlowestKept || cpu > slowestCpu[0].cpu))
        {
            slowestCpu.Add((us, cpu, frameQueued, framePaused, frame, state ?? "start", frameJitted, frameCollections));
            slowestCpu.Sort(static (a, b) => a.cpu.CompareTo(b.cpu));
            if (slowestCpu.Count > SlowestKept) slowestCpu.RemoveAt(0);
        }
        if (logicCount == logicUs.Length) { Array.Resize(ref logicUs, logicUs.Length * 2); Array.Resize(ref cpuUs, logicUs.Length); }
        cpuUs[logicCount] = cpu;
        logicUs[logicCount++] = us;
        if (cpu > 1000) cpuOver1++;
        if (cpu > 4000) cpuOver4++;
        if (us > 1000) over1++;
        if (us > 4000) over4++;
        // the clock less the wait for a core: what the game, its runtime or another of its threads held the frame up for
        double held = frameQueued > 0 ? us - frameQueued : us;
        if (held > 1000) heldOver1++;
        if (held > 4000) heldOver4++;
        if (us > worstUs) { worstUs = us; worstFrame = frame; }
    }

    int LevelNow()
    {
        Classify();
        return dance != null ? dance.currentLevel : fire != null ? fire.currentLevel : -1;
    }

    /// <summary>The state the game is in at the end of a frame, one of a fixed set of names.</summary>
    public string State => Classify();
    string Classify()
    {
        if (!ReferenceEquals(classifiedScene, runtime.Scene))
        {
            classifiedScene = runtime.Scene;
            dance = null; fire = null;
            var all = runtime.Scene.AllComponents;
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i] is DanceManager d && dance == null) dance = d;
                else if (all[i] is FireFighterManager f && fire == null) fire = f;
            }
        }
        if (dance != null && !dance.IsDestroyed)
        {
            var ui = dance.uIManager;
            if (dance.IsShop) return "shop";
            if (ui != null)
            {
                if (Shown(ui.unlockShowcaseSet)) return "unlock panel";
                if (Shown(ui.levelCompletePanel)) return "level complete panel";
                if (Shown(ui.revivePanel)) return "revive panel";
                if (Shown(ui.skipPanel)) return "skip panel";
                if (Shown(ui.restartPanel)) return "restart panel";
            }
            if (dance.hit) return "hit";
            if (dance.endRot || dance.endLevel) return "finale";
            if (dance.spin) return "descent";
            return "start";
        }
        if (fire != null && !fire.IsDestroyed)
        {
            if (Shown(fire.PanelBG)) return "fire pole panel";
            if (fire.hit) return "fire pole hit";
            if (fire.endRot) return "fire pole finale";
            if (fire.spin) return "fire pole descent";
            return "fire pole start";
        }
        return "other";
    }

    static bool Shown(GameObject go) => go != null && !go.IsDestroyed && go.ActiveInHierarchy;

    static void WriteSlowest(Utf8JsonWriter w, string name, List<(double us, double cpu, double queued, double paused, int frame, string state, int jitted, int collections)> frames)
    {
        w.WriteStartArray(name);
        for (int i = frames.Count - 1; i >= 0; i--)
        {
            var f = frames[i];
            w.WriteStartObject();
            w.WriteNumber("frame", f.frame);
            w.WriteString("state", f.state);
            w.WriteNumber("us", Math.Round(f.us, 1));
            if (ThreadClock.Available) w.WriteNumber("cpuUs", Math.Round(f.cpu, 1));
            // of the time the clock counts beyond the processor's, the part spent waiting for a core
            if (f.queued >= 0) w.WriteNumber("queuedUs", Math.Round(f.queued, 1));
            // and the part the collector stopped every thread for, whichever thread's allocation brought it on
            w.WriteNumber("gcPauseUs", Math.Round(f.paused, 1));
            w.WriteNumber("jitted", f.jitted);
            w.WriteNumber("collections", f.collections);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    public static double Percentile(double[] sorted, int count, double p)
    {
        if (count == 0) return 0;
        int rank = (int)Math.Ceiling(p * count) - 1;
        return sorted[Math.Clamp(rank, 0, count - 1)];
    }

    public void Write(string file)
    {
        using var stream = File.Create(file);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        var sorted = logicUs[..logicCount];
        Array.Sort(sorted);
        w.WriteStartObject();
        w.WriteNumber("frames", Frames);
        w.WriteStartObject("logicUs");
        w.WriteNumber("p50", Math.Round(Percentile(sorted, logicCount, 0.50), 1));
        w.WriteNumber("p99", Math.Round(Percentile(sorted, logicCount, 0.99), 1));
        w.WriteNumber("max", Math.Round(logicCount > 0 ? sorted[^1] : 0, 1));
        w.WriteNumber("worstFrame", worstFrame);
        w.WriteEndObject();
        w.WriteNumber("over1ms", over1);
        w.WriteNumber("over4ms", over4);
        if (ThreadClock.QueuedAvailable)
        {
            // the same counts with each frame's wait for a core taken out: what a busy machine cannot explain
            w.WriteNumber("over1msUnqueued", heldOver1);
            w.WriteNumber("over4msUnqueued", heldOver4);
        }
        if (ThreadClock.Available)
        {
            // the same frames in the thread's processor time: what is left when the waits for a busy core are taken out
            var cpu = cpuUs[..logicCount];
            Array.Sort(cpu);
            w.WriteStartObject("cpuUs");
            w.WriteNumber("p50", Math.Round(Percentile(cpu, logicCount, 0.50), 1));
            w.WriteNumber("p99", Math.Round(Percentile(cpu, logicCount, 0.99), 1));
            w.WriteNumber("max", Math.Round(logicCount > 0 ? cpu[^1] : 0, 1));
            w.WriteNumber("over1ms", cpuOver1);
            w.WriteNumber("over4ms", cpuOver4);
            w.WriteEndObject();
        }
        WriteSlowest(w, "slowestFrames", slowest);
        if (ThreadClock.Available) WriteSlowest(w, "slowestCpuFrames", slowestCpu);
        w.WriteStartObject("bytesPerFrame");
        foreach (var (name, sum) in steady.OrderBy(p => p.Key, StringComparer.Ordinal))
            w.WriteNumber(name, Math.Round((double)sum[0] / sum[1], 1));
        w.WriteEndObject();
        w.WriteStartObject("steadyFrames");
        foreach (var (name, sum) in steady.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(name, sum[1]);
        w.WriteEndObject();
        w.WriteStartArray("reloads");
        foreach (var r in reloads)
        {
            w.WriteStartObject();
            w.WriteNumber("scene", r.scene);
            w.WriteNumber("level", r.level);
            w.WriteNumber("ms", Math.Round(r.ms, 2));
            w.WriteNumber("bytes", r.bytes);
            if (ThreadClock.Available) w.WriteNumber("cpuMs", Math.Round(r.cpuMs, 2));
            w.WriteNumber("teardownMs", Math.Round(SceneLoadPhases.Ms(r.phases.TeardownTicks), 2));
            w.WriteNumber("collectMs", Math.Round(SceneLoadPhases.Ms(r.phases.CollectTicks), 2));
            w.WriteNumber("buildMs", Math.Round(SceneLoadPhases.Ms(r.phases.BuildTicks), 2));
            w.WriteNumber("setupMs", Math.Round(SceneLoadPhases.Ms(r.phases.AwakeTicks), 2));
            w.WriteNumber("firstFrameMs", Math.Round(r.frameMs, 2));
            w.WriteString("collections", $"{r.gen0}/{r.gen1}/{r.gen2}");
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartObject("gc");
        w.WriteNumber("gen0", GC.CollectionCount(0));
        w.WriteNumber("gen1", GC.CollectionCount(1));
        w.WriteNumber("gen2", GC.CollectionCount(2));
        w.WriteNumber("pauseMs", Math.Round(GC.GetTotalPauseDuration().TotalMilliseconds, 2));
        w.WriteStartArray("collections");
        foreach (var c in collections)
        {
            w.WriteStartObject();
            w.WriteNumber("frame", c.frame);
            w.WriteNumber("gen", c.gen);
            w.WriteNumber("pauseMs", Math.Round(c.pauseMs, 2));
            w.WriteNumber("promotedKB", c.promoted / 1024);
            w.WriteString("in", c.where);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteNumber("startupMs", Math.Round(StartupMs, 1));
        if (StartupCpuMs >= 0) w.WriteNumber("startupCpuMs", Math.Round(StartupCpuMs, 1));
        w.WriteNumber("startupProcessCpuMs", Math.Round(StartupProcessCpuMs, 1));
        w.WriteEndObject();
    }
}
