using System.Numerics;

namespace Spindown.Desktop.Desktop;

public enum PauseChoice
{
    // the pause card
    Resume, Restart, Sound, Fullscreen, Options, Quit,
    // the options card
    ReduceMotion, ColourSafe, LargeText, MusicVolume, SoundVolume, Relaxed, Vsync, ResetProgress, Back,
    // the question before progress is reset
    KeepProgress, ConfirmReset,
}

/// <summary>Which card of the pause layer shows: the pause card, the options card, or the question before a reset.</summary>
public enum PausePage { Main, Options, ConfirmReset }

/// <summary>
/// The pause card's state and layout, in the game's logical 540×960 pixels (origin bottom-left, as pointer
/// positions are): a title, one row per choice, a line of key hints; the options card and the reset question are
/// pages of the same card. The window draws it from this; the desktop controls open and close it and press its
/// rows. A press on a row arms it; releasing over the same row chooses it.
/// </summary>
public sealed class PauseCard
{
    public static readonly PauseChoice[] Choices = { PauseChoice.Resume, PauseChoice.Restart, PauseChoice.Sound, PauseChoice.Fullscreen, PauseChoice.Options, PauseChoice.Quit };
    public static readonly PauseChoice[] OptionChoices =
    {
        PauseChoice.ReduceMotion, PauseChoice.ColourSafe, PauseChoice.LargeText, PauseChoice.MusicVolume, PauseChoice.SoundVolume,
        PauseChoice.Relaxed, PauseChoice.Vsync, PauseChoice.ResetProgress, PauseChoice.Back,
    };
    public static readonly PauseChoice[] ConfirmChoices = { PauseChoice.KeepProgress, PauseChoice.ConfirmReset };

    public const float Left = 60, Width = 420;
    public const float TitleHeight = 96, FooterHeight = 64, Padding = 26;
    /// <summary>Height of the question's text on the reset page.</summary>
    public const float MessageHeight = 116;
    /// <summary>The volume rows' arrows: a press this close to a row's end turns the volume down or up.</summary>
    public const float ArrowZone = 80;
    public const int VolumeStep = 10;

    public static PauseChoice[] RowsOf(PausePage page) => page switch
    {
        PausePage.Options => OptionChoices,
        PausePage.ConfirmReset => ConfirmChoices,
        _ => Choices,
    };

    public static PausePage PageOf(PauseChoice c) =>
        Array.IndexOf(OptionChoices, c) >= 0 ? PausePage.Options : Array.IndexOf(ConfirmChoices, c) >= 0 ? PausePage.ConfirmReset : PausePage.Main;

    public static float RowHeight(PausePage page) => page == PausePage.Options ? 60 : 70;
    public static float RowGap(PausePage page) => page == PausePage.Options ? 10 : 14;
    static float Message(PausePage page) => page == PausePage.ConfirmReset ? MessageHeight : 0;

    public static float HeightOf(PausePage page)
    {
        int n = RowsOf(page).Length;
        return Padding + TitleHeight + Message(page) + n * RowHeight(page) + (n - 1) * RowGap(page) + FooterHeight + Padding;
    }

    /// <summary>Bottom edge of the card, centred on the 960-pixel screen.</summary>
    public static float BottomOf(PausePage page) => (960 - HeightOf(page)) / 2;
    public static float TopOf(PausePage page) => BottomOf(page) + HeightOf(page);

    /// <summary>The pause card's own size (its first page).</summary>
    public static float Height => HeightOf(PausePage.Main);
    public static float Bottom => BottomOf(PausePage.Main);
    public static float Top => TopOf(PausePage.Main);

    public bool IsOpen { get; private set; }
    public PausePage Page { get; private set; }
    /// <summary>The time scale the run had when the card opened; resuming gives it back.</summary>
    public float SavedTimeScale { get; private set; } = 1;
    /// <summary>Why the card opened: null for Escape, or a short line ("The window lost focus").</summary>
    public string Reason { get; private set; }
    /// <summary>The highlighted row (arrow keys, the pad, the mouse); Enter chooses it. The first row when a page opens.</summary>
    public int Selected;
    /// <summary>The row a press went down on and is still held, or -1.</summary>
    public int Armed = -1;
    public bool CanRestart = true;
    public bool SoundOn = true;
    public bool FullscreenOn;
    /// <summary>The saved options the options card shows (set by the controls before each frame).</summary>
    public bool ReduceMotion, ColourSafe, LargeText, Relaxed, Vsync = true;
    public int MusicVolume = 100, SoundVolume = 100;

    public PauseChoice[] Rows => RowsOf(Page);
    public PauseChoice SelectedChoice => Rows[Math.Clamp(Selected, 0, Rows.Length - 1)];

    public void Open(float timeScale, string reason = null)
    {
        IsOpen = true;
        SavedTimeScale = timeScale;
        Reason = reason;
        Page = PausePage.Main;
        Selected = 0;
        Armed = -1;
    }

