using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Game.Autopilot;
using Spindown.Game.Meta;
using Spindown.Game.Run;
using Xunit;

namespace Spindown.Tests.Soak;

/// <summary>What one scene load looked like right after its first frame.</summary>
record LoadFigures(int Load, string Level, int Objects, int Bodies, int Tweens, int Routines, long Heap);

/// <summary>
/// Long unattended play: the shipped main scene with the autopilot at the pointer, its choices drawn afresh for
/// every scene load, and a ledger kept beside the game that checks the saved keys after every load: the wallet is
/// what the won levels credited minus what the shop took, the level number rose once per win or skip, and the
/// ownership strings keep their lengths. Services that record are emptied after each load so that only the game's
/// own memory is measured.
/// </summary>
sealed class SoakSession
{
    static ContentLibrary shipped;
    public static ContentLibrary Shipped()
    {
        if (shipped != null) return shipped;
        var dir = ContentLibrary.FindContentDirectory();
        Assert.NotNull(dir);
        return shipped = ContentLibrary.Load(dir);
    }

    public readonly Runtime Rt;
    public readonly MemoryPreferenceStore Prefs;
    public readonly FakeAds Ads = new(AdsMode.Watch);
    public readonly RecordingAnalytics Progress = new(), EngineEvents = new();
    public readonly MemoryLog Log = new();
    public readonly RecordingHaptics Haptics = new();
    public readonly RecordingAudio Audio = new();
    public readonly Game.Autopilot.Autopilot Pilot;
    public readonly List<string> Problems = new();
    public readonly List<LoadFigures> Figures = new();
    public int Loads, Wins, Falls, Revives, Retries, Skips, ShopVisits, Replays, Frames;
    public readonly System.Diagnostics.Stopwatch PilotTime = new();
    public int ExpectedLevel, ExpectedWallet;
    /// <summary>The saved counters stop at the 32-bit limits rather than wrap.</summary>
    static int AtLimit(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
    /// <summary>Chance of a shop visit before the first touch of a load.</summary>
    public double ShopChance = 0.12;

    readonly Random rng;
    Scene current;
    int pressedAtStart, purchasesAtStart;
    int lastD, lastS, lastT;
    bool firePole;
    public int FirePoleWins;
    bool sawFall;
    int templates, target;

    public SoakSession(int seed, MemoryPreferenceStore prefs = null, ISceneSource scenes = null)
    {
        rng = new Random(seed);
        Prefs = prefs ?? new MemoryPreferenceStore();
        Rt = new Runtime(new Services
        {
            Prefs = Prefs, Ads = Ads, Progress = Progress, EngineAnalytics = EngineEvents, Log = Log, Haptics = Haptics, Audio = Audio,
        }, seed) { SceneSource = scenes ?? Shipped() };
        Pilot = new Game.Autopilot.Autopilot(new AutopilotChoices(), seed);
        ExpectedLevel = Prefs.GetInt("Current Level", 0);
        ExpectedWallet = Prefs.GetInt("DiamondsCollected", 0);
    }

    public DanceManager M => Rt.Scene.FindObjectOfType<DanceManager>();

    /// <summary>Plays until <paramref name="loads"/> scene loads have happened (the first load counts).</summary>
    public void Play(int loads, int maxFramesPerLoad = 60 * 150, int firstScene = 0)
    {
        target = loads;
        Rt.LoadSceneNow(firstScene);
        int framesInLoad = 0;
        while (true)
        {
            if (!ReferenceEquals(Rt.Scene, current))
            {
                if (current != null) Settle();
                if (Loads >= loads) return;
                Begin();
                framesInLoad = 0;
            }
            if (++framesInLoad > maxFramesPerLoad)
            {
                Problems.Add($"load {Loads}: stalled after {maxFramesPerLoad} frames, doing \"{Pilot.Activity}\"");
                return;
            }
            PilotTime.Start();
            Pilot.BeforeFrame(Rt);
            PilotTime.Stop();
            try { Rt.Frame(1 / 60f); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"load {Loads}, frame {framesInLoad}: {e}"); }
            Frames++;
            if (framesInLoad == 5) Measure(); // the bodies exist from the first physics steps
            bool same = ReferenceEquals(Rt.Scene, current); // a reload at the end of the frame starts a new count
            var m = same ? M : null;
            var ff = same && m == null ? Rt.Scene.FindObjectOfType<Game.FirePole.FireFighterManager>() : null;
            if (ff != null)
            {
                firePole = true;
                lastD = ff.DiamondsCollectedInLevel;
                if (ff.hit && !sawFall) { sawFall = true; Falls++; }
            }
            if (m != null)
            {
                lastD = m.DiamondsCollectedInLevel; lastS = m.SuccessfulTapCount; lastT = m.noOfTaps;
                if (m.hit && !sawFall) { sawFall = true; Falls++; }
            }
        }
    }

