using System.Numerics;

namespace Spindown.Engine;

/// <summary>The primary pointer as the game sees it for one frame. Positions are screen pixels, origin bottom-left.</summary>
public sealed class PointerInput
{
    bool rawHeld;
    bool consumedUntilRelease;

    public bool Held { get; private set; }
    /// <summary>Went down in this frame.</summary>
    public bool Pressed { get; private set; }
    /// <summary>Went up in this frame, ending a touch the game saw (not one a widget took).</summary>
    public bool Released { get; private set; }
    /// <summary>Went up in this frame, whoever had the press.</summary>
    public bool RawReleased { get; private set; }
    /// <summary>Went down in this frame, before any user-interface widget took it.</summary>
    public bool RawPressed { get; private set; }
    public Vector2 Position { get; private set; }

    /// <summary>Sets the state for the coming frame from the device (or script) button state.</summary>
    public void Snapshot(bool held, Vector2 position)
    {
        RawPressed = held && !rawHeld;
        RawReleased = !held && rawHeld;
        Released = RawReleased && !consumedUntilRelease;
        rawHeld = held;
        Position = position;
        if (consumedUntilRelease && !held) consumedUntilRelease = false;
        bool effective = held && !consumedUntilRelease;
        Pressed = effective && RawPressed;
        Held = effective;
    }

    /// <summary>A press taken by a user-interface widget: the game sees no touch until the pointer is released.</summary>
    public void Consume()
    {
        consumedUntilRelease = rawHeld;
        Held = false;
        Pressed = false;
    }
}
