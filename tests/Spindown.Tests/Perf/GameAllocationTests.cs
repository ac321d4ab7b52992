using Spindown.Engine.Content;
using Spindown.Perf;
using Xunit;

namespace Spindown.Tests.Perf;

/// <summary>
/// The shipped game allocates nothing in any steady state a player meets: the descent, the fall after a hit and
/// the revive, restart and skip panels, the finale, the level-complete panel with its count-up, the unlock panel,
/// the shop, the fire pole's descent, finale and panel. Each play is made twice in one process with the desktop's own
/// services (its log, analytics file and adverts): the first pass pays a cold process's one-off costs, and over
/// the second every frame of a state that has settled (lasted half a second) must allocate nothing at all, the
/// events inside it included (a gem taken, a touch beginning, a tap window opening, a sound, an advert, an
/// analytics line, a label set). The autopilot's own allocation is left out (it plays between frames), and so are
/// the physics step's own bytes and the saves of progress, each counted apart by name (the plays and their
/// counting are shared with the benchmark, in tests/Shared/SecondPlays.cs); the physics steps of those frames must
/// make nothing either (a pane's pieces becoming bodies, a model joining the world in the shop, a rag doll falling).
/// </summary>
[Collection("counted allocation")]
public class GameAllocationTests
{
    static readonly Lazy<ContentLibrary> Library = new(() => ContentLibrary.Load(ContentLibrary.FindContentDirectory()));

    public static TheoryData<string> Plays => new(SecondPlays.All.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Plays))]
    public void Every_settled_frame_of_a_second_play_makes_no_garbage(string play)
    {
        var c = SecondPlays.All.Single(c => c.Name == play);
        using var p = new SecondPlay(Library.Value, c.Scene).Twice(c.Saved, c.Play);
        var loud = new List<string>();
        foreach (var name in c.States)
        {
            if (!p.Seen.TryGetValue(name, out var s) || s.frames < 30)
                loud.Add($"the second pass never settled in \"{name}\" (seen: {string.Join(", ", p.Seen.Select(q => $"{q.Key} {q.Value.frames}"))})");
            else if (s.bytes != 0)
                loud.Add($"{name}: {s.bytes} bytes over {s.frames} settled frames ({string.Join("; ", s.loud)})");
        }
        if (p.PhysicsBytes != 0) loud.Add($"the physics steps: {p.PhysicsBytes} bytes over {p.MeasuredFrames} settled frames");
        Assert.True(loud.Count == 0, string.Join("\n", loud));
    }
}
