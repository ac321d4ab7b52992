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
            foreach (var b in onValueChanged.ToArray()) b.Invoke(value, typeof(bool));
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
