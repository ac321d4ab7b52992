namespace Spindown.Engine.UI;

/// <summary>
/// Keeps at most one of its tiles on. The tiles are the scene's toggles whose <see cref="Toggle.group"/> is this
/// group, found when needed, so content may wire the reference in any order and hidden tiles still count.
/// </summary>
public sealed class ToggleGroup : Component
{
    /// <summary>Whether a click on the lit tile may turn it off (code may always turn tiles off).</summary>
    public bool allowSwitchOff;

    /// <summary>The group's tiles in scene order.</summary>
    public List<Toggle> Toggles()
    {
        var list = new List<Toggle>();
        if (Scene == null) return list;
        foreach (var c in Scene.AllComponents)
            if (c is Toggle t && t.group == this && !t.IsDestroyed) list.Add(t);
        return list;
    }

    internal void TurnOthersOff(Toggle keep)
    {
        foreach (var t in Toggles()) if (t != keep && t.isOn) t.IsOn = false;
    }

    public void SetAllTogglesOff() { foreach (var t in Toggles()) t.IsOn = false; }

    public bool AnyTogglesOn()
    {
        foreach (var t in Toggles()) if (t.isOn) return true;
        return false;
    }
}
