/*
 * Turns command-line options into a batch of simulated play sessions and a written report. Run
 * parses the arguments, checks the content, the levels and the output folder, then calls Play and
 * writes what it returns. Play lays all sessions out in one fixed list; worker threads claim
 * entries through a shared counter and store each result under its entry's index, so the order of
 * runs in the report follows the options, not thread timing. The calling thread only shows
 * progress until the workers end, then assembles the report.
 */
using System.Diagnostics;
using System.Globalization;
using Spindown.Engine.Content;
using Spindown.Game.Autopilot;

namespace Spindown.Game.Difficulty;

/// <summary>
/// <c>spindown tools difficulty</c>: plays every chosen level many times as each chosen kind of player, headless
/// and several sessions at once (one scene per thread, each thread with its own copy of the content), and writes
/// the difficulty report.
/// </summary>
public static class DifficultyTool
{
    public const string Usage =
        "usage: spindown tools difficulty [--levels A-B] [--profiles LIST] [--seeds N] [--out DIR] [--jobs N] [--content DIR]\n" +
        "  Plays each level template of the catalogue N times per player profile, headless, from a fresh save,\n" +
        "  retrying after a fall until the level is won (at most 6 attempts), and writes difficulty.json,\n" +
        "  difficulty.md and two PNG charts (win rate by level, where players fall) into DIR.\n" +
        "  --levels A-B    templates A to B, or a list such as 1-3,7,firepole (default: all templates and firepole)\n" +
        "  --profiles LIST players, comma-separated: expert, average, beginner (default: all three)\n" +
        "  --seeds N       sessions per level and player, seeds 1 to N (default 20)\n" +
        "  --out DIR       where the report goes (default difficulty/)\n" +
        "  --jobs N        sessions played at once (default: one per processor)";

    public sealed class Options
    {
        /// <summary>
        /// Null means "not given": Run then fills in every template plus the fire pole. Play reads
        /// the list without a null check, so a direct caller must set it first.
        /// </summary>
        public List<DifficultyLevel> Levels;
        public List<PlayerProfile> Profiles = PlayerProfile.All.ToList();
        public int Seeds = 20;
        public string Out = "difficulty";
        public int Jobs = Environment.ProcessorCount;
        public string Content;
        /// <summary>
        /// No option sets this; the usage text quotes the 6, so the two must change together.
        /// </summary>
        public int MaxAttempts = 6;
    }

    /// <summary>
    /// Carries a user's mistake from the parsing and checking helpers to Run, which prints it with
    /// the usage text and returns 2.
    /// </summary>
    sealed class UsageError : Exception { public UsageError(string m) : base(m) { } }

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Help is looked for in all arguments before parsing, so it wins even beside invalid
        // options or in the place of a value, as in "--out help".
        if (args.Any(a => a is "--help" or "-h" or "help")) { output.WriteLine(Usage); return 0; }
        Options o;
        string content;
        try
        {
            o = Parse(args);
            content = o.Content ?? ContentLibrary.FindContentDirectory();
            if (content == null || !Directory.Exists(content)) throw new UsageError("no content folder found (give --content DIR)");
            // This load serves only to count the templates; the workers load their own copies
            // later.
            int templates = ContentLibrary.Load(content).GetAsset<Level.LevelScriptable>().levelPrefabs.Count;
            if (o.Levels == null)
            {
                o.Levels = Enumerable.Range(0, templates).Select(t => new DifficultyLevel(t)).ToList();
                o.Levels.Add(DifficultyLevel.FirePole);
            }
            // Parse cannot make this check because the catalogue size is known only after loading.
            // Only the upper end is tested, since the level parser accepts no minus sign.
            foreach (var l in o.Levels)
                if (!l.IsFirePole && l.Template >= templates)
                    throw new UsageError($"--levels: the catalogue has templates 0 to {templates - 1}, not {l.Template}");
            // Comes last, so a mistake in the other options is reported before any folder is
            // created.
            CheckWritable(o.Out);
        }
        catch (UsageError e)
        {
            error.WriteLine("spindown tools difficulty: " + e.Message);
            error.WriteLine(Usage);
            return 2;
        }

