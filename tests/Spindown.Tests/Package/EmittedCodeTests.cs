using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Reflection.Emit;
using System.Runtime.InteropServices;
using Spindown.Desktop.Host;
using Spindown.Tests.Host;
using Xunit;
using Xunit.Abstractions;

namespace Spindown.Tests.Package;

/// <summary>
/// Dynamic methods the runtime compiles on one thread: code emitted while the program runs (reflection invoke
/// stubs, compiled expressions, serializers). Each is freed again by a finalizer, which a Windows compatibility
/// layer has been seen to fail at with an internal runtime error, and none of them is compiled ahead of time.
/// </summary>
sealed class DynamicMethodListener : EventListener
{
    readonly ConcurrentQueue<string> names = new();
    volatile int thread = -1;

    public void Watch(int osThread) => thread = osThread;

    public IReadOnlyList<string> Names => names.ToArray();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // the runtime's JIT keyword: a method-load event for every method compiled
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (thread < 0 || e.OSThreadId != thread || e.EventName == null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal)) return;
        const int dynamicMethod = 1;
        if ((Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("MethodFlags")]) & dynamicMethod) == 0) return;
        names.Enqueue((string)e.Payload[e.PayloadNames.IndexOf("MethodName")]);
    }
}

public class EmittedCodeTests
{
    readonly ITestOutputHelper output;
    public EmittedCodeTests(ITestOutputHelper output) { this.output = output; }

    [DllImport("libc")] static extern int gettid();

    [Fact]
    public void Playing_through_scene_loads_and_reloads_emits_no_code()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var listener = new DynamicMethodListener();
        using var dir = new TempDir();
        int code = 0;
        var game = new Thread(() =>
        {
            listener.Watch(gettid());
            // the autopilot plays the tutorial and the first levels: scene loads, reloads, panels and their buttons
            var host = new GameHost { AutopilotFactory = () => new PlayerAutopilot(), Out = TextWriter.Null };
            code = host.Run(new[] { "--headless", "--frames", "3000", "--data-dir", dir.Path, "--autopilot", "--seed", "1" });
            // a method of the test's own, so the events are known to have all arrived once it is seen
            var marker = new DynamicMethod("end_of_run_marker", typeof(int), Type.EmptyTypes);
            var il = marker.GetILGenerator();
            il.Emit(OpCodes.Ldc_I4_1);
            il.Emit(OpCodes.Ret);
            marker.CreateDelegate<Func<int>>()();
        });
        game.Start();
        game.Join();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!listener.Names.Contains("end_of_run_marker") && DateTime.UtcNow < deadline) Thread.Sleep(50);

        Assert.Equal(0, code);
        Assert.Contains("end_of_run_marker", listener.Names);
        // marshalling stubs for native calls are the runtime's own and live as long as the process
        var emitted = listener.Names.Where(n => n != "end_of_run_marker" && !n.StartsWith("IL_STUB", StringComparison.Ordinal)).Distinct().ToList();
        foreach (var n in emitted) output.WriteLine(n);
        Assert.Empty(emitted);
    }
}
