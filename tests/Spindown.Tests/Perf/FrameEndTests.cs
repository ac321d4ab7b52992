/*
 * Steps a bare Runtime by hand to pin down what happens as a frame closes. One test chains
 * destroys through OnDestroy; the other covers the order, nesting and allocation of AtEndOfFrame
 * calls. The byte count sees only the calling thread.
 */
using Spindown.Engine;
using Xunit;

namespace Spindown.Tests.Perf;

/// <summary>The end of a frame, now run without copies: deferred destroys and end-of-frame calls.</summary>
[Collection("counted allocation")]
public class FrameEndTests
{
    sealed class DestroysOther : Component
    {
        public GameObject other;
        public override void OnDestroy() { if (other != null) Destroy(other); }
    }

    [Fact]
    public void An_end_of_life_step_that_destroys_another_object_takes_it_along_in_the_same_frame()
    {
        var rt = new Runtime(new Services());
        GameObject a = null, b = null, c = null;
        rt.NewScene(s =>
        {
            a = s.CreateObject("a"); b = s.CreateObject("b"); c = s.CreateObject("c");
            // The test destroys only a: its OnDestroy asks for b, and b's for c, so c goes only if
            // requests made during the destroy pass are handled within that frame.
            a.AddComponent<DestroysOther>().other = b;
            b.AddComponent<DestroysOther>().other = c;
        });
        rt.Frame(1 / 60f);
        rt.Destroy(a);
        rt.Frame(1 / 60f);
        Assert.True(a.IsDestroyed && b.IsDestroyed && c.IsDestroyed);
        Assert.Equal(0, rt.Scene.ObjectCount);
    }

    [Fact]
    public void End_of_frame_calls_run_in_order_and_calls_asked_for_meanwhile_wait_for_the_next_frame()
    {
        var rt = new Runtime(new Services());
        rt.NewScene();
        var log = new List<string>();
        rt.AtEndOfFrame(() => { log.Add("1"); rt.AtEndOfFrame(() => log.Add("later")); });
        rt.AtEndOfFrame(() => log.Add("2"));
        rt.Frame(1 / 60f);
        Assert.Equal(new[] { "1", "2" }, log);
        rt.Frame(1 / 60f);
        Assert.Equal(new[] { "1", "2", "later" }, log);

        // a frame run from inside an end-of-frame call runs its own calls and leaves the outer ones to finish
        log.Clear();
        // The nested frame logs "inner" before "outer 2", which must neither run in it nor be
        // lost.
        rt.AtEndOfFrame(() => { log.Add("outer 1"); rt.AtEndOfFrame(() => log.Add("inner")); rt.Frame(1 / 60f); });
        rt.AtEndOfFrame(() => log.Add("outer 2"));
        rt.Frame(1 / 60f);
        Assert.Equal(new[] { "outer 1", "inner", "outer 2" }, log);

        Action note = () => { };
        // This uncounted frame pays first-use costs; the 60 counted ones reuse the same delegate,
        // so a single allocation among them fails the test.
        rt.AtEndOfFrame(note); rt.Frame(1 / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) { rt.AtEndOfFrame(note); rt.Frame(1 / 60f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
