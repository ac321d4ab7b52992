using System.Numerics;
using Spindown.Desktop.Host;
using Spindown.Desktop.Window;
using Spindown.Engine;

namespace Spindown.Desktop.Desktop;

/// <summary>What the desktop layer hands the frame loop for one frame.</summary>
public struct DesktopFrame
{
    /// <summary>The player chose Quit.</summary>
    public bool Quit;
    /// <summary>The game is held still this frame (paused, or a restart on its way): time scale 0, no input reaches it.</summary>
    public bool Frozen;
    /// <summary>The player's finger for the game (a frozen frame gives the game the finger it last had instead).</summary>
    public bool Held;
    /// <summary>The pad's south button is (part of) the finger this frame.</summary>
    public bool PadHeld;
    public Vector2 Position;
}

/// <summary>
/// The desktop's own controls around the game, one call per window frame: Escape pauses (or closes the advert
/// card, or presses the game's back button where one shows: leaves the shop, resumes from the fire pole's pause), losing the window's focus pauses, the pause card's rows and
/// its options card, the highlighted choice of a panel or the shop (arrow keys, a pad's d-pad and stick; Enter or
/// the pad's south button presses it, its main choice when nothing is highlighted), a pad's Start (pause) and east
/// button (back), both of which close the advert card as Escape does, M for sound, F11 / Alt+Enter for full screen, and the settings they change, saved and applied at
/// once. A press the desktop used (a row of the card, a panel's button by Enter or the pad, the click that closed
/// a card) stays with it until the finger lifts, so it never lands in the game as a touch.
/// </summary>
public sealed class DesktopControls
{
    /// <summary>Window frames a new window size must hold before it is saved (a drag passes through many).</summary>
    public const int SizeSettleFrames = 30;

    public readonly PauseCard Pause = new();
    public readonly DesktopSettings Settings;
    /// <summary>The highlighted choice of the panel or the shop that shows.</summary>
    public readonly MenuFocus Focus;
    /// <summary>Whether the controls hint shows this frame.</summary>
    public bool HintVisible { get; private set; }
    /// <summary>The frame-time overlay (F3), off until asked for; the figures come from <see cref="Meter"/>.</summary>
    public bool StatsVisible { get; private set; }
    public readonly Spindown.Desktop.Host.FrameMeter Meter = new();
    /// <summary>The first-launch hint: every way to hold the finger, the pad's first while a pad is at hand.</summary>
    public const string HintText = "Hold the mouse button, the screen, Space or Enter to spin out — release to hug the pole";
    public const string HintPadText = "Hold A on the pad, the mouse button, Space or Enter to spin out — release to hug the pole";
    /// <summary>The hint for this frame: it names the pad once one is plugged in or has been pressed.</summary>
    public string Hint => padAtHand ? HintPadText : HintText;
    /// <summary>The line under the advert card's bar that says how to close it without the mouse, the pad's buttons too while a pad is at hand.</summary>
    public const string CardCloseText = "Esc: close";
    public const string CardClosePadText = "Esc, or B or Start on the pad: close";
    /// <summary>The advert card's closing line for this frame, or null while no card shows (or the pause card is over it).</summary>
    public string CardPrompt { get; private set; }
    /// <summary>Window frames a toast stays up (about a second), the last of them fading.</summary>
    public const int ToastFrames = 60;
    /// <summary>The short note over the view after a key changed a setting ("Sound off"), or null.</summary>
    public string Toast { get; private set; }
    /// <summary>Window frames left for the toast.</summary>
    public int ToastLeft { get; private set; }
    /// <summary>The small notice shown while progress cannot be saved ("Progress can't be saved: disk full"), else null.</summary>
    public string SaveNotice { get; private set; }
    public const string SaveNoticePrefix = "Progress can't be saved: ";

    readonly Runtime runtime;
    readonly IGameWindow window;
    readonly bool saveSize;
    readonly bool pauseOnFocusLoss;
    readonly AdCardPointer cardPointer = new();
    string noticeFor;

    // A window may get its focus some frames after it opens: only a focus seen and then lost pauses.
    bool taken, enterTaken, padTaken, wasFocused, pauseWasHeld, spaceWasHeld, mouseWasHeld;
    // the start screen's own buttons (the shop) are browsed with the keys or a pad once a direction is pressed there
    bool browsing;
    bool gameHeld, padAtHand, padUsed;
    Vector2 gamePosition, lastPointer;
    /// <summary>Where the window put the pointer on the first frame, and whether the player has moved or pressed it since.</summary>
    Vector2? firstPointer;
    bool pointerSeen;

