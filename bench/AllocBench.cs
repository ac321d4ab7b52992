using System.Numerics;
using Spindown.Desktop.Host;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Game.Run;

namespace Spindown.Bench;

/// <summary>
/// The game's garbage per frame in each steady state, including those the autopilot never stays in (the fall
/// after a hit and its revive, restart and skip panels, the unlock panel, the shop): each play is made twice in
/// this process with the desktop's log, analytics file and adverts, and the second play's settled frames (a state
/// that has lasted half a second) are counted, events included. The physics step's own bytes and the saves of
/// progress are counted apart and shown beside; the autopilot's bytes are left out.
/// </summary>
public static class AllocBench
{
    const float Dt = 1f / 60f;
    static readonly Vector2 Centre = new(270, 480);

    public static void Run(Figures figures)
    {
        var dir = ContentLibrary.FindContentDirectory();
        if (dir == null) { figures.Add("garbage by steady state", "no content found"); return; }
        var library = ContentLibrary.Load(dir);
        foreach (var (name, scene, saved, play) in Plays())
        {
            var p = new Play(library, scene);
            try
            {
                p.Twice(saved, play);
                var states = p.Seen.OrderBy(s => s.Key, StringComparer.Ordinal).ToList();
                figures.Add($"garbage per settled frame, second play: {name}",
                    string.Join(", ", states.Select(s => $"{s.Key} {(double)s.Value.bytes / s.Value.frames:0.#}")) + " B",
                    $"{states.Sum(s => s.Value.frames)} settled frames; physics step {(double)p.PhysicsBytes / Math.Max(1, p.MeasuredFrames):0.#} B/frame and saves of progress {p.SaveBytes} B in all, counted apart; goal 0");
            }
            catch (Exception e) { figures.Add($"garbage per settled frame, second play: {name}", "failed", e.GetType().Name + ": " + e.Message); }
            finally { p.Dispose(); }
        }
    }

    static Dictionary<string, object> Level(int level, int restart = 0, int chances = 0) => new()
    {
        [ProgressKeys.CurrentLevel] = level,
        [ProgressKeys.IsRestart] = restart,
        [ProgressKeys.ChancesLeft] = chances,
    };

    static Dictionary<string, object> Owner()
    {
        var saved = Level(2);
        foreach (var (suffix, n) in new[] { ("character", 5), ("outfit", 10), ("boots", 10) })
            saved[ProgressKeys.Unlock(suffix)] = saved[ProgressKeys.Buy(suffix)] = new string('1', n);
        return saved;
    }

    const string Shop = "MetaScreens/MetaCanvas/Shop/Bottom/";
    static readonly string[] Tiles =
    {
        Shop + "CharsPanel/Scroll/Content/Slide 0/Tile 1", Shop + "CharsPanel/Scroll/Content/Slide 0/Tile 2",
        Shop + "CharsPanel/Scroll/Content/Slide 0/Tile 0", Shop + "CharsPanel/Right",
        Shop + "CharsPanel/Scroll/Content/Slide 1/Tile 4", Shop + "CharsPanel/Scroll/Content/Slide 1/Tile 3",
        Shop + "Tabs/Tab OUTFITS", Shop + "OutfitsPanel/Scroll/Content/Slide 0/Tile 1", Shop + "OutfitsPanel/Scroll/Content/Slide 0/Tile 0",
        Shop + "Tabs/Tab BOOTS", Shop + "BootsPanel/Scroll/Content/Slide 0/Tile 2", Shop + "BootsPanel/Scroll/Content/Slide 0/Tile 0",
        Shop + "Tabs/Tab GIRLS",
    };

    static IEnumerable<(string, int, Dictionary<string, object>, Action<Play>)> Plays()
    {
        static void Fall(Play p, string panel) { int f = 0; p.Frames(160, () => (f++ == 5, Centre)); p.IdleUntil(panel, 600); p.Idle(300); }
        static void Browse(Play p) { foreach (var t in Tiles) { p.Click(t); p.Idle(40); } }
        yield return ("level 2 played through", 0, Level(2), p => p.Pilot(3400, 240, "level complete panel"));
        yield return ("the tutorial played through", 0, Level(0), p => p.Pilot(3400, 240, "level complete panel"));
        yield return ("level 3 and its unlock", 0, Level(3), p => p.Pilot(3800, 300, "unlock panel"));
        yield return ("a hit, the revive panel and the revive", 0, Level(20), p => { Fall(p, "revive panel"); p.Click("MetaScreens/MetaCanvas/RevivePanel/Card/ReviveButton"); p.Idle(120); });
        yield return ("a hit and the restart panel", 0, Level(20, 1, 1), p => Fall(p, "restart panel"));
        yield return ("a hit and the skip panel", 0, Level(20, 1, 0), p => Fall(p, "skip panel"));
        yield return ("the shop browsed (a second time in its load)", 0, Owner(), p =>
        {
            p.Idle(20); p.Click("Canvas/Hud/Store"); p.Idle(60);
            p.Unmeasured(() => Browse(p));
            Browse(p); p.Idle(60);
        });
        yield return ("the fire pole played through", 1, Level(0), p => p.Pilot(2700, 240, "fire pole panel"));
    }

