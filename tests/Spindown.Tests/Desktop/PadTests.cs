/*
 * Checks gamepad input from the script parser up to the running game. The first tests feed
 * InputScript, ScriptedPointer and Pad directly; the later ones run a host on a FakeWindow whose
 * Script callback gets the frame number and the runtime and returns that frame's input. Frame
 * numbers carry the order of events: a press is sent on one frame and its effect is read some
 * frames later. Results are collected in captured locals and mostly asserted after Run returns.
 */
using System.Numerics;
using Spindown.Desktop.Desktop;
using Spindown.Desktop.Host;
using Spindown.Desktop.Window;
using Spindown.Engine;
using Spindown.Game.FirePole;
using Spindown.Game.Run;
using Spindown.Tests.Host;
using Xunit;

namespace Spindown.Tests.Desktop;

/// <summary>Gamepads: the buttons in scripts, the stick, and the same choices as the keyboard makes.</summary>
public class PadTests
{
    /// <summary>
    /// Button and direction are matched whatever their case and come out in lower case, and text
    /// after # is dropped. With no direction the line is a tap.
    /// </summary>
    [Theory]
    [InlineData("3 pad a", InputAction.PadTap, "a")]
    [InlineData("3 pad Start", InputAction.PadTap, "start")]
    [InlineData("3 pad left down", InputAction.PadDown, "left")]
    [InlineData("3 pad b UP # let go", InputAction.PadUp, "b")]
    public void Pad_lines_are_read(string line, InputAction action, string button)
    {
        var e = Assert.Single(InputScript.Parse(line).Events);
        Assert.Equal((3, action, button), (e.Frame, e.Action, e.Path));
    }