    /// <summary>
    /// Where the game sees the pointer until the player first moves or presses it: the window reports its top-left
    /// corner then, and the game's hand would sit over the shop button; here it waits over the start text.
    /// </summary>
    public static readonly Vector2 RestingPointer = new(270, 330);
    Vector2? keyFingerAt;
    Scene restarting;
    (int w, int h) lastSize, savedSize;
    int sizeFrames;

    /// <param name="saveSize">False when the command line gave the size: the saved one is left alone.</param>
    /// <param name="pauseOnFocusLoss">False for runs nobody plays by hand (scripted, autopilot, screenshots).</param>
    public DesktopControls(Runtime runtime, IGameWindow window, bool saveSize, bool pauseOnFocusLoss)
    {
        this.runtime = runtime;
        this.window = window;
        this.saveSize = saveSize;
        this.pauseOnFocusLoss = pauseOnFocusLoss;
        Settings = new DesktopSettings(runtime.Services.Prefs);
        Focus = new MenuFocus(runtime);
        savedSize = lastSize = Settings.WindowSize;
        gamePosition = lastPointer = new Vector2(runtime.Screen.Width / 2f, runtime.Screen.Height / 2f);
    }

    /// <summary>
    /// A person's window, paced by the display and stepped by the clock: the vertical-sync setting applies to it.
    /// Scripted, autopilot and screenshot runs step exact 1/60 s frames and leave the window unsynced.
    /// </summary>
    public bool PacedByDisplay { get; set; }

    /// <summary>Puts the saved sound, full-screen and vertical-sync settings into effect (the size was given to the window when it opened).</summary>
    public void ApplySaved()
    {
        runtime.Services.Audio.Muted = !Settings.SoundOn;
        if (Settings.Fullscreen) window.Fullscreen = true;
        if (PacedByDisplay) window.Vsync = Settings.Vsync;
        SyncCard();
    }

    public bool Paused => Pause.IsOpen;

    public DesktopFrame Step(in WindowInput input)
    {
        var frame = StepControls(input);
        // the advert on screen stands still while the pause card is open over it
        if (runtime.Services.Ads is DesktopAds ads) ads.CardsHeld = Pause.IsOpen;
        return frame;
    }

