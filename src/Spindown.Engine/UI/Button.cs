namespace Spindown.Engine.UI;

/// <summary>A pressable widget: a click (press and release over it) calls its bindings and its listeners.</summary>
public sealed class Button : Component
{
    public bool interactable = true;
    /// <summary>The main choice of its panel: the one a submit key (Enter) presses.</summary>
    public bool mainChoice;
    /// <summary>The way back out of what shows: the one a cancel key (Escape) presses.</summary>
    public bool backChoice;
    public List<Binding> onClick = new();
    public event Action Clicked;

    /// <summary>The pointer went down on this button and has not been released yet (for the pressed look).</summary>
    [NotSerialized] public bool IsHeldDown { get; internal set; }

    public override void Awake() { foreach (var b in onClick) b.Resolve(); }

    /// <summary>What a real click does; the event system and scripted clicks call it. Nothing happens while not pressable.</summary>
    public void Press()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        foreach (var b in onClick.ToArray()) b.Invoke();
        Clicked?.Invoke();
        Runtime?.UI.NotifyPressed(this);
    }
}

/// <summary>The marks a button can carry in content for the keys that press it.</summary>
public enum ButtonChoice { Main, Back }