    /// <summary>The saved progress in memory, the cost of its writes counted apart (a save is the disk's work).</summary>
    sealed class CountedPrefs : IPreferenceStore
    {
        public readonly MemoryPreferenceStore Inner = new();
        public long Bytes;
        readonly Stack<PreferenceGroup> open = new();
        readonly Action close;
        public CountedPrefs() => close = Close;
        static long Mark() => GC.GetAllocatedBytesForCurrentThread();
        public bool HasKey(string key) => Inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => Inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) { long m = Mark(); Inner.SetInt(key, value); Bytes += Mark() - m; }
        public void SetString(string key, string value)
        {
            long m = Mark();
            Inner.SetString(key, value);
            // the text stored (an item's ownership flags) is made for the save
            if (value != null && !ReferenceEquals(string.IsInterned(value), value)) Bytes += (20 + 2L * (value.Length + 1) + 7) & ~7L;
            Bytes += Mark() - m;
        }
        public void DeleteKey(string key) { long m = Mark(); Inner.DeleteKey(key); Bytes += Mark() - m; }
        public IEnumerable<string> Keys => Inner.Keys;
        public PreferenceGroup Group() { long m = Mark(); open.Push(Inner.Group()); Bytes += Mark() - m; return new PreferenceGroup(close); }
        void Close() { long m = Mark(); if (open.Count > 0) open.Pop().Dispose(); Bytes += Mark() - m; }
    }

    sealed class Play : IDisposable
    {
        readonly Runtime rt;
        readonly int scene;
        readonly FrameProfile states;
        readonly string dir;
        readonly FileLog log;
        readonly JsonlAnalytics analytics;
        CountedPrefs prefs;
        public readonly Dictionary<string, (int frames, long bytes)> Seen = new();
        public long PhysicsBytes, SaveBytes;
        public int MeasuredFrames;
        bool measured;
        string state;
        int inState;

        public Play(ContentLibrary library, int scene)
        {
            this.scene = scene;
            dir = Directory.CreateTempSubdirectory("spindown-alloc-bench-").FullName;
            log = new FileLog(dir, TextWriter.Null);
            analytics = new JsonlAnalytics(dir);
            var services = new Services { Log = log, Progress = analytics, EngineAnalytics = analytics, Ads = new DesktopAds(AdsMode.Watch, showCards: false, analytics, log) };
            rt = new Runtime(services, seed: 1) { SceneSource = library };
            states = new FrameProfile(rt);
        }

        public void Twice(Dictionary<string, object> saved, Action<Play> play)
        {
            for (int pass = 0; pass < 2; pass++)
            {
                prefs = new CountedPrefs();
                foreach (var (k, v) in saved)
                    if (v is int i) prefs.Inner.SetInt(k, i);
                    else prefs.Inner.SetString(k, (string)v);
                rt.Services.Prefs = prefs;
                rt.Random = new Random(1);
                rt.LoadSceneNow(scene);
                state = null;
                measured = pass == 1;
                play(this);
            }
        }

        public void Frames(int n, Func<(bool held, Vector2 at)> pointer)
        {
            var loaded = rt.Scene;
            for (int i = 0; i < n && ReferenceEquals(rt.Scene, loaded); i++)
            {
                var (held, at) = pointer();
                rt.Input.Snapshot(held, at);
                long physics = rt.PhysicsStepBytes, saves = prefs.Bytes;
                long before = GC.GetAllocatedBytesForCurrentThread();
                rt.Frame(Dt);
                long made = GC.GetAllocatedBytesForCurrentThread() - before;
                long stepBytes = rt.PhysicsStepBytes - physics, saveBytes = prefs.Bytes - saves;
                made -= stepBytes + saveBytes;
                if (!ReferenceEquals(rt.Scene, loaded)) return;
                var now = states.State;
                if (now != state) { state = now; inState = 0; }
                if (++inState <= FrameProfile.SettleFrames || !measured) continue;
                var s = Seen.GetValueOrDefault(now);
                Seen[now] = (s.frames + 1, s.bytes + made);
                PhysicsBytes += stepBytes;
                SaveBytes += saveBytes;
                MeasuredFrames++;
            }
        }

        public void Idle(int n) => Frames(n, () => (false, Centre));

        public void IdleUntil(string name, int n)
        {
            for (int i = 0; i < n && states.State != name; i++) Idle(1);
            if (states.State != name) throw new InvalidOperationException($"the play never reached \"{name}\"");
        }

        public void Pilot(int n, int waitFrames = 0, params string[] waitIn)
        {
            var pilot = new Spindown.Game.Autopilot.Autopilot(null, 1);
            string waited = null;
            int waiting = 0;
            Frames(n, () =>
            {
                var now = states.State;
                if (Array.IndexOf(waitIn, now) >= 0 && now != waited)
                {
                    if (++waiting <= waitFrames) return (false, Centre);
                    waited = now;
                }
                waiting = 0;
                return pilot.NextPointer(rt);
            });
        }

        public void Click(string path)
        {
            if (rt.UI.FindClickable(path, out var at, out var problem) == null) throw new InvalidOperationException(problem);
            Frames(1, () => (true, at));
            Frames(1, () => (false, at));
        }

        public void Unmeasured(Action part)
        {
            bool was = measured;
            measured = false;
            part();
            measured = was;
            state = null;
        }

        public void Dispose()
        {
            analytics.Dispose();
            log.Dispose();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