    DesktopFrame StepControls(in WindowInput input)
    {
        var frame = new DesktopFrame();
        var ads = runtime.Services.Ads as DesktopAds;
        int sw = runtime.Screen.Width, sh = runtime.Screen.Height;
        var pos = input.PointerPosition;

        // a pad used once stays in the hint: a scripted pad, or one that dropped its connection for a moment
        padUsed |= input.PadPressed != 0;
        padAtHand = input.PadConnected || padUsed;
        if (input.FullscreenPressed) SetFullscreen(!window.Fullscreen);
        if (input.StatsPressed) StatsVisible = !StatsVisible;
        if (ToastLeft > 0 && --ToastLeft == 0) Toast = null;
        if (input.MutePressed)
        {
            SetSound(runtime.Services.Audio.Muted);
            ShowToast(Settings.SoundOn ? "Sound on" : "Sound off");
        }

        if (pauseOnFocusLoss && wasFocused && !input.Focused && !Pause.IsOpen && restarting == null)
            OpenPause("The game paused when its window lost focus");
        wasFocused = input.Focused;

        if (enterTaken && !input.EnterHeld) enterTaken = false;
        if (padTaken && (input.PadHeld & PadButtons.A) == 0) padTaken = false;
        // The advert card has the keys while it shows, unless the pause card (drawn over it) is open: then the
        // pause card's back and Start resume and nothing closes the advert unseen.
        bool cardShown = ads?.Card != null && !Pause.IsOpen;
        bool padBack = Pressed(input, PadButtons.B), padStart = Pressed(input, PadButtons.Start);
        bool esc = input.EscapePressed && !cardShown;
        bool back = (input.EscapePressed || padBack) && !cardShown;
        bool start = padStart && !cardShown;

        if (!cardShown && !Pause.IsOpen && restarting == null) StepMenu(input, pos);

        bool finger = PointerMapping.Held(input, enterTaken, padTaken);
        // The advert card has the pointer while it shows: its close box, and Escape with the pad's back and Start
        // buttons close it, as Escape closes it on the keyboard.
        bool closeCard = (input.EscapePressed || padBack || padStart) && cardShown;
        bool held = cardPointer.Route(Pause.IsOpen ? null : ads, finger, pos, closeCard, sw, sh, out _);

        if (Pause.IsOpen)
        {
            if (StepPause(input, back, start, finger, pos)) frame.Quit = true;
            lastPointer = pos;
            // still open, or the run was left: the game stays still; resumed: this frame is the game's again
            if (Pause.IsOpen || frame.Quit || restarting != null) return Frozen(frame);
            esc = back = start = false;
        }
        lastPointer = pos;
        mouseWasHeld = input.MouseHeld;
        pauseWasHeld = finger;

        if (restarting != null)
        {
            if (runtime.Scene == restarting) return Frozen(frame);
            restarting = null;
        }

        if (start)
        {
            OpenPause(null);
            taken = finger;
            return Frozen(frame);
        }
        if (back)
        {
            // Escape and the pad's back button press the game's back button (leave the shop, resume from the fire
            // pole's pause), else leave the start screen's highlighted buttons; with nothing to back out of, Escape pauses
            var backButton = runtime.Controls.BackButton;
            if (backButton != null && runtime.UI.CanClick(backButton)) backButton.Press();
            else if (browsing) { browsing = false; Focus.Clear(); }
            else if (esc)
            {
                OpenPause(null);
                taken = finger;
                return Frozen(frame);
            }
            taken = finger;
        }

        if (taken && !finger) taken = false;
        bool nowHeld = held && !taken;
        if (nowHeld && !gameHeld)
            keyFingerAt = PointerMapping.KeysOnly(input, enterTaken, padTaken) ? FreeSpot(pos) : null;
        if (!nowHeld) keyFingerAt = null;
        gameHeld = nowHeld;
        firstPointer ??= pos;
        if (!pointerSeen && (pos != firstPointer.Value || input.MouseHeld || input.TouchHeld)) pointerSeen = true;
        gamePosition = keyFingerAt ?? (pointerSeen ? pos : RestingPointer);
        frame.Held = gameHeld;
        frame.PadHeld = nowHeld && PointerMapping.PadHeld(input, padTaken);
        frame.Position = gamePosition;
        return frame;
    }

    static bool Pressed(in WindowInput input, PadButtons b) => (input.PadPressed & b) != 0;

    /// <summary>The direction asked this frame by the arrow keys or a pad (y up), or zero.</summary>
    static Vector2 Direction(in WindowInput input)
    {
        if (input.UpPressed || Pressed(input, PadButtons.Up)) return Vector2.UnitY;
        if (input.DownPressed || Pressed(input, PadButtons.Down)) return -Vector2.UnitY;
        if (input.LeftPressed || Pressed(input, PadButtons.Left)) return -Vector2.UnitX;
        if (input.RightPressed || Pressed(input, PadButtons.Right)) return Vector2.UnitX;
        return Vector2.Zero;
    }

    /// <summary>
    /// The highlight on a panel or in the shop: the arrows and the pad move it, Enter and the pad's south button
    /// press it (Enter presses the panel's main choice while nothing is highlighted), the mouse hides it.
    /// </summary>
    void StepMenu(in WindowInput input, Vector2 pos)
    {
        var nav = Direction(input);
        // the screen's choices are looked at only while a key or a pad asks for them or a highlight shows
        if (nav == Vector2.Zero && !input.EnterPressed && !Pressed(input, PadButtons.A) && Focus.Widget == null && !browsing) return;
        var game = runtime.Controls;
        var main = game.MainButton;
        bool menu = main != null || runtime.UI.CanClick(game.BackButton);
        if (!menu)
        {
            if (browsing && !game.WaitingForFirstTouch) browsing = false;
            if (!browsing && nav != Vector2.Zero && game.WaitingForFirstTouch) browsing = true;
        }
        else browsing = false;
        if (!menu && !browsing)
        {
            Focus.Clear();
            return;
        }

        Focus.Validate();
        if (pos != lastPointer || (input.MouseHeld && !mouseWasHeld)) Focus.Visible = false;
        if (nav != Vector2.Zero)
        {
            if (Focus.Widget == null || !Focus.Visible) Focus.Reset(main);
            else Focus.Move(nav);
            Focus.Visible = Focus.Widget != null;
        }

        if (Pressed(input, PadButtons.A) && (menu || Focus.Visible))
        {
            if (Focus.Widget == null) Focus.Reset(main);
            Focus.Visible = Focus.Widget != null;
            if (!Focus.Press() && Focus.Widget != null) runtime.Services.Log.Log($"pad: {Focus.Widget.GameObject.Path} takes no press now");
            // a panel whose buttons take no press just now (its video is playing) still has the press
            padTaken = true;
        }

        if (input.EnterPressed)
        {
            if (Focus.Visible && Focus.Widget != null)
            {
                Focus.Press();
                enterTaken = true;
            }
            else if (main != null)
            {
                // Enter presses the main choice of the panel that shows; only then is it not the finger. A panel whose
                // button takes no press just now (its video is playing) still has Enter.
                if (runtime.UI.CanClick(main)) main.Press();
                enterTaken = true;
            }
        }
    }

