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
        // the bindings are called from a copy (one may change the list), in a rented array so a press makes no garbage
        int n = onClick.Count;
        if (n > 0)
        {
            var copy = System.Buffers.ArrayPool<Binding>.Shared.Rent(n);
            onClick.CopyTo(copy);
            try { for (int i = 0; i < n; i++) copy[i].Invoke(); }
            finally { Array.Clear(copy, 0, n); System.Buffers.ArrayPool<Binding>.Shared.Return(copy); }
        }
        Clicked?.Invoke();
        Runtime?.UI.NotifyPressed(this);
    }
}
