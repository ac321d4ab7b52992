namespace Spindown.Engine;

/// <summary>Persistent key-value store with integer and text values.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    IEnumerable<string> Keys { get; }
    /// <summary>
    /// Holds back the changes until the group is disposed, then commits them as one: a store on disk writes them in
    /// one replace, so one game event that sets several keys is saved whole or not at all. Groups may nest.
    /// </summary>
    PreferenceGroup Group();
}

/// <summary>An open group of preference changes; disposing it commits them (<c>using (prefs.Group()) { ... }</c>).</summary>
public readonly struct PreferenceGroup : IDisposable
{
    readonly Action end;
    public PreferenceGroup(Action end) { this.end = end; }
    public void Dispose() => end?.Invoke();
}

/// <summary>Rewarded videos and interstitials. Callbacks arrive on the main thread, exactly once.</summary>
public interface IAdsService
{
    /// <summary>Only the first call in the life of the process has an effect.</summary>
    void Initialize();
    bool IsRewardedVideoReady();
    void ShowRewardedVideo(string placement, Action<bool> onResult);
    void ShowInterstitial(string placement, Action onContinue);
}

public interface IProgressAnalytics
{
    void MissionStarted(int mission, IReadOnlyDictionary<string, object> parameters);
    void MissionCompleted();
    void MissionFailed();
}

public interface IEngineAnalytics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters);
}

public enum HapticKind { LightImpact, MediumImpact, HeavyImpact, Success, Warning, Failure }

public interface IHaptics
{
    void Pulse(HapticKind kind);
}

public interface ILog
{
    void Log(string line);
}

/// <summary>A log with a louder line for failures a player must hear of (the desktop's goes to standard error too).</summary>
public interface IWarningLog : ILog
{
    void Warn(string line);
}

/// <summary>Plays sounds; silent where no audio device exists.</summary>
public interface IAudioOutput
{
    void Play(Audio.Sound sound, float volume, bool loop, object voiceKey);
    void Stop(object voiceKey);
    bool Muted { get; set; }
}

/// <summary>Services that need the frame's real time (an advert card counting down, a camera shake).</summary>
public interface ITickingService
{
    void Tick(float unscaledDelta);
}

/// <summary>
/// The services the game talks to; hosts fill it with desktop implementations or test fakes. Left alone, each is a
/// quiet one that keeps nothing on disk: progress in memory, adverts that earn their reward on the next frame, no
/// analytics, no haptics, log lines in memory, no sound.
/// </summary>
public sealed class Services
{
    public IPreferenceStore Prefs = new MemoryPreferenceStore();
    public IAdsService Ads = new DesktopAds(AdsMode.Watch, showCards: false);
    public IProgressAnalytics Progress = new NoAnalytics();
    public IEngineAnalytics EngineAnalytics = new NoAnalytics();
    public IHaptics Haptics = new NoHaptics();
    public ILog Log = new MemoryLog();
    public IAudioOutput Audio = new SilentAudio();
    public PlayerOptions Options = new();

    internal void Tick(float dt)
    {
        if (Ads is ITickingService a) a.Tick(dt);
        if (Haptics is ITickingService h) h.Tick(dt);
        if (Audio is ITickingService s) s.Tick(dt);
    }
}