    static DesktopFrame Frozen(DesktopFrame frame)
    {
        frame.Frozen = true;
        return frame;
    }

    /// <summary>After the frame: the controls hint, a settled window size.</summary>
    public void AfterFrame()
    {
        // The game's own code may have set a scale during the still frame (the finale's ring does); still is still.
        if (Pause.IsOpen || (restarting != null && runtime.Scene == restarting)) runtime.Time.TimeScale = 0;
        bool done = Settings.HintDone;
        if (!done && runtime.Controls.RunInProgress)
        {
            Settings.HintDone = true;
            done = true;
        }
        HintVisible = !done && !Pause.IsOpen && runtime.Controls.WaitingForFirstTouch;
        CardPrompt = Pause.IsOpen || (runtime.Services.Ads as DesktopAds)?.Card == null ? null : padAtHand ? CardClosePadText : CardCloseText;
        TrackSize();
        TrackSaving();
    }

    /// <summary>The notice stays while the store's last save failed and goes with the first save that succeeds.</summary>
    void TrackSaving()
    {
        var problem = (runtime.Services.Prefs as FilePreferenceStore)?.SaveProblem;
        if (ReferenceEquals(problem, noticeFor)) return;
        noticeFor = problem;
        SaveNotice = problem == null ? null : SaveNoticePrefix + problem;
    }

    void TrackSize()
    {
        if (!saveSize || window.Fullscreen) { sizeFrames = 0; return; }
        var s = window.Size;
        if (s != lastSize) { lastSize = s; sizeFrames = 0; return; }
        if (sizeFrames < SizeSettleFrames && ++sizeFrames == SizeSettleFrames) SaveSize();
    }

    /// <summary>Saves a window size that changed but has not settled yet (the game is closing).</summary>
    public void Flush()
    {
        if (saveSize && !window.Fullscreen) { lastSize = window.Size; SaveSize(); }
    }

    void SaveSize()
    {
        if (lastSize == savedSize || !DesktopSettings.TryParseSize(DesktopSettings.FormatSize(lastSize), out _)) return;
        Settings.WindowSize = lastSize;
        savedSize = lastSize;
    }

    void OpenPause(string reason)
    {
        Pause.Open(runtime.Time.TimeScale, reason);
        pauseWasHeld = true; // a finger already down when the card opens arms nothing
        spaceWasHeld = true; // nor does a Space already held
        SyncCard();
        runtime.Time.TimeScale = 0;
    }

    void Resume()
    {
        Pause.Close();
        runtime.Time.TimeScale = Pause.SavedTimeScale;
    }

    void SyncCard()
    {
        Pause.PadAtHand = padAtHand;
        Pause.SoundOn = !runtime.Services.Audio.Muted;
        Pause.FullscreenOn = window.Fullscreen;
        Pause.ReduceMotion = Settings.ReduceMotion;
        Pause.ColourSafe = Settings.ColourSafe;
        Pause.LargeText = Settings.LargeText;
        Pause.Relaxed = Settings.Relaxed;
        Pause.Vsync = Settings.Vsync;
        Pause.MusicVolume = Settings.MusicVolume;
        Pause.SoundVolume = Settings.SoundVolume;
        if (Pause.IsOpen) Pause.CanRestart = runtime.Controls.CanRestart;
        if (!Pause.Enabled(Pause.SelectedChoice)) Pause.Move(1);
    }

