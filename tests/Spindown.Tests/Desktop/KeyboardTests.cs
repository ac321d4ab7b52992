/*
 * Covers how Enter, Space, Escape, the mouse and a pad's button reach the game through the host's
 * windowed loop. The run tests script a FakeWindow by frame number, where each callback sees the
 * runtime as the previous frame left it, and note what they see in captured locals that are
 * asserted once the host has returned. Two tests need no window: one checks the pointer mapping
 * directly, the other lists the marked buttons of the shipped scenes.
 */
using System.Numerics;
using Spindown.Desktop.Desktop;
using Spindown.Desktop.Window;
using Spindown.Engine;
using Spindown.Game.FirePole;
using Spindown.Game.Run;
using Spindown.Tests.Host;
using Xunit;

namespace Spindown.Tests.Desktop;

/// <summary>The keyboard as the finger and as the panels' keys.</summary>
public class KeyboardTests
{
    [Theory]
    [InlineData(true, false, false, false, false, true)]
    [InlineData(false, true, false, false, false, true)]
    [InlineData(false, false, true, false, false, true)]
    [InlineData(false, false, false, true, false, true)]
    [InlineData(false, false, false, true, true, false)]   // Enter went to a panel's button
    [InlineData(true, false, false, true, true, true)]     // the mouse still holds
    [InlineData(false, false, false, false, false, false)]
    public void Mouse_touch_Space_and_Enter_each_hold_the_finger(bool mouse, bool touch, bool space, bool enter, bool enterTaken, bool held)
    {
        // Enter counts as the finger unless a panel took it; enterTaken does not cancel another
        // device, so the mouse together with a taken Enter still gives held.
        var input = new WindowInput { MouseHeld = mouse, TouchHeld = touch, SpaceHeld = space, EnterHeld = enter };
        Assert.Equal(held, PointerMapping.Held(input, enterTaken));
    }

    /// <summary>What the game saw of the pointer, frame by frame.</summary>
    sealed class PointerLog : Component
    {
        /// <summary>
        /// Static because the scene creates the component, out of the test's reach; the list
        /// outlives a run, so Play clears it first.
        /// </summary>
        public static readonly List<(bool held, bool pressed, bool released)> Seen = new();
        public override void Update() => Seen.Add((Input.Held, Input.Pressed, Input.Released));
    }

    /// <summary>
    /// Four separate holds, frames 1-3, 6, 8-9 and 11-14, with a one-frame tap and one-frame gaps
    /// among them. It ends released, so presses and releases both number four.
    /// </summary>
    static readonly bool[] Pattern = { false, true, true, true, false, false, true, false, true, true, false, true, true, true, true, false, false };

    static List<(bool, bool, bool)> Play(Func<bool, bool, WindowInput> device)
    {
        using var dir = new TempDir();
        PointerLog.Seen.Clear();
        var window = new FakeWindow();
        window.Script = (f, _) =>
        {
            // Outside the pattern the button counts as up, so the two extra frames are idle. The
            // press edge is now without before: frame 6 is a press, frame 7 is not, frame 8 is a
            // press again.
            bool now = f < Pattern.Length && Pattern[f], before = f > 0 && f - 1 < Pattern.Length && Pattern[f - 1];
            return device(now, now && !before);
        };
        var host = window.Host();
        host.Scenes = new CodeScenes(s => s.CreateObject("Log").AddComponent<PointerLog>());
        Assert.Equal(0, host.Run(new[] { "--frames", (Pattern.Length + 2).ToString(), "--data-dir", dir.Path }));
        // A copy, since the next Play empties the shared list.
        return PointerLog.Seen.ToList();
    }