    /// <summary>
    /// Messages count script lines from 1. Each expected text is matched as a part of the message,
    /// so a shortened one is enough. One extra word is judged as a direction, while two extra words
    /// bring back the general message.
    /// </summary>
    [Theory]
    [InlineData("1 tap\n2 pad x", "line 2: pad needs one of a, b, start, up, down, left, right")]
    [InlineData("2 pad", "line 1: pad needs one of")]
    [InlineData("2 pad a sideways", "line 1: after the pad button comes down, up or nothing")]
    [InlineData("2 pad a down now", "line 1: pad needs one of")]
    public void A_wrong_pad_line_is_named(string script, string message)
    {
        var e = Assert.Throws<UsageException>(() => InputScript.Parse(script));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_tapped_button_is_down_for_one_frame_and_a_held_one_until_its_up()
    {
        // The tap of a on frame 1 has ended by frame 2, so the down on frame 2 counts as a new
        // press and both buttons appear as pressed there. From frame 3 they are held without being
        // pressed. An up takes effect on its own frame: a is gone at 5 and b at 6.
        var pointer = new ScriptedPointer(InputScript.Parse("1 pad a\n2 pad b down\n2 pad a down\n5 pad a up\n6 pad b up"), Vector2.Zero);
        var seen = new List<(PadButtons held, PadButtons pressed)>();
        for (int f = 0; f < 8; f++)
        {
            pointer.Advance(f, new List<InputEvent>());
            seen.Add((pointer.PadHeld, pointer.PadPressed));
        }
        const PadButtons A = PadButtons.A, B = PadButtons.B, None = PadButtons.None;
        Assert.Equal(new[]
        {
            (None, None), (A, A), (A | B, A | B), (A | B, None), (A | B, None), (B, None), (None, None), (None, None),
        }, seen);
    }

    sealed class HeldLog : Component
    {
        /// <summary>
        /// Static because the scene creates the component itself and the test has no reference to
        /// it. The list outlives a run, so it must be cleared before the host starts.
        /// </summary>
        public static readonly List<bool> Seen = new();
        public override void Update() => Seen.Add(Input.Held);
    }

    [Fact]
    public void Headless_the_pads_south_button_is_the_finger_and_its_other_buttons_are_left_out()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("run.input"), "3 pad a down\n6 pad a up\n8 pad a\n9 pad start\n");
        HeldLog.Seen.Clear();
        var host = new GameHost { Out = new StringWriter(), Scenes = new CodeScenes(s => s.CreateObject("Log").AddComponent<HeldLog>()) };
        Assert.Equal(0, host.Run(new[] { "--headless", "--frames", "12", "--input", dir.File("run.input"), "--data-dir", dir.Path }));
        // One entry is logged per frame, so the list index is the frame number. Down at 3 and up
        // at 6 give 3, 4 and 5, and the tap gives 8. Start at 9 leaves no touch, and the time
        // scale below shows that it paused nothing.
        Assert.Equal(new[] { 3, 4, 5, 8 }, HeldLog.Seen.Select((h, f) => (h, f)).Where(x => x.h).Select(x => x.f));
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
        Assert.Contains("as do pad buttons other than a", File.ReadAllText(dir.File("game.log")));
    }

    [Fact]
    public void The_stick_counts_as_the_d_pad_without_chatter_and_a_held_direction_repeats()
    {
        // The calls build on each other, since the pad remembers which way the stick leant. A lean
        // starts somewhere between 0.45 and 0.6 and is let go between 0.25 and 0.35, so a stick
        // resting near one threshold cannot flicker.
        var pad = new Pad();
        Assert.Equal(PadButtons.None, pad.Stick(0, 0.45f, 0));             // not far enough
        Assert.Equal(PadButtons.Right, pad.Stick(0, 0.6f, 0));
        Assert.Equal(PadButtons.Right, pad.Stick(0, 0.35f, 0));            // still leaning: held on
        Assert.Equal(PadButtons.None, pad.Stick(0, 0.25f, 0));
        Assert.Equal(PadButtons.Up | PadButtons.Left, pad.Stick(1, -0.7f, -0.7f));   // screen up is the stick's -Y

        var presses = new List<int>();
        // Runs just long enough to include the second repeat: the press on step 0, the first
        // repeat after RepeatDelay steps, then one for each RepeatEvery.
        for (int f = 0; f < Pad.RepeatDelay + 2 * Pad.RepeatEvery + 1; f++)
            if ((pad.Step(PadButtons.Down).pressed & PadButtons.Down) != 0) presses.Add(f);
        Assert.Equal(new[] { 0, Pad.RepeatDelay, Pad.RepeatDelay + Pad.RepeatEvery, Pad.RepeatDelay + 2 * Pad.RepeatEvery }, presses);
        // The loop stopped on a repeat, so one step later the held direction is not due again, and
        // pressing A beside it must not bring one early.
        Assert.Equal(PadButtons.None, pad.Step(PadButtons.A | PadButtons.Down).pressed & PadButtons.Down);
        Assert.Equal(PadButtons.A, pad.Step(PadButtons.A).held);
    }

    /// <summary>
    /// OpenShop, GamePause and MoveMouse are set-up steps that Drive carries out alike for both
    /// devices; the others go through Press. The enum has to be public because a public test method
    /// takes it as a parameter.
    /// </summary>
    public enum Act { Pause, Back, Choose, Up, Down, Left, Right, OpenShop, GamePause, MoveMouse }

    /// <summary>One press as the keyboard makes it, or as a pad does.</summary>
    static void Press(ref WindowInput input, Act act, bool pad)
    {
        // The last arm turns any act not listed into Right, so a new act needs its own arm here as
        // well as a case in the keyboard switch.
        var button = act switch
        {
            Act.Pause => PadButtons.Start,
            Act.Back => PadButtons.B,
            Act.Choose => PadButtons.A,
            Act.Up => PadButtons.Up,
            Act.Down => PadButtons.Down,
            Act.Left => PadButtons.Left,
            _ => PadButtons.Right,
        };
        // Pressed and held are set together, as on the first frame of a real press. The |= lets
        // two acts share a frame.
        if (pad) { input.PadPressed |= button; input.PadHeld |= button; return; }
        switch (act)
        {
            // Escape serves for both pausing and going back on the keyboard, while the pad has a
            // button for each.
            case Act.Pause: case Act.Back: input.EscapePressed = true; break;
            case Act.Choose: input.EnterPressed = input.EnterHeld = true; break;
            case Act.Up: input.UpPressed = true; break;
            case Act.Down: input.DownPressed = true; break;
            case Act.Left: input.LeftPressed = true; break;
            case Act.Right: input.RightPressed = true; break;
        }
    }

    /// <summary>Runs the steps with the keyboard or with a pad and describes where the game and the desktop ended up.</summary>
    static string Drive(int scene, (int frame, Act act)[] steps, bool pad)
    {
        // A new folder for each call, so the keyboard run and the pad run start from the same
        // state and neither sees settings the other saved.
        using var dir = new TempDir();
        // the fire pole is played from a fresh save
        if (scene == 0) File.WriteAllText(dir.File("prefs.json"), "{\"Current Level\": 1}");
        var window = new FakeWindow();
        var output = new StringWriter();
        var host = window.Host(output);
        // Leaves three frames after the last step for its effect to show. With a last step on 10
        // the run has 14 frames, 0 to 13.
        int frames = steps.Max(s => s.frame) + 4;
        window.Script = (f, rt) =>
        {
            // Starting from idle input each frame makes every press last a single frame.
            var input = FakeWindow.Idle();
            foreach (var (frame, act) in steps)
            {
                if (frame != f) continue;
                // Clicks the widget by its path instead of through the window's input, so opening
                // the shop is no keyboard or pad press and cannot affect the comparison.
                if (act == Act.OpenShop) rt.UI.ClickPath("Canvas/Hud/Store");
                else if (act == Act.GamePause) rt.UI.ClickPath("Canvas/Pause Button");
                else if (act == Act.MoveMouse) input.PointerPosition = new Vector2(100, 300);
                else Press(ref input, act, pad);
            }
            return input;
        };
        int code = host.Run(new[] { "--scene", scene.ToString(), "--frames", frames.ToString(), "--data-dir", dir.Path });
        Assert.True(code == 0, output.ToString());
        var c = host.Controls;
        var rt = host.Runtime;
        var dm = rt.Scene.FindObjectOfType<DanceManager>();
        var ff = rt.Scene.FindObjectOfType<FireFighterManager>();
        // The cases match unbroken stretches of this text, so changing the order or names of its
        // fields breaks them. A scene without one of the managers reads as False for its field,
        // and a hidden highlight leaves nothing after focus=.
        return $"paused={c.Paused} page={c.Pause.Page} row={c.Pause.SelectedChoice} muted={rt.Services.Audio.Muted} " +
               $"reduceMotion={c.Settings.ReduceMotion} music={c.Settings.MusicVolume} scale={rt.Time.TimeScale} " +
               $"shop={dm?.IsShop == true} gamePause={ff?.pausePanel.ActiveInHierarchy == true} " +
               $"focus={(c.Focus.Visible ? c.Focus.Widget?.GameObject.Path : null)} run={rt.Controls.RunInProgress}";
    }

    public static IEnumerable<object[]> Cases()
    {
        // The steps come last here so that they can be params, but the array follows the test
        // method's parameter order: name, scene, steps, expected.
        object[] Case(string name, int scene, string expected, params (int, Act)[] steps) => new object[] { name, scene, steps, expected };
        yield return Case("down twice on the pause card and choose: sound off", 0, "paused=True page=Main row=Sound muted=True",
            (3, Act.Pause), (6, Act.Down), (8, Act.Down), (10, Act.Choose));
        yield return Case("back on the pause card resumes", 0, "paused=False page=Main row=Resume muted=False",
            (3, Act.Pause), (6, Act.Back));
        // Up from the top row wraps to the bottom, so two of them reach Options. The first Choose
        // opens that page and the second switches its first row, ReduceMotion.
        yield return Case("the options card: reduce motion on", 0, "paused=True page=Options row=ReduceMotion muted=False reduceMotion=True",
            (3, Act.Pause), (5, Act.Up), (7, Act.Up), (9, Act.Choose), (12, Act.Choose));
        // One Left takes the music volume from 100 to 90. Back then returns to the main page with
        // the Options row still selected and the game still paused, where Back on the main page
        // would resume.
        yield return Case("the options card: a volume down, then back to the pause card", 0, "paused=True page=Main row=Options muted=False reduceMotion=False music=90",
            (3, Act.Pause), (5, Act.Up), (7, Act.Up), (9, Act.Choose), (11, Act.Down), (13, Act.Down), (15, Act.Down), (17, Act.Left), (19, Act.Back));
        yield return Case("the start screen: a move highlights its shop button and choose opens the shop", 0, "shop=True",
            (10, Act.Down), (14, Act.Choose));
        // Differs from the case before by the Back on frame 12. With no button highlighted, the
        // same Choose reaches the game as a touch and starts the run.
        yield return Case("the start screen: back leaves its buttons, and the finger starts the run", 0, "shop=False gamePause=False focus= run=True",
            (10, Act.Down), (12, Act.Back), (14, Act.Choose));
        yield return Case("the shop: the mouse moving hides the highlight", 0, "shop=True gamePause=False focus= run=False",
            (5, Act.OpenShop), (10, Act.Right), (13, Act.MoveMouse));
        yield return Case("back leaves the shop", 0, "shop=False",
            (5, Act.OpenShop), (10, Act.Back));
        yield return Case("the shop: the first move shows the selected tile", 0, "shop=True gamePause=False focus=MetaScreens/MetaCanvas/Shop/Bottom/CharsPanel/Scroll/Content/Slide 0/Tile 0",
            (5, Act.OpenShop), (10, Act.Right));
        // The first Right shows the highlight on the selected tile without moving it; the second
        // moves on to the arrow. Choosing the arrow leaves the highlight there.
        yield return Case("the shop: right to the next slide's arrow, choose it", 0, "shop=True gamePause=False focus=MetaScreens/MetaCanvas/Shop/Bottom/CharsPanel/Right",
            (5, Act.OpenShop), (10, Act.Right), (12, Act.Right), (14, Act.Choose));
        yield return Case("the fire pole's own pause panel: choose resumes", 1, "paused=False page=Main row=Resume muted=False reduceMotion=False music=100 scale=1 shop=False gamePause=False",
            (10, Act.GamePause), (13, Act.Choose));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pad_makes_the_same_choices_as_the_keyboard(string name, int scene, (int, Act)[] steps, string expected)
    {
        var keys = Drive(scene, steps, pad: false);
        var pad = Drive(scene, steps, pad: true);
        // Comparing the whole text catches a difference in fields the case does not mention. The
        // expected part is checked afterwards, since two devices that both did nothing would also
        // agree.
        Assert.Equal(keys, pad);
        Assert.True(keys.Contains(expected), $"{name}: {keys}");
    }
}

