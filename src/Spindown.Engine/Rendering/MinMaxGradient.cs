namespace Spindown.Engine.Rendering;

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
