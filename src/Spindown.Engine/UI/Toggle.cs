namespace Spindown.Engine.UI;

/// <summary>An on/off tile; in a group, turning one on turns the others off first (their "off" is reported before its "on").</summary>
public sealed class Toggle : Component
{
    public bool isOn;
    public bool interactable = true;
    public ToggleGroup group;
    /// <summary>Called on every change: with the binding's own argument when it has one, else with the new value.</summary>
    public List<Binding> onValueChanged = new();
    public event Action<bool> ValueChanged;
    /// <summary>Shown while on (the tile's check mark or frame).</summary>
    public GameObject graphic;

    [NotSerialized] public bool IsHeldDown { get; internal set; }

    public override void Awake()
    {
        foreach (var b in onValueChanged) b.Resolve(typeof(bool));
        if (graphic != null) graphic.SetActive(isOn);
    }

    static readonly object BoxedTrue = true, BoxedFalse = false;

    public void SetIsOnWithoutNotify(bool value) { isOn = value; if (graphic != null) graphic.SetActive(value); }

    [NotSerialized]
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (value == isOn) return;
            if (value && group != null) group.TurnOthersOff(this);
            isOn = value;
            if (graphic != null) graphic.SetActive(value);
            // from a copy (a binding may change the list) in a rented array, with the value boxed once for all
            int n = onValueChanged.Count;
            if (n > 0)
            {
                var copy = System.Buffers.ArrayPool<Binding>.Shared.Rent(n);
                onValueChanged.CopyTo(copy);
                object boxed = value ? BoxedTrue : BoxedFalse;
                try { for (int i = 0; i < n; i++) copy[i].Invoke(boxed, typeof(bool)); }
                finally { Array.Clear(copy, 0, n); System.Buffers.ArrayPool<Binding>.Shared.Return(copy); }
            }
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>What a click does: a tile in a group turns on (clicking the lit tile keeps it on unless the group allows none); alone it flips.</summary>
    public void Press()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        if (group != null) { if (!isOn) IsOn = true; else if (group.allowSwitchOff) IsOn = false; }
        else IsOn = !isOn;
        Runtime?.UI.NotifyPressed(this);
    }
}
