using System.Numerics;
using Raylib_cs;
using Spindown.Desktop.Render;
using Spindown.Engine;

namespace Spindown.Desktop.Window;

/// <summary>What the window saw of the player this frame, already mapped to the logical 540×960 screen.</summary>
public struct WindowInput
{
    /// <summary>Left mouse button, touch, Space or Enter held.</summary>
    public bool PointerHeld;
    /// <summary>Logical screen pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition;
    public bool EscapePressed, MutePressed, FullscreenPressed, EnterPressed;
    /// <summary>F3: the frame-time overlay on or off.</summary>
    public bool StatsPressed;
    /// <summary>The devices behind <see cref="PointerHeld"/>, one by one (Enter includes the keypad's).</summary>
    public bool MouseHeld, TouchHeld, SpaceHeld, EnterHeld;
    /// <summary>Arrow keys (and Tab, Shift+Tab) for moving through a menu.</summary>
    public bool UpPressed, DownPressed, LeftPressed, RightPressed;
    /// <summary>Gamepad buttons of every pad together: held now, and pressed this frame (a held direction repeats).</summary>
    public PadButtons PadHeld, PadPressed;
    /// <summary>A gamepad is plugged in now.</summary>
    public bool PadConnected;
    public bool Focused;
    public bool CloseRequested;
}

/// <summary>Something the window draws over everything else, in window pixels, with the view's letterbox.</summary>
public interface IWindowOverlay
{
    void Draw(in Letterbox view, Fonts fonts);
}

/// <summary>
/// The Raylib window: opens, polls input, draws the runtime's scene and user interface, saves screenshots.
/// The game always sees a logical 540×960 screen; the window shows it letterboxed at any size, drawn straight
/// into the multisampled window so edges stay smooth.
/// </summary>
public sealed class GameWindow : Spindown.Desktop.Host.IGameWindow
{
    public const int LogicalWidth = 540, LogicalHeight = 960;

    SceneRenderer scene;
    UiRenderer ui;
    Runtime lastRuntime;
    bool disposed;
    Letterbox box;

    /// <summary>The advert card to show over the game, if any: its text and the seconds it has left.</summary>
    public Func<(string text, float remaining)?> AdCard;
    /// <summary>Camera shake in logical pixels (haptic pulses felt on the desktop).</summary>
    public Func<float> Shake;
    /// <summary>Drawn last, over the game and the advert card (the pause card, the controls hint).</summary>
    public IWindowOverlay Overlay { get; set; }
    /// <summary>Frames drawn since the window opened.</summary>
    public int FrameCount { get; private set; }
    float adTotal;
    double shakeClock;
    readonly Pad pads = new();

    GameWindow() { }

