using System.Numerics;
using Spindown.Desktop.Host;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Game.Run;

namespace Spindown.Perf;

/// <summary>
/// Plays made twice in one process with the desktop's own services (its log, analytics file and adverts): the
/// first pass pays a cold process's one-off costs, and over the second the garbage of every frame of a state that
/// has settled (lasted half a second) is counted, events included. The autopilot's own allocation is left out (it
/// plays between frames), and so are the physics step's own garbage and the saves of progress, counted apart.
/// The allocation tests require nothing in those frames; the benchmark reports what they make.
/// </summary>
public sealed class SecondPlay : IDisposable
{
    const float Dt = 1f / 60f;
    public static readonly Vector2 Centre = new(270, 480);

    public readonly Runtime Rt;
    readonly int scene;
    readonly FrameProfile states;
    readonly string dir;
    readonly FileLog log;
    readonly JsonlAnalytics analytics;
    CountedPrefs prefs;
    /// <summary>Per state: its settled frames in the second pass, their bytes, and the first few frames that made any.</summary>
    public readonly Dictionary<string, (int frames, long bytes, List<string> loud)> Seen = new();
    public long PhysicsBytes, SaveBytes;
    public int MeasuredFrames;
    bool measured;
    string state;
    int inState;

    public SecondPlay(ContentLibrary library, int scene)
    {
        this.scene = scene;
        dir = Directory.CreateTempSubdirectory("spindown-alloc-").FullName;
        log = new FileLog(dir, TextWriter.Null);
        analytics = new JsonlAnalytics(dir);
        var services = new Services
        {
            Log = log,
            Progress = analytics,
            EngineAnalytics = analytics,
            Ads = new DesktopAds(AdsMode.Watch, showCards: false, analytics, log),
        };
        Rt = new Runtime(services, seed: 1) { SceneSource = library };
        states = new FrameProfile(Rt);
    }

    /// <summary>
    /// Plays the same start twice: <paramref name="play"/> from a fresh load with the saved keys of
    /// <paramref name="saved"/>, unmeasured, then again measured.
    /// </summary>
    public SecondPlay Twice(Dictionary<string, object> saved, Action<SecondPlay> play)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            prefs = new CountedPrefs();
            foreach (var (k, v) in saved)
                if (v is int i) prefs.Inner.SetInt(k, i);
                else prefs.Inner.SetString(k, (string)v);
            Rt.Services.Prefs = prefs;
            Rt.Random = new Random(1);
            Rt.LoadSceneNow(scene);
            state = null;
            measured = pass == 1;
            play(this);
        }
        return this;
    }

    /// <summary>Runs frames until <paramref name="n"/> have run or the scene reloads (the play is over).</summary>
    public void Frames(int n, Func<(bool held, Vector2 at)> pointer)
    {
        var loaded = Rt.Scene;
        for (int i = 0; i < n && ReferenceEquals(Rt.Scene, loaded); i++)
        {
            var (held, at) = pointer();
            Rt.Input.Snapshot(held, at);
            long physics = Rt.PhysicsStepBytes, saves = prefs.Bytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Rt.Frame(Dt);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            // the physics step's own garbage (its library's step, glass shards becoming bodies) is the physics'
            // to remove; once it is gone this takes nothing away
            long stepBytes = Rt.PhysicsStepBytes - physics, saveBytes = prefs.Bytes - saves;
            made -= stepBytes + saveBytes;
            if (!ReferenceEquals(Rt.Scene, loaded)) return;   // the frame that reloads belongs to the next load
            var now = states.State;
            if (now != state) { state = now; inState = 0; }
            if (++inState <= FrameProfile.SettleFrames || !measured) continue;
            var seen = Seen.TryGetValue(now, out var s) ? s : (0, 0L, new List<string>());
            if (made != 0 && seen.Item3.Count < 8) seen.Item3.Add($"frame {Rt.Time.FrameCount}: {made} B");
            Seen[now] = (seen.Item1 + 1, seen.Item2 + made, seen.Item3);
            PhysicsBytes += stepBytes;
            SaveBytes += saveBytes;
            MeasuredFrames++;
        }
    }

    public void Idle(int n) => Frames(n, () => (false, Centre));

    /// <summary>Idles until the game is in <paramref name="name"/> (at most <paramref name="n"/> frames).</summary>
    public void IdleUntil(string name, int n)
    {
        for (int i = 0; i < n && states.State != name; i++) Idle(1);
        if (states.State != name) throw new InvalidOperationException($"the play never reached \"{name}\" (it is in \"{states.State}\")");
    }

    /// <summary>
    /// The autopilot plays; in each state of <paramref name="waitIn"/> it first lets the screen be for
    /// <paramref name="waitFrames"/> frames, as a player reading a panel would.
    /// </summary>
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
            return pilot.NextPointer(Rt);
        });
    }

    /// <summary>
    /// A player's click on a control: the pointer goes down on it for a frame and comes up, as the window's
    /// pointer does (the control is found on screen beforehand, outside the frames).
    /// </summary>
    public void Click(string path)
    {
        if (Rt.UI.FindClickable(path, out var at, out var problem) == null) throw new InvalidOperationException(problem);
        Frames(1, () => (true, at));
        Frames(1, () => (false, at));
    }

    /// <summary>Plays a part of the measured pass without measuring it (a first look the second pass repeats).</summary>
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

    /// <summary>
    /// The saved progress, in memory, with the cost of its writes counted apart: a save is the disk's work of a
    /// choice (the file on disk is written whole and replaced), not garbage a frame makes by itself.
    /// </summary>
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
            // a text the game stores (an item's ownership flags) is made for the save: it counts with it
            if (value != null && !ReferenceEquals(string.IsInterned(value), value)) Bytes += StringBytes(value);
            Bytes += Mark() - m;
        }

        static long StringBytes(string s) => (8 + 8 + 4 + 2L * (s.Length + 1) + 7) & ~7L;
        public void DeleteKey(string key) { long m = Mark(); Inner.DeleteKey(key); Bytes += Mark() - m; }
        public IEnumerable<string> Keys => Inner.Keys;

        public PreferenceGroup Group()
        {
            long m = Mark();
            open.Push(Inner.Group());
            Bytes += Mark() - m;
            return new PreferenceGroup(close);
        }

        void Close()
        {
            long m = Mark();
            if (open.Count > 0) open.Pop().Dispose();
            Bytes += Mark() - m;
        }
    }
}

