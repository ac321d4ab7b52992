/*
 * Pairs a colour with its position along a gradient.
 */
namespace Spindown.Engine.Rendering;

public struct GradientKey
{
    public float time;
    public Color color;
    public GradientKey(float time, Color color) { this.time = time; this.color = color; }
}