/// <summary>The advert card answers a pad as it answers the keyboard and the mouse.</summary>
public class PadAdCardTests
{
    public enum Way { Escape, PadBack, PadStart, PadA, CloseBox }

    static WindowInput With(Way way)
    {
        var input = FakeWindow.Idle();
        switch (way)
        {
            case Way.Escape: input.EscapePressed = true; break;
            case Way.PadBack: input.PadPressed = input.PadHeld = PadButtons.B; break;
            case Way.PadStart: input.PadPressed = input.PadHeld = PadButtons.Start; break;
            case Way.PadA: input.PadPressed = input.PadHeld = PadButtons.A; break;
            // The mouse has no close flag of its own: the button is held at the middle of the
            // close box, worked out for a window of 540 by 960.
            case Way.CloseBox:
                input.MouseHeld = input.PointerHeld = true;
                input.PointerPosition = AdCard.CloseBoxCentre(540, 960);
                break;
        }
        return input;
    }

    [Theory]
    [InlineData(Way.Escape, true)]
    [InlineData(Way.PadBack, true)]
    [InlineData(Way.PadStart, true)]
    [InlineData(Way.CloseBox, true)]
    [InlineData(Way.PadA, false)]     // a press on the card that is not its close: the card's, not the game's
    public void Each_way_to_close_a_card_closes_it_without_pausing_and_no_press_reaches_the_game(Way way, bool closes)
    {
        using var dir = new TempDir();
        var window = new FakeWindow();
        var host = window.Host();
        int continued = -1;
        bool cardGone = false, touched = false;
        window.Script = (f, rt) =>
        {
            // The callback captures the f of this call, so continued becomes 5 whenever it runs.
            // It tells whether the callback ran, not when; -1 means it did not.
            if (f == 5) rt.Services.Ads.ShowInterstitial("nextLevel", () => continued = f);
            // Read before this frame's press is returned, so it proves the card was still up when
            // the press was made and had not ended by itself.
            if (f == 8) cardGone = (rt.Services.Ads as DesktopAds)?.Card == null;
            // Gathers over the rest of the run, so a touch that reaches the game some frames after
            // the press is caught too.
            if (f > 5) touched |= rt.Input.Held;
            // the card counts down for two seconds: everything here happens well before
            return f == 8 ? With(way) : FakeWindow.Idle();
        };
        Assert.Equal(0, host.Run(new[] { "--frames", "20", "--data-dir", dir.Path }));
        Assert.False(cardGone);
        Assert.Equal(closes, continued > 0);
        Assert.Equal(closes, (host.Runtime.Services.Ads as DesktopAds).Card == null);
        // Escape and Start open the pause card when no advert is up, so this shows the advert card
        // used the press up.
        Assert.False(host.Controls.Paused);
        Assert.False(touched);
    }

