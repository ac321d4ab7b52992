/*
 * Nests a title and a list of points as a reference type, so it can be null.
 */
using System.Numerics;

namespace Spindown.Tests.Content;

public sealed class ProbeSettings
{
    public string title;
    public List<Vector2> points = new();
}
