/*
 * Groups a colour and a gradient as one nested value.
 */
using Spindown.Engine.Rendering;

namespace Spindown.Tests.Content;

public struct ProbeLook
{
    public Color main;
    public Gradient trail;
}
