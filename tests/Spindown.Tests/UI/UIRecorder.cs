/*
 * Keeps two ordered logs for the tests: bindings call its methods by name to fill Calls, while
 * Update adds the pointer states the game sees to Seen.
 */
using Spindown.Engine;
using Spindown.Engine.UI;

namespace Spindown.Tests.UI;

/// <summary>Records the operations widgets call and what the game sees of the pointer.</summary>
public sealed class UIRecorder : Component
{
    public readonly List<string> Calls = new();
    public readonly List<string> Seen = new();
    public ToggleGroup Group;

    public void Clicked() => Calls.Add("click");
    public void ClickedWith(int n) => Calls.Add("click " + n);
    public void Tile(int i)
    {
        // Read at call time, so Group must be set before a tile reports.
        var on = Group.Toggles()[i].isOn;
        Calls.Add($"{i}:{(on ? "on" : "off")}");
    }
    public void Flag(bool value) => Calls.Add("flag " + value);

    public override void Update()
    {
        if (Input.Pressed) Seen.Add("pressed");
        if (Input.Held) Seen.Add("held");
        if (Input.Released) Seen.Add("released");
    }
}