    /// <summary>A new scene load: fresh choices, a fresh advert mode, empty recorders.</summary>
    void Begin()
    {
        current = Rt.Scene;
        Loads++;
        var c = Pilot.Choices;
        c.ClaimGemReward = rng.Next(2) == 0;
        c.ClaimUnlock = rng.Next(2) == 0;
        c.Revive = rng.Next(3) != 0;
        c.Skip = rng.Next(2) == 0;
        c.ShopVisitChance = ShopChance;
        c.TapMissChance = 0.2;
        // a retry is played carelessly more often, so that falls run on to the skip panel
        c.CarelessChance = Prefs.GetInt("IsRestart", 0) == 1 ? 0.6 : 0.25;
        int ads = rng.Next(10);
        Ads.Mode = ads < 7 ? AdsMode.Watch : ads < 9 ? AdsMode.Skip : AdsMode.None;
        pressedAtStart = Pilot.PressedTotal;
        purchasesAtStart = Pilot.Purchases.Count;
        lastD = lastS = lastT = 0;
        firePole = false;
        sawFall = false;
        if (templates == 0) templates = M?.LevelInfo?.levelPrefabs?.Count ?? 0;
        if (templates > 0 && Prefs.GetInt("Current Level", 0) >= templates) Replays++;

        foreach (var (key, _) in Ownership) ownershipAtStart[key] = Prefs.RawValue(key);
        foreach (var line in Log.Lines)
        {
            var l = line.ToLowerInvariant();
            if (l.Contains("error") || l.Contains("exception") || l.Contains("warning")) Problems.Add($"load {Loads}: log line \"{line}\"");
        }
        Log.Lines.Clear();
        Progress.Events.Clear();
        EngineEvents.Events.Clear();
        Ads.Requests.Clear();
        Haptics.Pulses.Clear();
        Audio.Played.Clear();
    }

    /// <summary>The level saved after a win or a skip: a negative stored level was played as a fresh start.</summary>
    static int AfterWin(int stored) => AtLimit(Math.Max(0, stored) + 1L);

    /// <summary>The scene just ended: what it should have saved, against what the store holds.</summary>
    void Settle()
    {
        var pressed = Pilot.PressedSince(pressedAtStart);
        bool adsWatched = Ads.Mode == AdsMode.Watch;
        bool claimed = pressed.Contains("GetExtraGemsReward");
        if (firePole)
        {
            // the fire-pole scene saves its gems when it is won and raises the level when it moves on
            if (pressed.Contains("NextLevel")) { FirePoleWins++; Wins++; ExpectedLevel = AfterWin(ExpectedLevel); ExpectedWallet = AtLimit((long)ExpectedWallet + lastD); }
            else if (pressed.Contains("Restart")) Retries++;
        }
        else if (claimed || pressed.Contains("LoseExtraGemsReward"))
        {
            Wins++;
            ExpectedLevel = AfterWin(ExpectedLevel);
            long d = lastD, s = lastS;
            ExpectedWallet = AtLimit(ExpectedWallet + d * (s + 1) + (claimed && adsWatched ? d * (3 * lastT - (s + 1)) : 0));
        }
        else if (pressed.Contains("SkipLevel") && adsWatched) { Skips++; ExpectedLevel = AfterWin(ExpectedLevel); }
        else if (pressed.Contains("Restart") || pressed.Contains("Revive") || pressed.Contains("SkipLevel")) Retries++;
        if (pressed.Contains("Revive") && adsWatched) Revives++;
        if (pressed.Contains("EnableIsShop") || pressed.Contains("OpenShop")) ShopVisits++;
        for (int i = purchasesAtStart; i < Pilot.Purchases.Count; i++) ExpectedWallet = AtLimit((long)ExpectedWallet - Pilot.Purchases[i].Price);

        int level = Prefs.GetInt("Current Level", 0), wallet = Prefs.GetInt("DiamondsCollected", 0);
        if (level != ExpectedLevel) Problems.Add($"load {Loads}: \"Current Level\" is {level}, the ledger says {ExpectedLevel} (pressed: {string.Join(", ", pressed)})");
        if (wallet != ExpectedWallet) Problems.Add($"load {Loads}: wallet {wallet}, the ledger says {ExpectedWallet} (pressed: {string.Join(", ", pressed)})");
        ExpectedLevel = level; // one mistake is reported once
        ExpectedWallet = wallet;
        foreach (var (key, length) in Ownership)
        {
            var was = ownershipAtStart[key];
            var now = Prefs.RawValue(key);
            // a string the game wrote has its length; one that was there already stays exactly as it was
            if (was == null) { if (now != null && now is not string || now is string s && s.Length != length) Problems.Add($"load {Loads}: \"{key}\" was written as {Show(now)}, not {length} digits"); }
            else if (now is string sNow && was is string sWas && sWas.Length == length) { if (sNow.Length != length) Problems.Add($"load {Loads}: \"{key}\" is now {Show(now)}"); }
            else if (!Equals(now, was)) Problems.Add($"load {Loads}: the malformed \"{key}\" {Show(was)} was changed to {Show(now)}");
        }
    }

    static readonly (string key, int length)[] Ownership =
        { ("unlock_character", 5), ("buy_character", 5), ("unlock_outfit", 10), ("buy_outfit", 10), ("unlock_boots", 10), ("buy_boots", 10) };
    readonly Dictionary<string, object> ownershipAtStart = new();

    static string Show(object v) => v is string s ? (s.Length > 40 ? $"\"{s[..40]}…\" ({s.Length} characters)" : $"\"{s}\"") : v?.ToString() ?? "nothing";

    void Measure()
    {
        string level = M?.CurrentLevelScript?.GameObject.Name ?? "?";
        long heap = 0;
        if (Loads % 10 == 0 || Loads < 3 || Loads == target)
        {
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            heap = GC.GetTotalMemory(true);
        }
        Figures.Add(new LoadFigures(Loads, level, Rt.Scene.ObjectCount, Rt.Physics.BodyCount, Rt.Tweens.Count, Rt.Routines.Count, heap));
    }

    public long HeapAt(int load) => Figures.FirstOrDefault(f => f.Load == load)?.Heap ?? 0;
    public long LastHeap => Figures.Where(f => f.Heap > 0).Last().Heap;
}
