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

    /// <summary>
    /// A callback waiting to be made: an interstitial's continuation or a rewarded advert's result. Each is a plain
    /// record held by value, so showing an advert makes no garbage; it leaves the queue as it is called, so it is
    /// called once. A rewarded card's analytics line is written when its result is delivered.
    /// </summary>
    struct Pending
    {
        public Action onContinue;
        public Action<bool> onResult;
        public bool result;
        /// <summary>Set for a rewarded card: its line is written with the result just before the callback.</summary>
        public string cardPlacement;
    }

    readonly Queue<(AdCard card, Pending then)> cards = new();
    List<Pending> due = new(4), delivering = new(4);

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

    /// <summary>
    /// Set while the game is paused over the card (the window lost its focus, or the player paused): the card's
    /// count and its last moment stand still, so a player who looks away neither loses the advert's run nor has it
    /// end unseen. It goes on from where it stood once the game resumes.
    /// </summary>
    public bool CardsHeld { get; set; }

    public void Initialize()
    {
        if (Interlocked.Exchange(ref processInitialized, 1) == 1) return;
        log?.Log($"ads: ready (mode {Mode.ToString().ToLowerInvariant()})");
    }

    public bool IsRewardedVideoReady() => Mode != AdsMode.None;

    public void ShowRewardedVideo(string placement, Action<bool> onResult)
    {
        bool earned = Mode == AdsMode.Watch;
        if (Mode == AdsMode.None || !ShowCards)
        {
            analytics?.AdRequest("rewarded", placement, earned);
            if (Mode == AdsMode.None) onResult?.Invoke(false);
            else due.Add(new Pending { onResult = onResult, result = earned });
            return;
        }
        cards.Enqueue((new AdCard("rewarded", placement, "Advert", earned, CardSeconds), new Pending { onResult = onResult, result = earned, cardPlacement = placement ?? "" }));
    }

    public void ShowInterstitial(string placement, Action onContinue)
    {
        bool shown = Mode != AdsMode.None;
        analytics?.AdRequest("interstitial", placement, shown);
        if (!shown) { onContinue?.Invoke(); return; }
        var then = new Pending { onContinue = onContinue };
        if (!ShowCards) { due.Add(then); return; }
        cards.Enqueue((new AdCard("interstitial", placement, "Advert", false, CardSeconds), then));
    }

    public void Tick(float unscaledDelta)
    {
        if (cards.Count > 0 && !CardsHeld)
        {
            var (card, then) = cards.Peek();
            if (card.RanOut) card.Held += unscaledDelta;
            card.Remaining = Math.Max(0, card.Remaining - unscaledDelta);
            if (card.IsOver)
            {
                cards.Dequeue();
                // a rewarded card earns only when its count ran out
                then.result &= card.RanOut;
                due.Add(then);
            }
        }
        if (due.Count == 0) return;
        // Callbacks may ask for more adverts; those wait for the next frame.
        (due, delivering) = (delivering, due);
        int i = 0;
        try
        {
            for (; i < delivering.Count; i++)
            {
                var p = delivering[i];
                if (p.cardPlacement != null) analytics?.AdRequest("rewarded", p.cardPlacement, p.result);
                if (p.onResult != null) p.onResult(p.result);
                else p.onContinue?.Invoke();
            }
        }
        finally
        {
            // a callback that failed is not called again; the ones after it wait for the next frame, ahead of newer ones
            if (i + 1 < delivering.Count) due.InsertRange(0, delivering.GetRange(i + 1, delivering.Count - i - 1));
            delivering.Clear();
        }
    }
}