/// <summary>The plays measured twice: each a start (scene and saved keys), what is played, and the settled states it must reach.</summary>
public static class SecondPlays
{
    public sealed record Case(string Name, string BenchName, int Scene, Dictionary<string, object> Saved, Action<SecondPlay> Play, string[] States);

    public const string RevivePath = "MetaScreens/MetaCanvas/RevivePanel/Card/ReviveButton";
    const string Shop = "MetaScreens/MetaCanvas/Shop/Bottom/";
    public static readonly string[] ShopTiles =
    {
        Shop + "CharsPanel/Scroll/Content/Slide 0/Tile 1",
        Shop + "CharsPanel/Scroll/Content/Slide 0/Tile 2",
        Shop + "CharsPanel/Scroll/Content/Slide 0/Tile 0",
        Shop + "CharsPanel/Right",
        Shop + "CharsPanel/Scroll/Content/Slide 1/Tile 4",
        Shop + "CharsPanel/Scroll/Content/Slide 1/Tile 3",
        Shop + "Tabs/Tab OUTFITS",
        Shop + "OutfitsPanel/Scroll/Content/Slide 0/Tile 1",
        Shop + "OutfitsPanel/Scroll/Content/Slide 0/Tile 0",
        Shop + "Tabs/Tab BOOTS",
        Shop + "BootsPanel/Scroll/Content/Slide 0/Tile 2",
        Shop + "BootsPanel/Scroll/Content/Slide 0/Tile 0",
        Shop + "Tabs/Tab GIRLS",
    };

    public static Dictionary<string, object> Level(int level, int restart = 0, int chances = 0) => new()
    {
        [ProgressKeys.CurrentLevel] = level,
        [ProgressKeys.IsRestart] = restart,
        [ProgressKeys.ChancesLeft] = chances,
    };

    /// <summary>A player who owns every item the shop offers, so that each tile can be chosen.</summary>
    public static Dictionary<string, object> Owner()
    {
        var saved = Level(2);
        foreach (var (suffix, n) in new[] { ("character", 5), ("outfit", 10), ("boots", 10) })
        {
            saved[ProgressKeys.Unlock(suffix)] = new string('1', n);
            saved[ProgressKeys.Buy(suffix)] = new string('1', n);
        }
        return saved;
    }

    /// <summary>One early tap beyond the catalogue sends her into an obstacle a few seconds in.</summary>
    static void TapOnceAndFall(SecondPlay p)
    {
        int frame = 0;
        p.Frames(160, () => (frame++ == 5, SecondPlay.Centre));
    }

    static void FallTo(SecondPlay p, string panel)
    {
        TapOnceAndFall(p);
        p.IdleUntil(panel, 600);
        p.Idle(300);
    }

    static void Browse(SecondPlay p)
    {
        foreach (var tile in ShopTiles) { p.Click(tile); p.Idle(40); }
    }

    public static readonly Case[] All =
    {
        new("a level played through", "level 2 played through", 0, Level(2),
            p => p.Pilot(3400, 240, "level complete panel"), new[] { "descent", "finale", "level complete panel" }),
        new("the tutorial played through", "the tutorial played through", 0, Level(0),
            p => p.Pilot(3400, 240, "level complete panel"), new[] { "descent", "finale", "level complete panel" }),
        new("a level that unlocks an item", "level 3 and its unlock", 0, Level(3),
            p => p.Pilot(3800, 300, "unlock panel"), new[] { "unlock panel" }),
        // the panel waits, then its give-up choice appears; the revive puts her back on the pole
        new("a hit and the revive panel", "a hit, the revive panel and the revive", 0, Level(20),
            p => { FallTo(p, "revive panel"); p.Click(RevivePath); p.Idle(120); }, new[] { "hit", "revive panel" }),
        new("a hit and the restart panel", "a hit and the restart panel", 0, Level(20, restart: 1, chances: 1),
            p => FallTo(p, "restart panel"), new[] { "hit", "restart panel" }),
        new("a hit and the skip panel", "a hit and the skip panel", 0, Level(20, restart: 1, chances: 0),
            p => FallTo(p, "skip panel"), new[] { "hit", "skip panel" }),
        // browsing: each category's tiles pressed in turn, the showcase turning to each. A model's first showing in
        // a scene load wakes it (its animator's playback, its pose keeper): that first look is played unmeasured,
        // and the same browse again must make nothing
        new("the shop", "the shop browsed (a second time in its load)", 0, Owner(), p =>
        {
            p.Idle(20);
            p.Click("Canvas/Hud/Store");
            p.Idle(60);
            p.Unmeasured(() => Browse(p));
            Browse(p);
            p.Idle(60);
        }, new[] { "shop" }),
        new("the fire pole", "the fire pole played through", 1, Level(0),
            p => p.Pilot(2700, 240, "fire pole panel"), new[] { "fire pole descent", "fire pole finale", "fire pole panel" }),
    };
}
