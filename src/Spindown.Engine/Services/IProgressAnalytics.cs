/*
 * Reports a mission's start and its outcome.
 */
namespace Spindown.Engine;

public interface IProgressAnalytics
{
    void MissionStarted(int mission, IReadOnlyDictionary<string, object> parameters);
    /// <summary>
    /// Carries no mission number: in JsonlAnalytics's file only line order ties it to its start.
    /// </summary>
    void MissionCompleted();
    void MissionFailed();
}
