namespace Spindown.Engine;

/// <summary>Analytics that go nowhere: a runtime without a host (the content tools, a check of the content).</summary>
public sealed class NoAnalytics : IProgressAnalytics, IEngineAnalytics
{
    public void MissionStarted(int mission, IReadOnlyDictionary<string, object> parameters) { }
    public void MissionCompleted() { }
    public void MissionFailed() { }
    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters) { }
}
