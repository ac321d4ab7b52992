/*
 * Draws the difficulty report's charts into rasters, which DifficultyReport.Write encodes as PNG.
 * Both charts ask the report for the figures of a level and player, and take a player's colour
 * from the position in Profiles, so a player looks the same in either chart and in the legend. The
 * win-rate chart needs just those figures; the falls chart also needs the level's pole span to
 * turn a height into a place on the strip.
 */
using System.Globalization;
using Spindown.Engine.Imaging;
using Spindown.Engine.Rendering;

namespace Spindown.Game.Difficulty;

/// <summary>
/// The report's two charts: the win rate of every level, one line per player with its 95 % interval; and a strip
/// of each level's pole, top to bottom, with a mark at the height of every fall, one column per player.
/// </summary>
public static class DifficultyPlots
{
    public const int WinRateWidth = 960, WinRateHeight = 540;
    public const int StripWidth = 70, FallsHeight = 640;

    static readonly Color Paper = new(1, 1, 1), Ink = new(0.15f, 0.15f, 0.18f), Grid = new(0.88f, 0.88f, 0.9f), Pole = new(0.75f, 0.75f, 0.8f);
    static readonly Color[] Palette = { new(0.16f, 0.42f, 0.85f), new(0.95f, 0.55f, 0.08f), new(0.82f, 0.16f, 0.3f), new(0.2f, 0.65f, 0.3f), new(0.5f, 0.3f, 0.7f) };

    /// <summary>
    /// Wraps round the five colours, so a sixth player shares the first one's.
    /// </summary>
    public static Color ProfileColour(int i) => Palette[i % Palette.Length];

    public static List<(string name, Raster raster)> Draw(DifficultyReport report) => new()
    {
        (DifficultyReport.WinRatePlot, WinRate(report)),
        (DifficultyReport.FallsPlot, Falls(report)),
    };

    static Raster WinRate(DifficultyReport report)
    {
        var r = new Raster(WinRateWidth, WinRateHeight, Paper);
        int left = 70, right = WinRateWidth - 30, top = 80, bottom = WinRateHeight - 60;
        r.TextCentred(WinRateWidth / 2, 14, "WIN RATE BY LEVEL (WINS PER ATTEMPT, 95 % INTERVAL)", Ink);
        Legend(r, report, left, 44);
        for (int pct = 0; pct <= 100; pct += 20)
        {
            // Pixel rows grow downward, hence the subtraction: with bottom 480 and top 80, 40 %
            // lands on 480 - 160 = 320.
            int y = bottom - (bottom - top) * pct / 100;
            r.FillRect(left, y, right - left, 1, Grid);
            string label = pct.ToString(CultureInfo.InvariantCulture) + "%";
            r.Text(left - 8 - Raster.TextWidth(label), y - 7, label, Ink);
        }
        int n = report.Levels.Count;
        // Spreads the levels evenly, 20 pixels in from both ends; five levels run from 90 to 910
        // in steps of 205. A single level goes in the middle, which also avoids dividing by n - 1
        // = 0.
        float X(int i) => n <= 1 ? (left + right) / 2f : left + 20 + (right - left - 40) * i / (float)(n - 1);
        float Y(double p) => bottom - (float)(bottom - top) * (float)p;
        for (int i = 0; i < n; i++) r.TextCentred((int)X(i), bottom + 12, report.Levels[i].Short, Ink);
        r.TextCentred((left + right) / 2, bottom + 36, "LEVEL (FP = FIRE POLE)", Ink);
        r.FillRect(left, top, 1, bottom - top + 1, Ink);
        r.FillRect(left, bottom, right - left, 1, Ink);

        for (int p = 0; p < report.Profiles.Count; p++)
        {
            var colour = ProfileColour(p);
            // Centres the group of whiskers on the level: three players get -4, 0 and 4 pixels.
            // The discs and lines stay unshifted.
            float shift = (p - (report.Profiles.Count - 1) / 2f) * 4f; // whiskers side by side
            // NaN means there is no previous point yet, so a player's first level starts the line
            // without a segment.
            float px = float.NaN, py = float.NaN;
            for (int i = 0; i < n; i++)
            {
                var f = report.Figures(report.Levels[i], report.Profiles[p]);
                float x = X(i), y = Y(f.WinRate);
                r.Line(x + shift, Y(f.WinRateLow), x + shift, Y(f.WinRateHigh), colour.WithAlpha(0.45f), 2f);
                if (!float.IsNaN(px)) r.Line(px, py, x, y, colour, 3f);
                r.Disc(x, y, 5f, colour);
                px = x; py = y;
            }
        }
        return r;
    }

