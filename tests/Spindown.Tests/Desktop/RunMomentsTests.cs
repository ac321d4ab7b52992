/*
 * Runs the shipped main scene in a fake window and checks the desktop layer at particular moments.
 * Each test sets up a data folder, gives the window a script that reads the runtime and returns
 * input frame by frame, and asserts on what the script recorded once the run is over. Launches
 * that share a data folder share their saved state, which is how the hint test tells a first
 * launch from a second. The letterbox test at the end checks on its own the pixel mapping that the
 * gem test relies on.
 */
using System.Numerics;
using Spindown.Desktop.Desktop;
using Spindown.Desktop.Host;
using Spindown.Desktop.Window;
using Spindown.Engine;
using Spindown.Engine.UI;
using Spindown.Game.Run;
using Spindown.Tests.Host;
using Xunit;

namespace Spindown.Tests.Desktop;

/// <summary>The desktop layer at moments of a real run of the main scene: the first launch, a restart, gems flying.</summary>
public class RunMomentsTests
{
    static WindowInput Space(bool held) { var i = FakeWindow.Idle(); i.SpaceHeld = held; return i; }

    [Fact]
    public void The_controls_hint_shows_on_the_first_start_screen_until_a_run_starts_and_never_again()
    {
        using var dir = new TempDir();
        var window = new FakeWindow();
        var host = window.Host();
        bool shownAtStart = false, shownAfterTouch = true;
        // Frame 5 lies before the touch, and Space is held from frame 10 to 19, so frame 30 shows
        // the hint after a run has started. Both flags begin at the failing value, so a script
        // that never ran could not pass.
        window.Script = (f, rt) =>
        {
            if (f == 5) shownAtStart = host.Controls.HintVisible;
            if (f == 30) shownAfterTouch = host.Controls.HintVisible;
            return Space(f is >= 10 and < 20);
        };
        Assert.Equal(0, host.Run(new[] { "--frames", "40", "--data-dir", dir.Path }));
        Assert.True(shownAtStart);
        Assert.False(shownAfterTouch);

        var next = new FakeWindow();
        var again = next.Host();
        bool shownNextLaunch = true;
        next.Script = (f, rt) =>
        {
            // The flag also turns true if the game is no longer waiting for its first touch. A
            // pass therefore means that the start screen was up and the hint was absent, not that
            // the start screen had gone.
            if (f == 5) shownNextLaunch = again.Controls.HintVisible || !rt.Controls.WaitingForFirstTouch;
            return FakeWindow.Idle();
        };
        Assert.Equal(0, again.Run(new[] { "--frames", "10", "--data-dir", dir.Path }));
        Assert.False(shownNextLaunch);
    }

