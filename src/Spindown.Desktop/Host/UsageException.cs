namespace Spindown.Desktop.Host;

/// <summary>A wrong command line or script: one line for the player, exit code 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