        DifficultyReport report;
        List<string> files;
        try
        {
            // Play wraps whatever a worker throws in InvalidOperationException, so even an
            // IOException from inside a session lands in the first catch, not the one about
            // writing.
            report = Play(o, content, output);
            files = report.Write(o.Out);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine("spindown tools difficulty: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the folder was checked before the play; this is a disk that filled or a folder taken away meanwhile
            error.WriteLine($"spindown tools difficulty: the report could not be written to {o.Out}: {e.Message}");
            return 1;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"difficulty: {report.Runs.Count} attempts in {report.Elapsed.TotalSeconds:F0} s on {report.Workers} threads; wrote {string.Join(", ", files)}"));
        return 0;
    }

    /// <summary>
    /// Starts from the defaults and overwrites them option by option; a repeated option replaces
    /// its earlier value.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            // Moves the loop's own index onto the value, so the loop does not read it again as an
            // option. A following "--" argument counts as a missing value: "--out --seeds 5" is
            // refused.
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--")) throw new UsageError(name + " needs a value");
                return args[++i];
            }
            switch (name)
            {
                case "--levels": o.Levels = Levels(Value()); break;
                case "--profiles": o.Profiles = Profiles(Value()); break;
                case "--seeds": o.Seeds = Count(name, Value(), 1, 10000); break;
                case "--jobs": o.Jobs = Count(name, Value(), 1, 1024); break;
                case "--out":
                {
                    string v = Value();
                    if (string.IsNullOrWhiteSpace(v) || v.IndexOf('\0') >= 0) throw new UsageError($"--out takes a directory, not \"{v}\"");
                    o.Out = v;
                    break;
                }
                case "--content": o.Content = Value(); break;
                default: throw new UsageError($"unknown option \"{name}\"");
            }
        }
        return o;
    }

    /// <summary>
    /// The report's folder is made and tried with a small file before any session is played, so a folder that
    /// cannot be written fails in a moment instead of after minutes of play.
    /// </summary>
    static void CheckWritable(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            // The process id keeps two runs sharing a folder from using the same probe file.
            var probe = Path.Combine(dir, ".write-check-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new UsageError($"--out: the report cannot be written to {dir}: {e.Message}");
        }
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", "-5", " 5" and "1,000" are refused, as is a
    /// number too large for int.
    /// </summary>
    static int Count(string option, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new UsageError($"{option} takes a whole number from {min} to {max}, not \"{text}\"");
        return v;
    }

    /// <summary>
    /// Keeps the order given and drops repeats: "1-3,7,2" yields 1, 2, 3, 7. An empty part, as in
    /// "1,,2", is an error.
    /// </summary>
    static List<DifficultyLevel> Levels(string text)
    {
        var list = new List<DifficultyLevel>();
        foreach (var raw in text.Split(','))
        {
            string part = raw.Trim();
            if (part is "firepole" or "fire-pole" or "FP") { if (!list.Contains(DifficultyLevel.FirePole)) list.Add(DifficultyLevel.FirePole); continue; }
            // A single number gives one piece, so ends[0] and ends[^1] are the same and "7"
            // becomes the range 7 to 7. "5-" fails on its empty second piece and "3-1" on b < a.
            var ends = part.Split('-');
            if (ends.Length is < 1 or > 2
                || !int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)
                || !int.TryParse(ends[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int b) || b < a || b > 9999)
                throw new UsageError($"--levels takes template numbers A-B (such as 0-14), a list of them or firepole, not \"{text}\"");
            // Contains is asked with a newly made level, so dropping repeats rests on
            // DifficultyLevel comparing by value.
            for (int t = a; t <= b; t++) if (!list.Contains(new DifficultyLevel(t))) list.Add(new DifficultyLevel(t));
        }
        return list;
    }

    static List<PlayerProfile> Profiles(string text)
    {
        var list = new List<PlayerProfile>();
        foreach (var raw in text.Split(','))
        {
            var p = PlayerProfile.Named(raw.Trim()) ?? throw new UsageError($"--profiles takes {PlayerProfile.Names}, not \"{raw.Trim()}\"");
            if (!list.Contains(p)) list.Add(p);
        }
        return list;
    }

    /// <summary>Plays every session of the options and gathers the report (nothing written yet).</summary>
    public static DifficultyReport Play(Options o, string contentDir, TextWriter progress = null)
    {
        // Seeds vary fastest, then profiles, then levels. With 3 profiles and 20 seeds, index 20
        // is the first level's second profile at seed 1, and index 60 starts the second level.
        var work = new List<(int level, int profile, int seed)>();
        for (int l = 0; l < o.Levels.Count; l++)
            for (int p = 0; p < o.Profiles.Count; p++)
                for (int s = 1; s <= o.Seeds; s++) work.Add((l, p, s));
        // Each slot is written by the one worker that claimed its index, so no lock is needed; the
        // slots are read after the threads have ended.
        var results = new List<AttemptResult>[work.Count];
        var poles = new PoleSpan[o.Levels.Count];
        // Increment returns the new value, so starting at -1 makes the first claimed index 0.
        int next = -1, done = 0;
        Exception failure = null;
        // No more threads than sessions, and at least one.
        int workers = Math.Max(1, Math.Min(o.Jobs, work.Count));
        var clock = Stopwatch.StartNew();

        void Worker()
        {
            try
            {
                // each thread plays on its own copy of the content: scene loads write into its shared materials
                var library = ContentLibrary.Load(contentDir);
                var session = new DifficultySession(library) { MaxAttempts = o.MaxAttempts };
                int i;
                // Failure is tested before an index is claimed: after an error the other workers
                // finish their current session and then stop. The counter may run past the end of
                // the list, which is harmless because the bound is checked before use.
                while (failure == null && (i = Interlocked.Increment(ref next)) < work.Count)
                {
                    var (l, p, s) = work[i];
                    results[i] = session.Play(o.Levels[l], o.Profiles[p], s);
                    poles[l] = session.Pole;
                    Interlocked.Increment(ref done);
                }
            }
            catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
        }

        // Each thread gets a 16 MB stack, and being background threads they do not keep the
        // process alive.
        var threads = Enumerable.Range(0, workers).Select(_ => new Thread(Worker, 16 * 1024 * 1024) { IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();
        bool live = progress != null && ReferenceEquals(progress, Console.Out) && !Console.IsOutputRedirected;
        int shown = -1;
        while (threads.Any(t => t.IsAlive))
        {
            threads.First(t => t.IsAlive).Join(500);
            int d = Volatile.Read(ref done);
            // a live terminal gets one line that updates; a log gets a line every tenth of the work
            if (progress != null && d != shown && (live || d * 10 / work.Count != shown * 10 / Math.Max(1, work.Count)))
            {
                string line = string.Create(CultureInfo.InvariantCulture, $"difficulty: {d}/{work.Count} sessions ({d * 100 / work.Count} %), {clock.Elapsed.TotalSeconds:F0} s");
                if (live) progress.Write("\r" + line); else progress.WriteLine(line);
                // Holds the last count printed, not the last seen. With 120 sessions logged at 13,
                // the next line waits for 24, where d * 10 / 120 goes from 1 to 2.
                shown = d;
            }
        }
        if (live) progress.WriteLine();
        // Must precede the gathering below: after a failure some result slots are still null, and
        // AddRange would throw on them. Sessions already played are discarded.
        if (failure != null) throw new InvalidOperationException("a session failed: " + failure.Message, failure);

        var report = new DifficultyReport { Seeds = o.Seeds, MaxAttempts = o.MaxAttempts, Elapsed = clock.Elapsed, Workers = workers };
        report.Levels.AddRange(o.Levels);
        report.Profiles.AddRange(o.Profiles);
        for (int l = 0; l < o.Levels.Count; l++) report.Poles[o.Levels[l].Key] = poles[l];
        foreach (var r in results) report.Runs.AddRange(r);
        return report;
    }
}
