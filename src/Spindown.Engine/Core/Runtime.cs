using System.Numerics;

namespace Spindown.Engine;

/// <summary>
/// The game's world for one process: the loaded scene, time, input, services and the subsystems, and the frame loop.
/// </summary>
public sealed class Runtime
{
    public readonly GameTime Time = new();
    public readonly PointerInput Input = new();
    public readonly Screen Screen = new();
    public readonly Services Services;
    public readonly RoutineScheduler Routines;
    public readonly Tweening.Tweener Tweens;
    public readonly Physics.PhysicsWorld Physics;
    public readonly Animation.AnimationSystem Animation;
    public readonly UI.UISystem UI;
    public Random Random;
    public ISceneSource SceneSource;
    public Scene Scene { get; private set; }
    public bool QuitRequested { get; private set; }

    int pendingSceneLoad = -1;
    double fixedAccumulator;
    readonly List<GameObject> pendingDestroy = new();
    readonly List<Action> endOfFrame = new();
    readonly List<Action> endOfFrameSwap = new();
    readonly List<Action> nextFrame = new();
    readonly List<Action> nextFrameSwap = new();
    /// <summary>Largest number of physics steps one frame may take, so a slow frame cannot snowball.</summary>
    public int MaxPhysicsStepsPerFrame = 8;

    /// <summary>
    /// Managed bytes allocated inside the physics steps so far (the contacts' delivery to the game left out), so a
    /// check of a frame's garbage can tell the step's own from the rest.
    /// </summary>
    public long PhysicsStepBytes { get; private set; }

    public event Action<Scene> SceneLoaded;
    /// <summary>Raised as a scene load begins, before the old scene is unloaded (the profiler times reloads from here).</summary>
    public event Action<int> SceneLoading;

    public Runtime(Services services, int seed = 0)
    {
        Services = services ?? new Services();
        Random = new Random(seed);
        Routines = new RoutineScheduler(this);
        Tweens = new Tweening.Tweener(this);
        Physics = new Physics.PhysicsWorld(this);
        Animation = new Animation.AnimationSystem(this);
        UI = new UI.UISystem(this);
        Scene = new Scene(this, -1, "empty");
    }

    public int ActiveSceneIndex => Scene.BuildIndex;

    /// <summary>
    /// How far the frame clock has gone into the next physics step, 0 to 1: a drawing shows the bodies physics moves
    /// this part of the way from their pose before the last step to their pose after it.
    /// </summary>
    public float FixedStepFraction =>
        Time.FixedDeltaTime > 0 ? (float)Math.Clamp(fixedAccumulator / Time.FixedDeltaTime, 0.0, 1.0) : 1f;

    /// <summary>Asks for a scene load by build index; it takes effect at the end of the frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (SceneSource != null && (buildIndex < 0 || buildIndex >= SceneSource.SceneCount))
            throw new ContentException($"there is no scene with build index {buildIndex} (scenes: 0 to {SceneSource.SceneCount - 1})");
        pendingSceneLoad = buildIndex;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Loads a scene at once (start-up and tests); inside a frame use <see cref="LoadScene"/>.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        SceneLoading?.Invoke(buildIndex);
        var phases = new SceneLoadPhases();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp(), b0 = GC.GetAllocatedBytesForCurrentThread();
        UnloadScene();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp(), b1 = GC.GetAllocatedBytesForCurrentThread();
        var scene = new Scene(this, buildIndex, "scene " + buildIndex) { building = true };
        Scene = scene;
        CollectBetweenScenes();
        long tc = System.Diagnostics.Stopwatch.GetTimestamp();
        phases.CollectTicks = tc - t1;
        SceneSource.Build(scene);
        scene.building = false;
        fixedAccumulator = 0;
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp(), b2 = GC.GetAllocatedBytesForCurrentThread();
        AwakeTree(scene.roots);
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp(), b3 = GC.GetAllocatedBytesForCurrentThread();
        phases.TeardownTicks = t1 - t0; phases.TeardownBytes = b1 - b0;
        phases.BuildTicks = t2 - tc; phases.BuildBytes = b2 - b1;
        phases.AwakeTicks = t3 - t2; phases.AwakeBytes = b3 - b2;
        LastLoadPhases = phases;
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>The parts of the last scene load: the old scene's teardown, the collection between the scenes, the new one's build from content, its creation set-ups.</summary>
    public SceneLoadPhases LastLoadPhases { get; private set; }