    [Fact]
    public void Restart_from_the_pause_card_retries_the_level_as_the_game_does_and_holds_the_run_still_until_it_reloads()
    {
        using var dir = new TempDir();
        // Starts on level 2 with a single attempt left, so a restart that wrongly refilled the
        // attempts or moved the level would show in the saved values below.
        File.WriteAllText(dir.File("prefs.json"), "{\"Current Level\": 2, \"Chances Left\": 1, \"IsRestart\": 1}");
        var window = new FakeWindow();
        var host = window.Host();
        Scene before = null;
        float? heightAtRestart = null;
        string moved = null;
        window.Script = (f, rt) =>
        {
            var dm = rt.Scene.FindObjectOfType<DanceManager>();
            // Space holds the finger down from frame 5 to 59, which starts the run. It is released
            // before the card opens at frame 70, so that it plays no part in the choice made
            // there.
            var input = Space(f is >= 5 and < 60);
            if (f == 70) input.EscapePressed = true;
            if (f == 72) input.DownPressed = true;                    // Resume → Restart
            if (f == 74)
            {
                before = rt.Scene;
                heightAtRestart = dm.Player.Transform.Position.Y;
                input.EnterPressed = input.EnterHeld = true;
            }
            else if (heightAtRestart != null && rt.Scene == before && dm.Player.Transform.Position.Y != heightAtRestart)
                moved ??= $"frame {f}: she moved while the restart's advert showed";
            return input;
        };
        Assert.Equal(0, host.Run(new[] { "--frames", "260", "--data-dir", dir.Path }));
        Assert.Null(moved);
        // A different scene object proves that the reload came within the 260 frames; without it,
        // the check for movement would say little.
        Assert.NotSame(before, host.Runtime.Scene);
        var prefs = host.Runtime.Services.Prefs;
        Assert.Equal(1, prefs.GetInt(ProgressKeys.IsRestart));
        Assert.Equal(1, prefs.GetInt(ProgressKeys.ChancesLeft));    // a restart hands out no attempts
        Assert.Equal(2, prefs.GetInt(ProgressKeys.CurrentLevel));
        // Choosing Restart in mid-run has to count as one failed attempt in the analytics, neither
        // none nor two.
        var failed = File.ReadAllLines(dir.File("analytics.jsonl")).Count(l => l.Contains("\"event\":\"failed\""));
        Assert.Equal(1, failed);
        Assert.Contains(File.ReadAllLines(dir.File("analytics.jsonl")), l => l.Contains("\"event\":\"started\""));
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
        Assert.False(host.Controls.Paused);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_gems_icon_starts_over_the_gem_at_any_window_size(int width, int height)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{\"Current Level\": 1}");
        var window = new FakeWindow();
        var host = window.Host();
        host.AutopilotFactory = () => new PlayerAutopilot();
        // The same fit that the window is expected to use, computed here so that logical points
        // can be turned into window pixels and back.
        var box = Letterbox.Fit(width, height, GameWindow.LogicalWidth, GameWindow.LogicalHeight);
        // Where each gem stood on the logical screen in the previous frame. A destroyed gem can no
        // longer be asked for its position, so it has to be remembered.
        var gems = new Dictionary<GameObject, Vector2>();
        var seenIcons = new HashSet<GameObject>();
        var checkedIcons = new List<(Vector2 icon, Vector2 gem)>();
        window.Script = (f, rt) =>
        {
            if (f == 0) window.Size = (width, height);
            var dm = rt.Scene.FindObjectOfType<DanceManager>();
            var cam = rt.MainCamera;
            if (dm?.UiDiamonds != null && cam != null)
            {
                // an icon that came out in the last frame, next to the gem that went in it
                foreach (var t in dm.UiDiamonds.Transform.Children)
                {
                    // Icons are switched on and off rather than counted once: forgetting an
                    // inactive one lets it count as new when it appears again.
                    if (!t.GameObject.ActiveSelf) { seenIcons.Remove(t.GameObject); continue; }
                    // Add returns false for an icon already seen, so each one is measured only in
                    // the frame it comes out, before it has flown far.
                    if (!seenIcons.Add(t.GameObject)) continue;
                    // Gems from the last frame's list that are destroyed by now are the ones just
                    // picked up. If several went at once, the icon is paired with the nearest.
                    var gone = gems.Where(g => g.Key.IsDestroyed).Select(g => g.Value).ToList();
                    var icon = t.GameObject.GetComponent<RectTransform>().ScreenPointAt(new Vector2(0.5f, 0.5f));
                    if (gone.Count > 0) checkedIcons.Add((icon, gone.OrderBy(g => Vector2.Distance(g, icon)).First()));
                }
                // The list is rebuilt only after the icons are checked. Doing it earlier would
                // drop the gems that have just gone, and no icon would find its partner.
                gems.Clear();
                foreach (var c in rt.Scene.AllComponents)
                    if (c is Spindown.Engine.Physics.Collider col && !c.IsDestroyed && c.GameObject.Tag == "coin" && c.GameObject.ActiveInHierarchy)
                    {
                        var p = cam.WorldToScreenPoint(c.GameObject.Transform.Position);
                        // A point behind the camera can still project onto the screen, so only
                        // gems in front of it are kept.
                        if (p.Z > 0) gems[c.GameObject] = new Vector2(p.X, p.Y);
                    }
            }
            return FakeWindow.Idle();
        };
        Assert.Equal(0, host.Run(new[] { "--autopilot", "--frames", "900", "--data-dir", dir.Path }));
        // The game's own screen stays at 540 by 960 whatever the window measures; only the
        // letterbox differs between the two cases.
        Assert.Equal((540, 960), (host.Runtime.Screen.Width, host.Runtime.Screen.Height));
        Assert.True(checkedIcons.Count >= 5, $"only {checkedIcons.Count} gems picked up");
        foreach (var (icon, gem) in checkedIcons)
        {
            // one frame of flight at most separates them on the logical screen ...
            Assert.True(Vector2.Distance(icon, gem) < 30, $"icon at {icon}, gem at {gem}");
            // ... and in window pixels, where the mouse over the drawn gem maps back to the same logical point
            var onWindow = box.ToWindow(gem);
            Assert.True(onWindow.X >= box.X && onWindow.X <= box.X + box.Width && onWindow.Y >= box.Y && onWindow.Y <= box.Y + box.Height);
            var back = box.ToLogical(onWindow);
            // The round trip is only required of gems on the logical screen, since points outside
            // it are mapped to its nearest edge.
            Assert.True(Vector2.Distance(back, gem) < 0.01f || gem.X < 0 || gem.Y < 0 || gem.X > 540 || gem.Y > 960);
        }
    }

    /// <summary>
    /// The tighter side sets the scale and the rest is split into two bars, rounded down. A 1280 by
    /// 720 window gives a width of 720 × 540 / 960 = 405 and a bar of 875 / 2 = 437; an 800 by 2000
    /// one gives a height of 1422 and a bar of 289.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1280, 720, 437, 0, 405, 720)]
    [InlineData(800, 2000, 0, 289, 800, 1422)]
    public void Window_pixels_map_to_the_logical_screen_through_the_letterbox(int ww, int wh, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(ww, wh, 540, 960);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
        // the view's corners and middle: top-left of the window's view is the logical top-left
        Assert.Equal(new Vector2(0, 960), box.ToLogical(new Vector2(x, y)));
        // Window pixels count downwards and logical ones upwards, so the bottom right corner of
        // the view comes out with a height of 0.
        Assert.Equal(new Vector2(540, 0), box.ToLogical(new Vector2(x + w, y + h)));
        var mid = box.ToLogical(new Vector2(x + w / 2f, y + h / 2f));
        Assert.True(Vector2.Distance(new Vector2(270, 480), mid) < 0.01f);
        // the bars map to the nearest edge of the view
        if (x > 0) Assert.Equal(0, box.ToLogical(new Vector2(1, wh / 2f)).X);
    }
}