    public void Close()
    {
        IsOpen = false;
        Armed = -1;
    }

    /// <summary>Shows another page with the highlight on <paramref name="highlight"/> (its first row when that is not on it).</summary>
    public void ShowPage(PausePage page, PauseChoice? highlight = null)
    {
        Page = page;
        Armed = -1;
        int at = highlight is { } h ? Array.IndexOf(RowsOf(page), h) : -1;
        Selected = Math.Max(0, at);
    }

    /// <summary>Moves the highlight by whole rows, wrapping, past rows that cannot be chosen now.</summary>
    public void Move(int rows)
    {
        int n = Rows.Length;
        for (int k = 0; k < n; k++)
        {
            Selected = ((Selected + Math.Sign(rows)) % n + n) % n;
            if (Enabled(Rows[Selected])) return;
        }
    }

    public bool Enabled(PauseChoice c) => c != PauseChoice.Restart || CanRestart;

    public static bool IsVolume(PauseChoice c) => c is PauseChoice.MusicVolume or PauseChoice.SoundVolume;

    static string OnOff(bool on) => on ? "on" : "off";

    public string Label(PauseChoice c) => c switch
    {
        PauseChoice.Resume => "Resume",
        PauseChoice.Restart => "Restart level",
        PauseChoice.Options => "Options",
        PauseChoice.Sound => SoundOn ? "Sound: on" : "Sound: off",
        PauseChoice.Fullscreen => FullscreenOn ? "Full screen: on" : "Full screen: off",
        PauseChoice.ReduceMotion => "Reduce motion: " + OnOff(ReduceMotion),
        PauseChoice.ColourSafe => "Colour-blind safe: " + OnOff(ColourSafe),
        PauseChoice.LargeText => LargeText ? "Text size: large" : "Text size: normal",
        PauseChoice.MusicVolume => $"Music: {MusicVolume} %",
        PauseChoice.SoundVolume => $"Sounds: {SoundVolume} %",
        PauseChoice.Relaxed => "Relaxed speed: " + OnOff(Relaxed),
        PauseChoice.Vsync => "Vsync: " + OnOff(Vsync),
        PauseChoice.ResetProgress => "Reset progress…",
        PauseChoice.Back => "Back",
        PauseChoice.KeepProgress => "Keep my progress",
        PauseChoice.ConfirmReset => "Reset progress",
        _ => "Quit",
    };

    public string Title => Page switch
    {
        PausePage.Options => "Options",
        PausePage.ConfirmReset => "Reset progress?",
        _ => "Paused",
    };

    public const string ResetMessage = "Your levels, gems and items will be gone for good. Your settings stay as they are.";

    /// <summary>Whether a pad is plugged in or has been pressed: the key hints then name its buttons too.</summary>
    public bool PadAtHand;

    public string Footer => PadAtHand ? Page switch
    {
        PausePage.Options => "Esc or B: back\narrows or d-pad, Enter or A: choose\n← →: turn a volume down or up",
        PausePage.ConfirmReset => "Esc or B: back\narrows or d-pad, Enter or A: choose",
        _ => "Esc, B or Start: resume\narrows or d-pad, Enter or A: choose\nM: sound   ·   F11: full screen",
    } : Page switch
    {
        PausePage.Options => "Esc: back   ·   arrows and Enter: choose\n← →: turn a volume down or up",
        PausePage.ConfirmReset => "Esc: back   ·   arrows and Enter: choose",
        _ => "Esc: resume   ·   arrows and Enter: choose\nM: sound   ·   F11: full screen",
    };

    /// <summary>Row <paramref name="index"/> of a page as (left, bottom, width, height) in logical pixels.</summary>
    public static (float x, float y, float w, float h) RowOf(PausePage page, int index)
    {
        float top = TopOf(page) - Padding - TitleHeight - Message(page) - index * (RowHeight(page) + RowGap(page));
        return (Left + Padding, top - RowHeight(page), Width - 2 * Padding, RowHeight(page));
    }

    /// <summary>Row <paramref name="index"/> of the pause card's first page.</summary>
    public static (float x, float y, float w, float h) Row(int index) => RowOf(PausePage.Main, index);

    /// <summary>The row of a page under a logical point, or -1.</summary>
    public static int RowAt(PausePage page, Vector2 p)
    {
        int n = RowsOf(page).Length;
        for (int i = 0; i < n; i++)
        {
            var (x, y, w, h) = RowOf(page, i);
            if (p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h) return i;
        }
        return -1;
    }

    public static int RowAt(Vector2 p) => RowAt(PausePage.Main, p);

    /// <summary>The centre of a choice's row on its page, in logical pixels (tests click there).</summary>
    public static Vector2 CentreOf(PauseChoice c)
    {
        var page = PageOf(c);
        var (x, y, w, h) = RowOf(page, Array.IndexOf(RowsOf(page), c));
        return new Vector2(x + w / 2, y + h / 2);
    }
}
