using System.Diagnostics;
using System.Numerics;
using Spindown.Desktop.Desktop;
using Spindown.Desktop.Window;
using Spindown.Engine;

namespace Spindown.Desktop.Host;

/// <summary>
/// The executable's whole life: reads the command line, opens the data directory, builds the services, loads the
/// first scene and runs the frame loop, headless or in the window, until the frame limit, a quit or a close; then
/// writes the dump and the screenshot. <see cref="Run"/> returns the exit code: 0 on a normal stop, 2 for a wrong
/// command line or input script, 1 for any other error. Errors reach the player as one line; the details of an
/// unexpected one go to game.log only.
/// </summary>
public sealed class GameHost
{
    public const float HeadlessFrame = 1f / 60f;

    /// <summary>The shortest frame of a vertically synced window: a quarter faster than the monitor (60 Hz when unknown).</summary>
    public static double VsyncBound(int refreshRate) => 1.0 / (Math.Max(60, refreshRate) * 1.25);
    /// <summary>Longest frame time a window frame may report, so a stall (a dragged window) is not one giant step.</summary>
    public const float MaxWindowFrame = 0.1f;

    /// <summary>Standard output and error; a closed or broken one takes nothing and the game plays on.</summary>
    public TextWriter Out = new DroppingWriter(() => Console.Out);
    public TextWriter Error = new DroppingWriter(() => Console.Error);
    public IContentProvider Content = new LibraryContent();
    /// <summary>Scenes to run instead of the content library (tests).</summary>
    public ISceneSource Scenes;
    public string ContentDirectory;
    public Func<IAutopilot> AutopilotFactory = () => new NoAutopilot();
    /// <summary>Opens the window at a size (tests give their own); null opens the Raylib window and its sound.</summary>
    public Func<int, int, IGameWindow> WindowFactory;
    /// <summary>The file operations under the preference store (tests give one that fails on demand); null is the disk.</summary>
    public StoreFiles StoreFiles;

    /// <summary>Compile what a first play needs on a worker thread beside the start-up (the executable sets it; tests leave it off).</summary>
    public bool WarmUp;
    /// <summary>The warm-up of the last run, if it had one.</summary>
    public StartupWarmup Warmup { get; private set; }
    /// <summary>The runtime of the last run, kept for tests to look at after <see cref="Run"/> returns.</summary>
    public Runtime Runtime { get; private set; }
    /// <summary>Frames the last run completed.</summary>
    public int FramesRun { get; private set; }
    /// <summary>The figures of the last run with --profile.</summary>
    public FrameProfile Profile { get; private set; }
    /// <summary>The desktop controls of the last windowed run (pause card, settings).</summary>
    public DesktopControls Controls { get; private set; }

    volatile bool stopRequested;
    FileLog fileLog;
    IGameWindow window;
    Spindown.Desktop.Audio.RaylibAudio audio;
    /// <summary>The interface's fonts, finding and rasterising their glyphs from the start until the window takes them.</summary>
    Spindown.Desktop.Render.Fonts fonts;

    /// <summary>Ends the loop after the current frame (Ctrl+C); the dump and screenshot are still written.</summary>
    public void RequestStop() => stopRequested = true;

