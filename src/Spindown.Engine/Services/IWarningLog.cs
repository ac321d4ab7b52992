namespace Spindown.Engine;

/// <summary>A log with a louder line for failures a player must hear of (the desktop's goes to standard error too).</summary>
public interface IWarningLog : ILog
{
    void Warn(string line);
}
