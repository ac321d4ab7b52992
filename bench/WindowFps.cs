using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Spindown.Desktop.Render;
using Spindown.Desktop.Window;
using Spindown.Engine;
using Spindown.Engine.Rendering;

namespace Spindown.Bench;

/// <summary>
/// Windowed frames per second at 540×960 in the game's real scenes, each against a bare Raylib loop replaying
/// the draw list the game made for one of its frames, in the same window and run. Run it under xvfb-run.
/// The frame cap is lifted so the figures show the cost.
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

    /// <summary>The scenes measured: a level's descent, its finale, the level-complete panel, the shop, the fire pole's descent.</summary>
    static readonly string[] SceneNames = { "level descent", "level finale", "level complete panel", "shop", "fire pole descent" };

    /// <summary>
    /// bench window-fps [FRAMES [ROUNDS [SHOTS-DIR]]]: for each real scene, brings the game there in the window
    /// (the autopilot plays, the shop is opened by its button), records one frame's draw list, then alternates
    /// rounds of the game's own frames (logic, drawing, present) with rounds of a bare loop replaying the list.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length > 1 && args[1] == "diff") return Diff(args.Skip(2).ToArray());
        if (args.Length > 2 && args[1] == "check") return Check(args[2]);
        if (args.Length > 1 && args[1] == "glyph-cost") return GlyphCost();
        if (args.Length > 1 && args[1] == "burst") return Burst();
        if (args.Length > 1 && args[1] == "alloc") return Alloc(args.Length > 2 && int.TryParse(args[2], out var n) ? n : 60);
        if (args.Length > 2 && args[2].EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return DemoShot(args[2]);
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 60;
        int rounds = args.Length > 2 && int.TryParse(args[2], out var r) ? r : 16;
        string shots = args.Length > 3 ? args[3] : null;
        var dir = Spindown.Engine.Content.ContentLibrary.FindContentDirectory();
        if (dir == null) { Console.WriteLine("window-fps: no content found"); return 1; }
        var library = Spindown.Engine.Content.ContentLibrary.Load(dir);
        string loadBefore = ProcessBench.Load();
        using var window = GameWindow.Open(540, 960, "Spindown bench");
        Raylib.SetTargetFPS(0);
        string threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") == "0" ? "on the main thread" : "with its own threads";
        Console.WriteLine($"window-fps: 540x960 under Xvfb (software drawing, llvmpipe {threads}), {rounds} interleaved rounds of {frames} frames per scene ({Math.Max(10, frames / 3)} in a descent and a finale), each round replaying a frame the game drew just before it, no frame cap; {loadBefore}");
        string only = Environment.GetEnvironmentVariable("SPINDOWN_BENCH_SCENE");
        foreach (var name in SceneNames)
        {
            if (!string.IsNullOrEmpty(only) && !name.Contains(only)) continue;
            var scene = Reach(window, library, name);
            if (scene == null) { Console.WriteLine($"scene {name}: not reached"); continue; }
            // a descent and a finale move on: their rounds are shorter, so all of them fall in the state
            bool moving = name.Contains("descent") || name.Contains("finale");
            Measure(window, scene, name, moving ? Math.Max(10, frames / 3) : frames, rounds, shots);
            // the shop stands still: its replay measured against itself shows how far two equal loops drift apart here
            if (name == "shop") Measure(window, scene, name, frames, rounds, null, againstItself: true);
        }
        Console.WriteLine($"window-fps: machine {ProcessBench.Load()} at the end");
        return 0;
    }

    /// <summary>
    /// bench window-fps FRAMES FILE.png: the layer demo scene drawn and saved, with where its right-hand marker
    /// must show by the engine's own projection (the window test checks the two agree).
    /// </summary>
    static int DemoShot(string shot)
    {
        var demo = new Runtime(new Services());
        demo.NewScene(s => RenderDemo.Build(s, obstacles: 180, withUi: true));
        using var window = GameWindow.Open(540, 960, "Spindown bench");
        for (int i = 0; i < 20; i++) { demo.Frame(1 / 60f); window.Draw(demo); }
        window.SaveScreenshot(shot);
        var marker = demo.Scene.FindPath("RightMarker");
        if (marker != null) Console.WriteLine($"  the right-hand marker should be drawn at {demo.MainCamera.WorldToScreenPoint(marker.Transform.Position)} (pixels from the bottom left)");
        return 0;
    }

    /// <summary>
    /// bench window-fps diff A.png B.png [A2 B2 …]: how far two pictures of the same size differ, pair by pair:
    /// the pixels that differ at all, those off by more than 16 in a channel, and the largest difference.
    /// </summary>
    static int Diff(string[] files)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        for (int k = 0; k + 1 < files.Length; k += 2) Console.WriteLine(Compare(files[k], files[k + 1]));
        return 0;
    }

    static unsafe string Compare(string fileA, string fileB)
    {
        var a = Raylib.LoadImage(fileA); var b = Raylib.LoadImage(fileB);
        string line;
        if (a.Width != b.Width || a.Height != b.Height || a.Width == 0)
            line = $"{Path.GetFileName(fileA)} / {Path.GetFileName(fileB)}: sizes differ ({a.Width}x{a.Height}, {b.Width}x{b.Height})";
        else
        {
            var ca = Raylib.LoadImageColors(a); var cb = Raylib.LoadImageColors(b);
            int n = a.Width * a.Height, any = 0, big = 0, max = 0;
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            for (int i = 0; i < n; i++)
            {
                int d = Math.Max(Math.Abs(ca[i].R - cb[i].R), Math.Max(Math.Abs(ca[i].G - cb[i].G), Math.Abs(ca[i].B - cb[i].B)));
                if (d > 0) any++;
                if (d > 16)
                {
                    big++;
                    int px = i % a.Width, py = i / a.Width;
                    x0 = Math.Min(x0, px); y0 = Math.Min(y0, py); x1 = Math.Max(x1, px); y1 = Math.Max(y1, py);
                }
                max = Math.Max(max, d);
            }
            Raylib.UnloadImageColors(ca); Raylib.UnloadImageColors(cb);
            line = $"{Path.GetFileName(fileA)} / {Path.GetFileName(fileB)}: {any} of {n} pixels differ, {big} by more than 16, at most by {max}"
                + (big > 0 ? $" (those within x {x0}-{x1}, y {y0}-{y1} from the top left)" : "");
        }
        Raylib.UnloadImage(a); Raylib.UnloadImage(b);
        return line;
    }

    /// <summary>
    /// bench window-fps check DIR: the descent and the shop, each frame drawn by the game and by the replay of its
    /// draw list, saved in DIR and compared ("picture …" lines), with the size of each list.
    /// </summary>
    static int Check(string dir)
    {
        var library = Spindown.Engine.Content.ContentLibrary.Load(Spindown.Engine.Content.ContentLibrary.FindContentDirectory());
        using var window = GameWindow.Open(540, 960, "Spindown check");
        foreach (var name in new[] { "level descent", "shop" })
        {
            var scene = Reach(window, library, name);
            if (scene == null) { Console.WriteLine($"scene {name}: not reached"); return 1; }
            Measure(window, scene, name, 0, 0, dir);
        }
        GlyphsAgainstLibrary(dir);
        MaterialChanges(window);
        return 0;
    }

    /// <summary>
    /// A material changed after it was drawn shows in the next frame: its new colour reaches the program, and a colour
    /// made see-through moves its meshes to the see-through pass (drawn after the depth writes stop), and back again.
    /// </summary>
    static void MaterialChanges(GameWindow window)
    {
        var rt = new Runtime(new Services());
        rt.NewScene(sc => RenderDemo.Build(sc, 40, true, 1f));
        var pole = rt.Scene.FindPath("Pole")?.GetComponent<MeshRenderer>()?.sharedMaterial;
        if (pole == null) { Console.WriteLine("material change: no pole in the demo scene"); return; }
        var list = new DrawRecorder();
        // where the colour goes in the list: among the opaque meshes, or after the depth writes stop
        string Pass(Spindown.Engine.Rendering.Color c)
        {
            list.Clear();
            DrawRecorder.Active = list;
            rt.Frame(1 / 60f);
            window.Draw(rt);
            DrawRecorder.Active = null;
            bool seeThrough = false;
            foreach (var cmd in list.Commands)
            {
                if (cmd.Op == DrawRecorder.Op.DepthMask && cmd.A == 0) seeThrough = true;
                if (cmd.Op == DrawRecorder.Op.Uniform && cmd.B == (int)ShaderUniformDataType.Vec4 && cmd.C == 1
                    && list.Data[cmd.Data] == c.r && list.Data[cmd.Data + 1] == c.g && list.Data[cmd.Data + 2] == c.b && list.Data[cmd.Data + 3] == c.a)
                    return seeThrough ? "see-through" : "opaque";
            }
            return "missing";
        }
        for (int i = 0; i < 3; i++) { rt.Frame(1 / 60f); window.Draw(rt); }
        var before = new Spindown.Engine.Rendering.Color(0.85f, 0.87f, 0.92f);
        string first = Pass(before);
        var faint = new Spindown.Engine.Rendering.Color(0.25f, 0.5f, 0.75f, 0.5f);
        pole.SetColor(Spindown.Engine.Rendering.Material.BaseColor, faint);
        string second = Pass(faint);
        var solid = new Spindown.Engine.Rendering.Color(0.5f, 0.25f, 0.125f);
        pole.SetColor(Spindown.Engine.Rendering.Material.BaseColor, solid);
        string third = Pass(solid);
        Console.WriteLine($"material change: {first}, then {second}, then {third}");
    }

    /// <summary>
    /// bench window-fps glyph-cost: for each text size and face, the main thread's time to make it ready the first
    /// time it is drawn (processor and wall), and how much of it the rasterising alone takes.
    /// </summary>
    /// <summary>
    /// bench window-fps burst: a fresh window plays a level from its start through the finale to the level-complete
    /// panel, every frame drawn, and tells how long the drawing of each frame took on the main thread, the frames
    /// where a text size was made ready (drawn for the first time, or made ahead between the first frames) beside the others.
    /// </summary>
    static int Burst()
    {
        var library = Spindown.Engine.Content.ContentLibrary.Load(Spindown.Engine.Content.ContentLibrary.FindContentDirectory());
        using var window = GameWindow.Open(540, 960, "Spindown burst");
        Raylib.SetTargetFPS(0);
        Console.WriteLine($"burst: {ProcessBench.Load()}");
        var rt = StartGame(library, fire: false);
        var s = new Scene { Rt = rt, Pilot = new Spindown.Game.Autopilot.Autopilot(null, 3), States = new Spindown.Desktop.Host.FrameProfile(rt) };
        var plain = new List<double>(); var plainWall = new List<double>();
        var bursts = new List<string>();
        int after = -1;
        for (int i = 0; i < 6000 && (after < 0 || i < after); i++)
        {
            s.Step(window, draw: false);
            int made = window.Fonts.FacesMade;
            double readying = window.Fonts.ReadyingMs;
            double c0 = Spindown.Desktop.Host.ThreadClock.NowUs(); long w0 = Stopwatch.GetTimestamp();
            window.Poll();
            window.Draw(rt);
            double cpu = (Spindown.Desktop.Host.ThreadClock.NowUs() - c0) / 1000, wall = Stopwatch.GetElapsedTime(w0).TotalMilliseconds;
            int now = window.Fonts.FacesMade;
            var last = window.Fonts.LastMade;
            if (now > made) bursts.Add($"frame {i} ({s.States.State}): {now - made} size{(now - made > 1 ? "s" : "")} made ready (the last {last.size}{(last.bold ? " bold" : "")}, {(last.beforehand ? "rasterised beforehand" : "not rasterised yet")}), drawing {cpu:F2} ms processor, {wall:F2} ms wall, {window.Fonts.ReadyingMs - readying:F2} ms of it making the glyphs ready");
            else if (i > 0) { plain.Add(cpu); plainWall.Add(wall); }
            if (after < 0 && s.States.State == "level complete panel") after = i + 120;
        }
        plain.Sort(); plainWall.Sort();
        double P(List<double> l, double q) => l.Count == 0 ? 0 : l[Math.Min(l.Count - 1, (int)(q * l.Count))];
        Console.WriteLine($"burst frames without a size made ready: {plain.Count}, drawing p50 {P(plain, 0.5):F2} p99 {P(plain, 0.99):F2} max {P(plain, 1):F2} ms processor (wall p50 {P(plainWall, 0.5):F2} p99 {P(plainWall, 0.99):F2} max {P(plainWall, 1):F2} ms)");
        foreach (var b in bursts) Console.WriteLine("burst " + b);
        Console.WriteLine($"burst atlas pages: {window.Fonts.Atlas.Pages}; machine {ProcessBench.Load()} at the end");
        return 0;
    }

    /// <summary>
    /// bench window-fps alloc [FRAMES]: the managed bytes the window's polling and drawing allocate in each real scene's
    /// settled frames ("alloc …" lines). Every scene is played twice the same way, in a fresh game each time: the first
    /// pass makes what a process makes once (programs, text sizes, the GPU copies), and only the second is counted.
    /// </summary>
    static int Alloc(int frames)
    {
        var library = Spindown.Engine.Content.ContentLibrary.Load(Spindown.Engine.Content.ContentLibrary.FindContentDirectory());
        using var window = GameWindow.Open(540, 960, "Spindown alloc");
        Raylib.SetTargetFPS(0);
        for (int pass = 0; pass < 2; pass++)
            foreach (var name in SceneNames)
            {
                var s = Reach(window, library, name);
                if (s == null) { Console.WriteLine($"alloc {name}: not reached"); continue; }
                long bytes = 0;
                int counted = 0;
                for (int i = 0; i < frames; i++)
                {
                    var (held, at) = s.Pointer();
                    s.Rt.Input.Snapshot(held, at);
                    s.Rt.Frame(1 / 60f);
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    window.Poll();
                    window.Draw(s.Rt);
                    long made = GC.GetAllocatedBytesForCurrentThread() - b0;
                    // a frame that has moved on to another state is not one of this scene's
                    if (s.States.State != s.State) break;
                    bytes += made;
                    counted++;
                }
                if (pass == 1) Console.WriteLine($"alloc {name}: {bytes} bytes over {counted} settled frames");
            }
        Console.WriteLine($"made ahead: {(window.MadeAhead ? "every size and program" : "not all")} after {window.FrameCount} frames");
        return 0;
    }

    static int GlyphCost()
    {
        using var window = GameWindow.Open(540, 960, "Spindown glyphs");
        Console.WriteLine($"glyph-cost: {ProcessBench.Load()}");
        // on the spot (each size rasterised when first drawn), then rasterised beforehand on the fonts' own thread
        using var spot = new Fonts(prepare: false);
        if (!spot.HasTrueType) { Console.WriteLine("glyph-cost: no font on this system"); return 1; }
        using var ready = new Fonts();
        _ = ready.HasTrueType;
        double w0 = Spindown.Desktop.Host.ThreadClock.NowUs();
        Thread.Sleep(1500);
        foreach (bool bold in new[] { false, true })
            foreach (int size in new[] { 14, 20, 28, 40, 56, 80, 112, 160 })
            {
                var (sc, sw) = FirstUse(spot, size, bold);
                var (rc, rw) = FirstUse(ready, size, bold);
                Console.WriteLine($"glyph-cost size {size}{(bold ? " bold" : "")}: first drawn, main thread processor / wall: rasterised on the spot {sc:F2} / {sw:F2} ms, rasterised beforehand {rc:F2} / {rw:F2} ms; atlas pages {ready.Atlas.Pages}");
            }
        return 0;
    }

    static (double cpuMs, double wallMs) FirstUse(Fonts fonts, int size, bool bold)
    {
        double c0 = Spindown.Desktop.Host.ThreadClock.NowUs(); long w0 = Stopwatch.GetTimestamp();
        fonts.Measure("x", size, bold);
        Rlgl.DrawRenderBatchActive();
        return ((Spindown.Desktop.Host.ThreadClock.NowUs() - c0) / 1000, Stopwatch.GetElapsedTime(w0).TotalMilliseconds);
    }

    /// <summary>
    /// A few lines of text drawn by the interface's fonts (one atlas for every size) and by the window library's own
    /// font of the same file, size and characters, glyph for glyph at the same places, saved and compared ("glyphs …"
    /// line). Every size is made first, so the largest ones run over onto further pages of the atlas and the big
    /// lines show glyphs from either side of a page's end.
    /// </summary>
    static unsafe void GlyphsAgainstLibrary(string dir)
    {
        using var fonts = new Fonts();
        if (!fonts.HasTrueType) { Console.WriteLine("glyphs: no font on this system"); return; }
        const string text = "Level 12 SHOP x2 Perfect! 1,234 gems", big = "Aé\u00D7\u2192\u2605\u2665\u2190\u2713";
        var lines = new (float px, bool bold, float y, string text)[]
        {
            (26, false, 40, text), (40, true, 120, text), (20, true, 220, text), (56, false, 300, text), (150, false, 420, big), (110, true, 640, big),
        };
        foreach (bool bold in new[] { false, true })
            foreach (int size in new[] { 14, 20, 28, 40, 56, 80, 112, 160 }) fonts.Measure("x", size, bold);
        Console.WriteLine($"glyphs: every size made, {fonts.Atlas.Pages} atlas pages; the big lines' glyphs on {fonts.TexturesOf(big, 150, false)} and {fonts.TexturesOf(big, 110, true)} of them");
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        foreach (var ch in big) if (!codepoints.Contains(ch)) codepoints.Add(ch);
        var cps = codepoints.ToArray();
        string ours = Path.Combine(dir, "glyphs.png"), theirs = Path.Combine(dir, "glyphs-library.png");
        var loaded = new List<Font>();
        for (int pass = 0; pass < 2; pass++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(30, 40, 60, 255));
            foreach (var (px, bold, y, line) in lines)
            {
                if (pass == 0) { fonts.DrawText(line, new Rectangle(10, y, 1000, 200), px, bold, Spindown.Engine.UI.TextAnchor.UpperLeft, Raylib_cs.Color.White, 0, default, Vector2.Zero, default); continue; }
                // the library's font at the size the interface picks for this many pixels
                int size = new[] { 14, 20, 28, 40, 56, 80, 112, 160 }.First(v => v >= px * 0.95f);
                var path = System.Text.Encoding.UTF8.GetBytes((bold ? fonts.BoldPath : fonts.RegularPath) + "\0");
                Font font;
                fixed (byte* p = path) fixed (int* cp = cps) font = Raylib.LoadFontEx((sbyte*)p, size, cp, cps.Length);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                loaded.Add(font);
                float x = 10, scale = px / font.BaseSize;
                foreach (char ch in line)
                {
                    int gi = Raylib.GetGlyphIndex(font, ch);
                    if (ch != ' ') Raylib.DrawTextCodepoint(font, ch, new Vector2(x, y), px, Raylib_cs.Color.White);
                    float adv = font.Glyphs[gi].AdvanceX;
                    x += (adv == 0 ? font.Recs[gi].Width : adv) * scale;
                }
            }
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            Raylib.ExportImage(img, pass == 0 ? ours : theirs);
            Raylib.UnloadImage(img);
        }
        foreach (var f in loaded) Raylib.UnloadFont(f);
        Console.WriteLine("glyphs " + Compare(ours, theirs));
    }

    /// <summary>A game on its way through a scene: the runtime, who plays it, and the state it must stay in.</summary>
    sealed class Scene
    {
        public Runtime Rt;
        public Spindown.Game.Autopilot.Autopilot Pilot;
        public Spindown.Desktop.Host.FrameProfile States;
        public string State;
        public bool Hands;  // nobody plays: the pointer rests (panels, the shop)

        /// <summary>
        /// The pointers the autopilot gave, frame by frame, in a game of its own played the same way beforehand (the same
        /// level, seed and frames, so the same moments): the measured game replays them as a player's hand, and the
        /// autopilot's looking ahead neither takes the measured frames' time nor leaves the processor's caches full of
        /// its own work before each of them. Null: the autopilot plays live.
        /// </summary>
        public List<(bool held, Vector2 at)> Tape;
        int frame;

        /// <summary>The pointer for the next frame: resting, from the tape, or the autopilot's (past the tape's end).</summary>
        public (bool held, Vector2 at) Pointer()
        {
            int f = frame++;
            if (Hands || Pilot == null) return (false, new Vector2(270, 480));
            return Tape != null && f < Tape.Count ? Tape[f] : Pilot.NextPointer(Rt);
        }

        public void Step(GameWindow window, bool draw = true)
        {
            var (held, at) = Pointer();
            Rt.Input.Snapshot(held, at);
            Rt.Frame(1 / 60f);
            if (draw) { window.Poll(); window.Draw(Rt); }
        }
    }

    /// <summary>
    /// The start every measured game shares with its tape: level 2 of the main scene (or the fire pole), seed 3, a
    /// fresh store of preferences, the scene loaded.
    /// </summary>
    static Runtime StartGame(Spindown.Engine.Content.ContentLibrary library, bool fire)
    {
        var prefs = new MemoryPreferenceStore();
        if (!fire) prefs.SetInt("Current Level", 2);
        var rt = new Runtime(new Services { Prefs = prefs }, seed: 3) { SceneSource = library };
        rt.LoadSceneNow(fire ? 1 : 0);
        return rt;
    }

    /// <summary>
    /// The autopilot's pointer for every frame of a game played headless from <see cref="StartGame"/>, as
    /// <see cref="Reach"/> plays it, to the level-complete panel and a little beyond.
    /// </summary>
    static List<(bool held, Vector2 at)> Tape(Spindown.Engine.Content.ContentLibrary library, bool fire)
    {
        var rt = StartGame(library, fire);
        var pilot = new Spindown.Game.Autopilot.Autopilot(null, 3);
        var states = new Spindown.Desktop.Host.FrameProfile(rt);
        var tape = new List<(bool, Vector2)>(8192);
        for (int i = 0, after = -1; i < 20000 && (after < 0 || i < after); i++)
        {
            var p = pilot.NextPointer(rt);
            tape.Add(p);
            rt.Input.Snapshot(p.held, p.position);
            rt.Frame(1 / 60f);
            if (after < 0 && states.State.EndsWith("panel")) after = i + 600;
        }
        return tape;
    }

    static Scene Reach(GameWindow window, Spindown.Engine.Content.ContentLibrary library, string name)
    {
        bool fire = name.StartsWith("fire pole");
        var rt = StartGame(library, fire);
        var s = new Scene { Rt = rt, Pilot = new Spindown.Game.Autopilot.Autopilot(null, 3), States = new Spindown.Desktop.Host.FrameProfile(rt) };
        string want = name switch
        {
            "level descent" => "descent", "level finale" => "finale", "level complete panel" => "level complete panel",
            "shop" => "shop", _ => "fire pole descent",
        };
        // SPINDOWN_BENCH_LIVE_PILOT=1 lets the autopilot play the measured game itself, for comparison
        if (want != "shop" && Environment.GetEnvironmentVariable("SPINDOWN_BENCH_LIVE_PILOT") != "1") s.Tape = Tape(library, fire);
        s.State = want;
        if (want == "shop")
        {
            s.Hands = true;
            for (int i = 0; i < 20; i++) s.Step(window, draw: false);
            if (!rt.UI.ClickPath("Canvas/Hud/Store")) return null;
        }
        // headless up to the state (quicker), then drawn frames in it so every texture and portrait is on the GPU
        var seen = new List<string>();
        for (int i = 0; i < 20000 && s.States.State != want; i++)
        {
            s.Step(window, draw: false);
            if (seen.Count == 0 || seen[^1] != s.States.State) seen.Add(s.States.State);
        }
        if (s.States.State != want) { Console.WriteLine($"  {name}: the play went through {string.Join(", ", seen)}"); return null; }
        if (want == "level complete panel") s.Hands = true;
        int settle = want == "finale" ? 40 : want.EndsWith("descent") ? 60 : 90;
        for (int i = 0; i < settle; i++) s.Step(window);
        return s.States.State == want ? s : null;
    }

    static unsafe void Measure(GameWindow window, Scene s, string name, int frames, int rounds, string shots, bool againstItself = false)
    {
        var list = new DrawRecorder();
        DrawRecorder.Active = list;
        s.Step(window);
        DrawRecorder.Active = null;
        if (shots != null)
        {
            Directory.CreateDirectory(shots);
            string game = Path.Combine(shots, name.Replace(' ', '-') + ".png"), replay = Path.Combine(shots, name.Replace(' ', '-') + "-replay.png");
            window.SaveScreenshot(game);
            // the replay's own picture of the same frame
            Raylib.BeginDrawing(); list.Replay(); Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen(); Raylib.EndDrawing();
            Raylib.ExportImage(img, replay);
            Raylib.UnloadImage(img);
            Console.WriteLine("picture " + Compare(game, replay));
        }
        var (draws, uiDraws) = CountDraws(list);
        if (rounds == 0) { Console.WriteLine($"scene {name}, draw list: {list.Count} calls, {list.Meshes} meshes, {list.Glyphs} glyphs; {draws} draw calls a frame, {uiDraws} of them the interface's"); return; }

        var gameFps = new List<double>(); var replayFps = new List<double>(); var ratios = new List<double>();
        var gameCpu = new List<double>(); var replayCpu = new List<double>(); var logicCpu = new List<double>();
        var cpuRatios = new List<double>();
        var worstGame = 0.0; var worstReplay = 0.0;
        string left = null;
        var round = new DrawRecorder();
        for (int r = 0; r < rounds && left == null; r++)
        {
            // each round replays a frame the game drew just before it, so a scene that moves on is followed
            round.Clear();
            DrawRecorder.Active = round;
            s.Step(window);
            DrawRecorder.Active = null;
            // the order alternates, so a drift of the machine's load weighs on both alike
            double g = 0, p = 0, gc = 0, pc = 0, gw = 0, pw = 0, lc = 0;
            for (int half = 0; half < 2; half++)
            {
                if ((half == 0) == (r % 2 == 0))
                {
                    if (!againstItself) (g, gc, gw, lc) = GameRound(window, s, frames);
                    else (g, gc, gw) = ReplayRound(round, frames);
                }
                else (p, pc, pw) = ReplayRound(round, frames);
            }
            if (s.States.State != s.State) left = s.States.State;
            // what the first round made (a glyph size seen for the first time) is not a frame's steady cost
            if (r == 0) { DrawBytes = 0; DrawFrames = 0; phases.Reset(); }
            gameFps.Add(g); replayFps.Add(p); ratios.Add(g / p); gameCpu.Add(gc); replayCpu.Add(pc); logicCpu.Add(lc);
            cpuRatios.Add(pc / gc);
            worstGame = Math.Max(worstGame, gw); worstReplay = Math.Max(worstReplay, pw);
        }
        double Med(List<double> l) { var c = l.OrderBy(x => x).ToList(); return c.Count == 0 ? 0 : c.Count % 2 == 1 ? c[c.Count / 2] : (c[c.Count / 2 - 1] + c[c.Count / 2]) / 2; }
        // the same game's logic in frames that are not drawn, for what the drawing around it costs the logic
        double undrawn = 0;
        if (!againstItself && left == null)
        {
            for (int i = 0; i < frames; i++)
            {
                var (held, at) = s.Pointer();
                double c0 = Spindown.Desktop.Host.ThreadClock.NowUs();
                s.Rt.Input.Snapshot(held, at);
                s.Rt.Frame(1 / 60f);
                undrawn += Spindown.Desktop.Host.ThreadClock.NowUs() - c0;
            }
            undrawn /= 1000.0 * frames;
        }
        if (againstItself)
        {
            Console.WriteLine($"ratio {name}, the replay against itself (the method's own spread): p50 {Med(ratios):F3}, worst {ratios.Min():F3} over {ratios.Count} rounds; in the main thread's processor time p50 {Med(cpuRatios):F3}, worst {cpuRatios.Min():F3}");
            return;
        }
        Console.WriteLine($"ratio {name}, game against the replay of its draw list: p50 {Med(ratios):F3}, worst {ratios.Min():F3} over {ratios.Count} rounds (frames a second)"
            + (left != null ? $" (the game had moved on to {left} by the last round)" : ""));
        Console.WriteLine($"ratio {name} in the main thread's processor time, the replay's over the game's: p50 {Med(cpuRatios):F3}, worst {cpuRatios.Min():F3}"
            + (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == "0" ? " (the rasteriser works on this thread too)" : " (the rasteriser's own threads not counted)"));
        Console.WriteLine($"scene {name}, game fps: p50 {Med(gameFps):F1} ({1000 / Med(gameFps):F2} ms a frame, main thread's processor {Med(gameCpu):F2} ms of which the game's logic {Med(logicCpu):F2} ms, worst frame {worstGame:F1} ms)");
        Console.WriteLine($"scene {name}, replay fps: p50 {Med(replayFps):F1} ({1000 / Med(replayFps):F2} ms a frame, main thread's processor {Med(replayCpu):F2} ms, worst frame {worstReplay:F1} ms)");
        Console.WriteLine($"scene {name}, main thread's time a frame by part: {phases.Line()}"
            + (undrawn > 0 ? $"; the game's logic in {frames} frames not drawn after the rounds: processor {undrawn:F2} ms a frame" : ""));
        Console.WriteLine($"scene {name}, managed bytes allocated per frame by the window's polling and drawing: {DrawBytes / (double)Math.Max(1, DrawFrames):F1} over {DrawFrames} frames after the first round");
        Console.WriteLine($"scene {name}, draw list: {list.Count} calls, {list.Meshes} meshes, {list.Glyphs} glyphs; {draws} draw calls a frame, {uiDraws} of them the interface's; meshes drawn / skipped by the camera {window.LastFrameMeshes.drawn} / {window.LastFrameMeshes.culled}");
    }

    /// <summary>Managed bytes the window's polling and drawing made in the game's frames, and those frames.</summary>
    static long DrawBytes, DrawFrames;

    /// <summary>
    /// Main-thread time of each part of a frame, summed over the frames measured after the first round: processor
    /// and wall-clock milliseconds of the game's logic, the scene's drawing, the interface's drawing and the
    /// present (the end of the frame, when the rasteriser finishes and the picture is shown), and of the replay's.
    /// </summary>
    sealed class Phases
    {
        public readonly double[] GameCpu = new double[4], GameWall = new double[4], ReplayCpu = new double[3], ReplayWall = new double[3];
        public int GameFrames, ReplayFrames;
        public void Reset() { Array.Clear(GameCpu); Array.Clear(GameWall); Array.Clear(ReplayCpu); Array.Clear(ReplayWall); GameFrames = 0; ReplayFrames = 0; }
        string Part(double[] sums, int frames) => string.Join(" / ", sums.Select(v => (v / Math.Max(1, frames)).ToString("F2")));
        public string Line() =>
            $"game (logic / scene / interface / present) processor {Part(GameCpu, GameFrames)} ms, wall {Part(GameWall, GameFrames)} ms; "
            + $"replay (scene / interface / present) processor {Part(ReplayCpu, ReplayFrames)} ms, wall {Part(ReplayWall, ReplayFrames)} ms";
    }

    static readonly Phases phases = new();

    static (double fps, double cpuMs, double worstMs, double logicMs) GameRound(GameWindow window, Scene s, int frames)
    {
        double worst = 0, cpu = 0, logic = 0;
        var total = Stopwatch.StartNew();
        double pilotMs = 0;
        double lastCpu = 0; long lastWall = 0;
        // one reading of the thread's clock at each part's end (the clock costs a call into the system)
        double Mark(int part)
        {
            double c = Spindown.Desktop.Host.ThreadClock.NowUs(); long w = Stopwatch.GetTimestamp();
            phases.GameCpu[part] += (c - lastCpu) / 1000; phases.GameWall[part] += Stopwatch.GetElapsedTime(lastWall, w).TotalMilliseconds;
            lastCpu = c; lastWall = w;
            return c;
        }
        window.PhaseMark = p =>
        {
            // the logic ends where the drawing begins; the window's polling counts with the scene
            if (p == GameWindow.DrawPhase.SceneDrawn) Mark(1);
            else if (p == GameWindow.DrawPhase.Drawn) Mark(2);
        };
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // the autopilot chooses outside the game's clock
            var (held, at) = s.Pointer();
            long t1 = Stopwatch.GetTimestamp();
            double c0 = Spindown.Desktop.Host.ThreadClock.NowUs();
            lastCpu = c0; lastWall = t1;
            s.Rt.Input.Snapshot(held, at);
            s.Rt.Frame(1 / 60f);
            double c1 = Mark(0);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            window.Poll();
            window.Draw(s.Rt);
            DrawBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            DrawFrames++;
            double c2 = Mark(3);
            cpu += c2 - c0; logic += c1 - c0;
            double ms = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            pilotMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            worst = Math.Max(worst, ms);
        }
        window.PhaseMark = null;
        phases.GameFrames += frames;
        double seconds = total.Elapsed.TotalSeconds - pilotMs / 1000;
        return (frames / seconds, cpu / 1000 / frames, worst, logic / 1000 / frames);
    }

    static (double fps, double cpuMs, double worstMs) ReplayRound(DrawRecorder list, int frames)
    {
        double worst = 0;
        int ui = list.InterfaceStart, end = list.Count;
        if (ui < 0) ui = 0;
        double c0 = Spindown.Desktop.Host.ThreadClock.NowUs();
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            double p0 = Spindown.Desktop.Host.ThreadClock.NowUs();
            Raylib.PollInputEvents();
            Raylib.BeginDrawing();
            list.Replay(0, ui);
            double p1 = Spindown.Desktop.Host.ThreadClock.NowUs(); long w1 = Stopwatch.GetTimestamp();
            list.Replay(ui, end);
            double p2 = Spindown.Desktop.Host.ThreadClock.NowUs(); long w2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            double p3 = Spindown.Desktop.Host.ThreadClock.NowUs(); long w3 = Stopwatch.GetTimestamp();
            phases.ReplayCpu[0] += (p1 - p0) / 1000; phases.ReplayCpu[1] += (p2 - p1) / 1000; phases.ReplayCpu[2] += (p3 - p2) / 1000;
            phases.ReplayWall[0] += Stopwatch.GetElapsedTime(t0, w1).TotalMilliseconds;
            phases.ReplayWall[1] += Stopwatch.GetElapsedTime(w1, w2).TotalMilliseconds;
            phases.ReplayWall[2] += Stopwatch.GetElapsedTime(w2, w3).TotalMilliseconds;
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        double cpu = Spindown.Desktop.Host.ThreadClock.NowUs() - c0;
        phases.ReplayFrames += frames;
        return (frames / total.Elapsed.TotalSeconds, cpu / 1000 / frames, worst);
    }

    /// <summary>
    /// The draw calls the window library makes for one frame of the list: the list is replayed into a batch of
    /// our own (the size of the library's), watched after every call; each mesh is a draw of its own.
    /// </summary>
    static unsafe RenderBatch* counting;

    static unsafe (int all, int ui) CountDraws(DrawRecorder list)
    {
        var batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(1, 8192);
        counting = batch;
        int total = 0, meshes = 0, uiStart = -1;
        int lastCounter = 1, lastVertices = 0;
        int Pending(int counter, int vertices) => counter - 1 + (vertices > 0 ? 1 : 0);
        int index = 0;
        // the interface starts after the scene's last mesh, trail or spark
        for (int i = 0; i < list.Commands.Count; i++) if (list.Commands[i].Op is DrawRecorder.Op.PopMatrix) uiStart = i;
        int beforeUi = 0;
        Raylib.BeginDrawing();
        Rlgl.SetRenderBatchActive(batch);
        list.Replay(() =>
        {
            var op = list.Commands[index].Op;
            if (op == DrawRecorder.Op.Mesh) meshes++;
            int counter = counting->DrawCounter, vertices = counting->Draws[counter - 1].VertexCount;
            if (counter < lastCounter || counter == lastCounter && vertices < lastVertices) total += Pending(lastCounter, lastVertices);
            lastCounter = counter; lastVertices = vertices;
            if (index == uiStart) beforeUi = total + Pending(counter, vertices) + meshes;
            index++;
        });
        total += Pending(lastCounter, lastVertices);
        Rlgl.SetRenderBatchActive(null);
        Raylib.EndDrawing();
        Rlgl.UnloadRenderBatch(*batch);
        System.Runtime.InteropServices.NativeMemory.Free(batch);
        int all = total + meshes;
        return (all, all - beforeUi);
    }

    /// <summary>
    /// The window's rows, from child runs under a virtual display when one can be started: one with the software
    /// rasteriser's own threads, and one with it on the main thread, whose processor time then holds all of a
    /// frame's work and moves little with the machine's load.
    /// </summary>
    public static void Rows(Figures figures)
    {
        if (!File.Exists("/usr/bin/xvfb-run")) { figures.Add("windowed frames per second", "skipped", "xvfb-run is not installed"); return; }
        var self = typeof(WindowFps).Assembly.Location;
        foreach (var single in new[] { false, true })
        {
            // on one thread the software rasteriser is slow: fewer, shorter rounds
            var psi = new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 720x1280x24\" dotnet \"{self}\" window-fps {(single ? "30 10" : "60 16")}")
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (single) psi.Environment["LP_NUM_THREADS"] = "0";
            using var p = Process.Start(psi);
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(900_000);
            _ = err.Result;
            string how = single ? "window (one rasteriser thread) " : "window ";
            foreach (var raw in output.Split('\n'))
            {
                var line = raw.Trim();
                int colon = line.IndexOf(": ", StringComparison.Ordinal);
                if (colon < 0 || !(line.StartsWith("ratio ") || line.StartsWith("scene ") || line.StartsWith("window-fps"))) continue;
                string note = !line.StartsWith("ratio ") ? "" : line.Contains("against itself") ? "the method's own spread: two equal loops" : "Xvfb draws in software (llvmpipe); goal 0.95 each";
                figures.Add(how + line[..colon], line[(colon + 2)..], note);
            }
        }
        // a text size's first appearance: each size's cost, and the frames of a fresh play where one first shows
        foreach (var what in new[] { "glyph-cost", "burst" })
        {
            var psi = new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 720x1280x24\" dotnet \"{self}\" window-fps {what}")
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(900_000);
            _ = err.Result;
            foreach (var raw in output.Split('\n'))
            {
                var line = raw.Trim();
                int colon = line.IndexOf(": ", StringComparison.Ordinal);
                if (colon < 0 || !line.StartsWith(what)) continue;
                figures.Add("window " + line[..colon], line[(colon + 2)..], "");
            }
        }
    }
}
