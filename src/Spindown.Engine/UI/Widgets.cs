using System.Numerics;
using Spindown.Engine.Rendering;

namespace Spindown.Engine.UI;

/// <summary>Something drawn on a canvas with a colour; <see cref="raycastTarget"/> graphics catch clicks.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A rectangle of colour, a texture, or a generated icon ("gem", "lock", "tag", "hand", "ring", "star"...).</summary>
public sealed class Image : Graphic
{
    public Texture sprite;
    /// <summary>Name of a generated shape drawn instead of a texture; empty draws the rectangle.</summary>
    public string shape = "";
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1f;
    /// <summary>Corner radius in canvas units (rounded panels).</summary>
    public float cornerRadius;
    /// <summary>Outline width in canvas units, drawn in <see cref="outlineColor"/>.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.Black;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 40;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold = true;
    /// <summary>Outline thickness in canvas units for legibility over the 3D view (0 = none).</summary>
    public float outline = 0;
    public Color outlineColor = new(0, 0, 0, 0.6f);

    public Text() { raycastTarget = false; }
}

/// <summary>Draws a copy of its object's graphic offset behind it.</summary>
public sealed class Shadow : Component
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    public Vector2 effectDistance = new(4, -4);
}

/// <summary>A call from content to a named operation of a component: {"target": "#id", "call": "Op", "arg": 3}.</summary>
public sealed class Binding
{
    public Component target;
    public string call;
    public object arg;
    internal System.Reflection.MethodInfo method;

    public void Invoke()
    {
        if (target == null || target.IsDestroyed) return;
        method ??= RoutineScheduler.ResolveOperation(target.GetType(), call, arg != null);
        method.Invoke(target, arg == null ? null : new[] { ConvertArg(method, arg) });
    }

    static object ConvertArg(System.Reflection.MethodInfo m, object arg)
    {
        var p = m.GetParameters()[0].ParameterType;
        return p.IsInstanceOfType(arg) ? arg : Convert.ChangeType(arg, p, System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>A pressable widget: a click (press and release over it) calls its bindings and its listeners.</summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public List<Binding> onClick = new();
    public event Action Clicked;

    /// <summary>What a real click does; the event system and scripted clicks call it.</summary>
    public void Press()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        foreach (var b in onClick.ToArray()) b.Invoke();
        Clicked?.Invoke();
    }
}

/// <summary>An on/off tile; in a group, turning one on turns the others off (their "off" first).</summary>
public sealed class Toggle : Component
{
    public bool isOn;
    public bool interactable = true;
    public ToggleGroup group;
    /// <summary>Called with the new value on every change.</summary>
    public List<Binding> onValueChanged = new();
    public event Action<bool> ValueChanged;
    /// <summary>Shown while on (the tile's check mark or frame).</summary>
    public GameObject graphic;

    public override void Awake() { group?.Register(this); if (graphic != null) graphic.SetActive(isOn); }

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
            foreach (var b in onValueChanged.ToArray()) { b.arg ??= null; InvokeWithValue(b, value); }
            ValueChanged?.Invoke(value);
        }
    }

    static void InvokeWithValue(Binding b, bool value)
    {
        if (b.arg != null) { b.Invoke(); return; }
        if (b.target == null || b.target.IsDestroyed) return;
        b.method ??= RoutineScheduler.ResolveOperation(b.target.GetType(), b.call, true);
        b.method.Invoke(b.target, new object[] { value });
    }

    /// <summary>What a click does: a tile in a group turns on (clicking the lit tile keeps it on); alone it flips.</summary>
    public void Press()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        if (group != null) { if (!isOn) IsOn = true; else if (group.allowSwitchOff) IsOn = false; }
        else IsOn = !isOn;
    }
}

public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    [NotSerialized] public readonly List<Toggle> toggles = new();
    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void TurnOthersOff(Toggle keep)
    {
        foreach (var t in toggles.ToArray()) if (t != keep && t.isOn) t.IsOn = false;
    }
    public void SetAllTogglesOff() { foreach (var t in toggles.ToArray()) t.IsOn = false; }
}

/// <summary>A horizontal scroll view: <see cref="horizontalNormalizedPosition"/> 0 shows the content's left end, 1 its right end.</summary>
public sealed class ScrollRect : Component
{
    public RectTransform content;
    public RectTransform viewport;
    float position;

    [NotSerialized]
    public float horizontalNormalizedPosition
    {
        get => position;
        set
        {
            position = Math.Clamp(value, 0f, 1f);
            if (content == null) return;
            var view = viewport ?? GetComponent<RectTransform>();
            float overflow = Math.Max(0, content.Size.X - (view?.Size.X ?? 0));
            content.anchoredPosition = new Vector2(-overflow * position, content.anchoredPosition.Y);
        }
    }
}