    public int Run(IReadOnlyList<string> args)
    {
        FilePreferenceStore store = null;
        JsonlAnalytics analytics = null;
        CommandLine options = null;
        string dataDir = null;
        try
        {
            options = CommandLine.Parse(args);
            if (options.Help) { Out.WriteLine(GameVersion.Line); Out.WriteLine(CommandLine.Usage.TrimEnd()); return 0; }
            if (options.Version) { Out.WriteLine(GameVersion.Line); return 0; }
            if (options.CheckContent) return CheckContent();

            var script = options.InputFile != null ? InputScript.Load(options.InputFile) : null;
            // The window's text needs the system's fonts found and their glyphs rasterised, none of it drawing: it
            // starts now, beside the start-up, instead of when the window has opened, where the first frame waited for it.
            if (!options.Headless && WindowFactory == null) fonts = StartFonts();
            // the worker starts before the data directory, the window and the content, and compiles beside them
            var warmup = Warmup = WarmUp && Scenes == null ? StartupWarmup.Begin() : null;

            // Everything the command line names is checked before the data directory is touched, so a run refused
            // for a wrong option or a missing scene leaves nothing behind. Opening the content only indexes its files.
            var scenes = Scenes ?? Content.Open(ContentDirectory ?? LibraryContent.FindContentDirectory());
            CheckScene(scenes, options.Scene);
            warmup?.ContentOpened(scenes, options.Scene);
            // output files are refused now, before anything is written; each is resolved again when it is written
            if (options.DumpFile != null) OutputFile.Resolve("--dump", options.DumpFile);
            if (options.ScreenshotFile != null) OutputFile.Resolve("--screenshot", options.ScreenshotFile);
            if (options.ProfileFile != null) OutputFile.Resolve("--profile", options.ProfileFile);

            dataDir = Path.GetFullPath(options.DataDir ?? FilePreferenceStore.DefaultDirectory());
            try { Directory.CreateDirectory(dataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new HostException($"cannot use the data directory {dataDir}: {e.Message}");
            }

            // The lock comes first: a second instance must not touch the files of the first, not even its log.
            var early = new MemoryLog();
            try { store = FilePreferenceStore.Open(dataDir, early, StoreFiles); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The saved progress is there but cannot be read: stop rather than start over it.
                throw new HostException(e.Message);
            }
            try
            {
                fileLog = new FileLog(dataDir, Out, Error);
                analytics = new JsonlAnalytics(dataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new HostException($"cannot write to the data directory {dataDir}: {e.Message}");
            }
            CrashReport.Directory = dataDir;
            fileLog.LogFileOnly($"{GameVersion.Line} started {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC on {GameVersion.Platform}");
            foreach (var line in early.Lines) fileLog.Log(line);
            // From here on every line of the store (a save that fails, a value read as the wrong kind) reaches the log.
            store.Log = fileLog;

            // The sound opens first: the first scene's creation set-ups may already play through it, and the window
            // opens while that scene loads beside it (below).
            if (!options.Headless && WindowFactory == null) OpenAudio();

            var comfort = new PlayerOptions();
            var services = new Services
            {
                Options = comfort,
                Prefs = store,
                Log = fileLog,
                Progress = analytics,
                EngineAnalytics = analytics,
                Haptics = new DesktopHaptics(comfort),
                Ads = new DesktopAds(options.Ads, showCards: !options.Headless, analytics, fileLog),
                Audio = (IAudioOutput)audio ?? new SilentAudio(),
            };
            int seed = options.SeedGiven ? options.Seed : options.Headless ? 0 : Environment.TickCount;
            var runtime = Runtime = new Runtime(services, seed);
            // the comfort options (relaxed speed among them) hold with a window or without
            new DesktopSettings(store).ApplyTo(runtime);
            runtime.SceneSource = scenes;
            if (options.Headless) runtime.LoadSceneNow(options.Scene);
            else LoadBesideWindow(runtime, options, store);

            var autopilot = options.Autopilot ? AutopilotFactory() : null;
            autopilot?.Configure(options.AutopilotProfile, seed);
            autopilot?.Start(runtime);
            var pointer = script != null ? new ScriptedPointer(script, ScreenCentre(runtime)) : null;
            Profile = options.ProfileFile != null ? new FrameProfile(runtime, options.Frames ?? 0) : null;

            if (options.Headless) RunHeadless(runtime, options, pointer, autopilot);
            else RunWindowed(runtime, options, pointer, autopilot);

            if (options.DumpFile != null) WriteOutput("--dump", options.DumpFile, () => SceneDump.Write(runtime, OutputFile.Resolve("--dump", options.DumpFile)));
            if (Profile != null) WriteOutput("--profile", options.ProfileFile, () => Profile.Write(OutputFile.Resolve("--profile", options.ProfileFile)));
            return 0;
        }
        catch (UsageException e) { return Fail(e.Message, 2); }
        catch (DataDirectoryInUseException e) { return Fail(e.Message, 1); }
        catch (HostException e) { return Fail(e.Message, 1); }
        catch (ContentException e) { return Fail("content: " + e.Message, 1); }
        catch (Spindown.Engine.UI.ClickException e) { return Fail(e.Message, 1); }
        catch (Exception e)
        {
            fileLog?.LogFileOnly("unexpected error: " + e);
            var report = CrashReport.Write(dataDir ?? CrashReport.Directory, e, args);
            var code = Fail(CrashReport.Message(e, report), 1);
            TryDumpAfterError(options);
            return code;
        }
        finally
        {
            if (Warmup != null)
            {
                Warmup.Stop();
                if (Warmup.Failure != null) fileLog?.LogFileOnly("warm-up stopped early (the game ran without it): " + Warmup.Failure);
            }
            // Sound closes before the window, in the order the window library expects.
            try { audio?.Dispose(); } catch (Exception e) { fileLog?.LogFileOnly("closing the audio device failed: " + e); }
            try { window?.Dispose(); } catch (Exception e) { fileLog?.LogFileOnly("closing the window failed: " + e); }
            // fonts the window never took (it did not open, or the run stopped before it)
            try { fonts?.Dispose(); } catch (Exception e) { fileLog?.LogFileOnly("closing the fonts failed: " + e); }
            window = null; audio = null; fonts = null;
            analytics?.Dispose();
            store?.Dispose();
            fileLog?.Dispose();
            fileLog = null;
        }
    }

    static void WriteOutput(string option, string file, Action write)
    {
        try { write(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new HostException($"{option}: cannot write {file}: {FirstLine(e.Message)}");
        }
    }

    void TryDumpAfterError(CommandLine options)
    {
        if (options.DumpFile == null || Runtime == null) return;
        try { SceneDump.Write(Runtime, OutputFile.Resolve("--dump", options.DumpFile)); }
        catch (Exception e) { fileLog?.LogFileOnly("dump after the error failed: " + e); }
    }

    int Fail(string message, int code)
    {
        fileLog?.LogFileOnly("spindown: " + message);
        try { Error.WriteLine("spindown: " + message); } catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        if (ReferenceEquals(Error, Console.Error)) WindowsConsole.ShowWhereNoConsole("spindown: " + message);
        return code;
    }

    /// <summary>A scene number beyond the content is a wrong option, unless a scene file is missing from the content.</summary>
    static void CheckScene(ISceneSource scenes, int scene)
    {
        int count = scenes.SceneCount;
        if (scene < count) return;
        if (scenes is Spindown.Engine.Content.ContentLibrary lib && lib.MissingScene(scene) is { } missing)
            throw new ContentException(missing);
        throw new UsageException(count == 0
            ? "--scene: the content has no scenes"
            : $"--scene takes a scene number from 0 to {count - 1}, not {scene}");
    }

    static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(new[] { '\r', '\n' });
        return nl < 0 ? s : s[..nl];
    }

    int CheckContent()
    {
        var mistakes = Content.Check(ContentDirectory ?? LibraryContent.FindContentDirectory());
        foreach (var m in mistakes) Out.WriteLine(m);
        if (mistakes.Count == 0) { Out.WriteLine("content OK"); return 0; }
        Error.WriteLine($"spindown: {mistakes.Count} content mistake{(mistakes.Count == 1 ? "" : "s")}");
        return 1;
    }

    static Vector2 ScreenCentre(Runtime runtime) => new(runtime.Screen.Width / 2f, runtime.Screen.Height / 2f);

    void RunHeadless(Runtime runtime, CommandLine options, ScriptedPointer pointer, IAutopilot autopilot)
    {
        var clicks = new List<InputEvent>();
        var idle = ScreenCentre(runtime);
        bool keysNoted = false;
        for (int frame = 0; options.Frames == null || frame < options.Frames; frame++)
        {
            if (stopRequested || runtime.QuitRequested) break;
            bool held = false;
            var position = idle;
            if (pointer != null)
            {
                pointer.Advance(frame, clicks);
                // the pad's south button is the finger here too; its other buttons, like the keys, work the window's own layer
                held = pointer.Held || (pointer.PadHeld & PadButtons.A) != 0;
                position = pointer.Position;
                if ((pointer.Keys.Count > 0 || (pointer.PadPressed & ~PadButtons.A) != 0) && !keysNoted)
                {
                    keysNoted = true;
                    runtime.Services.Log.Log($"input frame {frame}: keys act in the window only, as do pad buttons other than a; headless runs leave them out");
                }
            }
            if (autopilot != null) (held, position) = autopilot.Pointer(runtime, held, position);
            runtime.Input.Snapshot(held, position);
            PerformClicks(runtime, clicks);
            var profile = Profile;
            profile?.BeginFrame();
            runtime.Frame(HeadlessFrame);
            if (profile != null) { profile.EndFrame(); if (frame == 0) profile.FirstFrameShown(); }
            if (frame == 0) { StartupHeap.Release(); Warmup?.FirstFrameDone(); }
            // between this frame and the next: what the warm-up keeps for good goes to the old generation
            else Runtime.SettleIfAsked();
            FramesRun = frame + 1;
        }
    }

    void PerformClicks(Runtime runtime, List<InputEvent> clicks)
    {
        foreach (var c in clicks)
        {
            try
            {
                if (!runtime.UI.ClickPath(c.Path))
                    runtime.Services.Log.Log($"input line {c.Line}: click {c.Path}: the widget is not pressable now; nothing happens");
            }
            catch (Spindown.Engine.UI.ClickException e)
            {
                throw new HostException($"input line {c.Line} (frame {c.Frame}): {e.Message}");
            }
        }
        clicks.Clear();
    }

    /// <summary>A key of an input script, pressed for one frame as the window would report it.</summary>
    static void PressKey(ref WindowInput input, string key)
    {
        switch (key)
        {
            case "escape": input.EscapePressed = true; break;
            case "enter": input.EnterPressed = input.EnterHeld = true; break;
            case "space": input.SpaceHeld = true; break;
            case "m": input.MutePressed = true; break;
            case "f11": input.FullscreenPressed = true; break;
            case "f3": input.StatsPressed = true; break;
            case "up": input.UpPressed = true; break;
            case "down": input.DownPressed = true; break;
            case "left": input.LeftPressed = true; break;
            case "right": input.RightPressed = true; break;
        }
    }

    /// <summary>
    /// Opens the window on this thread while the first scene loads on another: neither needs the other, and the
    /// window library's start (its drawing context) takes about as long as the load. A window that cannot open
    /// still fails before anything is drawn, once the load beside it has stopped; a load that fails after the
    /// window opened reports its own error.
    /// </summary>
    void LoadBesideWindow(Runtime runtime, CommandLine options, IPreferenceStore prefs)
    {
        System.Runtime.ExceptionServices.ExceptionDispatchInfo failure = null;
        // a stack as deep as a main thread has, for deeply nested content
        var loader = new Thread(() =>
        {
            try { runtime.LoadSceneNow(options.Scene); }
            catch (Exception e) { failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        }, 16 << 20) { Name = "scene load", IsBackground = true };
        loader.Start();
        try { OpenWindow(options, prefs); }
        finally { loader.Join(); }
        failure?.Throw();
    }

    static Spindown.Desktop.Render.Fonts StartFonts()
    {
        // the window library's start-up chatter stays off the player's console, as the window's and the sound's opening keep it
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        return new Spindown.Desktop.Render.Fonts();
    }

    /// <summary>The sound device; none (a silent game) when it cannot open.</summary>
    void OpenAudio()
    {
        try
        {
            audio = new Spindown.Desktop.Audio.RaylibAudio();
            if (!audio.Ready) fileLog?.Log("audio: no sound device; the game plays silently");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            fileLog?.LogFileOnly("audio failed to open: " + e);
            audio = null;
        }
    }

    void OpenWindow(CommandLine options, IPreferenceStore prefs)
    {
        // --size is for this run; otherwise the window opens at the size it had last time
        var (width, height) = options.SizeGiven ? (options.Width, options.Height) : new DesktopSettings(prefs).WindowSize;
        if (WindowFactory != null)
        {
            window = WindowFactory(width, height);
            return;
        }
        try
        {
            var opened = GameWindow.Open(width, height, "Spindown " + GameVersion.Number, fonts);
            fonts = null;
            if (!options.SizeGiven && !new DesktopSettings(prefs).HasSavedWindowSize) opened.FitToMonitor();
            window = opened;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            fileLog?.LogFileOnly("window failed to open: " + e);
            throw new HostException($"cannot open the game window ({FirstLine(e.Message)}); without a display, use --headless");
        }
    }

    void RunWindowed(Runtime runtime, CommandLine options, ScriptedPointer pointer, IAutopilot autopilot)
    {
        var clicks = new List<InputEvent>();
        // The window draws the advert card and the haptic shake straight from the services, and the desktop's
        // own layer (pause card, controls hint) from the controls.
        bool fixedStep = pointer != null || autopilot != null || options.ScreenshotFile != null || !window.RealTime;
        var controls = Controls = new DesktopControls(runtime, window, saveSize: !options.SizeGiven,
            pauseOnFocusLoss: pointer == null && autopilot == null && options.ScreenshotFile == null);
        // A person's window follows the monitor's refresh (vertical sync, unless saved off); fixed-step runs keep 1/60 s
        // frames, and a run of a given number of frames keeps its pace of 60 a second, so its figures compare.
        controls.PacedByDisplay = !fixedStep && options.Frames == null;
        controls.ApplySaved();
        window.Overlay = new DesktopOverlay(controls);

        var clock = Stopwatch.StartNew();
        double target = 1.0 / Math.Max(1, runtime.Time.TargetFrameRate);
        double last = clock.Elapsed.TotalSeconds;
        bool lastHeld = false;
        var lastPosition = ScreenCentre(runtime);
        try
        {
            for (int frame = 0; options.Frames == null || frame < options.Frames; frame++)
            {
                if (stopRequested || runtime.QuitRequested) break;
                double frameStart = clock.Elapsed.TotalSeconds;
                var input = window.Poll();
                if (input.CloseRequested) break;
                if (pointer != null)
                {
                    pointer.Advance(frame, clicks);
                    foreach (var k in pointer.Keys) PressKey(ref input, k.Path);
                    input.PadHeld |= pointer.PadHeld;
                    input.PadPressed |= pointer.PadPressed;
                }

                var d = controls.Step(input);
                if (d.Quit) break;
                bool held = d.Held;
                var position = d.Position;
                if (d.Frozen)
                {
                    // the game keeps the finger it last had, so no press or release lands in it while it is still
                    held = lastHeld; position = lastPosition;
                }
                else
                {
                    // A script replaces the player's hand entirely; its pad's south button is a finger as the player's is.
                    if (pointer != null)
                    {
                        bool pad = d.PadHeld && !pointer.Held;
                        held = pointer.Held || pad;
                        position = pad ? d.Position : pointer.Position;
                    }
                    if (autopilot != null) (held, position) = autopilot.Pointer(runtime, held, position);
                }
                runtime.Input.Snapshot(held, position);
                lastHeld = held; lastPosition = position;
                if (!d.Frozen) PerformClicks(runtime, clicks);
                else if (clicks.Count > 0)
                {
                    foreach (var c in clicks) runtime.Services.Log.Log($"input line {c.Line}: click {c.Path}: the game is paused; nothing happens");
                    clicks.Clear();
                }
                // Held still, the game steps no time, whatever its own code sets the scale to meanwhile.
                if (d.Frozen) runtime.Time.TimeScale = 0;

                // A scripted run, an autopilot run or one that ends in a screenshot steps exactly one frame of game time per
                // frame, as headless runs do, so the same frame shows the same moment on any machine.
                float dt = frame == 0 || fixedStep ? (float)target : (float)Math.Clamp(frameStart - last, 0, MaxWindowFrame);
                last = frameStart;
                var profile = Profile;
                profile?.BeginFrame();
                controls.Meter.BeginLogic();
                runtime.Frame(dt);
                controls.Meter.EndLogic();
                profile?.EndFrame();
                controls.AfterFrame();
                window.CursorShown = controls.SystemCursorShown(input.PointerPosition);
                controls.Meter.BeginDraw();
                window.Draw(runtime);
                controls.Meter.EndDraw();
                if (frame == 0) { profile?.FirstFrameShown(); StartupHeap.Release(); Warmup?.FirstFrameDone(); }
                // in the frame's slack, after the drawing: what the warm-up keeps for good goes to the old generation
                else Runtime.SettleIfAsked();
                FramesRun = frame + 1;

                if (!window.RealTime) continue;
                // Pace to the requested rate; when the window already waits for the display this finds no time left.
                // With vertical sync the display sets the pace: the wait here only bounds the rate where a driver
                // ignores the sync, a little above the monitor's refresh so it never holds back a frame that is due.
                double until = frameStart + (window.Vsync ? VsyncBound(window.RefreshRate) : target);
                double now;
                while ((now = clock.Elapsed.TotalSeconds) < until)
                {
                    double left = until - now;
                    if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
                    else Thread.SpinWait(50);
                }
            }
        }
        finally { controls.Flush(); }
        if (options.ScreenshotFile != null) WriteOutput("--screenshot", options.ScreenshotFile, () => window.SaveScreenshot(OutputFile.Resolve("--screenshot", options.ScreenshotFile)));
    }
}

/// <summary>An error of the run itself (no window, an input script that cannot be played): one line, exit 1.</summary>
public sealed class HostException : Exception
{
    public HostException(string message) : base(message) { }
}
