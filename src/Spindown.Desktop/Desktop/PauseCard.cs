using System.Numerics;

namespace Spindown.Desktop.Desktop;

public enum PauseChoice { Resume, Restart, Sound, Fullscreen, Quit }

/// <summary>
/// The pause card's state and layout, in the game's logical 540×960 pixels (origin bottom-left, as pointer
/// positions are): a title, one row per choice, a line of key hints. The window draws it from this; the desktop
/// controls open and close it and press its rows. A press on a row arms it; releasing over the same row chooses it.
/// </summary>
public sealed class PauseCard
{
    public static readonly PauseChoice[] Choices = { PauseChoice.Resume, PauseChoice.Restart, PauseChoice.Sound, PauseChoice.Fullscreen, PauseChoice.Quit };

    public const float Left = 70, Width = 400;
    public const float RowHeight = 70, RowGap = 14, TitleHeight = 96, FooterHeight = 64, Padding = 26;
    public static float Height => Padding + TitleHeight + Choices.Length * RowHeight + (Choices.Length - 1) * RowGap + FooterHeight + Padding;
    /// <summary>Bottom edge of the card, centred on the 960-pixel screen.</summary>
    public static float Bottom => (960 - Height) / 2;
    public static float Top => Bottom + Height;

    public bool IsOpen { get; private set; }
    /// <summary>The time scale the run had when the card opened; resuming gives it back.</summary>
    public float SavedTimeScale { get; private set; } = 1;
    /// <summary>Why the card opened: null for Escape, or a short line ("The window lost focus").</summary>
    public string Reason { get; private set; }
    /// <summary>The highlighted row (arrow keys, the mouse); Enter chooses it. Resume when the card opens.</summary>
    public int Selected;
    /// <summary>The row a press went down on and is still held, or -1.</summary>
    public int Armed = -1;
    public bool CanRestart = true;
    public bool SoundOn = true;
    public bool FullscreenOn;

    public void Open(float timeScale, string reason = null)
    {
        IsOpen = true;
        SavedTimeScale = timeScale;
        Reason = reason;
        Selected = 0;
        Armed = -1;
    }

    public void Close()
    {
        IsOpen = false;
        Armed = -1;
    }

    /// <summary>Moves the highlight by whole rows, wrapping, past rows that cannot be chosen now.</summary>
    public void Move(int rows)
    {
        int n = Choices.Length;
        for (int k = 0; k < n; k++)
        {
            Selected = ((Selected + Math.Sign(rows)) % n + n) % n;
            if (Enabled(Choices[Selected])) return;
        }
    }

    public bool Enabled(PauseChoice c) => c != PauseChoice.Restart || CanRestart;

    public string Label(PauseChoice c) => c switch
    {
        PauseChoice.Resume => "Resume",
        PauseChoice.Restart => "Restart level",
        PauseChoice.Sound => SoundOn ? "Sound: on" : "Sound: off",
        PauseChoice.Fullscreen => FullscreenOn ? "Full screen: on" : "Full screen: off",
        _ => "Quit",
    };

    public const string Title = "Paused";
    public const string Footer = "Esc: resume   ·   arrows and Enter: choose\nM: sound   ·   F11: full screen";

    /// <summary>Row <paramref name="index"/> as (left, bottom, width, height) in logical pixels.</summary>
    public static (float x, float y, float w, float h) Row(int index)
    {
        float top = Top - Padding - TitleHeight - index * (RowHeight + RowGap);
        return (Left + Padding, top - RowHeight, Width - 2 * Padding, RowHeight);
    }

    /// <summary>The row under a logical point, or -1.</summary>
    public static int RowAt(Vector2 p)
    {
        for (int i = 0; i < Choices.Length; i++)
        {
            var (x, y, w, h) = Row(i);
            if (p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h) return i;
        }
        return -1;
    }

    /// <summary>The centre of a choice's row, in logical pixels (tests click there).</summary>
    public static Vector2 CentreOf(PauseChoice c)
    {
        var (x, y, w, h) = Row(Array.IndexOf(Choices, c));
        return new Vector2(x + w / 2, y + h / 2);
    }
}
