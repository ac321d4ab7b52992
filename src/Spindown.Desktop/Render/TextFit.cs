namespace Spindown.Desktop.Render;

/// <summary>Lays text out to learn the size of its block: the widest line and the height of its lines, wrapped at a width.</summary>
public interface ITextMeasure
{
    (float width, float height) Block(string text, float pixelSize, bool bold, float wrapWidth);
}

/// <summary>
/// Large text: labels grow by <see cref="LargeScale"/> as far as their rectangle lets them, so a layout that
/// held its text at the normal size still holds it, and one that did not is left no worse than it was. A label on
/// one line (a title, a button) stays on one line.
/// </summary>
public static class TextFit
{
    public const float LargeScale = 1.25f;

    /// <summary>The size to draw a label of <paramref name="pixelSize"/> at with large text on.</summary>
    public static float Large<T>(T measure, string text, float pixelSize, bool bold, float width, float height) where T : ITextMeasure
    {
        if (string.IsNullOrEmpty(text) || pixelSize <= 0) return pixelSize;
        float want = pixelSize * LargeScale;
        if (!Fits(measure, text, pixelSize, bold, width, height, false)) return pixelSize;
        bool oneLine = measure.Block(text, pixelSize, bold, width).height <= pixelSize + 0.5f;
        if (Fits(measure, text, want, bold, width, height, oneLine)) return want;
        float lo = pixelSize, hi = want;
        for (int i = 0; i < 6; i++)
        {
            float mid = (lo + hi) / 2;
            if (Fits(measure, text, mid, bold, width, height, oneLine)) lo = mid; else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// The size to draw a label of <paramref name="pixelSize"/> at in a rectangle of its own: grown as
    /// <see cref="Large"/> grows it when <paramref name="large"/>, then shrunk a step at a time (at most six) where
    /// even that does not fit, as a font wider than the usual one would spill out of its panel.
    /// </summary>
    public static float Sized<T>(T measure, string text, float pixelSize, bool bold, float width, float height, bool large) where T : ITextMeasure
    {
        float px = large ? Large(measure, text, pixelSize, bold, width, height) : pixelSize;
        for (int i = 0; i < 6 && !Fits(measure, text, px, bold, width, height); i++) px *= 0.92f;
        return px;
    }

    public static bool Fits<T>(T measure, string text, float pixelSize, bool bold, float width, float height, bool oneLine = false) where T : ITextMeasure
    {
        var (w, h) = measure.Block(text, pixelSize, bold, width);
        return w <= width + 0.5f && h <= height + 0.5f && (!oneLine || h <= pixelSize + 0.5f);
    }
}