    /// <param name="fonts">The interface's fonts, made before the window (their glyphs need no window); the window owns them from here. Null makes them now.</param>
    public static GameWindow Open(int width, int height, string title, Fonts fonts = null)
    {
        // the display is held open until the window library has connected to it as well
        using (var display = DisplayCheck.Open(out var problem))
        {
            if (problem != null) throw new InvalidOperationException(problem);
            // start-up chatter stays off the player's console; warnings come back once the window is up
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var flags = ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow;
            // Retina screens give the window a framebuffer of their own density only when asked; the renderer already
            // draws the scene into the framebuffer's pixels. Elsewhere the window has as many pixels as it looks.
            if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
            Raylib.SetConfigFlags(flags);
            using (ComposeTable.Skipped())
                Raylib.InitWindow(Math.Max(90, width), Math.Max(160, height), string.IsNullOrEmpty(title) ? "Spindown" : title);
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the game window could not be opened");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        WindowIcon.Apply();
        var w = new GameWindow();
        w.scene = new SceneRenderer();
        w.ui = new UiRenderer(w.scene.Cache, fonts);
        w.ui.UsePortraits(w.scene);
        w.box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), LogicalWidth, LogicalHeight);
        return w;
    }

    /// <summary>Size of the window in window pixels.</summary>
    public (int width, int height) Size => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>
    /// On a first launch the default 540×960 window would be tiny on a high-density monitor: a monitor with room for
    /// the view at a whole multiple (at 85 % of its height) gets that multiple, centred.
    /// </summary>
    public void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int scale = Math.Min((int)(mh * 0.85f / LogicalHeight), (int)(mw * 0.9f / LogicalWidth));
        if (scale < 2) return;
        scale = Math.Min(scale, 3);
        int w = LogicalWidth * scale, h = LogicalHeight * scale;
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
    }

    bool cursorShown = true;

    public bool CursorShown
    {
        get => cursorShown;
        set
        {
            if (value == cursorShown) return;
            cursorShown = value;
            if (value) Raylib.ShowCursor();
            else Raylib.HideCursor();
        }
    }

    /// <summary>A real window paces itself to the display and steps by the clock.</summary>
    public bool RealTime => true;

    bool vsync;

    /// <summary>
    /// Vertical sync: each frame is shown at the monitor's refresh, whatever its rate, and the window library no longer
    /// waits for 60 frames a second of its own accord. Off, it paces to 60 again.
    /// </summary>
    public bool Vsync
    {
        get => vsync;
        set
        {
            if (value == vsync) return;
            vsync = value;
            if (value) { Raylib.SetWindowState(ConfigFlags.VSyncHint); Raylib.SetTargetFPS(0); }
            else { Raylib.ClearWindowState(ConfigFlags.VSyncHint); Raylib.SetTargetFPS(60); }
        }
    }

    public int RefreshRate => Math.Max(0, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));

    /// <summary>The part of the window that shows the game.</summary>
    public Letterbox View => box;

    public bool Fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set { if (value != Fullscreen) Raylib.ToggleBorderlessWindowed(); }
    }

    public WindowInput Poll()
    {
        box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), LogicalWidth, LogicalHeight);
        var input = new WindowInput();
        bool touch = Raylib.GetTouchPointCount() > 0;
        var pos = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        input.PointerPosition = box.ToLogical(pos);
        input.TouchHeld = touch;
        input.MouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.SpaceHeld = Raylib.IsKeyDown(KeyboardKey.Space);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // Alt+Enter is the full-screen key, not a touch
        input.EnterHeld = !alt && (Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter));
        input.PointerHeld = input.TouchHeld || input.MouseHeld || input.SpaceHeld || input.EnterHeld;
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool tab = Raylib.IsKeyPressed(KeyboardKey.Tab);
        input.UpPressed = Raylib.IsKeyPressed(KeyboardKey.Up) || tab && shift;
        input.DownPressed = Raylib.IsKeyPressed(KeyboardKey.Down) || tab && !shift;
        input.LeftPressed = Raylib.IsKeyPressed(KeyboardKey.Left);
        input.RightPressed = Raylib.IsKeyPressed(KeyboardKey.Right);
        (input.PadHeld, input.PadPressed) = pads.Step(PollPads(out input.PadConnected));
        input.EscapePressed = Raylib.IsKeyPressed(KeyboardKey.Escape);
        input.MutePressed = Raylib.IsKeyPressed(KeyboardKey.M);
        input.StatsPressed = Raylib.IsKeyPressed(KeyboardKey.F3);
        input.FullscreenPressed = Raylib.IsKeyPressed(KeyboardKey.F11) || alt && Raylib.IsKeyPressed(KeyboardKey.Enter);
        input.EnterPressed = !alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));
        input.Focused = Raylib.IsWindowFocused();
        input.CloseRequested = Raylib.WindowShouldClose();
        return input;
    }

    /// <summary>The buttons held on every pad plugged in now (pads come and go while the game runs).</summary>
    PadButtons PollPads(out bool any)
    {
        var held = PadButtons.None;
        any = false;
        for (int i = 0; i < Pad.MaxPads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) { pads.Stick(i, 0, 0); continue; }
            any = true;
            if (Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceDown)) held |= PadButtons.A;
            if (Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceRight)) held |= PadButtons.B;
            if (Raylib.IsGamepadButtonDown(i, GamepadButton.MiddleRight)) held |= PadButtons.Start;
            if (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceUp)) held |= PadButtons.Up;
            if (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceDown)) held |= PadButtons.Down;
            if (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceLeft)) held |= PadButtons.Left;
            if (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceRight)) held |= PadButtons.Right;
            held |= pads.Stick(i, Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY));
        }
        return held;
    }

    /// <summary>Draws one frame of the runtime and shows it.</summary>
    public void Draw(Runtime runtime)
    {
        lastRuntime = runtime;
        var mark = PhaseMark;
        mark?.Invoke(DrawPhase.Begin);
        Raylib.BeginDrawing();
        Render(runtime);
        mark?.Invoke(DrawPhase.Drawn);
        Raylib.EndDrawing();
        mark?.Invoke(DrawPhase.Shown);
        // after the first frame, the frames that follow make what a scene may need later, one thing a frame, once the
        // picture is shown (nothing drawn is using the atlas then): the text sizes, and the programs while the fonts'
        // thread has not rasterised the next size yet or once every size is ready
        if (FrameCount > 0 && !(sizesMade && programsMade))
        {
            var size = sizesMade ? Fonts.Ahead.Done : ui.Fonts.MakeNextSize();
            sizesMade = size == Fonts.Ahead.Done;
            if (size != Fonts.Ahead.Made && !programsMade) programsMade = !scene.MakeNextProgram();
        }
        FrameCount++;
    }

    bool programsMade, sizesMade;

    /// <summary>True once every text size and program made ahead between the first frames is ready.</summary>
    public bool MadeAhead => programsMade && sizesMade;

    /// <summary>The moments of a frame's drawing a benchmark may time.</summary>
    public enum DrawPhase { Begin, SceneDrawn, Drawn, Shown }

    /// <summary>Called at each moment of <see cref="DrawPhase"/> while a frame is drawn, when set (the benchmark's breakdown).</summary>
    public Action<DrawPhase> PhaseMark;

    void Render(Runtime runtime)
    {
        box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), LogicalWidth, LogicalHeight);
        Gfx.Clear(new Color(12, 10, 24, 255));
        if (runtime == null) return;
        runtime.Screen.Width = LogicalWidth;
        runtime.Screen.Height = LogicalHeight;
        var worldShake = runtime.Services.Haptics is DesktopHaptics haptics ? haptics.ShakeOffset : Vector3.Zero;
        scene.Draw(runtime, box, ShakeOffset(runtime), worldShake);
        PhaseMark?.Invoke(DrawPhase.SceneDrawn);
        ui.Draw(runtime, box);
        RenderWantedPortraits();
        var ad = AdCard?.Invoke();
        if (ad is { } card)
        {
            if (card.remaining > adTotal) adTotal = card.remaining;
            ui.DrawAdCard("Advert", card.text, adTotal > 0 ? 1 - card.remaining / adTotal : 1);
        }
        else if (runtime.Services.Ads is DesktopAds ads && ads.Card is { } shown)
            ui.DrawAdCard(shown.Title, shown.Text, shown.Progress);
        else adTotal = 0;
        Overlay?.Draw(box, ui.Fonts);
        UiRenderer.ShapesFromDefaultTexture();
    }

    /// <summary>
    /// Pictures the interface asked for and did not have yet are rendered once, after the frame's interface (outside
    /// any clip), and show from the next frame on; a screenshot draws its frame again, so it shows them.
    /// </summary>
    void RenderWantedPortraits()
    {
        var wanted = ui.WantedPortraits;
        if (wanted.Count == 0) return;
        foreach (var p in wanted) scene.RenderPortrait(p);
        wanted.Clear();
    }

    Vector2 ShakeOffset(Runtime runtime)
    {
        float amount = Shake?.Invoke() ?? 0f;
        if (!(amount > 0)) return Vector2.Zero;
        shakeClock += runtime.Time.UnscaledDeltaTime > 0 ? runtime.Time.UnscaledDeltaTime : 1 / 60.0;
        float t = (float)shakeClock;
        return new Vector2(MathF.Sin(t * 71f) + 0.5f * MathF.Sin(t * 133f), MathF.Cos(t * 83f) + 0.5f * MathF.Sin(t * 119f)) * (amount / 1.5f);
    }

    /// <summary>Saves the last frame (the logical 540×960 view) as a PNG.</summary>
    public unsafe void SaveScreenshot(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("no screenshot path given");
        var full = Path.GetFullPath(path);
        // draw the last frame again into the back buffer and read it before it is shown
        Raylib.BeginDrawing();
        Render(lastRuntime);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            int sw = Math.Max(1, Raylib.GetScreenWidth());
            float dpi = img.Width / (float)sw;
            Raylib.ImageCrop(ref img, new Rectangle(box.X * dpi, box.Y * dpi, box.Width * dpi, box.Height * dpi));
            if (img.Width != LogicalWidth || img.Height != LogicalHeight) Raylib.ImageResize(ref img, LogicalWidth, LogicalHeight);
            if (!Raylib.ExportImage(img, full)) throw new IOException($"could not write the screenshot to {full}");
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>The interface's fonts (the benchmark counts the sizes made ready).</summary>
    public Fonts Fonts => ui.Fonts;

    /// <summary>Frame figures for the benchmark: meshes drawn and skipped in the last frame.</summary>
    public (int drawn, int culled) LastFrameMeshes => (scene.DrawnMeshes, scene.CulledMeshes);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ui?.Dispose();
        scene?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
