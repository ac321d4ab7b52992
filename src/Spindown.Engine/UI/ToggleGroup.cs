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
        var tiles = Snapshot(out int n);
        try { for (int i = 0; i < n; i++) if (tiles[i] != keep && tiles[i].isOn) tiles[i].IsOn = false; }
        finally { Release(tiles, n); }
    }

    public void SetAllTogglesOff()
    {
        var tiles = Snapshot(out int n);
        try { for (int i = 0; i < n; i++) tiles[i].IsOn = false; }
        finally { Release(tiles, n); }
    }

    public bool AnyTogglesOn()
    {
        var all = Scene?.AllComponents;
        if (all == null) return false;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Toggle t && t.group == this && !t.IsDestroyed && t.isOn) return true;
        return false;
    }

    /// <summary>
    /// The group's tiles as they are now, in a rented array (a tile's change may change the scene while the group
    /// walks them), so that a tile pressed makes no garbage.
    /// </summary>
    Toggle[] Snapshot(out int n)
    {
        n = 0;
        var all = Scene?.AllComponents;
        if (all == null) return Array.Empty<Toggle>();
        for (int i = 0; i < all.Count; i++) if (all[i] is Toggle t && t.group == this && !t.IsDestroyed) n++;
        if (n == 0) return Array.Empty<Toggle>();
        var tiles = System.Buffers.ArrayPool<Toggle>.Shared.Rent(n);
        int k = 0;
        for (int i = 0; i < all.Count && k < n; i++) if (all[i] is Toggle t && t.group == this && !t.IsDestroyed) tiles[k++] = t;
        n = k;
        return tiles;
    }

    static void Release(Toggle[] tiles, int n)
    {
        if (tiles.Length == 0) return;
        Array.Clear(tiles, 0, n);
        System.Buffers.ArrayPool<Toggle>.Shared.Return(tiles);
    }
}
