using System.Numerics;
using Raylib_cs;
using Spindown.Desktop.Render;
using Spindown.Desktop.Window;
using Spindown.Engine.UI;

namespace Spindown.Desktop.Desktop;

/// <summary>Draws the desktop's own layer over the game: the controls hint on the start screen, the pause card and toasts.</summary>
public sealed class DesktopOverlay : IWindowOverlay
{
    /// <summary>Height of the hint's middle above the bottom of the logical screen.</summary>
    public const float HintY = 146;

    readonly DesktopControls controls;

    public DesktopOverlay(DesktopControls controls) { this.controls = controls; }

    static readonly Color Ink = new(50, 40, 80, 255);
    static readonly Color Pink = new(255, 90, 160, 255);
    static readonly Color PinkDark = new(220, 60, 130, 255);
    static readonly Color RowIdle = new(240, 236, 248, 255);
    static readonly Color Muted = new(150, 142, 170, 255);
    static readonly Color PromptInk = new(105, 96, 135, 255);

    public void Draw(in Letterbox view, Fonts fonts)
    {
        bool large = controls.Settings.LargeText;
        if (controls.Focus.Visible && !controls.Pause.IsOpen && controls.Focus.Rect is { } focus) DrawFocus(view, focus.min, focus.max);
        if (controls.Settings.Relaxed && !controls.Pause.IsOpen) DrawRelaxed(view, fonts, large, controls.StatsVisible ? RelaxedUnderStatsY : RelaxedY);
        if (controls.HintVisible) DrawHint(view, fonts, large, controls.Hint);
        if (controls.CardPrompt != null) DrawCardPrompt(view, fonts, large, controls.CardPrompt);
        if (controls.Pause.IsOpen) DrawPause(view, fonts, controls.Pause, large);
        if (controls.Toast != null) DrawToast(view, fonts, controls.Toast, controls.ToastLeft, large);
        if (controls.SaveNotice != null) DrawSaveNotice(view, fonts, controls.SaveNotice, large);
        if (controls.StatsVisible) DrawStats(view, fonts, controls.Meter);
    }

    // the figures are written into one buffer kept for good: the overlay that shows the bytes a frame makes makes none
    readonly char[] statsText = new char[160];
    int statsLength;
    long statsAt;

    /// <summary>The figures of the frame-time overlay as it shows them (one line each); the length written.</summary>
    public static int FormatStats(Span<char> into, double logicMs, double drawMs, double fps, double bytesPerFrame)
    {
        int n = 0;
        Put(into, ref n, "logic "); Put(into, ref n, logicMs, "0.00"); Put(into, ref n, " ms\ndraw ");
        Put(into, ref n, drawMs, "0.00"); Put(into, ref n, " ms\n");
        Put(into, ref n, fps, "0"); Put(into, ref n, " fps\n");
        Put(into, ref n, bytesPerFrame, "0"); Put(into, ref n, " B/frame");
        return n;
    }

    static void Put(Span<char> into, ref int n, string text)
    {
        if (text.AsSpan().TryCopyTo(into[n..])) n += text.Length;
    }

    static void Put(Span<char> into, ref int n, double value, string format)
    {
        if (value.TryFormat(into[n..], out int written, format, System.Globalization.CultureInfo.InvariantCulture)) n += written;
    }

