using System.Globalization;
using Spindown.Engine;

namespace Spindown.Desktop.Desktop;

/// <summary>
/// The player's desktop settings, kept in the preference store under keys of their own, apart from the game's
/// progress: sound on or off, full screen, the window's size, and whether the controls hint has done its job.
/// A value that cannot be read (a hand-edited file) counts as the default.
/// </summary>
public sealed class DesktopSettings
{
    public const string SoundKey = "settings.sound";
    public const string FullscreenKey = "settings.fullscreen";
    public const string WindowKey = "settings.window";
    /// <summary>Set once a first run has started; the controls hint is not shown again.</summary>
    public const string HintDoneKey = "settings.hintDone";

    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const int MinWidth = 90, MinHeight = 160, MaxSide = 8192;

    readonly IPreferenceStore prefs;

    public DesktopSettings(IPreferenceStore prefs) { this.prefs = prefs; }

    public bool SoundOn
    {
        get => prefs.GetInt(SoundKey, 1) != 0;
        set => prefs.SetInt(SoundKey, value ? 1 : 0);
    }

    public bool Fullscreen
    {
        get => prefs.GetInt(FullscreenKey, 0) != 0;
        set => prefs.SetInt(FullscreenKey, value ? 1 : 0);
    }

    public bool HintDone
    {
        get => prefs.GetInt(HintDoneKey, 0) != 0;
        set => prefs.SetInt(HintDoneKey, value ? 1 : 0);
    }

    /// <summary>Whether a readable window size has been saved (a first launch has none).</summary>
    public bool HasSavedWindowSize => prefs.HasKey(WindowKey) && TryParseSize(prefs.GetString(WindowKey, ""), out _);

    /// <summary>The saved window size, or the default when none is saved or it cannot be read.</summary>
    public (int width, int height) WindowSize
    {
        get => TryParseSize(prefs.HasKey(WindowKey) ? prefs.GetString(WindowKey, "") : null, out var s) ? s : (DefaultWidth, DefaultHeight);
        set => prefs.SetString(WindowKey, FormatSize(value));
    }

    public static string FormatSize((int width, int height) size) =>
        size.width.ToString(CultureInfo.InvariantCulture) + "x" + size.height.ToString(CultureInfo.InvariantCulture);

    /// <summary>"WIDTHxHEIGHT" within the sizes a window may have.</summary>
    public static bool TryParseSize(string text, out (int width, int height) size)
    {
        size = default;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide)
            return false;
        size = (w, h);
        return true;
    }
}
