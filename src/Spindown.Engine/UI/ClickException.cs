namespace Spindown.Engine.UI;

/// <summary>A scripted click that cannot happen: no such object, not a widget, hidden, or covered by another one.</summary>
public sealed class ClickException : Exception
{
    public ClickException(string message) : base(message) { }
}