    /// <summary>The frame-time overlay in the top-left corner; its text is written anew four times a second.</summary>
    void DrawStats(in Letterbox view, Fonts fonts, Spindown.Desktop.Host.FrameMeter m)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (statsLength == 0 || System.Diagnostics.Stopwatch.GetElapsedTime(statsAt, now).TotalSeconds >= 0.25)
        {
            statsAt = now;
            statsLength = FormatStats(statsText, m.LogicMs, m.DrawMs, m.Fps, m.BytesPerFrame);
        }
        float s = view.Scale;
        var r = ToWindow(view, 8, 960 - 8 - 112, 170, 112);
        Raylib.DrawRectangleRounded(r, 0.15f, 8, new Color(0, 0, 0, 170));
        fonts.DrawText(statsText.AsSpan(0, statsLength), new Rectangle(r.X + 10 * s, r.Y + 6 * s, r.Width - 20 * s, r.Height - 12 * s), 20 * s, false,
            TextAnchor.UpperLeft, Color.White, 0, default, Vector2.Zero, default);
    }

    /// <summary>Height of the toast's middle above the bottom of the logical screen: under the level label.</summary>
    public const float ToastY = 820;

    static void DrawToast(in Letterbox view, Fonts fonts, string text, int framesLeft, bool large)
    {
        float s = view.Scale;
        // the last quarter of its time fades it out
        float a = Math.Clamp(framesLeft / (DesktopControls.ToastFrames * 0.25f), 0f, 1f);
        byte A(float alpha) => (byte)(alpha * a);
        var r = ToWindow(view, 170, ToastY - 30, 200, 60);
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + 4 * s, r.Width, r.Height), 1f, 12, new Color(0, 0, 0, (int)A(70)));
        Raylib.DrawRectangleRounded(r, 1f, 12, new Color(30, 22, 60, (int)A(215)));
        Label(fonts, large, text, r, 26 * s, true, new Color(255, 255, 255, (int)A(255)));
    }

    /// <summary>Height of the save notice's middle above the bottom of the logical screen: above the shop's bottom line, under the cards and the start hint.</summary>
    public const float SaveNoticeY = 72;

    /// <summary>A small strip at the foot of the screen, clear of the buttons, readable over the game and the pause card.</summary>
    static void DrawSaveNotice(in Letterbox view, Fonts fonts, string text, bool large)
    {
        float s = view.Scale;
        var r = ToWindow(view, 70, SaveNoticeY - 17, 400, 34);
        Raylib.DrawRectangleRounded(r, 0.5f, 10, new Color(120, 20, 40, 215));
        Label(fonts, large, text, new Rectangle(r.X + 14 * s, r.Y, r.Width - 28 * s, r.Height), 17 * s, true, Color.White);
    }

    /// <summary>A logical rectangle (left, bottom, width, height) in window pixels.</summary>
    static Rectangle ToWindow(in Letterbox view, float x, float y, float w, float h)
    {
        var topLeft = view.ToWindow(new Vector2(x, y + h));
        return new Rectangle(topLeft.X, topLeft.Y, w * view.Scale, h * view.Scale);
    }

    /// <summary>Text at its size, or with large text on as large as its rectangle lets it be.</summary>
    static void Label(Fonts fonts, bool large, string text, Rectangle r, float px, bool bold, Color color)
    {
        if (large) px = TextFit.Large(fonts, text, px, bold, r.Width, r.Height);
        fonts.DrawText(text, r, px, bold, TextAnchor.MiddleCenter, color, 0, default, Vector2.Zero, default);
    }

    /// <summary>The highlighted choice of a panel or the shop: a thick bright frame with a dark edge, readable on any colour.</summary>
    static void DrawFocus(in Letterbox view, Vector2 min, Vector2 max)
    {
        float s = view.Scale, grow = 7;
        var r = ToWindow(view, min.X - grow, min.Y - grow, max.X - min.X + 2 * grow, max.Y - min.Y + 2 * grow);
        float side = MathF.Min(r.Width, r.Height);
        float round = side > 0 ? Math.Clamp(36 * s / side, 0.1f, 1f) : 0.3f;
        Raylib.DrawRectangleRoundedLinesEx(r, round, 12, 8 * s, new Color(30, 20, 60, 230));
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(r.X + 2 * s, r.Y + 2 * s, r.Width - 4 * s, r.Height - 4 * s), round, 12, 4 * s, new Color(255, 230, 60, 255));
    }

    /// <summary>The relaxed-speed mark on the HUD while the option is on: top left, under the shop button, clear of the toasts.</summary>
    public const string RelaxedText = "Relaxed 0.8×";
    public const float RelaxedY = 836;
    /// <summary>Where the mark goes while the frame-time figures take the top-left corner.</summary>
    public const float RelaxedUnderStatsY = 812;

    static void DrawRelaxed(in Letterbox view, Fonts fonts, bool large, float y)
    {
        float s = view.Scale;
        float w = large ? 150 : 130, h = large ? 38 : 32;
        var r = ToWindow(view, 12, y - h / 2, w, h);
        Raylib.DrawRectangleRounded(r, 1f, 12, new Color(30, 22, 60, 190));
        Label(fonts, large, RelaxedText, new Rectangle(r.X + 8 * s, r.Y, r.Width - 16 * s, r.Height), 17 * s, true, new Color(190, 255, 210, 255));
    }

    /// <summary>
    /// The advert card's closing line, in the strip between its bar and its bottom edge (the card is drawn first, a
    /// card's width less its margins, around the screen's middle).
    /// </summary>
    static void DrawCardPrompt(in Letterbox view, Fonts fonts, bool large, string text)
    {
        float s = view.Scale;
        float left = Spindown.Engine.AdCard.CardMargin + 24, bottom = 480 - Spindown.Engine.AdCard.CardHalfHeight + 6;
        var r = ToWindow(view, left, bottom, 540 - 2 * left, 30);
        float px = TextFit.Sized(fonts, text, 20 * s, true, r.Width, r.Height, large);
        fonts.DrawText(text, r, px, true, TextAnchor.MiddleCenter, PromptInk, 0, default, Vector2.Zero, default);
    }

    /// <summary>Height of the hint's panel: three lines of its text with room for large text to grow.</summary>
    public const float HintHeight = 104;

    static void DrawHint(in Letterbox view, Fonts fonts, bool large, string text)
    {
        float s = view.Scale;
        var r = ToWindow(view, 40, HintY - HintHeight / 2, 460, HintHeight);
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + 4 * s, r.Width, r.Height), 0.4f, 12, new Color(0, 0, 0, 70));
        Raylib.DrawRectangleRounded(r, 0.4f, 12, new Color(30, 22, 60, 200));
        Raylib.DrawRectangleRoundedLinesEx(r, 0.4f, 12, 2 * s, new Color(255, 255, 255, 90));
        var inner = new Rectangle(r.X + 22 * s, r.Y + 6 * s, r.Width - 44 * s, r.Height - 12 * s);
        float px = TextFit.Sized(fonts, text, 24 * s, true, inner.Width, inner.Height, large);
        fonts.DrawText(text, inner, px, true,
            TextAnchor.MiddleCenter, Color.White, 0, default, new Vector2(0, 2 * s), new Color(0, 0, 0, 110));
    }

    static void DrawPause(in Letterbox view, Fonts fonts, PauseCard card, bool large)
    {
        float s = view.Scale;
        var page = card.Page;
        float top = PauseCard.TopOf(page), bottom = PauseCard.BottomOf(page), height = PauseCard.HeightOf(page);
        Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, new Color(10, 8, 30, 170));
        var c = ToWindow(view, PauseCard.Left, bottom, PauseCard.Width, height);
        const float round = 0.08f;
        Raylib.DrawRectangleRounded(new Rectangle(c.X, c.Y + 8 * s, c.Width, c.Height), round, 12, new Color(0, 0, 0, 90));
        Raylib.DrawRectangleRounded(c, round, 12, Color.White);

        var head = ToWindow(view, PauseCard.Left, top - PauseCard.Padding - PauseCard.TitleHeight + 10, PauseCard.Width, PauseCard.TitleHeight + PauseCard.Padding - 10);
        string reason = page == PausePage.Main ? card.Reason : null;
        Label(fonts, large, card.Title, new Rectangle(head.X + 24 * s, head.Y, head.Width - 48 * s, reason != null ? head.Height * 0.7f : head.Height), 44 * s, true, Pink);
        if (reason != null)
            Label(fonts, large, reason, new Rectangle(head.X + 20 * s, head.Y + head.Height * 0.62f, head.Width - 40 * s, head.Height * 0.32f), 18 * s, false, Muted);
        if (page == PausePage.ConfirmReset)
        {
            var msg = ToWindow(view, PauseCard.Left + 40, top - PauseCard.Padding - PauseCard.TitleHeight - PauseCard.MessageHeight + 18, PauseCard.Width - 80, PauseCard.MessageHeight - 18);
            Label(fonts, large, PauseCard.ResetMessage, msg, 24 * s, false, Ink);
        }

        var rows = card.Rows;
        // every row's label at one size: with large text, the largest that fits all of them
        float rowPx = (page == PausePage.Options ? 27 : 30) * s;
        if (large)
        {
            float fit = rowPx * TextFit.LargeScale;
            for (int i = 0; i < rows.Length; i++)
            {
                var r = LabelRect(view, page, i, rows[i]);
                fit = MathF.Min(fit, TextFit.Large(fonts, card.Label(rows[i]), rowPx, true, r.Width, r.Height));
            }
            rowPx = MathF.Max(rowPx, fit);
        }
        for (int i = 0; i < rows.Length; i++)
        {
            var choice = rows[i];
            var (x, y, w, h) = PauseCard.RowOf(page, i);
            var r = ToWindow(view, x, y, w, h);
            bool enabled = card.Enabled(choice);
            bool selected = enabled && card.Selected == i;
            bool armed = card.Armed == i;
            bool danger = choice == PauseChoice.ConfirmReset;
            var fill = armed ? PinkDark : selected ? (danger ? Danger : Pink) : RowIdle;
            if (selected) Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + 5 * s, r.Width, r.Height), 0.5f, 12, new Color(180, 40, 110, 255));
            Raylib.DrawRectangleRounded(r, 0.5f, 12, fill);
            var text = selected || armed ? Color.White : danger ? Danger : enabled ? Ink : Muted;
            if (PauseCard.IsVolume(choice))
            {
                // the ends of a volume row turn it down and up
                float zone = PauseCard.ArrowZone * s;
                Spindown.Desktop.Render.Shapes.Draw("arrow_left", new Rectangle(r.X + zone * 0.3f, r.Y + r.Height * 0.25f, zone * 0.5f, r.Height * 0.5f), text, 0, default);
                Spindown.Desktop.Render.Shapes.Draw("arrow_right", new Rectangle(r.X + r.Width - zone * 0.8f, r.Y + r.Height * 0.25f, zone * 0.5f, r.Height * 0.5f), text, 0, default);
            }
            fonts.DrawText(card.Label(choice), LabelRect(view, page, i, choice), rowPx, true, TextAnchor.MiddleCenter, text, 0, default, Vector2.Zero, default);
        }

        var foot = ToWindow(view, PauseCard.Left + 10, bottom + PauseCard.Padding * 0.6f, PauseCard.Width - 20, PauseCard.FooterHeight);
        Label(fonts, large, card.Footer, foot, 17 * s, false, Muted);
    }

    static readonly Color Danger = new(200, 40, 40, 255);

    /// <summary>Where a row's label goes: the row, less the arrows at the ends of a volume row.</summary>
    static Rectangle LabelRect(in Letterbox view, PausePage page, int index, PauseChoice choice)
    {
        var (x, y, w, h) = PauseCard.RowOf(page, index);
        float inset = PauseCard.IsVolume(choice) ? PauseCard.ArrowZone * 0.8f : 8;
        return ToWindow(view, x + inset, y, w - 2 * inset, h);
    }
}
