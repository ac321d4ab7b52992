namespace Spindown.Engine;

/// <summary>What an advert does: earns its reward (watch), is shown without one (skip), or is never ready (none).</summary>
public enum AdsMode { Watch, Skip, None }

/// <summary>
/// Advertising on the desktop, without a network. The mode decides what an advert does: in watch mode rewarded
/// videos are ready and earn their reward, in skip mode they are shown but not earned, in none nothing is ready, a
/// rewarded show answers false at once and an interstitial continues at once. Every callback is called exactly once
/// and on the main thread: headless, on the next frame; in a window, when the card's time is up or it is closed. A
/// rewarded card closed before its count has run out earns nothing, as a skipped video would; its analytics line
/// is written when the result is known. Only the first set-up in the life of the process has an effect.
/// </summary>
public sealed class DesktopAds : IAdsService, ITickingService
{
    static int processInitialized;
    public const float DefaultCardSeconds = 2f;

    public readonly AdsMode Mode;
    /// <summary>Whether adverts appear as a card in the window (otherwise they end on the next frame).</summary>
    public readonly bool ShowCards;
    public float CardSeconds = DefaultCardSeconds;

    readonly ILog log;
    readonly JsonlAnalytics analytics;
    readonly Queue<(AdCard card, Action<bool> done)> cards = new();
    List<Action> due = new(), delivering = new();

    public DesktopAds(AdsMode mode, bool showCards, JsonlAnalytics analytics = null, ILog log = null)
    {
        Mode = mode; ShowCards = showCards; this.analytics = analytics; this.log = log;
    }

    /// <summary>Whether a set-up has taken effect in this process.</summary>
    public static bool InitializedInProcess => Volatile.Read(ref processInitialized) == 1;

    /// <summary>The card on screen, or null. The window draws it; the host closes it on its close box or Escape.</summary>
    public AdCard Card => cards.Count > 0 ? cards.Peek().card : null;

    /// <summary>Callbacks waiting for the next frame, plus cards still showing.</summary>
    public int PendingCount => due.Count + cards.Count;

    public void Initialize()
    {
        if (Interlocked.Exchange(ref processInitialized, 1) == 1) return;
        log?.Log($"ads: ready (mode {Mode.ToString().ToLowerInvariant()})");
    }

    public bool IsRewardedVideoReady() => Mode != AdsMode.None;

    public void ShowRewardedVideo(string placement, Action<bool> onResult)
    {
        bool earned = Mode == AdsMode.Watch;
        var once = Once(onResult);
        if (Mode == AdsMode.None || !ShowCards)
        {
            analytics?.AdRequest("rewarded", placement, earned);
            if (Mode == AdsMode.None) once(false);
            else due.Add(() => once(earned));
            return;
        }
        cards.Enqueue((new AdCard("rewarded", placement, "Advert", earned, CardSeconds), ranOut =>
        {
            bool result = earned && ranOut;
            analytics?.AdRequest("rewarded", placement, result);
            once(result);
        }));
    }

    public void ShowInterstitial(string placement, Action onContinue)
    {
        bool shown = Mode != AdsMode.None;
        analytics?.AdRequest("interstitial", placement, shown);
        var once = Once(onContinue);
        if (!shown) { once(); return; }
        if (!ShowCards) { due.Add(once); return; }
        cards.Enqueue((new AdCard("interstitial", placement, "Advert", false, CardSeconds), _ => once()));
    }

    public void Tick(float unscaledDelta)
    {
        if (cards.Count > 0)
        {
            var (card, done) = cards.Peek();
            if (card.RanOut) card.Held += unscaledDelta;
            card.Remaining = Math.Max(0, card.Remaining - unscaledDelta);
            if (card.IsOver)
            {
                cards.Dequeue();
                bool ranOut = card.RanOut;
                due.Add(() => done(ranOut));
            }
        }
        if (due.Count == 0) return;
        // Callbacks may ask for more adverts; those wait for the next frame.
        (due, delivering) = (delivering, due);
        foreach (var a in delivering) a();
        delivering.Clear();
    }

    static Action<bool> Once(Action<bool> a)
    {
        bool called = false;
        return r => { if (called) return; called = true; a?.Invoke(r); };
    }

    static Action Once(Action a)
    {
        bool called = false;
        return () => { if (called) return; called = true; a?.Invoke(); };
    }
}