    /// <summary>One frame of the open card; true when the player chose Quit.</summary>
    bool StepPause(in WindowInput input, bool back, bool start, bool finger, Vector2 pos)
    {
        SyncCard();
        if (start || (back && Pause.Page == PausePage.Main))
        {
            Resume();
            taken = finger;
            return false;
        }
        if (back)
        {
            // back from the options card to the pause card, from the reset question to the options card
            if (Pause.Page == PausePage.Options) Pause.ShowPage(PausePage.Main, PauseChoice.Options);
            else Pause.ShowPage(PausePage.Options, PauseChoice.ResetProgress);
            taken = finger;
            return false;
        }
        var nav = Direction(input);
        if (nav.Y > 0) Pause.Move(-1);
        if (nav.Y < 0) Pause.Move(1);
        if (nav.X != 0 && PauseCard.IsVolume(Pause.SelectedChoice)) ChangeVolume(Pause.SelectedChoice, Math.Sign(nav.X) * PauseCard.VolumeStep, wrap: false);
        bool spacePressed = input.SpaceHeld && !spaceWasHeld;
        spaceWasHeld = input.SpaceHeld;
        bool padPressed = Pressed(input, PadButtons.A);
        if (input.EnterPressed || spacePressed || padPressed)
        {
            // Enter, Space and the pad's south button choose the highlighted row, as they press a focused button
            if (input.EnterPressed) enterTaken = true;
            if (padPressed) padTaken = true;
            taken = finger;
            return Choose(Pause.SelectedChoice);
        }

        // the rows answer to the mouse and touch; keys work through the highlight
        finger = input.MouseHeld || input.TouchHeld;
        var page = Pause.Page;
        int row = PauseCard.RowAt(page, pos);
        var rows = Pause.Rows;
        bool rowOk = row >= 0 && Pause.Enabled(rows[row]);
        // the mouse highlights the row it moves onto, without taking the highlight from the keys while it rests
        if (rowOk && pos != lastPointer) Pause.Selected = row;
        bool pressed = finger && !pauseWasHeld, released = !finger && pauseWasHeld;
        pauseWasHeld = finger;
        if (pressed) Pause.Armed = rowOk ? row : -1;
        if (released)
        {
            int armed = Pause.Armed;
            Pause.Armed = -1;
            if (armed >= 0 && armed == row)
            {
                var choice = rows[row];
                // a volume row's ends turn it down and up
                if (PauseCard.IsVolume(choice))
                {
                    var (x, _, w, _) = PauseCard.RowOf(page, row);
                    if (pos.X <= x + PauseCard.ArrowZone) { ChangeVolume(choice, -PauseCard.VolumeStep, wrap: false); return false; }
                    if (pos.X >= x + w - PauseCard.ArrowZone) { ChangeVolume(choice, PauseCard.VolumeStep, wrap: false); return false; }
                }
                return Choose(choice);
            }
        }
        return false;
    }

    bool Choose(PauseChoice choice)
    {
        // the card's rows click as the game's own buttons do
        runtime.UI.NotifyPressed(null);
        switch (choice)
        {
            case PauseChoice.Resume:
                Resume();
                break;
            case PauseChoice.Restart:
                if (!Pause.CanRestart) break;
                Pause.Close();
                // the game stays still until the scene has reloaded (the retry may show an advert first)
                restarting = runtime.Scene;
                runtime.Time.TimeScale = 0;
                runtime.Controls.Restart();
                break;
            case PauseChoice.Options:
                Pause.ShowPage(PausePage.Options);
                break;
            case PauseChoice.Sound:
                SetSound(runtime.Services.Audio.Muted);
                break;
            case PauseChoice.Fullscreen:
                SetFullscreen(!window.Fullscreen);
                break;
            case PauseChoice.ReduceMotion:
                Settings.ReduceMotion = !Settings.ReduceMotion;
                ApplyOptions();
                break;
            case PauseChoice.ColourSafe:
                Settings.ColourSafe = !Settings.ColourSafe;
                ApplyOptions();
                break;
            case PauseChoice.LargeText:
                Settings.LargeText = !Settings.LargeText;
                ApplyOptions();
                break;
            case PauseChoice.Relaxed:
                Settings.Relaxed = !Settings.Relaxed;
                ApplyOptions();
                break;
            case PauseChoice.Vsync:
                Settings.Vsync = !Settings.Vsync;
                if (PacedByDisplay) window.Vsync = Settings.Vsync;
                SyncCard();
                break;
            case PauseChoice.MusicVolume:
            case PauseChoice.SoundVolume:
                ChangeVolume(choice, PauseCard.VolumeStep, wrap: true);
                break;
            case PauseChoice.ResetProgress:
                Pause.ShowPage(PausePage.ConfirmReset, PauseChoice.KeepProgress);
                break;
            case PauseChoice.Back:
                Pause.ShowPage(PausePage.Main, PauseChoice.Options);
                break;
            case PauseChoice.KeepProgress:
                Pause.ShowPage(PausePage.Options, PauseChoice.ResetProgress);
                break;
            case PauseChoice.ConfirmReset:
                ResetProgress();
                break;
            case PauseChoice.Quit:
                return true;
        }
        return false;
    }

