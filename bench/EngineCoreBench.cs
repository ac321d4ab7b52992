using System.Diagnostics;
using System.Numerics;
using Spindown.Engine;

namespace Spindown.Bench;

/// <summary>
/// The engine's own frame cost, headless: 2,000 objects in a tree, each with a component that turns it every
/// frame, 500 tweens running (positions, scales and plain values) and 200 timed routines (half waiting one frame,
/// half waiting short game times), all in a steady state where nothing starts or ends.
/// </summary>
public static class EngineCoreBench
{
    sealed class Turner : Component
    {
        public float speed;
        public override void Update() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.DeltaTime);
    }

    sealed class Ticker : Component
    {
        public int ticks;
        public float wait;
        public override void Start() => StartRoutine(Loop());
        IEnumerator<float> Loop()
        {
            while (true) { ticks++; yield return wait; }
        }
    }

    public static void Run(Figures figures)
    {
        var rt = new Runtime(new Services());
        var objects = new List<GameObject>();
        rt.NewScene(s =>
        {
            for (int r = 0; r < 20; r++)
            {
                var root = s.CreateObject("Root " + r);
                objects.Add(root);
                for (int i = 0; i < 99; i++)
                {
                    var parent = i % 3 == 0 ? root.Transform : objects[^1].Transform;
                    var go = s.CreateObject("Node " + i, parent);
                    go.Transform.LocalPosition = new Vector3(i * 0.1f, 0, 0);
                    objects.Add(go);
                }
            }
            for (int i = 0; i < objects.Count; i++) objects[i].AddComponent<Turner>().speed = 0.5f + i % 7;
            for (int i = 0; i < 200; i++) objects[i * 10].AddComponent<Ticker>().wait = i % 2 == 0 ? 0 : 0.05f * (1 + i % 5);
        });
        float plain = 0;
        for (int i = 0; i < 500; i++)
        {
            var go = objects[i * 4 + 1];
            switch (i % 3)
            {
                case 0: rt.Tweens.Move(go.Transform, new Vector3(0, -1000, 0), 5000); break;
                case 1: rt.Tweens.Scale(go.Transform, 3, 5000).SetEase(Spindown.Engine.Tweening.Ease.Linear); break;
                default: rt.Tweens.To(go, () => plain, v => plain = v, 1000, 5000); break;
            }
        }

        const float dt = 1f / 60f;
        for (int i = 0; i < 3000; i++) rt.Frame(dt);   // warm-up: jit tiers, first-frame set-ups, list growth

        const int frames = 600;
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++) rt.Frame(dt);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A second, longer timing pass for a steadier cost figure.
        sw.Restart();
        for (int i = 0; i < 3000; i++) rt.Frame(dt);
        double us = sw.Elapsed.TotalMilliseconds * 1000 / 3000;

        figures.Add("engine frame: 2,000 objects, 500 tweens, 200 routines", $"{us:F0} µs per frame",
            $"{rt.Tweens.Count} tweens, {rt.Routines.Count} routines still running");
        figures.Add("engine frame: allocation in the steady state", $"{(double)allocated / frames:F1} bytes per frame", $"over {frames} frames");
    }

    /// <summary>The game's main scene from content, the run started by a tap: a real level's frame.</summary>
    public static void RunMainScene(Figures figures)
    {
        var dir = Spindown.Engine.Content.ContentLibrary.FindContentDirectory();
        if (dir == null) { figures.Add("main scene frame", "no content found"); return; }
        try
        {
            var rt = new Runtime(new Services()) { SceneSource = Spindown.Engine.Content.ContentLibrary.Load(dir) };
            var sw = Stopwatch.StartNew();
            rt.LoadSceneNow(0);
            double loadMs = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            const int reloads = 20;
            for (int i = 0; i < reloads; i++) rt.LoadSceneNow(0);
            double reloadMs = sw.Elapsed.TotalMilliseconds / reloads;
            figures.Add("main scene load (scene 0), warm benchmark process", $"{loadMs:F1} ms first, {reloadMs:F2} ms per reload of the same level", $"{rt.Scene.ObjectCount} objects; a player's reloads are the fresh-process row above");

            var centre = new Vector2(rt.Screen.Width / 2f, rt.Screen.Height / 2f);
            const float dt = 1f / 60f;
            int frame = 0;
            void Step()
            {
                // Tap to start, then hold and release in a slow rhythm, as a player sliding down would.
                bool held = frame == 10 || (frame > 60 && frame / 45 % 2 == 0);
                rt.Input.Snapshot(held, centre);
                rt.Frame(dt);
                frame++;
            }
            for (int i = 0; i < 120; i++) Step();
            const int frames = 600;
            var (us, bytes) = Figures.Measure(frames, Step);
            figures.Add("main scene frame, run started (headless)", $"{us:F0} µs per frame", $"{bytes:F0} bytes per frame over {frames} frames");
        }
        catch (Exception e)
        {
            figures.Add("main scene frame", "failed", e.GetType().Name + ": " + e.Message.Split('\n')[0]);
        }
    }
}
