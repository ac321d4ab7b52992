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
    public const float HintY = 150;

    readonly DesktopControls controls;

    public DesktopOverlay(DesktopControls controls) { this.controls = controls; }

    static readonly Color Ink = new(50, 40, 80, 255);
    static readonly Color Pink = new(255, 90, 160, 255);
    static readonly Color PinkDark = new(220, 60, 130, 255);
    static readonly Color RowIdle = new(240, 236, 248, 255);
    static readonly Color Muted = new(150, 142, 170, 255);

    public void Draw(in Letterbox view, Fonts fonts)
    {
        if (controls.HintVisible) DrawHint(view, fonts);
        if (controls.Pause.IsOpen) DrawPause(view, fonts, controls.Pause);
        if (controls.Toast != null) DrawToast(view, fonts, controls.Toast, controls.ToastLeft);
        if (controls.SaveNotice != null) DrawSaveNotice(view, fonts, controls.SaveNotice);
    }

    /// <summary>Height of the toast's middle above the bottom of the logical screen: under the level label.</summary>
    public const float ToastY = 820;

    static void DrawToast(in Letterbox view, Fonts fonts, string text, int framesLeft)
    {
        float s = view.Scale;
        // the last quarter of its time fades it out
        float a = Math.Clamp(framesLeft / (DesktopControls.ToastFrames * 0.25f), 0f, 1f);
        byte A(float alpha) => (byte)(alpha * a);
        var r = ToWindow(view, 170, ToastY - 30, 200, 60);
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + 4 * s, r.Width, r.Height), 1f, 12, new Color(0, 0, 0, (int)A(70)));
        Raylib.DrawRectangleRounded(r, 1f, 12, new Color(30, 22, 60, (int)A(215)));
        fonts.DrawText(text, r, 26 * s, true, TextAnchor.MiddleCenter, new Color(255, 255, 255, (int)A(255)), 0, default, Vector2.Zero, default);
    }

    /// <summary>Height of the save notice's middle above the bottom of the logical screen.</summary>
    public const float SaveNoticeY = 34;

    /// <summary>A small strip at the foot of the screen, clear of the buttons, readable over the game and the pause card.</summary>
    static void DrawSaveNotice(in Letterbox view, Fonts fonts, string text)
    {
        float s = view.Scale;
        var r = ToWindow(view, 70, SaveNoticeY - 17, 400, 34);
        Raylib.DrawRectangleRounded(r, 0.5f, 10, new Color(120, 20, 40, 215));
        fonts.DrawText(text, new Rectangle(r.X + 14 * s, r.Y, r.Width - 28 * s, r.Height), 17 * s, true,
            TextAnchor.MiddleCenter, Color.White, 0, default, Vector2.Zero, default);
    }

    /// <summary>A logical rectangle (left, bottom, width, height) in window pixels.</summary>
    static Rectangle ToWindow(in Letterbox view, float x, float y, float w, float h)
    {
        var topLeft = view.ToWindow(new Vector2(x, y + h));
        return new Rectangle(topLeft.X, topLeft.Y, w * view.Scale, h * view.Scale);
    }

    static void DrawHint(in Letterbox view, Fonts fonts)
    {
        float s = view.Scale;
        var r = ToWindow(view, 40, HintY - 42, 460, 84);
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + 4 * s, r.Width, r.Height), 0.5f, 12, new Color(0, 0, 0, 70));
        Raylib.DrawRectangleRounded(r, 0.5f, 12, new Color(30, 22, 60, 200));
        Raylib.DrawRectangleRoundedLinesEx(r, 0.5f, 12, 2 * s, new Color(255, 255, 255, 90));
        fonts.DrawText(DesktopControls.HintText, new Rectangle(r.X + 26 * s, r.Y, r.Width - 52 * s, r.Height), 24 * s, true,
            TextAnchor.MiddleCenter, Color.White, 0, default, new Vector2(0, 2 * s), new Color(0, 0, 0, 110));
    }

    static void DrawPause(in Letterbox view, Fonts fonts, PauseCard card)
    {
        float s = view.Scale;
        Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, new Color(10, 8, 30, 170));
        var c = ToWindow(view, PauseCard.Left, PauseCard.Bottom, PauseCard.Width, PauseCard.Height);
        Raylib.DrawRectangleRounded(new Rectangle(c.X, c.Y + 8 * s, c.Width, c.Height), 0.08f, 12, new Color(0, 0, 0, 90));
        Raylib.DrawRectangleRounded(c, 0.08f, 12, Color.White);

        var head = ToWindow(view, PauseCard.Left, PauseCard.Top - PauseCard.Padding - PauseCard.TitleHeight + 10, PauseCard.Width, PauseCard.TitleHeight + PauseCard.Padding - 10);
        fonts.DrawText(PauseCard.Title, new Rectangle(head.X, head.Y, head.Width, card.Reason != null ? head.Height * 0.7f : head.Height),
            44 * s, true, TextAnchor.MiddleCenter, Pink, 0, default, Vector2.Zero, default);
        if (card.Reason != null)
            fonts.DrawText(card.Reason, new Rectangle(head.X + 20 * s, head.Y + head.Height * 0.62f, head.Width - 40 * s, head.Height * 0.32f),
                18 * s, false, TextAnchor.MiddleCenter, Muted, 0, default, Vector2.Zero, default);

        for (int i = 0; i < PauseCard.Choices.Length; i++)
        {
            var choice = PauseCard.Choices[i];
            var (x, y, w, h) = PauseCard.Row(i);
            var r = ToWindow(view, x, y, w, h);
            bool enabled = card.Enabled(choice);
            bool selected = enabled && card.Selected == i;
            bool armed = card.Armed == i;
            var fill = armed ? PinkDark : selected ? Pink : RowIdle;
            if (selected) Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + 5 * s, r.Width, r.Height), 0.5f, 12, new Color(180, 40, 110, 255));
            Raylib.DrawRectangleRounded(r, 0.5f, 12, fill);
            var text = selected || armed ? Color.White : enabled ? Ink : Muted;
            fonts.DrawText(card.Label(choice), r, 30 * s, true, TextAnchor.MiddleCenter, text, 0, default, Vector2.Zero, default);
        }

        var foot = ToWindow(view, PauseCard.Left + 10, PauseCard.Bottom + PauseCard.Padding * 0.6f, PauseCard.Width - 20, PauseCard.FooterHeight);
        fonts.DrawText(PauseCard.Footer, foot, 17 * s, false, TextAnchor.MiddleCenter, Muted, 0, default, Vector2.Zero, default);
    }
}
