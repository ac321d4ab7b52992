namespace Spindown.Engine;

/// <summary>Another process already holds the data directory.</summary>
public sealed class DataDirectoryInUseException : Exception
{
    public DataDirectoryInUseException(string message) : base(message) { }
}
