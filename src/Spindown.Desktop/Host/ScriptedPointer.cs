using System.Numerics;
using Spindown.Desktop.Window;

namespace Spindown.Desktop.Host;

/// <summary>Plays a script frame by frame: the pointer state for each frame and the clicks due in it.</summary>
public sealed class ScriptedPointer
{
    readonly InputScript script;
    int next;
    int releaseAt = -1;
    public bool Held { get; private set; }
    public Vector2 Position { get; private set; }
    /// <summary>The keys the script presses in the frame last advanced to.</summary>
    public readonly List<InputEvent> Keys = new();
    /// <summary>The gamepad buttons the script holds in the frame last advanced to, and those it pressed in it.</summary>
    public PadButtons PadHeld { get; private set; }
    public PadButtons PadPressed { get; private set; }
    PadButtons padTapped;

    public ScriptedPointer(InputScript script, Vector2 start)
    {
        this.script = script;
        Position = start;
    }

    /// <summary>Advances to <paramref name="frame"/>: updates the pointer and adds that frame's clicks to <paramref name="clicks"/>.</summary>
    public void Advance(int frame, List<InputEvent> clicks)
    {
        if (releaseAt >= 0 && frame >= releaseAt) { Held = false; releaseAt = -1; }
        Keys.Clear();
        // a tapped button is held for its one frame only
        PadHeld &= ~padTapped;
        padTapped = PadPressed = PadButtons.None;
        var events = script.Events;
        while (next < events.Count && events[next].Frame <= frame)
        {
            var e = events[next++];
            if (e.Position is { } p) Position = p;
            switch (e.Action)
            {
                case InputAction.Down: Held = true; releaseAt = -1; break;
                case InputAction.Up: Held = false; releaseAt = -1; break;
                case InputAction.Tap: Held = true; releaseAt = e.Frame + 1; break;
                case InputAction.Click: clicks.Add(e); break;
                case InputAction.Key: Keys.Add(e); break;
                case InputAction.PadTap:
                case InputAction.PadDown:
                {
                    var b = Pad.Parse(e.Path);
                    if ((PadHeld & b) == 0) PadPressed |= b;
                    PadHeld |= b;
                    if (e.Action == InputAction.PadTap) padTapped |= b;
                    else padTapped &= ~b;
                    break;
                }
                case InputAction.PadUp:
                {
                    var b = Pad.Parse(e.Path);
                    PadHeld &= ~b;
                    padTapped &= ~b;
                    break;
                }
            }
        }
    }
}
