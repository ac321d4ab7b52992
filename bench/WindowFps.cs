using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Spindown.Desktop.Render;
using Spindown.Desktop.Window;
using Spindown.Engine;
using Spindown.Engine.Rendering;

namespace Spindown.Bench;

/// <summary>
/// Windowed frames per second at 540×960: the engine's window drawing a code-built scene of about 200 meshes
/// with its user interface, against a bare Raylib loop drawing the same meshes in the same window, one after
/// the other in one run. Run it under xvfb-run. The frame cap is lifted so the figures show the cost.
/// </summary>
public static class WindowFps
{
    /// <summary>Saves a picture of every generated icon (bench icons FILE).</summary>
    public static int Icons(string[] args)
    {
        var rt = new Runtime(new Services());
        rt.NewScene(RenderDemo.BuildIconSheet);
        using var window = GameWindow.Open(540, 960, "Spindown icons");
        for (int i = 0; i < 3; i++) { rt.Frame(1 / 60f); window.Draw(rt); }
        window.SaveScreenshot(args.Length > 1 ? args[1] : "icons.png");
        return 0;
    }

    /// <summary>Saves a picture of the demo scene by day or with the sun dimmed as for the finale (bench scene-shot day|night FILE).</summary>
    public static int SceneShot(string[] args)
    {
        bool night = args.Length > 1 && args[1] == "night";
        var rt = new Runtime(new Services());
        rt.NewScene(s => RenderDemo.Build(s, 40, true, night ? 0.01f : 1f));
        using var window = GameWindow.Open(540, 960, "Spindown scene");
        for (int i = 0; i < 3; i++) { rt.Frame(1 / 60f); window.Draw(rt); }
        window.SaveScreenshot(args.Length > 2 ? args[2] : "scene.png");
        return 0;
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 300;
        string shot = args.Length > 2 ? args[2] : null;
        const int rounds = 3;
        var demo = new Runtime(new Services());
        demo.NewScene(s => RenderDemo.Build(s, obstacles: 180, withUi: true));
        var bare3d = new Runtime(new Services());
        bare3d.NewScene(s => RenderDemo.Build(s, obstacles: 180, withUi: false));
        var meshOnly = new Runtime(new Services());
        meshOnly.NewScene(s => RenderDemo.Build(s, obstacles: 180, withUi: false, extras: false));
        Runtime game = null;
        var contentDir = Spindown.Engine.Content.ContentLibrary.FindContentDirectory();
        if (contentDir != null)
        {
            game = new Runtime(new Services());
            game.SceneSource = Spindown.Engine.Content.ContentLibrary.Load(contentDir);
            game.LoadSceneNow(0);
        }
        int meshes = 0;
        foreach (var c in demo.Scene.AllComponents) if (c is MeshRenderer) meshes++;

        using var window = GameWindow.Open(540, 960, "Spindown bench");
        Raylib.SetTargetFPS(0);
        foreach (var rt in new[] { meshOnly, bare3d, game, demo }) if (rt != null) for (int i = 0; i < 20; i++) { rt.Frame(1 / 60f); window.Draw(rt); }
        var (drawn, culled) = window.LastFrameMeshes;

        // the bare loop: the same meshes uploaded once, drawn at the same transforms with no scene walk, no sky, no UI
        var cam = demo.MainCamera;
        var list = new List<(Raylib_cs.Mesh mesh, Matrix4x4 m)>();
        var shaded = new List<(Raylib_cs.Mesh mesh, Matrix4x4 m, WorldShader program, Vector4 color, Vector4 shadow)>();
        var uploaded = new Dictionary<Spindown.Engine.Rendering.Mesh, Raylib_cs.Mesh>();
        var programs = new Dictionary<int, WorldShader>();
        foreach (var c in meshOnly.Scene.AllComponents)
        {
            if (c is not MeshRenderer mr || mr.mesh == null) continue;
            if (!uploaded.TryGetValue(mr.mesh, out var gm)) uploaded[mr.mesh] = gm = Upload(mr.mesh);
            var world = ViewProjection.ToRaylib(mr.Transform.LocalToWorld);
            list.Add((gm, world));
            var mat = mr.sharedMaterial;
            int mode = mat.shader switch { ShaderKind.Toon => WorldShader.ModeToon, ShaderKind.Metal => WorldShader.ModeMetal, ShaderKind.Unlit => WorldShader.ModeUnlit, _ => WorldShader.ModeLit };
            if (!programs.TryGetValue(mode, out var prog)) programs[mode] = prog = new WorldShader(mode, true);
            var col = mat.MainColor; var sh = mat.GetColor(Spindown.Engine.Rendering.Material.ToonShadow);
            shaded.Add((gm, world, prog, new Vector4(col.r, col.g, col.b, col.a), new Vector4(sh.r, sh.g, sh.b, sh.a)));
        }
        var defaultMaterial = Raylib.LoadMaterialDefault();
        var view = ViewProjection.ToRaylib(ViewProjection.View(cam));
        var proj = ViewProjection.ToRaylib(ViewProjection.Projection(cam.fieldOfView, 540f / 960f, cam.nearClipPlane, cam.farClipPlane));
        using var toon = new WorldShader(WorldShader.ModeToon, true);
        unsafe
        {
            var pp = stackalloc Vector4[4]; var pc = stackalloc Vector4[4]; var pd = stackalloc Vector3[4];
            pp[0] = new Vector4(2.5f, 5, -2, 14); pc[0] = new Vector4(1.5f, 0.45f, 1.35f, 0.9f); pd[0] = -Vector3.UnitY;
            toon.SetFrame(cam.Transform.Position, Vector3.Normalize(new Vector3(0.3f, -1, 0.5f)), Vector3.One, new Vector3(0.8f), new Vector3(0.6f), 1, pp, pc, pd);
            toon.SetMaterial(new Vector4(1, 0.4f, 0.5f, 1), new Vector4(0.6f, 0.1f, 0.4f, 1), false);
            foreach (var p in programs.Values)
                p.SetFrame(cam.Transform.Position, Vector3.Normalize(new Vector3(0.3f, -1, 0.5f)), Vector3.One, new Vector3(0.8f), new Vector3(0.6f), 1, pp, pc, pd);
        }

        var results = new Dictionary<string, List<double>>();
        void Note(string k, double fps) { if (!results.TryGetValue(k, out var l)) results[k] = l = new(); l.Add(fps); }
        long drawBytes = 0; int drawFrames = 0;
        (int drawn, int culled) gameMeshes = default;
        var gameLogic = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            Note("engine, demo scene with UI", Engine(window, demo, frames, ref drawBytes, ref drawFrames));
            Note("engine, demo scene 3D only", Engine(window, bare3d, frames, ref drawBytes, ref drawFrames));
            Note("engine, meshes only", Engine(window, meshOnly, frames, ref drawBytes, ref drawFrames));
            Note("bare loop, same meshes and shading", BareShaded(frames, shaded, view, proj));
            Note("bare loop, engine's toon shader", Bare(frames, list, toon.Material, view, proj));
            Note("bare loop, Raylib default shader", Bare(frames, list, defaultMaterial, view, proj));
            if (game != null)
            {
                Note("engine, game scene 0", Engine(window, game, frames, ref drawBytes, ref drawFrames));
                gameMeshes = window.LastFrameMeshes;
                gameLogic.Add(LastLogicMs);
            }
        }
        if (shot != null)
        {
            window.Draw(demo);
            window.SaveScreenshot(shot);
            var marker = demo.Scene.FindPath("RightMarker");
            if (marker != null) Console.WriteLine($"  the right-hand marker should be drawn at {demo.MainCamera.WorldToScreenPoint(marker.Transform.Position)} (pixels from the bottom left)");
        }
        foreach (var m in uploaded.Values) Raylib.UnloadMesh(m);
        foreach (var p in programs.Values) p.Dispose();

