using System.Text.RegularExpressions;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Game.Autopilot;
using Spindown.Game.FirePole;
using Spindown.Game.Level;
using Spindown.Game.Meta;
using Spindown.Game.Run;

namespace Spindown.Game.Difficulty;

/// <summary>
/// Plays one level headless with the autopilot as one kind of player, from a fresh save: the attempt, and after a
/// fall the game's own retry, until the level is won or <see cref="MaxAttempts"/> attempts are spent. The revive
/// and skip videos are declined, so every attempt is played from the top. Same level, profile and seed, same
/// session, to the frame.
/// </summary>
public sealed class DifficultySession
{
    public int MaxAttempts = 6;
    /// <summary>Frames one attempt may take before it counts as stuck (three minutes of play).</summary>
    public int MaxFramesPerAttempt = 60 * 180;

    readonly ISceneSource content;

    public DifficultySession(ISceneSource content) { this.content = content; }

    public PoleSpan Pole { get; private set; }

    sealed class NoLog : ILog { public void Log(string line) { } }

    public List<AttemptResult> Play(DifficultyLevel level, PlayerProfile profile, int seed)
    {
        var prefs = new MemoryPreferenceStore();
        // the fire-pole scene moves a saved player on to the main game, so it is played from level 0
        prefs.SetInt(ProgressKeys.CurrentLevel, level.IsFirePole ? 0 : level.Template);
        var rt = new Runtime(new Services { Prefs = prefs, Log = new NoLog() }, seed) { SceneSource = content };
        var choices = new AutopilotChoices { Revive = false, Skip = false, ClaimGemReward = false, ClaimUnlock = false };
        var pilot = new Autopilot.Autopilot(choices, seed, profile);
        rt.LoadSceneNow(level.IsFirePole ? 1 : 0);

        var results = new List<AttemptResult>();
        for (int attempt = 1; attempt <= MaxAttempts; attempt++)
        {
            var r = PlayAttempt(rt, pilot, level, profile.Name, seed, attempt);
            results.Add(r);
            if (r.Won || r.TimedOut) break;
            // the retry reloads the scene; wait for the fresh one
            var scene = rt.Scene;
            for (int i = 0; i < 60 * 20 && ReferenceEquals(rt.Scene, scene); i++) Step(rt, pilot);
            if (ReferenceEquals(rt.Scene, scene)) break;
        }
        return results;
    }

    static void Step(Runtime rt, Autopilot.Autopilot pilot)
    {
        pilot.BeforeFrame(rt);
        rt.Frame(1 / 60f);
    }

    AttemptResult PlayAttempt(Runtime rt, Autopilot.Autopilot pilot, DifficultyLevel level, string profile, int seed, int attempt)
    {
        var scene = rt.Scene;
        Step(rt, pilot); // the first-frame set-ups place the dancer
        var dm = scene.FindObjectOfType<DanceManager>();
        var ff = dm == null ? scene.FindObjectOfType<FireFighterManager>() : null;
        var ui = dm?.uIManager ?? scene.FindObjectOfType<UIManager>();
        int placed = scene.AllObjects().Count(o => o.Tag == "coin" && o.ActiveInHierarchy);
        if (dm != null) Pole = new PoleSpan(dm.Player.Transform.Position.Y, dm.RotateStopPoint);
        else if (ff != null) Pole = new PoleSpan(ff.Transform.Position.Y, ff.RotateStopPoint);

        double start = double.NaN, end = double.NaN;
        float? fallHeight = null;
        string fallKind = null;
        bool won = false, offered = false;
        for (int frame = 0; frame < MaxFramesPerAttempt; frame++)
        {
            Step(rt, pilot);
            if (!ReferenceEquals(rt.Scene, scene)) break; // left the scene (a retry asked for before the end was seen)
            double now = rt.Time.Now;
            if (dm != null)
            {
                if (double.IsNaN(start) && dm.spin) start = now;
                if (dm.endRot && double.IsNaN(end)) end = now;
                if (dm.hit && fallHeight == null)
                {
                    fallHeight = dm.HitPos;
                    fallKind = ObstacleKind(dm.LastHit);
                    end = now;
                    break;
                }
                if (ui != null && ui.levelCompletePanel != null && ui.levelCompletePanel.ActiveInHierarchy) { won = true; break; }
            }
            else if (ff != null)
            {
                if (double.IsNaN(start) && ff.spin) start = now;
                if (ff.endRot && double.IsNaN(end)) end = now;
                if (ff.QTA != null && ff.QTA.ActiveSelf) offered = true;
                if (ff.hit && fallHeight == null)
                {
                    fallHeight = ff.Transform.Position.Y;
                    fallKind = ObstacleKind(ff.LastHit);
                    end = now;
                    break;
                }
                if (ff.GameOverPanel != null && ff.GameOverPanel.ActiveInHierarchy)
                {
                    // thrown off by the missed tap challenge at the truck
                    fallHeight = ff.floorPoint;
                    fallKind = "finale tap";
                    break;
                }
                if (ff.SuccessPanel != null && ff.SuccessPanel.ActiveInHierarchy) { won = true; break; }
            }
            else break;
        }

        bool timedOut = !won && fallHeight == null;
        int picked = dm?.DiamondsCollectedInLevel ?? ff?.DiamondsCollectedInLevel ?? 0;
        int hit = dm != null ? dm.SuccessfulTapCount : won ? 1 : 0;
        int windows = dm != null ? dm.noOfTaps : offered ? 1 : 0;
        if (double.IsNaN(start)) start = rt.Time.Now;
        if (double.IsNaN(end)) end = rt.Time.Now;
        return new AttemptResult
        {
            Level = level.Key, Profile = profile, Seed = seed, Attempt = attempt, Won = won,
            FallHeight = fallHeight, FallKind = fallKind, Seconds = Math.Round(end - start, 3),
            GemsPicked = picked, GemsPlaced = placed, WindowsHit = hit, WindowsOffered = windows, TimedOut = timedOut,
        };
    }

    static readonly Regex TrailingIndex = new(@"\s+\d+$", RegexOptions.CultureInvariant);

    /// <summary>
    /// What kind of obstacle an object belongs to: the name of the obstacle it is part of (the child of the level's
    /// "Obstacles" group, or the scene root it hangs from) without its running number; where obstacles are only
    /// numbered, the name of the part itself.
    /// </summary>
    public static string ObstacleKind(GameObject hit)
    {
        if (hit == null) return "unknown";
        var t = hit.Transform;
        var owner = t;
        while (owner.Parent != null && owner.Parent.GameObject.Name != "Obstacles") owner = owner.Parent;
        string kind = TrailingIndex.Replace(owner.GameObject.Name, "");
        if (kind != "Obstacle" && owner.GameObject.GetComponent<LevelPrefabScript>() == null) return kind;
        // an obstacle known only by its number: the first part below it, on the way to the part hit, that is not a
        // mere pivot (a pivot hit itself is named by what it carries)
        var path = new List<Transform>();
        for (var part = t; part != null && part != owner; part = part.Parent) path.Insert(0, part);
        foreach (var part in path)
            if (!IsPivot(part)) return TrailingIndex.Replace(part.GameObject.Name, "");
        var last = path.Count > 0 ? path[^1] : owner;
        for (int i = 0; i < last.ChildCount; i++)
            if (!IsPivot(last.GetChild(i))) return TrailingIndex.Replace(last.GetChild(i).GameObject.Name, "");
        return TrailingIndex.Replace(hit.Name, "");
    }

    static bool IsPivot(Transform t) => t.GameObject.Name is "Spinner" or "Pivot";
}
