using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Spindown.Desktop.Host;
using Spindown.Engine;
using Spindown.Engine.Content;

namespace Spindown.Bench;

/// <summary>
/// The figures a player meets, each from fresh processes of the real executable (the Linux release archive that
/// tools/package builds, unpacked; the first-play child is this benchmark compiled the same way): the start-up to the first
/// frame (headless and windowed), the game's own logic per frame over all fifteen levels and the fire pole with
/// the autopilot playing (its own cost left out by <c>--profile</c>), the reloads of that real level sequence,
/// the bytes per frame of each steady state, and a first play against the third play of the same level.
/// </summary>
public static class ProcessBench
{
    /// <summary>The checkout this benchmark runs from (the folder that holds tools/package).</summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "tools", "package"))) return d.FullName;
        throw new InvalidOperationException("cannot find the checkout (tools/package) above " + AppContext.BaseDirectory);
    }

    static string work;
    static string executable, firstPlayHost;

    /// <summary>A folder of its own for this run's builds, removed when the process ends.</summary>
    static string Work()
    {
        if (work != null) return work;
        work = Path.Combine(Path.GetTempPath(), "spindown-bench-build-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(work);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } };
        return work;
    }

    static (int code, string output) Run(string file, string args, string directory = null, int timeoutMs = 900_000)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (directory != null) psi.WorkingDirectory = directory;
        using var p = Process.Start(psi);
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { try { p.Kill(true); } catch (InvalidOperationException) { } return (-1, "timed out"); }
        return (p.ExitCode, o.Result + e.Result);
    }

    /// <summary>
    /// The game a player runs: the Linux release archive, built once by tools/package (self-contained, compiled
    /// ahead of time) and unpacked; null when it cannot be built here.
    /// </summary>
    public static string Executable()
    {
        if (executable != null) return executable;
        var dist = Path.Combine(Work(), "dist");
        var (code, output) = Run("bash", $"\"{Path.Combine(RepoRoot(), "tools", "package")}\" linux-x64 --out \"{dist}\"", RepoRoot());
        var archive = Directory.Exists(dist) ? Directory.GetFiles(dist, "*-linux-x64.tar.gz").FirstOrDefault() : null;
        if (code != 0 || archive == null) { Console.Error.WriteLine("bench: tools/package failed:\n" + output); return null; }
        var unpacked = Path.Combine(Work(), "game");
        Directory.CreateDirectory(unpacked);
        (code, output) = Run("tar", $"-xzf \"{archive}\" -C \"{unpacked}\"");
        var exe = Directory.GetDirectories(unpacked).Select(d => Path.Combine(d, "spindown")).FirstOrDefault(File.Exists);
        if (code != 0 || exe == null) { Console.Error.WriteLine("bench: cannot unpack " + archive + ":\n" + output); return null; }
        return executable = exe;
    }

    /// <summary>
    /// This benchmark published as the game is (self-contained, one composite ahead-of-time image with the
    /// runtime), so its first-play child runs the game's code as the release runs it; null when that fails.
    /// </summary>
    static string FirstPlayHost()
    {
        if (firstPlayHost != null) return firstPlayHost;
        var output = Path.Combine(Work(), "bench");
        var project = Path.Combine(RepoRoot(), "bench", "Spindown.Bench.csproj");
        var (code, text) = Run("dotnet", $"publish \"{project}\" -c Release -r linux-x64 --self-contained true -nologo -v:q " +
            $"-p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:DebugType=none -o \"{output}\"", RepoRoot());
        var host = Path.Combine(output, "Spindown.Bench");
        if (code != 0 || !File.Exists(host)) { Console.Error.WriteLine("bench: publishing the benchmark failed:\n" + text); return null; }
        return firstPlayHost = host;
    }

    /// <summary>Runs the game in a fresh process with --profile and returns the profile.</summary>
    static JsonElement? Profile(string extra, string prefsJson = null, string wrapper = null, string childVerb = null)
    {
        // a child verb runs the game inside this benchmark, published as the game is, instead of the archive's executable
        var exe = childVerb != null ? FirstPlayHost() : Executable();
        if (exe == null) return null;
        var dir = Path.Combine(Path.GetTempPath(), "spindown-bench-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        try
        {
            if (prefsJson != null) File.WriteAllText(Path.Combine(dir, "prefs.json"), prefsJson);
            string file = Path.Combine(dir, "profile.json");
            string args = $"{(childVerb != null ? childVerb + " " : "")}{extra} --data-dir \"{dir}\" --profile \"{file}\"";
            var psi = wrapper == null
                ? new ProcessStartInfo(exe, args)
                : new ProcessStartInfo(wrapper, $"-a -s \"-screen 0 720x1280x24\" \"{exe}\" " + args);
            psi.RedirectStandardOutput = true; psi.RedirectStandardError = true; psi.UseShellExecute = false;
            using var p = Process.Start(psi);
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(600_000)) { try { p.Kill(true); } catch (InvalidOperationException) { } return null; }
            if (p.ExitCode != 0 || !File.Exists(file)) return null;
            return JsonDocument.Parse(File.ReadAllText(file)).RootElement.Clone();
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static double P(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    static string Ms(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
    static string Us(double v) => v.ToString("0", CultureInfo.InvariantCulture);

    public static void StartUp(Figures figures)
    {
        var headless = new List<double>();
        for (int i = 0; i < 7; i++) if (Profile("--headless --frames 1") is { } p) headless.Add(p.GetProperty("startupMs").GetDouble());
        headless.Sort();
        if (headless.Count > 0)
            figures.Add("start-up, whole process to the first frame, headless", $"p50 {Ms(P(headless, .5))} ms, max {Ms(headless[^1])} ms",
                $"{headless.Count} fresh processes of the release archive; goal 250 ms");
        if (!File.Exists("/usr/bin/xvfb-run")) { figures.Add("start-up, windowed", "skipped", "xvfb-run is not installed"); return; }
        var windowed = new List<double>();
        for (int i = 0; i < 5; i++) if (Profile("--frames 1 --size 540x960", wrapper: "xvfb-run") is { } p) windowed.Add(p.GetProperty("startupMs").GetDouble());
        windowed.Sort();
        if (windowed.Count > 0)
            figures.Add("start-up, whole process to the first frame drawn, windowed (Xvfb)", $"p50 {Ms(P(windowed, .5))} ms, max {Ms(windowed[^1])} ms",
                $"{windowed.Count} fresh processes of the release archive under Xvfb (software drawing); goal 450 ms");
    }

    /// <summary>All fifteen levels in one fresh process, then the fire pole in another.</summary>
    public static void Sequence(Figures figures)
    {
        var main = Profile("--headless --autopilot --frames 30000");
        var fire = Profile("--headless --autopilot --frames 4000 --scene 1");
        if (main is not { } m) { figures.Add("fresh process, fifteen levels", "failed", "the run did not finish"); return; }
        void Logic(string what, JsonElement p)
        {
            var l = p.GetProperty("logicUs");
            string cpu = p.TryGetProperty("cpuUs", out var c)
                ? $"; processor time p50 {Us(c.GetProperty("p50").GetDouble())}, p99 {Us(c.GetProperty("p99").GetDouble())}, max {Us(c.GetProperty("max").GetDouble())} µs, over 1 ms {c.GetProperty("over1ms").GetInt32()}, over 4 ms {c.GetProperty("over4ms").GetInt32()}"
                : "";
            // the clock less each frame's wait for a core: the frames that the machine's load cannot explain
            string unqueued = p.TryGetProperty("over4msUnqueued", out var u4)
                ? $"; less the waits for a core over 1 ms {p.GetProperty("over1msUnqueued").GetInt32()}, over 4 ms {u4.GetInt32()}"
                : "";
            figures.Add($"{what}: game logic per frame (autopilot left out)",
                $"p50 {Us(l.GetProperty("p50").GetDouble())} µs, p99 {Us(l.GetProperty("p99").GetDouble())} µs, max {Us(l.GetProperty("max").GetDouble())} µs",
                $"{p.GetProperty("frames").GetInt32()} frames; over 1 ms {p.GetProperty("over1ms").GetInt32()}, over 4 ms {p.GetProperty("over4ms").GetInt32()} (wall){unqueued}{cpu}");
            var slow = p.GetProperty("slowestFrames").EnumerateArray().Take(3)
                .Select(f => $"frame {f.GetProperty("frame").GetInt32()} ({f.GetProperty("state").GetString()}) {Ms(f.GetProperty("us").GetDouble() / 1000)} ms"
                    + (f.TryGetProperty("cpuUs", out var fc) ? $" / {Ms(fc.GetDouble() / 1000)} ms processor" : "")
                    + (f.TryGetProperty("queuedUs", out var fq) ? $", {Ms(fq.GetDouble() / 1000)} ms waiting for a core" : "")
                    + (f.TryGetProperty("gcPauseUs", out var fp) ? $", {Ms(fp.GetDouble() / 1000)} ms stopped for a collection" : ""));
            figures.Add($"{what}: slowest frames", string.Join("; ", slow),
                "wall time / the thread's processor time; the rest of the wall time is the wait for a core, a collection's stop or another thread's lock");
            if (p.TryGetProperty("slowestCpuFrames", out var byCpu))
            {
                var heavy = byCpu.EnumerateArray().Take(3)
                    .Select(f => $"frame {f.GetProperty("frame").GetInt32()} ({f.GetProperty("state").GetString()}) {Ms(f.GetProperty("cpuUs").GetDouble() / 1000)} ms processor, {f.GetProperty("jitted").GetInt32()} methods compiled");
                figures.Add($"{what}: slowest frames in processor time", string.Join("; ", heavy), "the frames that did the most work, whatever the machine's load");
            }
            var bytes = p.GetProperty("bytesPerFrame").EnumerateObject().Select(b => $"{b.Name} {b.Value.GetDouble():0.#}");
            figures.Add($"{what}: bytes per frame by steady state", string.Join(", ", bytes), "mean over each state's settled frames, events included; goal 0");
            var g = p.GetProperty("gc");
            figures.Add($"{what}: collections", $"gen0 {g.GetProperty("gen0").GetInt32()}, gen1 {g.GetProperty("gen1").GetInt32()}, gen2 {g.GetProperty("gen2").GetInt32()}", $"{Ms(g.GetProperty("pauseMs").GetDouble())} ms paused in all, start-up included");
        }
        Logic("fifteen levels, fresh process", m);
        ReloadRow(figures, "next-level reload, real sequence, fresh process (load + first frame)", m, "");
        // the same sequence, its first reload after the warm-up, as a player's comes half a minute after the start
        if (Profile("--headless --autopilot --frames 30000", childVerb: AfterWarmUpVerb) is { } late)
            ReloadRow(figures, "next-level reload, real sequence, fresh process, reloads after the start-up warm-up (load + first frame)", late,
                "the same sequence in a fresh process that waits at its first frame until the warm-up has finished (the game compiled as the release is, inside this benchmark); ");
        else figures.Add("next-level reload after the start-up warm-up", "failed", "the run did not finish");
        if (fire is { } f) Logic("fire pole, fresh process", f);
    }

    static void ReloadRow(Figures figures, string what, JsonElement run, string how)
    {
        var reloads = run.GetProperty("reloads").EnumerateArray().ToList();
        var wall = reloads.Select(r => r.GetProperty("ms").GetDouble()).OrderBy(x => x).ToList();
        var cpu = reloads.Where(r => r.TryGetProperty("cpuMs", out _)).Select(r => r.GetProperty("cpuMs").GetDouble()).OrderBy(x => x).ToList();
        var mb = reloads.Select(r => r.GetProperty("bytes").GetDouble() / 1e6).OrderBy(x => x).ToList();
        if (wall.Count == 0) { figures.Add(what, "no reloads", how); return; }
        // the loads that collected (their own young collection between the scenes, or one that came by itself)
        var collected = reloads.Where(r => r.TryGetProperty("collections", out var c) && c.GetString() != "0/0/0").ToList();
        double worstCollect = reloads.Select(r => r.TryGetProperty("collectMs", out var c) ? c.GetDouble() : 0).DefaultIfEmpty().Max();
        var stops = run.GetProperty("gc").TryGetProperty("collections", out var each)
            ? each.EnumerateArray().Where(c => c.GetProperty("in").GetString() != "reload").Select(c => c.GetProperty("pauseMs").GetDouble()).ToList()
            : new List<double>();
        // where a reload's time goes: the medians of its parts, each over the reloads
        string Part(string key) => Ms(P(reloads.Where(r => r.TryGetProperty(key, out _)).Select(r => r.GetProperty(key).GetDouble()).OrderBy(x => x).ToList(), .5));
        string parts = $"parts (medians) teardown {Part("teardownMs")}, build {Part("buildMs")}, set-up {Part("setupMs")}, first frame {Part("firstFrameMs")} ms; ";
        figures.Add(what,
            $"p50 {Ms(P(wall, .5))} ms, p99 {Ms(P(wall, .99))} ms, max {Ms(wall[^1])} ms",
            $"{how}{wall.Count} reloads; processor time p50 {Ms(P(cpu, .5))}, p99 {Ms(P(cpu, .99))}, max {Ms(cpu[^1])} ms; {parts}{mb[mb.Count / 2]:0.00} MB each (median); " +
            $"{collected.Count} with a collection (the one between the scenes at most {Ms(worstCollect)} ms); " +
            $"collections outside reloads {stops.Count}, longest {Ms(stops.DefaultIfEmpty().Max())} ms; goal p99 ≤ 16 ms, p50 ≤ 5 ms");
    }

    public const string AfterWarmUpVerb = "reloads-after-warm-up";

    /// <summary>
    /// The child of the after-warm-up reload row: the game's own host with its warm-up and the autopilot, which holds
    /// still after the first frame until the warm-up has finished (two minutes at most), started as the executable
    /// starts it. Headless frames are exact, so the run plays as the plain one does; only its reloads come later in
    /// the process's life.
    /// </summary>
    public static int AfterWarmUpChild(string[] args)
    {
        // the executable holds collections off from its start to its first frame: so does this child, whose start
        // would otherwise collect the first scene's build in a full collection before the first frame
        StartupHeap.Hold();
        GameHost host = null;
        host = new GameHost { WarmUp = true, AutopilotFactory = () => new AfterWarmUp(new PlayerAutopilot(), () => host.Warmup) };
        return host.Run(args[1..]);
    }

    sealed class AfterWarmUp : IAutopilot
    {
        readonly IAutopilot pilot;
        readonly Func<StartupWarmup> warmup;
        int calls;
        public AfterWarmUp(IAutopilot pilot, Func<StartupWarmup> warmup) { this.pilot = pilot; this.warmup = warmup; }
        public void Start(Runtime runtime) => pilot.Start(runtime);
        public void Configure(string profile, int seed) => pilot.Configure(profile, seed);
        public (bool held, System.Numerics.Vector2 position) Pointer(Runtime runtime, bool held, System.Numerics.Vector2 position)
        {
            // the second frame's pointer comes after the first frame, when the warm-up begins its main work
            if (++calls == 2 && warmup() is { } w)
                for (var waited = Stopwatch.StartNew(); !w.Finished && w.Failure == null && waited.Elapsed.TotalSeconds < 120;) Thread.Sleep(20);
            return pilot.Pointer(runtime, held, position);
        }
    }

    /// <summary>
    /// Levels 0 to 4, each played three times in a fresh process of its own (the five side by side): the first
    /// play's descent against the third's. Every play runs at the window's pace, a frame every 1/60 s, as a
    /// player's does: the code a process compiles on the way has the time it has in a real first play, and the
    /// plays compared meet the processor in the same state (frames run back to back would find it warmer).
    /// </summary>
    public static void FirstPlays(Figures figures)
    {
        var host = FirstPlayHost();
        if (host == null) { figures.Add("first play against the third", "failed", "the benchmark could not be published as the game is"); return; }
        var children = new List<(int level, Process p, Task<string> output)>();
        for (int level = 0; level < 5; level++)
        {
            var psi = new ProcessStartInfo(host, $"first-play {level}")
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            var p = Process.Start(psi);
            p.StandardError.ReadToEndAsync();
            children.Add((level, p, p.StandardOutput.ReadToEndAsync()));
        }
        foreach (var (level, p, output) in children)
        {
            p.WaitForExit(600_000);
            var lines = output.Result.Split('\n');
            var line = lines.FirstOrDefault(l => l.StartsWith("plays "));
            p.Dispose();
            if (line == null) { figures.Add($"level {level}: first play against the third", "failed", output.Result.Trim()); continue; }
            static double[] Values(string l) => l[(l.IndexOf(' ') + 1)..].Split(' ').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            var v = Values(line);
            // the game thread's processor time beside the clock: on a busy machine a frame's wall time includes waits for a core
            string cpu = lines.FirstOrDefault(l => l.StartsWith("cpu ")) is { } cl && Values(cl) is { } c && c[2] > 0 && c[3] > 0
                ? $"; processor time p50 {Us(c[0])} / {Us(c[2])} µs ({c[0] / c[2]:0.00}×), p99 {Us(c[1])} / {Us(c[3])} µs ({c[1] / c[3]:0.00}×)"
                : "";
            figures.Add($"level {level}: descent logic, first play / third play in one fresh process",
                $"p50 {Us(v[0])} / {Us(v[2])} µs ({v[0] / v[2]:0.00}×), p99 {Us(v[1])} / {Us(v[3])} µs ({v[1] / v[3]:0.00}×){cpu}",
                "the game's own frame, autopilot left out, with the executable's warm-up, compiled ahead as the release is; every play at 60 frames a second; goal within 1.3×");
            if (lines.FirstOrDefault(l => l.StartsWith("slowest ")) is { } slow)
                figures.Add($"level {level}: first play's slowest descent frames", slow[8..].Trim(),
                    "the game thread's processor time / the clock, with the methods compiled and the collections in each; "
                    + (lines.FirstOrDefault(l => l.StartsWith("warm-up ")) ?? "").Trim());
        }
    }

    /// <summary>The child of <see cref="FirstPlays"/>: plays one level three times and prints the first and third descents' p50 and p99.</summary>
    public static int FirstPlayChild(string[] args)
    {
        int level = int.Parse(args[1], CultureInfo.InvariantCulture);
        var warmup = StartupWarmup.Begin();
        var library = ContentLibrary.Load(ContentLibrary.FindContentDirectory());
        warmup.ContentOpened(library);
        var prefs = new MemoryPreferenceStore();
        var rt = new Runtime(new Services { Prefs = prefs }, 1) { SceneSource = library };
        var results = new List<(double p50, double p99, double cpu50, double cpu99)>();
        var slowest = new List<(double cpu, double us, int frame, long jitted, int collections)>();
        var sinceStart = Stopwatch.StartNew();
        double warmedAt = -1;
        for (int play = 0; play < 3; play++)
        {
            prefs.SetInt("Current Level", level);
            rt.LoadSceneNow(0);
            var pilot = new Spindown.Game.Autopilot.Autopilot(null, 1);
            var dm = rt.Scene.FindObjectOfType<Spindown.Game.Run.DanceManager>();
            var times = new List<double>();
            var cpuTimes = new List<double>();
            var pace = Stopwatch.StartNew();
            for (int f = 0; f < 4000 && !dm.endRot && !dm.IsDestroyed; f++)
            {
                var (held, at) = pilot.NextPointer(rt);
                rt.Input.Snapshot(held, at);
                long jit0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                int gc0 = GC.CollectionCount(0);
                double c0 = ThreadClock.NowUs();
                long t0 = Stopwatch.GetTimestamp();
                rt.Frame(1 / 60f);
                double us = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000;
                double cpu = ThreadClock.NowUs() - c0;
                if (play == 0 && f == 0) warmup.FirstFrameDone();
                if (warmedAt < 0 && warmup.Finished) warmedAt = sinceStart.Elapsed.TotalSeconds;
                if (dm.spin && !dm.hit)
                {
                    times.Add(us);
                    cpuTimes.Add(cpu);
                    if (play == 0) slowest.Add((cpu, us, f, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jit0, GC.CollectionCount(0) - gc0));
                }
                {
                    double due = (f + 1) / 60.0 - pace.Elapsed.TotalSeconds;
                    if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(due));
                }
            }
            times.Sort();
            cpuTimes.Sort();
            results.Add((P(times, .5), P(times, .99), P(cpuTimes, .5), P(cpuTimes, .99)));
        }
        Console.WriteLine(FormattableString.Invariant($"plays {results[0].p50:0.0} {results[0].p99:0.0} {results[2].p50:0.0} {results[2].p99:0.0}"));
        // the same in the game thread's processor time, and what the first play's slowest frames did
        Console.WriteLine(FormattableString.Invariant($"cpu {results[0].cpu50:0.0} {results[0].cpu99:0.0} {results[2].cpu50:0.0} {results[2].cpu99:0.0}"));
        Console.WriteLine(FormattableString.Invariant($"warm-up finished {warmedAt:0.00} s after the first load began"));
        Console.WriteLine("slowest " + string.Join("; ", slowest.OrderByDescending(s => s.cpu).Take(12)
            .Select(s => FormattableString.Invariant($"frame {s.frame} {s.cpu:0}/{s.us:0} µs, {s.jitted} compiled, {s.collections} collections"))));
        return 0;
    }

    /// <summary>The machine's size and load, for the table's heading.</summary>
    public static string Load()
    {
        string avg = "";
        try { avg = string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { } catch (UnauthorizedAccessException) { }
        return $"{Environment.ProcessorCount} cores, load average (1, 5, 15 min) {avg}";
    }
}
