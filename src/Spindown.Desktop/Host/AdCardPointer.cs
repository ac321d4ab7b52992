using System.Numerics;
using Spindown.Engine;

namespace Spindown.Desktop.Host;

/// <summary>
/// Shares the player's pointer between the game and the advert card in the window. While a card shows, the pointer
/// belongs to it: a press on its close box (or Escape) closes it, and the press that closed it stays with the card
/// until the finger lifts, so it never reaches the game as a touch. An Escape with no card showing is reported in
/// <c>quit</c> for the caller to use (the desktop controls pause the game with it).
/// </summary>
public sealed class AdCardPointer
{
    bool wasHeld, cardHasPointer;

    /// <summary>Whether the game sees the pointer held this frame.</summary>
    public bool Route(DesktopAds ads, bool held, Vector2 position, bool escape, int screenWidth, int screenHeight, out bool quit)
    {
        quit = false;
        bool pressed = held && !wasHeld;
        wasHeld = held;
        var card = ads?.Card;
        if (card != null)
        {
            if (escape || (pressed && AdCard.HitsCloseBox(position, screenWidth, screenHeight))) card.Close();
            cardHasPointer = true;
        }
        else if (escape) quit = true;
        if (cardHasPointer && card == null && !held) cardHasPointer = false;
        return held && !cardHasPointer;
    }
}