    [Fact]
    public void While_the_pause_card_shows_over_an_advert_Start_and_back_are_the_pause_cards()
    {
        using var dir = new TempDir();
        var window = new FakeWindow();
        var host = window.Host();
        var seen = new List<string>();
        window.Script = (f, rt) =>
        {
            if (f == 5) rt.Services.Ads.ShowRewardedVideo("revive", _ => { });
            var card = (rt.Services.Ads as DesktopAds)?.Card;
            // Each reading falls between two events: 12 after the pause card opens, 16 after the
            // first Start resumes, 20 after the second Start closes the advert. One press must
            // undo one layer, so the advert has to be there still at 16.
            if (f is 12 or 16 or 20) seen.Add($"paused={host.Controls.Paused} card={card != null}");
            var input = FakeWindow.Idle();
            if (f == 8) input.Focused = false;               // the window loses its focus: the pause card opens
            if (f == 14) input.PadPressed = input.PadHeld = PadButtons.Start;
            if (f == 18) input.PadPressed = input.PadHeld = PadButtons.Start;
            return input;
        };
        Assert.Equal(0, host.Run(new[] { "--frames", "22", "--data-dir", dir.Path }));
        Assert.Equal(new[] { "paused=True card=True", "paused=False card=True", "paused=False card=False" }, seen);
    }
}

