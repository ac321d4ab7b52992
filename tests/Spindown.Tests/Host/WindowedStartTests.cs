using Spindown.Desktop.Host;
using Spindown.Engine;
using Spindown.Tests.Desktop;
using Xunit;

namespace Spindown.Tests.Host;

/// <summary>
/// In a window the first scene loads beside the window's opening: the game starts as before, a window that cannot
/// open still gives its one message (after the load beside it has stopped), and a first scene with a mistake
/// reports it once the window is open.
/// </summary>
public class WindowedStartTests
{
    /// <summary>Takes a while to wake and notes when it has, and the thread it woke on.</summary>
    sealed class SlowWaker : Component
    {
        public static volatile bool Awoken;
        public static int AwokeOn;
        public override void Awake()
        {
            Thread.Sleep(150);
            Services.Prefs.SetInt("woken", 1);
            AwokeOn = Environment.CurrentManagedThreadId;
            Awoken = true;
        }
    }

    static CodeScenes Scenes() => new(s => s.CreateObject("waker").AddComponent<SlowWaker>());

    [Fact]
    public void The_scene_loads_beside_the_opening_window_and_is_awake_before_the_first_frame()
    {
        using var dir = new TempDir();
        SlowWaker.Awoken = false;
        var window = new FakeWindow();
        var host = window.Host();
        host.Scenes = Scenes();
        bool awakeAtFirstPoll = false;
        window.Script = (frame, rt) => { if (frame == 0) awakeAtFirstPoll = SlowWaker.Awoken; return FakeWindow.Idle(); };
        Assert.Equal(0, host.Run(new[] { "--frames", "3", "--data-dir", dir.Path }));
        Assert.True(awakeAtFirstPoll, "the first frame came before the scene had woken");
        Assert.NotEqual(Environment.CurrentManagedThreadId, SlowWaker.AwokeOn);
        Assert.Equal(3, window.Draws);
    }

    [Fact]
    public void A_window_that_cannot_open_gives_one_message_after_the_load_beside_it_has_stopped()
    {
        using var dir = new TempDir();
        SlowWaker.Awoken = false;
        var errors = new StringWriter();
        var host = new GameHost { Out = new StringWriter(), Error = errors, Scenes = Scenes() };
        host.WindowFactory = (_, _) => throw new HostException("cannot open the game window (no display); without a display, use --headless");
        Assert.Equal(1, host.Run(new[] { "--frames", "3", "--data-dir", dir.Path }));
        Assert.True(SlowWaker.Awoken, "the run ended while the scene was still loading");
        var text = errors.ToString().Trim();
        Assert.Equal("spindown: cannot open the game window (no display); without a display, use --headless", text);
        Assert.Empty(Directory.GetFiles(dir.Path, "crash-*"));
    }

    [Fact]
    public void A_first_scene_with_a_mistake_is_reported_once_the_window_is_open()
    {
        using var dir = new TempDir();
        var window = new FakeWindow();
        var host = window.Host();
        var errors = new StringWriter();
        host.Error = errors;
        host.Scenes = new CodeScenes(_ => throw new ContentException("scenes/0-main.json: $.objects[2]: unknown template \"gate\""));
        Assert.Equal(1, host.Run(new[] { "--frames", "3", "--data-dir", dir.Path }));
        Assert.Equal("spindown: content: scenes/0-main.json: $.objects[2]: unknown template \"gate\"", errors.ToString().Trim());
        Assert.Equal((540, 960), window.OpenedAt);
        Assert.Equal(0, window.Draws);
        Assert.Empty(Directory.GetFiles(dir.Path, "crash-*"));
    }
}
