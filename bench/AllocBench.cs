using Spindown.Engine.Content;
using Spindown.Perf;

namespace Spindown.Bench;

/// <summary>
/// The game's garbage per frame in each steady state, including those the autopilot never stays in (the fall
/// after a hit and its revive, restart and skip panels, the unlock panel, the shop): the plays of the allocation tests,
/// each made twice in this process, the second play's settled frames counted (a state that has lasted half a
/// second), events included. The physics step's own bytes and the saves of
/// progress are counted apart and shown beside; the autopilot's bytes are left out.
/// </summary>
public static class AllocBench
{
    public static void Run(Figures figures)
    {
        var dir = ContentLibrary.FindContentDirectory();
        if (dir == null) { figures.Add("garbage by steady state", "no content found"); return; }
        var library = ContentLibrary.Load(dir);
        foreach (var c in SecondPlays.All)
        {
            string name = c.BenchName;
            var p = new SecondPlay(library, c.Scene);
            try
            {
                p.Twice(c.Saved, c.Play);
                var states = p.Seen.OrderBy(s => s.Key, StringComparer.Ordinal).ToList();
                figures.Add($"garbage per settled frame, second play: {name}",
                    string.Join(", ", states.Select(s => $"{s.Key} {(double)s.Value.bytes / s.Value.frames:0.#}")) + " B",
                    $"{states.Sum(s => s.Value.frames)} settled frames; physics step {(double)p.PhysicsBytes / Math.Max(1, p.MeasuredFrames):0.#} B/frame and saves of progress {p.SaveBytes} B in all, counted apart; goal 0");
            }
            catch (Exception e) { figures.Add($"garbage per settled frame, second play: {name}", "failed", e.GetType().Name + ": " + e.Message); }
            finally { p.Dispose(); }
        }
    }
}
