/*
 * Keeps engine services in memory: preferences, adverts, analytics, haptics, a log and audio,
 * several of which record their calls in public lists for a caller to inspect. The preference
 * store sends its changes through one notification that open groups hold back until the outermost
 * one ends. The adverts queue their callbacks, and a later tick delivers them.
 */
namespace Spindown.Engine;

/// <summary>Preference store in memory (tests, and the fallback when no data directory is given).</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>
    /// Holds boxed ints and non-null strings, with keys compared by ordinal, so case matters.
    /// </summary>
    protected readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    int groupDepth;
    bool groupChanged;
    Action endGroup;

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// No conversion between types: a key last written as a string reads here as the default, just
    /// as a missing key does.
    /// </summary>
    public virtual int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public virtual string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    /// <summary>
    /// Notifies even when the value is the same as before, whereas deleting notifies only if the
    /// key was there.
    /// </summary>
    public virtual void SetInt(string key, int value) { values[key] = value; Notify(); }
    /// <summary>
    /// Null is stored as an empty string, so the key still exists afterwards.
    /// </summary>
    public virtual void SetString(string key, string value) { values[key] = value ?? ""; Notify(); }
    public void DeleteKey(string key) { if (values.Remove(key)) Notify(); }
    public IEnumerable<string> Keys => values.Keys;
    public object RawValue(string key) => values.TryGetValue(key, out var v) ? v : null;

    public PreferenceGroup Group()
    {
        // Groups nest by depth, and they share one cached delegate, which undoes one level per
        // call.
        groupDepth++;
        return new PreferenceGroup(endGroup ??= EndGroup);
    }

    void EndGroup()
    {
        // A call at depth 0 is ignored. With two nested groups, the first end takes the depth from
        // 2 to 1 and returns; the second reaches 0 and reports once, but only if something changed
        // meanwhile.
        if (groupDepth == 0 || --groupDepth > 0 || !groupChanged) return;
        groupChanged = false;
        Changed();
    }

    void Notify()
    {
        if (groupDepth > 0) groupChanged = true;
        else Changed();
    }

    /// <summary>The values changed (once for a whole group of changes).</summary>
    protected virtual void Changed() { }
}

public enum AdsMode { Watch, Skip, None }

/// <summary>
/// Advertising without a network: in watch mode rewarded videos are ready and earn their reward, in skip mode they
/// are shown but not earned, in none nothing is ready. Callbacks come on the next frame, exactly once.
/// </summary>
public class FakeAds : IAdsService, ITickingService
{
    public AdsMode Mode = AdsMode.Watch;
    public int InitializeCalls { get; private set; }
    public bool Initialized { get; private set; }
    public readonly List<(string kind, string placement, bool result)> Requests = new();
    readonly List<Action> pending = new();
    /// <summary>Where the lines of analytics.jsonl go, if anywhere.</summary>
    public Action<string, string, bool> OnRequest;

    public FakeAds(AdsMode mode = AdsMode.Watch) { Mode = mode; }

    public void Initialize()
    {
        InitializeCalls++;
        Initialized = true;
    }

    public bool IsRewardedVideoReady() => Mode != AdsMode.None;

    public virtual void ShowRewardedVideo(string placement, Action<bool> onResult)
    {
        bool result = Mode == AdsMode.Watch;
        // Recorded at the time of the request, before the callback runs.
        Requests.Add(("rewarded", placement, result));
        OnRequest?.Invoke("rewarded", placement, result);
        // With no adverts the caller hears back inside this call; in the other modes the result
        // waits for the next flush.
        if (Mode == AdsMode.None) { onResult?.Invoke(false); return; }
        Deliver(() => onResult?.Invoke(result));
    }

    public virtual void ShowInterstitial(string placement, Action onContinue)
    {
        bool shown = Mode != AdsMode.None;
        Requests.Add(("interstitial", placement, shown));
        OnRequest?.Invoke("interstitial", placement, shown);
        if (!shown) { onContinue?.Invoke(); return; }
        Deliver(() => onContinue?.Invoke());
    }

    protected void Deliver(Action a) => pending.Add(a);

    /// <summary>Delivers the callbacks of adverts that have ended; the host calls it once per frame.</summary>
    public void Flush()
    {
        if (pending.Count == 0) return;
        // The queue is copied and emptied first, so a callback that asks for another advert adds
        // to the next flush instead of altering the list being walked.
        var copy = pending.ToArray();
        pending.Clear();
        foreach (var a in copy) a();
    }

    public int PendingCount => pending.Count;

    public virtual void Tick(float unscaledDelta) => Flush();
}

public sealed class RecordingAnalytics : IProgressAnalytics, IEngineAnalytics
{
    public readonly List<(string evt, int? mission, IReadOnlyDictionary<string, object> parameters)> Events = new();
    public Action<string, int?, IReadOnlyDictionary<string, object>> OnEvent;

    public void MissionStarted(int mission, IReadOnlyDictionary<string, object> parameters) => Add("started", mission, parameters);
    public void MissionCompleted() => Add("completed", null, null);
    public void MissionFailed() => Add("failed", null, null);
    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters) => Add(name, null, parameters);

    void Add(string e, int? m, IReadOnlyDictionary<string, object> p)
    {
        // The parameters are kept by reference, not copied, and the event is already in the list
        // when the listener runs.
        Events.Add((e, m, p));
        OnEvent?.Invoke(e, m, p);
    }
}

public class RecordingHaptics : IHaptics
{
    public readonly List<HapticKind> Pulses = new();
    public virtual void Pulse(HapticKind kind) => Pulses.Add(kind);
}

public sealed class MemoryLog : ILog
{
    public readonly List<string> Lines = new();
    public Action<string> Echo;
    public void Log(string line) { Lines.Add(line); Echo?.Invoke(line); }
}

public sealed class SilentAudio : IAudioOutput
{
    public readonly List<string> Played = new();
    public bool Muted { get; set; }
    /// <summary>
    /// Records the request whether or not the output is muted; a null sound or a null name is
    /// listed as "?".
    /// </summary>
    public void Play(Audio.Sound sound, float volume, bool loop, object voiceKey) => Played.Add(sound?.Name ?? "?");
    public void Stop(object voiceKey) { }
}
