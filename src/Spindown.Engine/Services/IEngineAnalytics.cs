/*
 * Takes named events with free-form parameters; JsonlAnalytics queues each as one "engine" line.
 */
namespace Spindown.Engine;

public interface IEngineAnalytics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters);
}