        double Median(string k) { var l = results[k]; l.Sort(); return l[l.Count / 2]; }
        Console.WriteLine($"window-fps: {meshes} mesh renderers in the demo scene ({drawn} drawn, {culled} outside the view), {frames} frames x {rounds} rounds at 540x960, no frame cap, median fps");
        foreach (var k in results.Keys) Console.WriteLine($"  {k,-36} {Median(k),7:F1} fps  {1000 / Median(k),6:F2} ms/frame");
        if (game != null) Console.WriteLine($"  game scene 0: {gameMeshes.drawn} meshes drawn, {gameMeshes.culled} outside the view, {game.Scene.ObjectCount} objects, game logic {gameLogic.Min():F2} ms of each frame");
        Console.WriteLine($"  ratio engine (meshes only) / bare loop with the same meshes and shading: {Median("engine, meshes only") / Median("bare loop, same meshes and shading"):F2}");
        Console.WriteLine($"  ratio engine 3D (sky, trail, sparks, glass too) / bare loop, one toon shader: {Median("engine, demo scene 3D only") / Median("bare loop, engine's toon shader"):F2}");
        Console.WriteLine($"  ratio engine with UI / bare loop, default shader: {Median("engine, demo scene with UI") / Median("bare loop, Raylib default shader"):F2}");
        Console.WriteLine($"  managed bytes allocated per frame by polling and drawing: {drawBytes / (double)Math.Max(1, drawFrames):F1}");
        return 0;
    }

