/*
 * Appends floats rounded to three decimals, each followed by a comma, in the same form under every
 * culture.
 */
using System.Text;

namespace Spindown.Engine.Rendering;

static class PortraitKeyText
{
    public static StringBuilder FormattableAppend(this StringBuilder b, params float[] values)
    {
        foreach (var v in values) b.Append(MathF.Round(v, 3).ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',');
        return b;
    }
}
