/*
 * Turns a position into a colour by scanning the keys in list order; nothing here sorts them, so
 * they must be added by ascending time.
 */
namespace Spindown.Engine.Rendering;

/// <summary>A colour gradient over 0..1: colour keys (alpha included), evaluated by linear blend.</summary>
public sealed class Gradient
{
    public List<GradientKey> keys = new();

    public Gradient() { }
    public Gradient(params GradientKey[] k) { keys.AddRange(k); }
    public static Gradient Of(Color a, Color b) => new(new GradientKey(0, a), new GradientKey(1, b));

    public Color Evaluate(float t)
    {
        if (keys.Count == 0) return Color.White;
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].time)
            {
                var k0 = keys[i - 1]; var k1 = keys[i];
                float span = k1.time - k0.time;
                // With keys at 0.2 and 0.6, t = 0.3 blends a quarter of the way.
                return Color.Lerp(k0.color, k1.color, span <= 0 ? 1 : (t - k0.time) / span);
            }
        }
        return keys[^1].color;
    }
}