    /// <summary>
    /// Start-up is over (the first frame is done): what start-up made to keep for good (the content's index, types,
    /// meshes, the scene, some 13 MB) moves to the old generation now, so the young collections of play never copy
    /// it; left to itself, the start's first collection would copy it to the middle generation and leave it there for
    /// a collection of that generation in the first minutes of play, in a load (20-30 ms on a busy machine).
    /// </summary>
    public static void SettleHeap()
    {
        // a collection moves what it keeps one generation up: the first takes start-up's young data to the middle
        // generation, the second from there to the old one. Neither compacts, so the survivors stay where they are:
        // copying them twice took 35-55 ms on a busy machine, marking them twice 25-30.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
    }

    /// <summary>Young collections still to run for the settle asked for: two, each moving what it keeps one generation up.</summary>
    static int settleSteps;

    /// <summary>
    /// A worker has made data that is kept for good (the start-up warm-up: every template's definition, some 5 MB):
    /// the host moves it to the old generation at its next moments between two frames (<see cref="SettleIfAsked"/>).
    /// Left young, it would be copied by the first young collection of play, in a load.
    /// </summary>
    public static void AskToSettle() => Volatile.Write(ref settleSteps, 2);

    /// <summary>
    /// Between two frames, after the drawing (the host calls it every frame): when asked, what the young generations
    /// keep moves to the old one in two young collections without compaction, one at each of the next two moments
    /// between frames. The first marks all that is young, and the runtime often widens it to the whole heap (some
    /// 17 MB by then, 10-40 ms on a busy machine); the second moves on what the first kept young (a few ms). Run
    /// back to back, they stopped one frame for both. True when one ran.
    /// </summary>
    public static bool SettleIfAsked()
    {
        int left = Volatile.Read(ref settleSteps);
        if (left <= 0) return false;
        // an ask that comes between the two starts the settle again from its first collection
        Interlocked.CompareExchange(ref settleSteps, left - 1, left);
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
        return true;
    }

    /// <summary>
    /// Bytes allocated since the last collection past which a load collects the young generation itself, between the
    /// old scene's teardown and the new one's build. A level and its reload allocate 2-3 MB, so a collection the
    /// runtime starts by itself comes every few levels, wherever the allocation crossed its budget (9-20 MB on the
    /// development machine): in a frame of play, or in a load after the build, and then it copies the whole scene
    /// being played, a few milliseconds a megabyte. Between the scenes the old one is garbage and the new one not
    /// made, so little is alive: what the read-ahead and the caches made since, a millisecond or a few. Below the
    /// runtime's own budget, so that it is this collection that comes, every third or fourth load.
    /// </summary>
    public const long CollectAtLoadBytes = 8 << 20;

    static void CollectBetweenScenes()
    {
        var last = GC.GetGCMemoryInfo(GCKind.Any);
        long since = GC.GetTotalMemory(forceFullCollection: false) - (last.HeapSizeBytes - last.FragmentedBytes);
        if (since >= CollectAtLoadBytes) GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>Makes a scene from code (tests, demos): the builder creates objects; their creation set-ups run after.</summary>
    public Scene NewScene(Action<Scene> build = null, int buildIndex = 0)
    {
        UnloadScene();
        var scene = new Scene(this, buildIndex, "scene " + buildIndex) { building = true };
        Scene = scene;
        build?.Invoke(scene);
        scene.building = false;
        AwakeTree(scene.roots);
        return scene;
    }

    // not inlined: the old scene must not stay reachable from the loading method's frame while the new one builds
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void UnloadScene()
    {
        var old = Scene;
        if (old == null) return;
        for (int i = 0; i < old.roots.Count; i++) MarkDestroyed(old.roots[i]);
        // the components there were as the unload began: one that an end-of-life step adds is not ended here
        var all = old.all;
        for (int i = 0, n = all.Count; i < n; i++)
        {
            var c = all[i];
            if (c.destroyed) continue;
            c.destroyed = true;
            SafeCall(c, static x => x.OnDestroy());
        }
        old.unloaded = true;
        old.Sever();
        SceneSource?.Unloaded(old);
        Routines.Clear();
        Tweens.Clear();
        Physics.Clear();
        Animation.Clear();
        UI.Clear();
        pendingDestroy.Clear();
        endOfFrame.Clear();
        nextFrame.Clear();
    }

    internal void AwakeTree(IReadOnlyList<GameObject> roots)
    {
        foreach (var r in roots.ToList()) AwakeObject(r);
    }

    void AwakeObject(GameObject go)
    {
        if (go.destroyed) return;
        if (!go.ActiveInHierarchy) return;
        go.awakened = true;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) AwakeComponent(comps[i]);
        var ch = go.Transform.children;
        for (int i = 0; i < ch.Count; i++) AwakeObject(ch[i].GameObject);
    }