    static double LastLogicMs;

    static double Engine(GameWindow window, Runtime rt, int frames, ref long bytes, ref int counted)
    {
        var sw = Stopwatch.StartNew();
        var logic = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            logic.Start();
            rt.Frame(1 / 60f);
            logic.Stop();
            long gc0 = GC.GetAllocatedBytesForCurrentThread();
            window.Poll();
            window.Draw(rt);
            bytes += GC.GetAllocatedBytesForCurrentThread() - gc0;
        }
        counted += frames;
        LastLogicMs = logic.Elapsed.TotalMilliseconds / frames;
        return frames / sw.Elapsed.TotalSeconds;
    }

    /// <summary>The bare loop with the engine's programs and colours per mesh, but no scene walk, culling, sorting or sky.</summary>
    static double BareShaded(int frames, List<(Raylib_cs.Mesh mesh, Matrix4x4 m, WorldShader program, Vector4 color, Vector4 shadow)> list, Matrix4x4 view, Matrix4x4 proj) =>
        BareLoop(frames, view, proj, () =>
        {
            foreach (var (mesh, m, program, color, shadow) in list)
            {
                program.SetMaterial(color, shadow, false);
                Raylib.DrawMesh(mesh, program.Material, m);
            }
        });

    static double Bare(int frames, List<(Raylib_cs.Mesh mesh, Matrix4x4 m)> list, Raylib_cs.Material mat, Matrix4x4 view, Matrix4x4 proj) =>
        BareLoop(frames, view, proj, () =>
        {
            foreach (var (mesh, m) in list) Raylib.DrawMesh(mesh, mat, m);
        });

    /// <summary>Frames per second of a plain Raylib frame around <paramref name="drawMeshes"/>, with the camera and culling the engine uses.</summary>
    static double BareLoop(int frames, Matrix4x4 view, Matrix4x4 proj, Action drawMeshes)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection); Rlgl.PushMatrix(); Rlgl.SetMatrixProjection(proj);
            Rlgl.MatrixMode(MatrixMode.ModelView); Rlgl.LoadIdentity(); Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(0); // the same faces as the engine draws (front faces wind clockwise on screen)
            drawMeshes();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.MatrixMode(MatrixMode.Projection); Rlgl.PopMatrix(); Rlgl.MatrixMode(MatrixMode.ModelView); Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            Raylib.EndDrawing();
        }
        return frames / sw.Elapsed.TotalSeconds;
    }

    static unsafe Raylib_cs.Mesh Upload(Spindown.Engine.Rendering.Mesh m)
    {
        var rm = new Raylib_cs.Mesh(m.Vertices.Length, m.Indices.Length / 3);
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocIndices();
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            rm.Vertices[i * 3] = m.Vertices[i].X; rm.Vertices[i * 3 + 1] = m.Vertices[i].Y; rm.Vertices[i * 3 + 2] = m.Vertices[i].Z;
            rm.Normals[i * 3] = m.Normals[i].X; rm.Normals[i * 3 + 1] = m.Normals[i].Y; rm.Normals[i * 3 + 2] = m.Normals[i].Z;
        }
        for (int i = 0; i < m.Indices.Length; i++) rm.Indices[i] = (ushort)m.Indices[i];
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }
}