    [Fact]
    public void The_mouse_button_Space_Enter_and_a_pads_south_button_give_the_game_the_same_pointer_states()
    {
        WindowInput At(WindowInput i) { i.Focused = true; i.PointerPosition = new Vector2(100, 200); return i; }
        // Mouse and Space report just a held state here; Enter and the pad also carry the
        // one-frame press edge, and the game must not see a difference.
        var mouse = Play((held, _) => At(new WindowInput { MouseHeld = held }));
        var space = Play((held, _) => At(new WindowInput { SpaceHeld = held }));
        var enter = Play((held, pressed) => At(new WindowInput { EnterHeld = held, EnterPressed = pressed }));
        var pad = Play((held, pressed) => At(new WindowInput { PadHeld = held ? PadButtons.A : 0, PadPressed = pressed ? PadButtons.A : 0 }));
        // The counts keep the equalities below from passing on logs that are empty or hold no
        // press.
        Assert.Equal(4, mouse.Count(s => s.Item2));
        Assert.Equal(4, mouse.Count(s => s.Item3));
        Assert.Equal(mouse, space);
        Assert.Equal(mouse, enter);
        Assert.Equal(mouse, pad);
    }

    [Fact]
    public void Enter_presses_the_fire_poles_resume_button_and_only_then_starts_the_run()
    {
        using var dir = new TempDir();
        var window = new FakeWindow();
        var host = window.Host();
        bool pausedByGame = false, resumedByEnter = false;
        window.Script = (f, rt) =>
        {
            var input = FakeWindow.Idle();
            var ff = rt.Scene.FindObjectOfType<FireFighterManager>();
            if (f == 10) rt.UI.ClickPath("Canvas/Pause Button");          // the scene's own pause
            // Read before Enter is set, so it shows the pause made by the click alone: time
            // stopped and the panel up.
            if (f == 12) { pausedByGame = rt.Time.TimeScale == 0 && ff.pausePanel.ActiveInHierarchy; input.EnterPressed = input.EnterHeld = true; }
            if (f == 13) input.EnterHeld = true;
            // spin must still be false here: the Enter that pressed Resume must not also have
            // started the run.
            if (f == 15) { resumedByEnter = rt.Time.TimeScale == 1 && !ff.pausePanel.ActiveInHierarchy && !ff.spin; }
            if (f == 20) input.EnterPressed = input.EnterHeld = true;    // no panel: Enter is the finger
            if (f is > 20 and < 30) input.EnterHeld = true;
            return input;
        };
        Assert.Equal(0, host.Run(new[] { "--scene", "1", "--frames", "32", "--data-dir", dir.Path }));
        Assert.True(pausedByGame);
        Assert.True(resumedByEnter);
        // The second Enter, from frame 20 with no panel open, is what sets spin.
        Assert.True(host.Runtime.Scene.FindObjectOfType<FireFighterManager>().spin);
    }