    static void Legend(Raster r, DifficultyReport report, int x, int y)
    {
        for (int p = 0; p < report.Profiles.Count; p++)
        {
            r.FillRect(x, y + 4, 22, 6, ProfileColour(p));
            string name = report.Profiles[p].Name.ToUpperInvariant();
            r.Text(x + 30, y, name, Ink);
            // x is a local copy of the argument, moved past the swatch, the name and a 30 pixel
            // gap to place the next entry on the same row.
            x += 30 + Raster.TextWidth(name) + 30;
        }
    }

    /// <summary>Width of the falls chart for <paramref name="levels"/> strips.</summary>
    public static int FallsWidth(int levels) => Math.Max(640, 70 + Math.Max(1, levels) * StripWidth + 20);

    /// <summary>
    /// One band covers a twentieth of the pole, 25.5 pixels of the 510 pixel strip.
    /// </summary>
    const int Bands = 20;

    static Raster Falls(DifficultyReport report)
    {
        int n = report.Levels.Count, width = FallsWidth(n), top = 80, bottom = FallsHeight - 50;
        // Centres the strips when the minimum width leaves room: three levels take 210 of 640
        // pixels, so left is 215.
        int left = (width - n * StripWidth) / 2;
        var r = new Raster(width, FallsHeight, Paper);
        r.TextCentred(width / 2, 14, "WHERE PLAYERS FALL, POLE TOP TO END", Ink);
        Legend(r, report, 20, 44);
        r.Text(8, top - 4, "TOP", Ink);
        r.Text(8, bottom - 10, "END", Ink);
        var hard = new Color(0.1f, 0.1f, 0.12f);
        // The fixed seed makes the sideways scatter repeatable, so drawing the same report again
        // puts the marks in the same places.
        var jitter = new Random(1);
        for (int i = 0; i < n; i++)
        {
            var level = report.Levels[i];
            int x0 = left + i * StripWidth;
            int cx = x0 + StripWidth / 2;
            r.FillRect(x0 + 6, top, StripWidth - 12, bottom - top, Grid);
            r.FillRect(cx - 1, top, 2, bottom - top, Pole);
            r.TextCentred(cx, bottom + 12, level.Short, Ink);
            // Without a span of positive length a height cannot be scaled, and t would divide by
            // zero or run backwards. The level keeps its empty strip and label.
            if (!report.Poles.TryGetValue(level.Key, out var span) || span.Top <= span.Bottom) continue;
            var bands = new int[Bands];
            int columns = Math.Max(1, report.Profiles.Count);
            float colWidth = (StripWidth - 14) / (float)columns;
            for (int p = 0; p < report.Profiles.Count; p++)
            {
                var colour = ProfileColour(p).WithAlpha(0.55f);
                float colLeft = x0 + 7 + p * colWidth;
                foreach (var (h, _) in report.Figures(level, report.Profiles[p]).Falls)
                {
                    // Fraction of the way down, held to the strip's ends: on a pole from 0 to
                    // -100, a fall at -25 gives t = 0.25, band 5 and y = 207.5.
                    float t = Math.Clamp((span.Top - h) / (span.Top - span.Bottom), 0f, 1f);
                    // At t = 1 the product is 20, one past the last index, so it is capped to band
                    // 19.
                    bands[Math.Min(Bands - 1, (int)(t * Bands))]++;
                    float y = top + t * (bottom - top);
                    // Scatter stays within the middle 60 % of the player's column, so falls at
                    // similar heights separate without straying into the next column.
                    float x = colLeft + colWidth * (0.2f + 0.6f * (float)jitter.NextDouble());
                    r.Disc(x, y, 3.5f, colour);
                }
            }
            // the hardest spot: the stretch of the pole where most falls happen, marked beside the strip
            int worst = Array.IndexOf(bands, bands.Max());
            // IndexOf returns the first maximum, so a tie goes to the band nearest the top. With
            // no falls it returns band 0 holding zero, and nothing is marked.
            if (bands[worst] > 0)
            {
                int y = top + (int)((worst + 0.5f) / Bands * (bottom - top));
                // Five one-pixel columns, 11, 9, 7, 5 and 3 high, form an arrowhead pointing right
                // at the strip, centred on the worst band.
                for (int k = 0; k < 5; k++) r.FillRect(x0 + k, y - 5 + k, 1, 11 - 2 * k, hard);
            }
        }
        return r;
    }
}
