namespace Spindown.Engine;

/// <summary>
/// Where one scene load's time and memory went: tearing the old scene down, the young collection between the two
/// scenes when one is due (zero otherwise), building the new one from content, and its creation set-ups (which make
/// the level and what it spawns). Times are in <see cref="System.Diagnostics.Stopwatch"/> ticks.
/// </summary>
public struct SceneLoadPhases
{
    public long TeardownTicks, CollectTicks, BuildTicks, AwakeTicks;
    public long TeardownBytes, BuildBytes, AwakeBytes;

    public static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
}
