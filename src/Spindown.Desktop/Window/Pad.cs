namespace Spindown.Desktop.Window;

/// <summary>The gamepad buttons the game answers to, as one set for every pad plugged in.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    /// <summary>The south face button (A, Cross): the finger, and presses the highlighted choice.</summary>
    A = 1,
    /// <summary>The east face button (B, Circle): back.</summary>
    B = 2,
    Start = 4,
    Up = 8,
    Down = 16,
    Left = 32,
    Right = 64,
}

/// <summary>
/// Gamepads as the desktop layer reads them: the buttons of every pad together, the left stick counted as the
/// d-pad, and a held direction repeating after a pause, as a held arrow key does. The window feeds it the raw
/// state of each pad every frame; a pad unplugged is one that reports nothing.
/// </summary>
public sealed class Pad
{
    /// <summary>How far the stick must lean to count as a direction, and how far back it must come to let go.</summary>
    public const float StickOn = 0.5f, StickOff = 0.3f;
    /// <summary>Frames a direction is held before it repeats, and frames between repeats.</summary>
    public const int RepeatDelay = 24, RepeatEvery = 6;
    public const PadButtons Directions = PadButtons.Up | PadButtons.Down | PadButtons.Left | PadButtons.Right;

    readonly PadButtons[] stick = new PadButtons[MaxPads];
    PadButtons held;
    int repeatFrames;
    public const int MaxPads = 4;

    public static PadButtons Parse(string name) => name switch
    {
        "a" => PadButtons.A,
        "b" => PadButtons.B,
        "start" => PadButtons.Start,
        "up" => PadButtons.Up,
        "down" => PadButtons.Down,
        "left" => PadButtons.Left,
        "right" => PadButtons.Right,
        _ => PadButtons.None,
    };

    /// <summary>
    /// The left stick of pad <paramref name="index"/> as directions: a lean past <see cref="StickOn"/> counts,
    /// and keeps counting until it falls under <see cref="StickOff"/>, so a resting stick near the line does not chatter.
    /// Screen up is the stick's negative Y.
    /// </summary>
    public PadButtons Stick(int index, float x, float y)
    {
        var was = stick[index];
        PadButtons now = PadButtons.None;
        if (x <= -StickOn || (x <= -StickOff && (was & PadButtons.Left) != 0)) now |= PadButtons.Left;
        if (x >= StickOn || (x >= StickOff && (was & PadButtons.Right) != 0)) now |= PadButtons.Right;
        if (y <= -StickOn || (y <= -StickOff && (was & PadButtons.Up) != 0)) now |= PadButtons.Up;
        if (y >= StickOn || (y >= StickOff && (was & PadButtons.Down) != 0)) now |= PadButtons.Down;
        stick[index] = now;
        return now;
    }

    /// <summary>
    /// One frame of every pad's buttons together: what is held, and what was pressed this frame (a direction held on
    /// repeats every <see cref="RepeatEvery"/> frames after <see cref="RepeatDelay"/>).
    /// </summary>
    public (PadButtons held, PadButtons pressed) Step(PadButtons now)
    {
        var pressed = now & ~held;
        var dirs = now & Directions;
        if ((pressed & Directions) != 0 || dirs == 0) repeatFrames = 0;
        else if (++repeatFrames >= RepeatDelay && (repeatFrames - RepeatDelay) % RepeatEvery == 0) pressed |= dirs;
        held = now;
        return (now, pressed);
    }
}
