namespace Spindown.Engine;

/// <summary>Raised for a content mistake found while the game runs, such as an unknown operation name.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
}
