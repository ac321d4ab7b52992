using System.Globalization;
using Spindown.Engine.Rendering;

namespace Spindown.Engine.UI;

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

    /// <summary>The strings this label made for the numbers it shows, one for each count of characters; nobody else holds them.</summary>
    string[] numberTexts;

    public Text() { raycastTarget = false; }

    /// <summary>
    /// Shows a whole number. A counter that changes every frame allocates nothing: the label keeps one string for
    /// each count of characters (made together on its first number) and rewrites the one of the number's length in
    /// place. Read <see cref="text"/> again after a change rather than keeping the old string.
    /// </summary>
    public unsafe void SetNumber(int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        digits = digits[..n];
        if (numberTexts == null)
        {
            numberTexts = new string[12];
            for (int length = 1; length < numberTexts.Length; length++) numberTexts[length] = new string('0', length);
        }
        var made = numberTexts[n];
        if (!made.AsSpan().SequenceEqual(digits))
            fixed (char* p = made) digits.CopyTo(new Span<char>(p, n));
        text = made;
    }
}