    [Fact]
    public void Escape_closes_the_shop_as_its_close_button_does_instead_of_pausing()
    {
        using var dir = new TempDir();
        var window = new FakeWindow();
        var host = window.Host();
        Scene shopScene = null;
        bool shopOpen = false;
        window.Script = (f, rt) =>
        {
            var input = FakeWindow.Idle();
            if (f == 5) rt.UI.ClickPath("Canvas/Hud/Store");
            if (f == 8)
            {
                // Kept to compare by reference after the run, which tells a reloaded scene from
                // the same one with its shop closed.
                shopScene = rt.Scene;
                shopOpen = rt.Scene.FindObjectOfType<DanceManager>().IsShop && rt.Scene.FindPath("MetaScreens/MetaCanvas/Shop").ActiveInHierarchy;
                input.EscapePressed = true;
            }
            return input;
        };
        Assert.Equal(0, host.Run(new[] { "--frames", "12", "--data-dir", dir.Path }));
        Assert.True(shopOpen);
        Assert.NotSame(shopScene, host.Runtime.Scene);                 // the close button's reload
        Assert.False(host.Runtime.Scene.FindObjectOfType<DanceManager>().IsShop);
        Assert.False(host.Controls.Paused);
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_shipped_scenes_mark_each_panels_main_choice_and_the_ways_back()
    {
        var lib = Spindown.Engine.Content.ContentLibrary.Load(Spindown.Engine.Content.ContentLibrary.FindContentDirectory());
        var main = new List<string>();
        var back = new List<string>();
        // Scene 0 gives the MetaScreens paths and scene 1 the fire pole's; both go into the same
        // two lists.
        for (int scene = 0; scene < 2; scene++)
        {
            var rt = new Runtime(new Services()) { SceneSource = lib };
            rt.LoadSceneNow(scene);
            foreach (var c in rt.Scene.AllComponents)
                if (c is Spindown.Engine.UI.Button b)
                {
                    if (b.mainChoice) main.Add(b.GameObject.Path);
                    if (b.backChoice) back.Add(b.GameObject.Path);
                }
        }
        // Whole lists are compared, so a button that gains or loses its mark fails the test; the
        // ordinal sort makes the order independent of scene order and culture. Resume stands in
        // both lists, as a main choice and as a way back.
        Assert.Equal(new[]
        {
            "Canvas/Panel BG/Game Over Panel/Retry Button",                   // fire pole: try again
            "Canvas/Panel BG/Pause Panel/Resume Button",                      // fire pole's own pause: resume
            "Canvas/Panel BG/Success Panel/Next Button",                      // fire pole: next
            "MetaScreens/MetaCanvas/LevelComplete/Card/ClaimButton",          // level complete: claim
            "MetaScreens/MetaCanvas/RestartPanel/Card/RestartButton",         // retry
            "MetaScreens/MetaCanvas/RevivePanel/Card/ReviveButton",           // revive
            "MetaScreens/MetaCanvas/SkipPanel/Card/SkipButton",               // skip
            "MetaScreens/UnlockSet/UnlockCanvas/UnlockPanel/ClaimButton",     // unlock: claim
        }, main.OrderBy(p => p, StringComparer.Ordinal));
        Assert.Equal(new[] { "Canvas/Panel BG/Pause Panel/Resume Button", "MetaScreens/MetaCanvas/Shop/Top/Close" },
            back.OrderBy(p => p, StringComparer.Ordinal));
    }
}

public class PanelEnterTests
{
    [Fact]
    public void Enter_on_the_revive_panel_revives_and_is_no_touch_for_the_game()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{\"Current Level\": 2}");
        var window = new FakeWindow();
        var host = window.Host();
        int panelAt = -1, enterAt = -1;
        string placement = null;
        bool pressSeen = false;
        window.Script = (f, rt) =>
        {
            var input = FakeWindow.Idle();
            var revive = rt.Scene.FindPath("MetaScreens/MetaCanvas/RevivePanel");
            // Remembers the first frame that shows the panel, which also ends the Space hold
            // below; -1 means not yet.
            if (panelAt < 0 && revive.ActiveInHierarchy) panelAt = f;
            if (panelAt < 0) input.SpaceHeld = f >= 5;         // spread out until she is thrown off
            else if (enterAt < 0 && f >= panelAt + 20 && rt.UI.CanClick("MetaScreens/MetaCanvas/RevivePanel/Card/ReviveButton", out _))
            {
                // Enter waits at least 20 frames after the panel appears and until the button
                // takes clicks. Space is up meanwhile, so a held pointer seen later comes from
                // Enter.
                enterAt = f;
                input.EnterPressed = input.EnterHeld = true;
            }
            else if (enterAt >= 0 && f <= enterAt + 3)
            {
                input.EnterHeld = true;
                // Looks on the three frames after the press, each showing the frame before it; one
                // held pointer among them fails the test.
                pressSeen |= rt.Input.Held;
                // Keeps the first placement found; if no desktop ad card shows in these frames it
                // stays null and the assertion fails.
                placement ??= (rt.Services.Ads as DesktopAds)?.Card?.Placement;
            }
            return input;
        };
        // At 1/60 s a frame this allows about 23 seconds for the fall, the panel and the press.
        Assert.Equal(0, host.Run(new[] { "--frames", "1400", "--data-dir", dir.Path }));
        Assert.True(panelAt > 0, "she was never thrown off");
        Assert.True(enterAt > 0, "the revive button never took a press");
        Assert.Equal("revive", placement);
        Assert.False(pressSeen);
    }
}
