using System.Numerics;

namespace Spindown.Engine;

/// <summary>
/// The advert the desktop shows in the window: a card over the whole view for a couple of seconds, closed early by
/// its close box or Escape. The window draws it while <see cref="DesktopAds.Card"/> is set; the ads service ends it
/// and calls the game back when the time is up or it is closed.
/// </summary>
public sealed class AdCard
{
    /// <summary>Side of the square close box in the top-right corner of the logical screen, in logical pixels.</summary>
    public const float CloseBoxSize = 96;

    public readonly string Kind, Placement;
    public readonly string Title, Text;
    public readonly float Duration;
    public float Remaining { get; internal set; }
    public bool IsClosed { get; private set; }

    internal AdCard(string kind, string placement, string title, string text, float duration)
    {
        Kind = kind; Placement = placement; Title = title; Text = text;
        Duration = duration; Remaining = duration;
    }

    /// <summary>0 when the card appears, 1 when its time is up.</summary>
    public float Progress => Duration <= 0 ? 1 : Math.Clamp(1 - Remaining / Duration, 0, 1);

    /// <summary>Ends the card early; the game is called back on the next tick of the ads service.</summary>
    public void Close() => IsClosed = true;

    /// <summary>Whether a point of the logical screen (origin bottom-left) lies in the close box.</summary>
    public static bool HitsCloseBox(Vector2 point, int screenWidth, int screenHeight) =>
        point.X >= screenWidth - CloseBoxSize && point.X <= screenWidth && point.Y >= screenHeight - CloseBoxSize && point.Y <= screenHeight;
}
