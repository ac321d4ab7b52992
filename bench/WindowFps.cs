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

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 600;
        string shot = args.Length > 2 ? args[2] : null;
        var rt = new Runtime(new Services());
        bool ui = Environment.GetEnvironmentVariable("BENCH_NO_UI") != "1";
        rt.NewScene(s => RenderDemo.Build(s, obstacles: 180, withUi: ui));
        int meshes = 0;
        foreach (var c in rt.Scene.AllComponents) if (c is MeshRenderer) meshes++;

        using var window = GameWindow.Open(540, 960, "Spindown bench");
        Raylib.SetTargetFPS(0);
        for (int i = 0; i < 30; i++) { rt.Frame(1 / 60f); window.Draw(rt); }

        long drawBytes = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            rt.Frame(1 / 60f);
            long gc0 = GC.GetAllocatedBytesForCurrentThread();
            window.Poll();
            window.Draw(rt);
            drawBytes += GC.GetAllocatedBytesForCurrentThread() - gc0;
        }
        double engineFps = frames / sw.Elapsed.TotalSeconds;
        var (drawn, culled) = window.LastFrameMeshes;
        if (shot != null)
        {
            window.SaveScreenshot(shot);
            var marker = rt.Scene.FindPath("RightMarker");
            if (marker != null) Console.WriteLine($"  the right-hand marker should be drawn at {rt.MainCamera.WorldToScreenPoint(marker.Transform.Position)} (pixels from the bottom left)");
        }

        // the bare loop: the same meshes uploaded once, drawn with Raylib's default material at the same transforms
        var cam = rt.MainCamera;
        var list = new List<(Raylib_cs.Mesh mesh, Matrix4x4 m)>();
        var uploaded = new Dictionary<Spindown.Engine.Rendering.Mesh, Raylib_cs.Mesh>();
        foreach (var c in rt.Scene.AllComponents)
        {
            if (c is not MeshRenderer mr || mr.mesh == null) continue;
            if (!uploaded.TryGetValue(mr.mesh, out var gm)) uploaded[mr.mesh] = gm = Upload(mr.mesh);
            list.Add((gm, ViewProjection.ToRaylib(mr.Transform.LocalToWorld)));
        }
        var mat = Raylib.LoadMaterialDefault();
        var view = ViewProjection.ToRaylib(ViewProjection.View(cam));
        var proj = ViewProjection.ToRaylib(ViewProjection.Projection(cam.fieldOfView, 540f / 960f, cam.nearClipPlane, cam.farClipPlane));
        using var world = new WorldShader(int.TryParse(Environment.GetEnvironmentVariable("BENCH_MODE"), out var bm) ? bm : WorldShader.ModeToon, true);
        double bareShaderFps;
        unsafe
        {
            var pp = stackalloc Vector4[4]; var pc = stackalloc Vector4[4]; var pd = stackalloc Vector3[4];
            world.SetFrame(cam.Transform.Position, Vector3.Normalize(new Vector3(0.3f, -1, 0.5f)), Vector3.One, new Vector3(0.8f), new Vector3(0.6f), 1, pp, pc, pd);
            world.SetMaterial(new Vector4(1, 0.4f, 0.5f, 1), new Vector4(0.6f, 0.1f, 0.4f, 1), false);
            bareShaderFps = Bare(frames, list, world.Material, view, proj);
        }
        double bareFps = Bare(frames, list, mat, view, proj);
        double bareShaderFps2 = Bare(frames, list, world.Material, view, proj);
        Console.WriteLine($"  (again with the engine's shader: {bareShaderFps2:F1} fps)");

        foreach (var m in uploaded.Values) Raylib.UnloadMesh(m);

        Console.WriteLine($"window-fps: {meshes} mesh renderers ({drawn} drawn, {culled} culled), {frames} frames at 540x960");
        Console.WriteLine($"  engine window (scene, lights, trail, particles, UI): {engineFps:F1} fps ({1000 / engineFps:F2} ms/frame)");
        Console.WriteLine($"  bare Raylib loop, same meshes:                       {bareFps:F1} fps ({1000 / bareFps:F2} ms/frame)");
        Console.WriteLine($"  bare Raylib loop, same meshes, the engine's shader:   {bareShaderFps:F1} fps ({1000 / bareShaderFps:F2} ms/frame)");
        Console.WriteLine($"  ratio engine/bare with the same shader: {engineFps / bareShaderFps:F2}");
        Console.WriteLine($"  ratio engine/bare: {engineFps / bareFps:F2}; managed bytes allocated per frame by polling and drawing: {drawBytes / (double)frames:F1}");
        return 0;
    }

    static double Bare(int frames, List<(Raylib_cs.Mesh mesh, Matrix4x4 m)> list, Raylib_cs.Material mat, Matrix4x4 view, Matrix4x4 proj)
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
            foreach (var (mesh, m) in list) Raylib.DrawMesh(mesh, mat, m);
            Rlgl.DrawRenderBatchActive();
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
