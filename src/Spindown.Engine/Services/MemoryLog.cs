namespace Spindown.Engine;

/// <summary>Log lines kept in memory (lines said before the log file can open).</summary>
public sealed class MemoryLog : ILog
{
    public readonly List<string> Lines = new();
    public Action<string> Echo;
    public void Log(string line) { Lines.Add(line); Echo?.Invoke(line); }
}
