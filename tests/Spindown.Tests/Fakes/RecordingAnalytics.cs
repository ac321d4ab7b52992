/*
 * Turns analytics calls into entries of one in-memory list, in call order, and passes each entry
 * on to an optional listener.
 */
using Spindown.Engine;

namespace Spindown.Tests;

/// <summary>Analytics events kept in a list, for tests to read.</summary>
public sealed class RecordingAnalytics : IProgressAnalytics, IEngineAnalytics
{
    public readonly List<(string evt, int? mission, IReadOnlyDictionary<string, object> parameters)> Events = new();
    public Action<string, int?, IReadOnlyDictionary<string, object>> OnEvent;

    public void MissionStarted(int mission, IReadOnlyDictionary<string, object> parameters) => Add("started", mission, parameters);
    public void MissionCompleted() => Add("completed", null, null);
    public void MissionFailed() => Add("failed", null, null);
    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters) => Add(name, null, parameters);

    void Add(string e, int? m, IReadOnlyDictionary<string, object> p)
    {
        // Stored before the listener runs, so a listener that reads Events finds this entry
        // already in place as the last one.
        Events.Add((e, m, p));
        OnEvent?.Invoke(e, m, p);
    }
}
