using System.Numerics;

namespace Spindown.Engine;

/// <summary>
/// The advert the desktop shows in the window: a card over the whole view that counts down for a couple of seconds,
/// closed early by its close box or Escape. A rewarded card says its reward is earned only once the count has run
/// out, and holds that line for a moment; closed before then it earns nothing. The window draws it while
/// <see cref="DesktopAds.Card"/> is set; the ads service ends it and calls the game back when the time is up or it is
/// closed. While the game is paused over it, its count stands still.
/// </summary>
public sealed class AdCard
{
    /// <summary>Side of the square close box at the right end of the card's title strip, in logical pixels.</summary>
    public const float CloseBoxSize = 76;
    /// <summary>The card's margin from the screen's sides and its half height around the screen's middle, in logical pixels.</summary>
    public const float CardMargin = 50, CardHalfHeight = 170;

    /// <summary>
    /// The middle of the close box on the logical screen (origin bottom-left): inside the card's title strip at its
    /// right end, so it covers nothing of the game's own panels behind the card.
    /// </summary>
    public static Vector2 CloseBoxCentre(int screenWidth, int screenHeight) =>
        new(screenWidth - CardMargin - CloseBoxSize / 2, screenHeight / 2f + CardHalfHeight - CloseBoxSize / 2);
    /// <summary>How long a card that has run out keeps showing its last line before it ends.</summary>
    public const float EndHoldSeconds = 0.6f;

    public readonly string Kind, Placement;
    public readonly string Title;
    public readonly float Duration;
    /// <summary>Whether running out earns a reward (a rewarded advert in watch mode).</summary>
    public readonly bool Rewards;
    public float Remaining { get; internal set; }
    /// <summary>Time shown since the count ran out.</summary>
    public float Held { get; internal set; }
    public bool IsClosed { get; private set; }

    internal AdCard(string kind, string placement, string title, bool rewards, float duration)
    {
        Kind = kind; Placement = placement; Title = title; Rewards = rewards;
        Duration = duration; Remaining = duration;
    }

    /// <summary>0 when the card appears, 1 when its time is up.</summary>
    public float Progress => Duration <= 0 ? 1 : Math.Clamp(1 - Remaining / Duration, 0, 1);

    /// <summary>Whether the count has run out: only then is a reward earned.</summary>
    public bool RanOut => Remaining <= 0;

    /// <summary>Whether the card is over: closed, or run out and held for its last moment.</summary>
    internal bool IsOver => IsClosed || (RanOut && (Held >= EndHoldSeconds || Kind != "rewarded"));

    /// <summary>
    /// The line the card shows now: a count while it runs, the outcome once it has run out. The window asks every
    /// frame, so the line is made again only when its count changes.
    /// </summary>
    public string Text
    {
        get
        {
            int seconds = (int)MathF.Ceiling(Remaining);
            if (Kind != "rewarded") seconds = Math.Max(1, seconds);
            else if (RanOut) return Rewards ? "Thanks for watching: reward earned" : "Advert over: no reward";
            if (text != null && seconds == textSeconds) return text;
            textSeconds = seconds;
            return text = Kind != "rewarded" ? $"The game continues in {seconds}" : !Rewards ? $"Advert: {seconds}" : $"Reward in {seconds}";
        }
    }

    string text;
    int textSeconds;

    /// <summary>Ends the card early; the game is called back on the next tick of the ads service.</summary>
    public void Close() => IsClosed = true;

    /// <summary>Whether a point of the logical screen (origin bottom-left) lies in the close box.</summary>
    public static bool HitsCloseBox(Vector2 point, int screenWidth, int screenHeight)
    {
        var c = CloseBoxCentre(screenWidth, screenHeight);
        return MathF.Abs(point.X - c.X) <= CloseBoxSize / 2 && MathF.Abs(point.Y - c.Y) <= CloseBoxSize / 2;
    }
}
