using Spindown.Engine;

namespace Spindown.Tests.Content;

/// <summary>Records written as objects in a list, each pointing into its copy, and a call to an operation.</summary>
public sealed class LinkProbe : Component
{
    public List<ProbeLink> links = new();
    public List<Spindown.Engine.UI.Binding> calls = new();
    [NotSerialized] public int pings;

    public void Ping() => pings++;
}
