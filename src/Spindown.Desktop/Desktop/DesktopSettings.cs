using System.Globalization;
using Spindown.Desktop.Audio;
using Spindown.Engine;

namespace Spindown.Desktop.Desktop;

/// <summary>
/// The player's desktop settings, kept in the preference store under keys of their own, apart from the game's
/// progress: sound on or off, full screen, the window's size, vertical sync, and whether the controls hint has done its job.
/// A value that cannot be read (a hand-edited file) counts as the default.
/// </summary>
public sealed class DesktopSettings
{
    public const string SoundKey = "settings.sound";
    public const string FullscreenKey = "settings.fullscreen";
    public const string WindowKey = "settings.window";
    /// <summary>Set once a first run has started; the controls hint is not shown again.</summary>
    public const string HintDoneKey = "settings.hintDone";
    public const string ReduceMotionKey = "settings.reduceMotion";
    public const string ColourSafeKey = "settings.colourSafe";
    public const string LargeTextKey = "settings.largeText";
    public const string MusicVolumeKey = "settings.musicVolume";
    public const string SoundVolumeKey = "settings.soundVolume";
    public const string RelaxedKey = "settings.relaxed";
    /// <summary>A person's window waits for the display's refresh before each frame (on unless saved off).</summary>
    public const string VsyncKey = "settings.vsync";
    /// <summary>Every key that is a setting starts so; the rest of the store is the player's progress.</summary>
    public const string Prefix = "settings.";

    /// <summary>The pace of the whole game with relaxed speed on.</summary>
    public const float RelaxedSpeed = 0.8f;
    public const int DefaultVolume = 100;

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

    public bool ReduceMotion { get => Flag(ReduceMotionKey); set => SetFlag(ReduceMotionKey, value); }
    public bool ColourSafe { get => Flag(ColourSafeKey); set => SetFlag(ColourSafeKey, value); }
    public bool LargeText { get => Flag(LargeTextKey); set => SetFlag(LargeTextKey, value); }
    public bool Relaxed { get => Flag(RelaxedKey); set => SetFlag(RelaxedKey, value); }
    public bool Vsync
    {
        get => prefs.GetInt(VsyncKey, 1) != 0;
        set => prefs.SetInt(VsyncKey, value ? 1 : 0);
    }

    /// <summary>Music volume in per cent, 0 to 100.</summary>
    public int MusicVolume { get => Volume(MusicVolumeKey); set => prefs.SetInt(MusicVolumeKey, Math.Clamp(value, 0, 100)); }
    /// <summary>Volume of the sounds other than the music, in per cent, 0 to 100.</summary>
    public int SoundVolume { get => Volume(SoundVolumeKey); set => prefs.SetInt(SoundVolumeKey, Math.Clamp(value, 0, 100)); }

    // as the sound and full-screen flags read: 0 is off, any other number on, a value that is no number the default (off)
    bool Flag(string key) => prefs.GetInt(key, 0) != 0;
    void SetFlag(string key, bool on) => prefs.SetInt(key, on ? 1 : 0);

    int Volume(string key)
    {
        int v = prefs.GetInt(key, DefaultVolume);
        return v is >= 0 and <= 100 ? v : DefaultVolume;
    }

    /// <summary>
    /// Puts the saved comfort options into effect: the engine's options, the game's pace, the audio's volumes.
    /// Headless runs take them too, so a relaxed run plays the same with or without a window.
    /// </summary>
    public void ApplyTo(Runtime runtime)
    {
        var o = runtime.Services.Options;
        o.ReduceMotion = ReduceMotion;
        o.ColourSafe = ColourSafe;
        o.LargeText = LargeText;
        runtime.Time.Speed = Relaxed ? RelaxedSpeed : 1f;
        if (runtime.Services.Audio is IAudioVolumes volumes)
        {
            volumes.MusicVolume = MusicVolume / 100f;
            volumes.SoundVolume = SoundVolume / 100f;
        }
    }

    /// <summary>
    /// Removes the player's progress (every key that is not a setting) and keeps the settings. Returns the keys removed.
    /// </summary>
    public List<string> ResetProgress()
    {
        var progress = prefs.Keys.Where(k => !k.StartsWith(Prefix, StringComparison.Ordinal)).ToList();
        foreach (var k in progress) prefs.DeleteKey(k);
        return progress;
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
