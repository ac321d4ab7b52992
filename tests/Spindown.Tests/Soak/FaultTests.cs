using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.UI;
using Spindown.Game.Autopilot;
using Spindown.Tests.Autopilot;
using Xunit;
using Xunit.Abstractions;

namespace Spindown.Tests.Soak;

/// <summary>
/// Hostile play and hostile saves on the shipped scenes: random pointer scripts with random button presses, and
/// preference stores holding the wrong kinds, extreme numbers and malformed or overlong ownership strings.
/// Nothing may throw or log an error; bad values read as their defaults; malformed ownership strings stay as
/// they were.
/// </summary>
public class FaultTests
{
    readonly ITestOutputHelper output;
    public FaultTests(ITestOutputHelper output) { this.output = output; }

    static readonly (string key, int length)[] ownership =
        { ("unlock_character", 5), ("buy_character", 5), ("unlock_outfit", 10), ("buy_outfit", 10), ("unlock_boots", 10), ("buy_boots", 10) };

    static List<string> ErrorLines(MemoryLog log) =>
        log.Lines.Where(l => { var s = l.ToLowerInvariant(); return s.Contains("error") || s.Contains("exception") || s.Contains("warning"); }).ToList();

    /// <summary>
    /// Random touches (down, up, taps, moves anywhere on screen) and, now and then, a click on any button or tile
    /// that shows, for many frames per scene. SPINDOWN_FAULT_FRAMES sets the frames (the long run is 100,000).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Random_input_and_random_clicks_break_nothing(int scene)
    {
        int frames = WinRateTests.FromEnvironment("SPINDOWN_FAULT_FRAMES", 20000);
        var rng = new Random(100 + scene);
        var prefs = new MemoryPreferenceStore();
        var log = new MemoryLog();
        var ads = new FakeAds();
        var rt = new Runtime(new Services { Prefs = prefs, Ads = ads, Log = log }, seed: 5) { SceneSource = SoakSession.Shipped() };
        rt.LoadSceneNow(scene);
        var widgets = new List<Component>();
        bool held = false;
        var at = new Vector2(270, 480);
        int clicks = 0, loads = 0, highestLevel = 0;
        Scene current = rt.Scene;
        for (int f = 0; f < frames; f++)
        {
            if (!ReferenceEquals(rt.Scene, current))
            {
                current = rt.Scene;
                loads++;
                ads.Mode = (AdsMode)rng.Next(3);
                var errors = ErrorLines(log);
                log.Lines.Clear();
                log.Lines.AddRange(errors);
            }
            if (rng.NextDouble() < 0.06) held = !held;
            if (rng.NextDouble() < 0.1) at = new Vector2(rng.Next(0, 541), rng.Next(0, 961));
            rt.Input.Snapshot(held, at);
            if (rng.NextDouble() < 0.025)
            {
                widgets.Clear();
                foreach (var c in rt.Scene.AllComponents)
                    if ((c is Button || c is Toggle) && c.IsActiveAndEnabled) widgets.Add(c);
                if (widgets.Count > 0)
                {
                    var path = widgets[rng.Next(widgets.Count)].GameObject.Path;
                    if (rt.UI.CanClick(path, out _)) { rt.UI.ClickPath(path); clicks++; }
                }
            }
            try { rt.Frame(1 / 60f); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"frame {f} (scene {rt.ActiveSceneIndex}, load {loads}): {e}"); }
            int level = prefs.GetInt("Current Level", 0);
            Assert.True(level >= highestLevel, $"frame {f}: \"Current Level\" fell from {highestLevel} to {level}");
            highestLevel = level;
        }
        output.WriteLine($"scene {scene}: {frames} frames, {clicks} clicks, {loads} reloads, level {highestLevel}, wallet {prefs.GetInt("DiamondsCollected", 0)}");
        Assert.Empty(ErrorLines(log));
        foreach (var (key, length) in ownership)
            if (prefs.HasKey(key)) Assert.Equal(length, prefs.GetString(key, "").Length);
    }

    /// <summary>A store as damaged or hostile data might leave it; <see cref="Check"/> says what must hold after play.</summary>
    public sealed record Hostile(string Name, Action<MemoryPreferenceStore> Fill);

    static readonly string overlong = new('1', 100_000);

    public static TheoryData<string> Cases => new()
    {
        "level as text", "level huge", "level negative", "level beyond with huge previous",
        "wallet at the top", "wallet at the bottom", "chances at the bottom on a retry", "restart as text",
        "selections out of range", "selections negative", "ownership malformed", "ownership of the wrong kind",
        "ownership overlong", "ownership empty",
    };

    static void Fill(string name, MemoryPreferenceStore p)
    {
        switch (name)
        {
            case "level as text": p.SetString("Current Level", "7"); break;
            case "level huge": p.SetInt("Current Level", int.MaxValue); break;
            case "level negative": p.SetInt("Current Level", -5); break;
            case "level beyond with huge previous": p.SetInt("Current Level", 40); p.SetInt("IsRestart", 1); p.SetInt("PreviousLevel", 1_000_000); break;
            case "wallet at the top": p.SetInt("DiamondsCollected", int.MaxValue); p.SetInt("Current Level", 2); break;
            case "wallet at the bottom": p.SetInt("DiamondsCollected", int.MinValue); p.SetInt("Current Level", 2); break;
            case "chances at the bottom on a retry": p.SetInt("Current Level", 2); p.SetInt("IsRestart", 1); p.SetInt("Chances Left", int.MinValue); break;
            case "restart as text": p.SetInt("Current Level", 2); p.SetString("IsRestart", "1"); p.SetString("Chances Left", "x"); break;
            case "selections out of range":
                p.SetInt("select_character", 99); p.SetInt("select_outfit", 1000); p.SetInt("select_boots", int.MaxValue); p.SetInt("Current Level", 2); break;
            case "selections negative":
                p.SetInt("select_character", -1); p.SetInt("select_outfit", -7); p.SetInt("select_boots", int.MinValue); p.SetInt("Current Level", 2); break;
            case "ownership malformed":
                p.SetString("unlock_character", "1x000"); p.SetString("buy_character", "10000");
                p.SetString("unlock_outfit", "11000000001234"); p.SetString("buy_outfit", "10000 0000");
                p.SetString("unlock_boots", "-100000000"); p.SetString("buy_boots", "1e00000000");
                p.SetInt("Current Level", 3); break;
            case "ownership of the wrong kind":
                p.SetInt("unlock_character", 10000); p.SetInt("buy_character", 10000);
                p.SetInt("unlock_outfit", 5); p.SetString("buy_outfit", "1000000000");
                p.SetInt("Current Level", 3); break;
            case "ownership overlong":
                p.SetString("unlock_outfit", overlong); p.SetString("buy_outfit", overlong); p.SetString("unlock_boots", overlong);
                p.SetInt("Current Level", 3); break;
            case "ownership empty":
                p.SetString("unlock_character", ""); p.SetString("buy_character", ""); p.SetString("unlock_outfit", "");
                p.SetInt("Current Level", 3); break;
        }
    }

    /// <summary>Each hostile store, played by the autopilot through a few scene loads (wins, falls, a shop visit).</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_store_is_played_without_a_crash_and_malformed_ownership_stays(string name)
    {
        var prefs = new MemoryPreferenceStore();
        Fill(name, prefs);
        var before = ownership.ToDictionary(o => o.key, o => prefs.RawValue(o.key));
        var soak = new SoakSession(seed: 21, prefs);
        soak.ShopChance = 0.5;
        soak.Play(loads: 4, maxFramesPerLoad: 60 * 150);
        output.WriteLine($"{name}: {soak.Loads} loads, wins {soak.Wins}, falls {soak.Falls}, level {prefs.GetInt("Current Level", 0)}, wallet {prefs.GetInt("DiamondsCollected", 0)}");
        foreach (var p in soak.Problems) output.WriteLine("  " + p);

        Assert.Empty(soak.Problems);
        foreach (var (key, length) in ownership)
        {
            var was = before[key];
            bool wellFormed = was is string s && s.Length == length && long.TryParse(s, out _);
            if (was != null && !wellFormed) Assert.Equal(was, prefs.RawValue(key)); // never repaired, never replaced
        }
    }
}