    internal void AwakeComponent(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        c.Awake();
        if (!c.destroyed) c.gameObject.scene.pendingStart.Add(c);
    }

    internal void OnComponentAdded(Component c)
    {
        Physics.OnComponentAdded(c);
        Animation.OnComponentAdded(c);
        if (c is Rendering.ParticleSystem particles) particles.Reserve();
    }

    internal void OnObjectDeactivated(GameObject go)
    {
        Routines.StopAllOf(go);
        foreach (var c in go.components) if (c.awoken && !c.destroyed) c.OnDisable();
    }

    internal void OnObjectActivated(GameObject go)
    {
        if (go.scene == null || go.scene.building) return;
        if (!go.awakened)
        {
            go.awakened = true;
            // by index: a component woken here may add others, which wake as they are added
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++) AwakeComponent(comps[i]);
        }
        foreach (var c in go.components) if (c.awoken && !c.destroyed) c.OnEnable();
    }

    /// <summary>Builds a fresh copy of a template in the current scene and runs its creation set-ups.</summary>
    public GameObject Instantiate(Content.Template template, Vector3? position = null, Quaternion? rotation = null, Transform parent = null)
    {
        if (template == null) throw new ContentException("cannot create a copy of a missing template");
        var go = template.Build(Scene, parent);
        if (position.HasValue) go.Transform.Position = position.Value;
        if (rotation.HasValue) go.Transform.Rotation = rotation.Value;
        if (!Scene.building) AwakeObject(go);
        return go;
    }

    /// <summary>Destroys an object and its children at the end of the frame; nothing of it runs from now on.</summary>
    public void Destroy(GameObject go)
    {
        if (go == null || go.destroyed) return;
        MarkDestroyed(go);
        pendingDestroy.Add(go);
    }

    void MarkDestroyed(GameObject go)
    {
        go.destroyed = true;
        foreach (var ch in go.Transform.children) MarkDestroyed(ch.GameObject);
    }

    /// <summary>Runs once at the end of this frame, after the frame's destroys (the ads service's callbacks use it).</summary>
    public void AtEndOfFrame(Action a) => endOfFrame.Add(a);
    /// <summary>Runs at the start of the next frame's steps.</summary>
    public void NextFrame(Action a) => nextFrame.Add(a);

    /// <summary>The scene's run controller as the layer around the game sees it, or plain answers when the scene has none.</summary>
    public IGameControls Controls
    {
        get
        {
            foreach (var c in Scene.all)
                if (c is IGameControls g && !c.destroyed) return g;
            return plainControls ??= new PlainControls(this);
        }
    }
    PlainControls plainControls;

    public Rendering.Camera MainCamera
    {
        get
        {
            Rendering.Camera first = null;
            foreach (var c in Scene.all)
            {
                if (c is Rendering.Camera cam && !c.destroyed && c.IsActiveAndEnabled)
                {
                    if (c.gameObject.Tag == "MainCamera") return cam;
                    first ??= cam;
                }
            }
            return first;
        }
    }

    /// <summary>
    /// One frame of the game. Order: input snapshot (by the host, before this call) → user-interface presses and
    /// clicks (a press on a widget is taken from the game) → first-frame set-ups of new
    /// components → physics steps due (component physics steps, world step, contact callbacks) → first-frame set-ups
    /// of components created by them → frame steps → timed routines and delayed calls → tweens → animation
    /// (advance, events) → late steps (cameras) → deferred destroys and scene load. Drawing follows in the host.
    /// </summary>
    public void Frame(float unscaledDelta)
    {
        var scene = Scene;
        Time.unscaledDelta = unscaledDelta;
        Time.frameDelta = unscaledDelta * Time.TimeScale * Time.Speed;
        Time.Now += Time.frameDelta;
        Time.UnscaledNow += unscaledDelta;
        Time.FrameCount++;
        Screen.PointerDrawn = false;

        Services.Tick(unscaledDelta);
        UI.BeginFrame();
        if (nextFrame.Count > 0)
        {
            nextFrameSwap.AddRange(nextFrame);
            nextFrame.Clear();
            foreach (var a in nextFrameSwap) a();
            nextFrameSwap.Clear();
        }

        RunStarts(scene);
        fixedAccumulator += Time.frameDelta;
        int steps = 0;
        while (fixedAccumulator + 1e-7 >= Time.FixedDeltaTime && steps < MaxPhysicsStepsPerFrame && scene == Scene)
        {
            fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            Time.inFixedStep = true;
            try
            {
                var list = scene.fixedUpdates;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.started && c.IsActiveAndEnabled) c.FixedUpdate();
                }
                long stepStart = GC.GetAllocatedBytesForCurrentThread();
                Physics.Step(Time.FixedDeltaTime);
                PhysicsStepBytes += GC.GetAllocatedBytesForCurrentThread() - stepStart;
                Physics.DispatchContacts();
            }
            finally { Time.inFixedStep = false; }
        }
        if (steps == MaxPhysicsStepsPerFrame) fixedAccumulator = 0;

        RunStarts(scene);

        {
            var list = scene.updates;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.started && c.IsActiveAndEnabled) c.Update();
            }
        }

        Routines.Tick();
        Tweens.Tick(Time.frameDelta);
        Animation.Tick(Time.frameDelta);

        {
            var list = scene.lateUpdates;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.started && c.IsActiveAndEnabled) c.LateUpdate();
            }
        }

        FinishFrame();
    }

    void RunStarts(Scene scene)
    {
        var pending = scene.pendingStart;
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (c.destroyed || c.started) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.started = true;
            c.Start();
        }
        pending.RemoveAll(static c => c.started || c.destroyed);
    }

    void FinishFrame()
    {
        if (pendingDestroy.Count > 0)
        {
            // by index: an end-of-life step may destroy further objects, which go in the same pass
            for (int i = 0; i < pendingDestroy.Count; i++)
            {
                var go = pendingDestroy[i];
                DestroyNow(go);
                if (go.Transform.Parent != null) go.Transform.DetachRaw();
                else go.scene?.roots.Remove(go);
            }
            pendingDestroy.Clear();
            Scene.Compact();
        }
        if (endOfFrame.Count > 0 && endOfFrameSwap.Count > 0)
        {
            // a frame run from inside an end-of-frame call: its own calls run from a copy
            var copy = endOfFrame.ToArray();
            endOfFrame.Clear();
            foreach (var a in copy) a();
        }
        else if (endOfFrame.Count > 0)
        {
            // the calls asked for while these run wait for the next frame's end
            endOfFrameSwap.AddRange(endOfFrame);
            endOfFrame.Clear();
            try { for (int i = 0; i < endOfFrameSwap.Count; i++) endOfFrameSwap[i](); }
            finally { endOfFrameSwap.Clear(); }
        }
        if (pendingSceneLoad >= 0)
        {
            int idx = pendingSceneLoad;
            pendingSceneLoad = -1;
            LoadSceneNow(idx);
        }
    }

    void DestroyNow(GameObject go)
    {
        foreach (var ch in go.Transform.children) DestroyNow(ch.GameObject);
        foreach (var c in go.components)
        {
            if (c.destroyed) continue;
            c.destroyed = true;
            if (c.awoken) SafeCall(c, static x => x.OnDestroy());
            Physics.OnComponentRemoved(c);
            Animation.OnComponentRemoved(c);
        }
    }

    static void SafeCall(Component c, Action<Component> a) => a(c);
}
