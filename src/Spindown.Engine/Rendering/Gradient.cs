namespace Spindown.Engine.Rendering;

public struct GradientKey
{
    public float time;
    public Color color;
    public GradientKey(float time, Color color) { this.time = time; this.color = color; }
}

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
                return Color.Lerp(k0.color, k1.color, span <= 0 ? 1 : (t - k0.time) / span);
            }
        }
        return keys[^1].color;
    }
}

public enum MinMaxGradientMode { Color, TwoColors, Gradient, TwoGradients }

/// <summary>A particle start colour: one colour, a random pick between two colours, a gradient, or between two gradients.</summary>
public sealed class MinMaxGradient
{
    public MinMaxGradientMode mode;
    public Color color = Color.White;
    public Color colorMin = Color.White, colorMax = Color.White;
    public Gradient gradient;
    public Gradient gradientMin, gradientMax;

    public MinMaxGradient() { }
    public MinMaxGradient(Color c) { mode = MinMaxGradientMode.Color; color = c; }
    public MinMaxGradient(Color a, Color b) { mode = MinMaxGradientMode.TwoColors; colorMin = a; colorMax = b; }
    public MinMaxGradient(Gradient g) { mode = MinMaxGradientMode.Gradient; gradient = g; }
    public MinMaxGradient(Gradient a, Gradient b) { mode = MinMaxGradientMode.TwoGradients; gradientMin = a; gradientMax = b; }

    /// <summary>Colour of a new particle: <paramref name="random"/> picks between the two forms, <paramref name="t"/> is the place on a gradient.</summary>
    public Color Evaluate(float random, float t) => mode switch
    {
        MinMaxGradientMode.Color => color,
        MinMaxGradientMode.TwoColors => Color.Lerp(colorMin, colorMax, random),
        MinMaxGradientMode.Gradient => gradient?.Evaluate(t) ?? Color.White,
        _ => Color.Lerp(gradientMin?.Evaluate(t) ?? Color.White, gradientMax?.Evaluate(t) ?? Color.White, random),
    };
}