    /// <summary>Turns a volume by <paramref name="step"/> per cent; choosing the row itself goes round from 100 back to 0.</summary>
    void ChangeVolume(PauseChoice which, int step, bool wrap)
    {
        int v = which == PauseChoice.MusicVolume ? Settings.MusicVolume : Settings.SoundVolume;
        int next = wrap && v + step > 100 ? 0 : Math.Clamp(v + step, 0, 100);
        if (which == PauseChoice.MusicVolume) Settings.MusicVolume = next;
        else Settings.SoundVolume = next;
        ApplyOptions();
    }

    /// <summary>The saved options take effect at once (the relaxed pace too; a paused game stays still meanwhile).</summary>
    void ApplyOptions()
    {
        Settings.ApplyTo(runtime);
        SyncCard();
    }

    /// <summary>
    /// Removes the player's progress, keeps the settings, and starts the scene afresh from the empty progress (held
    /// still until it has loaded, as a restart is).
    /// </summary>
    void ResetProgress()
    {
        var removed = Settings.ResetProgress();
        runtime.Services.Log.Log($"settings: progress reset ({removed.Count} saved values removed, settings kept)");
        Pause.Close();
        restarting = runtime.Scene;
        runtime.Time.TimeScale = 0;
        runtime.LoadScene(runtime.ActiveSceneIndex);
    }

    /// <summary>
    /// Whether the system cursor shows, after a frame: it hides only while the game draws its own hand and the pointer
    /// is over the view, so it shows over the bars, on the pause card and the advert card, and wherever no hand shows
    /// (the shop, the panels).
    /// </summary>
    public bool SystemCursorShown(Vector2 pointer)
    {
        if (Pause.IsOpen || (runtime.Services.Ads as DesktopAds)?.Card != null || !runtime.Screen.PointerDrawn) return true;
        return pointer.X < 0 || pointer.Y < 0 || pointer.X > runtime.Screen.Width || pointer.Y > runtime.Screen.Height;
    }

    /// <summary>Shows a short note over the view for about a second.</summary>
    public void ShowToast(string text)
    {
        Toast = text;
        ToastLeft = ToastFrames;
    }

    void SetSound(bool on)
    {
        runtime.Services.Audio.Muted = !on;
        Settings.SoundOn = on;
        SyncCard();
    }

    void SetFullscreen(bool on)
    {
        window.Fullscreen = on;
        Settings.Fullscreen = window.Fullscreen;
        SyncCard();
    }

    /// <summary>
    /// Where a press made with keys goes: keys never press a button by where the mouse rests, so the press lands at
    /// the mouse when no button is under it, else at the first of a few spots clear of buttons.
    /// </summary>
    Vector2 FreeSpot(Vector2 mouse)
    {
        if (runtime.UI.WidgetAt(mouse) == null) return mouse;
        float w = runtime.Screen.Width, h = runtime.Screen.Height;
        ReadOnlySpan<Vector2> spots = stackalloc Vector2[]
        {
            new(w * 0.5f, h * 0.5f), new(w * 0.5f, h * 0.35f), new(w * 0.5f, h * 0.65f), new(w * 0.25f, h * 0.5f), new(w * 0.75f, h * 0.5f),
        };
        foreach (var s in spots) if (runtime.UI.WidgetAt(s) == null) return s;
        return mouse;
    }
}