/// <summary>The advert card stands still while the game is paused over it.</summary>
public class AdCardPauseTests
{
    [Fact]
    public void A_card_under_the_pause_card_keeps_its_time_and_earns_its_reward_after_the_resume()
    {
        using var dir = new TempDir();
        var window = new FakeWindow();
        var host = window.Host();
        int resultAt = -1, frame = 0;
        bool? earned = null;
        float? leftWhenPaused = null, leftBeforeResume = null;
        window.Script = (f, rt) =>
        {
            frame = f;
            // Uses the shared frame variable because f would stay 5 inside the callback, and here
            // the moment of the result matters.
            if (f == 5) rt.Services.Ads.ShowRewardedVideo("revive", r => { earned = r; resultAt = frame; });
            var card = (rt.Services.Ads as DesktopAds)?.Card;
            if (f == 12) leftWhenPaused = card?.Remaining;
            // The last frame before Start is pressed, so the two readings span nearly the whole
            // pause.
            if (f == 299) leftBeforeResume = card?.Remaining;
            var input = FakeWindow.Idle();
            if (f == 10) input.Focused = false;       // the window loses its focus: the pause card opens over the advert
            if (f == 300) input.PadPressed = input.PadHeld = PadButtons.Start;   // resume, five seconds later
            return input;
        };
        Assert.Equal(0, host.Run(new[] { "--frames", "480", "--data-dir", dir.Path }));
        // paused for longer than the whole advert: it neither ran out nor ended unseen meanwhile
        Assert.NotNull(leftWhenPaused);
        // The advert opens on frame 5 and is paused from 10, so little of its two seconds may be
        // gone. A null reading fails here as well.
        Assert.True(leftWhenPaused > 1.8f, $"{leftWhenPaused}");
        // The floats are compared exactly on purpose: a stopped countdown subtracts nothing, so
        // there is no rounding to allow for.
        Assert.Equal(leftWhenPaused, leftBeforeResume);
        // resumed, it runs its remaining time, then earns the reward as a card watched to the end does
        Assert.True(earned, $"earned {earned} at frame {resultAt}");
        // The result comes after the remaining time plus the closing hold, at 60 frames a second;
        // 1.9 seconds left would add 114 frames before the hold. The margin of 5 takes up rounding
        // and the frames a press needs to act. The run's 480 frames must reach past this point.
        int due = 300 + (int)((leftWhenPaused.Value + AdCard.EndHoldSeconds) * 60);
        Assert.InRange(resultAt, due - 5, due + 5);
    }
}

