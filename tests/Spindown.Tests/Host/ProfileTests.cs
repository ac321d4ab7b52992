using System.Numerics;
using System.Text.Json;
using Spindown.Desktop.Host;
using Spindown.Engine;
using Xunit;

namespace Spindown.Tests.Host;

/// <summary>--profile writes the run's own figures: the game's frames and allocation, never the autopilot's, and each reload.</summary>
public class ProfileTests
{
    /// <summary>Allocates a block every frame and reloads its scene once, at frame 40.</summary>
    sealed class Busy : Component
    {
        public static int BytesPerFrame;
        public static bool Reloaded;
        public static object Kept;
        int frames;
        public override void Update()
        {
            if (BytesPerFrame > 0) Kept = new byte[BytesPerFrame];
            if (++frames == 40 && !Reloaded) { Reloaded = true; Runtime.LoadScene(0); }
        }
    }

    /// <summary>An autopilot that allocates a lot before every frame.</summary>
    sealed class GreedyPilot : IAutopilot
    {
        public static object Kept;
        public void Start(Runtime runtime) { }
        public (bool held, Vector2 position) Pointer(Runtime runtime, bool held, Vector2 position)
        {
            Kept = new byte[10_000];
            return (held, position);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(400)]
    public void The_profile_counts_the_games_frames_and_bytes_and_leaves_the_autopilot_out(int gameBytes)
    {
        using var dir = new TempDir();
        Busy.BytesPerFrame = gameBytes; Busy.Reloaded = false;
        var run = new HostRun(new CodeScenes(s => s.CreateObject("Busy").AddComponent<Busy>()));
        run.Host.AutopilotFactory = () => new GreedyPilot();
        run.Code = run.Host.Run(new[] { "--headless", "--autopilot", "--frames", "200", "--data-dir", dir.Path, "--profile", dir.File("p.json") });
        Assert.Equal(0, run.Code);

        using var doc = JsonDocument.Parse(File.ReadAllText(dir.File("p.json")));
        var root = doc.RootElement;
        Assert.Equal(200, root.GetProperty("frames").GetInt32());
        var logic = root.GetProperty("logicUs");
        Assert.True(logic.GetProperty("p50").GetDouble() <= logic.GetProperty("p99").GetDouble());
        Assert.True(logic.GetProperty("p99").GetDouble() <= logic.GetProperty("max").GetDouble());
        Assert.True(root.GetProperty("over1ms").GetInt32() >= root.GetProperty("over4ms").GetInt32());

        // the game's steady bytes: the block it makes, none of the autopilot's ten thousand
        double bytes = root.GetProperty("bytesPerFrame").GetProperty("other").GetDouble();
        if (gameBytes == 0) Assert.Equal(0, bytes);
        else Assert.InRange(bytes, gameBytes, gameBytes + 100);

        var reload = Assert.Single(root.GetProperty("reloads").EnumerateArray());
        Assert.Equal(0, reload.GetProperty("scene").GetInt32());
        Assert.True(reload.GetProperty("ms").GetDouble() > 0 && reload.GetProperty("bytes").GetInt64() > 0);
        Assert.True(root.GetProperty("startupMs").GetDouble() > 0);
        foreach (var key in new[] { "gen0", "gen1", "gen2", "pauseMs" }) Assert.True(root.GetProperty("gc").TryGetProperty(key, out _), key);
    }

    /// <summary>Collects the garbage in one frame, the twentieth.</summary>
    sealed class Collector : Component
    {
        int frames;
        public override void Update()
        {
            if (++frames == 20) GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        }
    }

    [Fact]
    public void A_slow_frame_says_how_many_collections_came_in_it()
    {
        using var dir = new TempDir();
        var run = new HostRun(new CodeScenes(s => s.CreateObject("Collector").AddComponent<Collector>()));
        run.Code = run.Host.Run(new[] { "--headless", "--frames", "60", "--data-dir", dir.Path, "--profile", dir.File("p.json") });
        Assert.Equal(0, run.Code);

        using var doc = JsonDocument.Parse(File.ReadAllText(dir.File("p.json")));
        var slowest = doc.RootElement.GetProperty("slowestFrames").EnumerateArray().ToList();
        Assert.All(slowest, f => Assert.True(f.GetProperty("jitted").GetInt32() >= 0));
        // the frame that collected is among the slowest and says so (other tests' collections may land in others)
        var collected = slowest.Where(f => f.GetProperty("collections").GetInt32() > 0).Select(f => f.GetProperty("frame").GetInt32());
        Assert.Contains(19, collected);
        // and how long the collector stopped it, apart from the wait for a core (where the system says)
        var frame19 = slowest.First(f => f.GetProperty("frame").GetInt32() == 19);
        Assert.True(frame19.GetProperty("gcPauseUs").GetDouble() > 0);
        Assert.True(frame19.GetProperty("gcPauseUs").GetDouble() <= frame19.GetProperty("us").GetDouble());
        if (OperatingSystem.IsLinux())
        {
            Assert.All(slowest, f => Assert.InRange(f.GetProperty("queuedUs").GetDouble(), 0, f.GetProperty("us").GetDouble() + 1000));
            Assert.InRange(doc.RootElement.GetProperty("over4msUnqueued").GetInt32(), 0, doc.RootElement.GetProperty("over4ms").GetInt32());
            Assert.InRange(doc.RootElement.GetProperty("over1msUnqueued").GetInt32(), 0, doc.RootElement.GetProperty("over1ms").GetInt32());
        }
        // where the thread's processor time can be read, the frames that took the most of it are listed too
        if (doc.RootElement.TryGetProperty("slowestCpuFrames", out var byCpu)) Assert.NotEmpty(byCpu.EnumerateArray());
    }
}
