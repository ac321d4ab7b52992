using Spindown.Engine;

namespace Spindown.Tests;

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
        Requests.Add(("rewarded", placement, result));
        OnRequest?.Invoke("rewarded", placement, result);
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
        var copy = pending.ToArray();
        pending.Clear();
        foreach (var a in copy) a();
    }

    public int PendingCount => pending.Count;

    public virtual void Tick(float unscaledDelta) => Flush();
}