/// <summary>
/// Samples the prompt before the advert opens, while it shows alone, and after a loss of focus has
/// put the pause card over it. The prompt must be null on both outer samples, because the keys
/// close the advert only while it is on top.
/// </summary>
public class AdCardPromptTests
{
    [Theory]
    [InlineData(false, "Esc: close")]
    [InlineData(true, "Esc, or B or Start on the pad: close")]
    public void The_card_says_how_to_close_it_naming_the_pad_once_one_is_at_hand_and_not_under_the_pause_card(bool pad, string expected)
    {
        using var dir = new TempDir();
        var window = new FakeWindow();
        var host = window.Host();
        var seen = new List<string>();
        window.Script = (f, rt) =>
        {
            if (f == 5) rt.Services.Ads.ShowInterstitial("nextLevel", () => { });
            if (f is 4 or 8 or 12) seen.Add(host.Controls.CardPrompt);
            var input = FakeWindow.Idle();
            // Set on every frame, as a connection is a lasting state and not a press.
            input.PadConnected = pad;
            if (f == 10) input.Focused = false;
            return input;
        };
        Assert.Equal(0, host.Run(new[] { "--frames", "14", "--data-dir", dir.Path }));
        Assert.Equal(new[] { null, expected, null }, seen);
    }
}

/// <summary>
/// Opens the pause card with either Escape or the pad's Start and reads its footer four frames
/// later. No connection is reported by the test, so the Start press alone has to make the pad count
/// as at hand.
/// </summary>
public class PausePadHintTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_cards_key_hints_name_the_pads_buttons_once_a_pad_is_at_hand(bool pad)
    {
        using var dir = new TempDir();
        var window = new FakeWindow();
        var host = window.Host();
        string footer = null;
        window.Script = (f, _) =>
        {
            // Stays null when the card is not open, so the null check below also proves that the
            // press opened it.
            if (f == 8) footer = host.Controls.Pause.IsOpen ? host.Controls.Pause.Footer : null;
            var input = FakeWindow.Idle();
            if (f == 4)
            {
                if (pad) input.PadPressed = input.PadHeld = PadButtons.Start;
                else input.EscapePressed = true;
            }
            return input;
        };
        Assert.Equal(0, host.Run(new[] { "--frames", "10", "--data-dir", dir.Path }));
        Assert.NotNull(footer);
        Assert.Contains("Esc", footer);
        // Ties both pad phrases to the parameter: with a pad both must be there, and after Escape
        // they must not both appear. The Esc hint is required either way.
        Assert.Equal(pad, footer.Contains("B or Start: resume") && footer.Contains("A: choose"));
    }
}

/// <summary>
/// Covers the two ways a pad becomes known, being connected or sending a press, against a run with
/// neither. The hint must be visible on frame 10 in all three, or the captured text stays null and
/// the test fails.
/// </summary>
public class PadHintTests
{
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]     // a pad plugged in
    [InlineData(false, true, true)]     // a pad pressed (a scripted one, or one that came and went)
    public void The_first_launch_hint_names_the_pads_button_once_a_pad_is_at_hand(bool connected, bool pressed, bool namesPad)
    {
        using var dir = new TempDir();
        var window = new FakeWindow();
        var host = window.Host();
        string hint = null;
        window.Script = (f, _) =>
        {
            if (f == 10) hint = host.Controls.HintVisible ? host.Controls.Hint : null;
            var input = FakeWindow.Idle();
            input.PadConnected = connected;
            // One frame of input on 3 with the hint read on 10, so the press has to be remembered
            // after the button is let go.
            if (pressed && f == 3) input.PadPressed = input.PadHeld = PadButtons.B;
            return input;
        };
        Assert.Equal(0, host.Run(new[] { "--frames", "12", "--data-dir", dir.Path }));
        Assert.NotNull(hint);
        foreach (var way in new[] { "mouse button", "Space", "Enter" }) Assert.Contains(way, hint);
        Assert.Equal(namesPad, hint.Contains("A on the pad"));
        // The pad's button takes the place of the words about the screen, so exactly one of the
        // two phrases may appear. The mouse, Space and Enter are named in both forms.
        Assert.Equal(!namesPad, hint.Contains("the screen"));
    }
}
