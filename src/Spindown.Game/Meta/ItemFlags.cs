using System.Globalization;

namespace Spindown.Game.Meta;

/// <summary>
/// The saved ownership strings: one decimal digit per active item, position 0 leftmost, '0' not set and any other
/// digit set. Every read and write is guarded: the text must have exactly N characters and read as a whole
/// signed 64-bit number; a string that fails is left as it is and never repaired.
/// </summary>
public static class ItemFlags
{
    public static bool IsValid(string text, int n) =>
        text != null && text.Length == n && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

    public static bool TryRead(string text, int n, out long value)
    {
        value = 0;
        return text != null && text.Length == n && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The text with a "1" at position <paramref name="i"/>, or null when the result would not pass the guards.</summary>
    public static string WithFlag(string text, int i, int n)
    {
        if (text == null || i < 0 || i >= text.Length) return null;
        if (text[i] == '1') return IsValid(text, n) ? text : null;
        // one new string, the saved value itself
        var result = string.Create(text.Length, (text, i), static (to, s) => { s.text.CopyTo(to); to[s.i] = '1'; });
        return IsValid(result, n) ? result : null;
    }

    /// <summary>The text written when a category has no unlock string yet: 10 to the power N − 1 (item 0 set).</summary>
    public static string Initial(int n) => ((long)MathF.Pow(10f, n - 1)).ToString(CultureInfo.InvariantCulture);
}
