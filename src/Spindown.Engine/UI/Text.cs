using System.Globalization;
using Spindown.Engine.Rendering;

namespace Spindown.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label. Labels let clicks through unless made raycast targets.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 40;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold = true;
    /// <summary>Outline thickness in canvas units for legibility over the 3D view (0 = none).</summary>
    public float outline = 0;
    public Color outlineColor = new(0, 0, 0, 0.6f);

    /// <summary>The string this label made for the numbers it shows; nobody else holds it.</summary>
    string numberText;

    public Text() { raycastTarget = false; }

    /// <summary>
    /// Shows a whole number. A counter that changes every frame allocates nothing: while the number keeps its
    /// count of digits, the label rewrites the string it made for numbers in place. Read <see cref="text"/>
    /// again after a change rather than keeping the old string.
    /// </summary>
    public unsafe void SetNumber(int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        digits = digits[..n];
        if (numberText != null && ReferenceEquals(text, numberText) && numberText.Length == n)
        {
            if (!numberText.AsSpan().SequenceEqual(digits))
                fixed (char* p = numberText) digits.CopyTo(new Span<char>(p, n));
            return;
        }
        text = numberText = new string(digits);
    }
}