/// <summary>The program itself, with the autopilot, on a damaged store file.</summary>
public class DamagedStoreFileTests
{
    readonly ITestOutputHelper output;
    public DamagedStoreFileTests(ITestOutputHelper output) { this.output = output; }

    [Theory]
    // cut off in the middle of a write by something else than the game
    [InlineData("truncated", "{\n  \"Current Level\": 3,\n  \"DiamondsCollected\": 12", false)]
    // values of kinds the store never writes, and numbers beyond 32 bits
    [InlineData("wrong kinds", "{\"Current Level\": [1,2], \"DiamondsCollected\": 1e30, \"IsRestart\": true, \"select_outfit\": 2.5, \"unlock_outfit\": 1100000000, \"Chances Left\": -99999999999}", true)]
    public void The_game_keeps_the_damaged_file_aside_says_so_once_and_plays_from_defaults(string name, string text, bool partlyReadable)
    {
        var dir = Path.Combine(Path.GetTempPath(), "spindown-fault-" + name.Replace(' ', '-') + "-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), text);
        var host = new Spindown.Desktop.Host.GameHost
        {
            AutopilotFactory = () => new Spindown.Desktop.Host.PlayerAutopilot(),
            Out = TextWriter.Null,
        };
        int code = host.Run(new[] { "--headless", "--frames", "2400", "--data-dir", dir, "--autopilot", "--seed", "1" });
        var log = File.ReadAllLines(Path.Combine(dir, "game.log"));
        var aside = Directory.GetFiles(dir, "prefs.json.bad*");
        output.WriteLine($"{name}: exit {code}; kept aside: {string.Join(", ", aside.Select(Path.GetFileName))}");
        foreach (var l in log.Where(l => l.Contains("prefs", StringComparison.OrdinalIgnoreCase))) output.WriteLine("  " + l);
        Assert.Equal(0, code);
        Assert.Single(aside);
        Assert.Equal(text, File.ReadAllText(aside[0]));
        Assert.Single(log, l => l.Contains("prefs.json", StringComparison.Ordinal));
        // the store that the game wrote since is whole, and the autopilot got on with the game (past the tutorial)
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        Assert.True(doc.RootElement.GetProperty("Current Level").GetInt32() >= 1);
        // an ownership string saved as a number is of the wrong kind: it is read as malformed and never repaired
        if (partlyReadable) Assert.Equal(1100000000, doc.RootElement.GetProperty("unlock_outfit").GetInt32());
        Directory.Delete(dir, true);
    }
}
