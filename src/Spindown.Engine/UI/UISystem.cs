using System.Numerics;

namespace Spindown.Engine.UI;

/// <summary>
/// Routes the pointer to the user interface at the start of each frame, right after the input snapshot: a press
/// that lands on a button or a tile belongs to it (the game sees no touch until the release), and a click fires
/// when the pointer is released over the same widget. The widget under a point is the topmost raycast-target
/// graphic of the active canvases (higher sorting order first, then later siblings and children), walked up to
/// the nearest button or tile; a graphic that is not part of one hides what lies below but takes no press.
/// </summary>
public sealed class UISystem
{
    readonly Runtime runtime;
    readonly List<Graphic> drawList = new();
    readonly List<Canvas> canvases = new();
    Component pressed;

    internal UISystem(Runtime runtime) { this.runtime = runtime; }

    /// <summary>
    /// A button or tile took a press (a click, a scripted click or a key that presses it), after its own bindings
    /// ran, or a control drawn around the game did (then the widget is null); for feedback such as a click sound.
    /// </summary>
    public event Action<Component> WidgetPressed;

    /// <summary>Says that a control was pressed: a widget of the scene, or null for one outside it (the pause card's rows).</summary>
    public void NotifyPressed(Component widget) => WidgetPressed?.Invoke(widget);

    /// <summary>The button or tile the pointer went down on and still holds, if any.</summary>
    public Component PressedWidget => pressed;

    internal void Clear()
    {
        SetPressed(null);
        // the lists handed to the drawing would otherwise keep the old scene's widgets, and through them its tree
        drawList.Clear();
        canvases.Clear();
    }

    internal void BeginFrame()
    {
        var input = runtime.Input;
        if (pressed != null && (pressed.IsDestroyed || !pressed.IsActiveAndEnabled)) SetPressed(null);
        if (input.RawPressed)
        {
            var widget = WidgetAt(input.Position);
            SetPressed(widget);
            if (widget != null) input.Consume();
        }
        else if (input.RawReleased && pressed != null)
        {
            var widget = WidgetAt(input.Position);
            var was = pressed;
            SetPressed(null);
            if (widget == was) PressWidget(was);
        }
    }

    void SetPressed(Component w)
    {
        if (pressed is Button ob) ob.IsHeldDown = false;
        else if (pressed is Toggle ot) ot.IsHeldDown = false;
        pressed = w;
        if (w is Button b) b.IsHeldDown = true;
        else if (w is Toggle t) t.IsHeldDown = true;
    }

    static bool PressWidget(Component w)
    {
        switch (w)
        {
            case Button b when b.interactable && b.IsActiveAndEnabled: b.Press(); return true;
            case Toggle t when t.interactable && t.IsActiveAndEnabled: t.Press(); return true;
            default: return false;
        }
    }

    /// <summary>The root canvases that are shown, in drawing order (lowest sorting order first, then scene order).</summary>
    public IReadOnlyList<Canvas> Canvases()
    {
        canvases.Clear();
        // by index: an interface's enumerator would be a new object on every call
        var all = runtime.Scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Canvas cv && cv.IsActiveAndEnabled && cv.Transform.rect != null && cv.Transform.rect.IsCanvasRoot) canvases.Add(cv);
        // Insertion sort keeps scene order among equal sorting orders and allocates nothing.
        for (int i = 1; i < canvases.Count; i++)
        {
            var x = canvases[i]; int j = i - 1;
            while (j >= 0 && canvases[j].sortingOrder > x.sortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = x;
        }
        return canvases;
    }

    /// <summary>Every shown graphic of the shown canvases in drawing order (the last is on top). The list is reused.</summary>
    public IReadOnlyList<Graphic> GraphicsInDrawOrder()
    {
        drawList.Clear();
        var shown = Canvases();
        for (int i = 0; i < shown.Count; i++) Collect(shown[i].GameObject);
        return drawList;
    }

    void Collect(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled && g.Transform.rect != null) drawList.Add(g);
        var ch = go.Transform.Children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i].GameObject);
    }

    /// <summary>The topmost raycast-target graphic under a screen point (pixels, bottom-left origin), or null.</summary>
    public Graphic Raycast(Vector2 screenPoint)
    {
        var list = GraphicsInDrawOrder();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i];
            if (!g.raycastTarget) continue;
            if (!g.Transform.rect.ContainsScreenPoint(screenPoint)) continue;
            if (IsClippedAway(g, screenPoint)) continue;
            return g;
        }
        return null;
    }

    /// <summary>The button or tile that a press at a screen point goes to, or null (nothing, or a plain graphic on top).</summary>
    public Component WidgetAt(Vector2 screenPoint) => WidgetOf(Raycast(screenPoint));

    /// <summary>The nearest button or tile on the graphic's object or above it.</summary>
    public static Component WidgetOf(Graphic g)
    {
        for (var t = g?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if ((comps[i] is Button || comps[i] is Toggle) && !comps[i].IsDestroyed && comps[i].Enabled) return comps[i];
        }
        return null;
    }

    /// <summary>True when a scroll view above the graphic hides that point of it (outside its viewport).</summary>
    public static bool IsClippedAway(Graphic g, Vector2 screenPoint)
    {
        for (var t = g.Transform.Parent; t != null; t = t.Parent)
        {
            var sr = t.GameObject.GetComponent<ScrollRect>();
            if (sr == null || !sr.Enabled) continue;
            var vp = sr.Viewport;
            if (vp == null || vp.Transform == g.Transform || !IsBelow(g.Transform, vp.Transform)) continue;
            if (!vp.ContainsScreenPoint(screenPoint)) return true;
        }
        return false;
    }

    /// <summary>
    /// The screen rectangle a graphic is drawn within (the viewports of the scroll views above it); false when
    /// nothing clips it. The renderer scissors to it so scrolled-away tiles do not show.
    /// </summary>
    public static bool TryGetClipRect(Graphic g, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MinValue); max = new Vector2(float.MaxValue);
        bool clipped = false;
        for (var t = g.Transform.Parent; t != null; t = t.Parent)
        {
            var sr = t.GameObject.GetComponent<ScrollRect>();
            if (sr == null || !sr.Enabled) continue;
            var vp = sr.Viewport;
            if (vp == null || vp.Transform == g.Transform || !IsBelow(g.Transform, vp.Transform)) continue;
            var (a, b) = vp.ScreenRect;
            min = Vector2.Max(min, a); max = Vector2.Min(max, b);
            clipped = true;
        }
        if (clipped) max = Vector2.Max(max, min);
        return clipped;
    }

    /// <summary>The shown buttons and tiles of the shown canvases, in drawing order (for an autopilot choosing what to press).</summary>
    public List<Component> ShownWidgets()
    {
        var list = new List<Component>();
        foreach (var g in GraphicsInDrawOrder())
        {
            var w = WidgetOf(g);
            if (w != null && w.IsActiveAndEnabled && !list.Contains(w)) list.Add(w);
        }
        return list;
    }

    static bool IsBelow(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Clicks the button or tile at a scene path ("Canvas/LevelComplete/LoseItButton") as a real press and release
    /// at its place on screen would: the first spot of it that is not covered (its centre first) is found and the
    /// widget there is pressed. Returns false when the widget is there but not pressable, as a real click would do
    /// nothing. Throws <see cref="ClickException"/> when there is no such object, it is hidden, it is not a button
    /// or tile, or it cannot be reached on screen (off screen, clipped, or covered by something else).
    /// </summary>
    public bool ClickPath(string scenePath)
    {
        var widget = FindClickable(scenePath, out var point, out var problem);
        if (widget == null) throw new ClickException(problem);
        return PressWidget(widget);
    }

    /// <summary>Whether <see cref="ClickPath"/> would reach a pressable widget; the reason when not.</summary>
    public bool CanClick(string scenePath, out string reason)
    {
        var widget = FindClickable(scenePath, out _, out reason);
        if (widget == null) return false;
        bool ok = widget is Button b ? b.interactable : ((Toggle)widget).interactable;
        if (!ok) reason = $"click {scenePath}: the widget is not pressable now";
        return ok;
    }

    /// <summary>Whether a click reaches the button and it takes a press now.</summary>
    public bool CanClick(Button button) =>
        button != null && !button.IsDestroyed && button.interactable && FindClickable(button.GameObject, null, out _, out _) == button;

    /// <summary>
    /// The topmost shown button carrying the mark: the first from the top that a click reaches and that takes a press
    /// now, else the topmost shown one (its panel is up, its button waits); null when no marked button shows.
    /// </summary>
    public Button ShownChoice(ButtonChoice choice)
    {
        var list = GraphicsInDrawOrder();
        Button shown = null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (WidgetOf(list[i]) is not Button b || !b.IsActiveAndEnabled) continue;
            if (!(choice == ButtonChoice.Main ? b.mainChoice : b.backChoice) || b == shown) continue;
            // the reach test refills the same drawing list with the same graphics, so the scan goes on where it was
            if (CanClick(b)) return b;
            shown ??= b;
        }
        return shown;
    }

    /// <summary>
    /// Whether a click could reach this shown button or tile now (on screen, not covered, not scrolled away), and
    /// where. Pressable or not: see <see cref="IsPressable"/>.
    /// </summary>
    public bool IsReachable(Component widget, out Vector2 screenPoint)
    {
        screenPoint = default;
        if (widget == null || widget.IsDestroyed || !widget.IsActiveAndEnabled || widget is not (Button or Toggle)) return false;
        return FindClickable(widget.GameObject, null, out screenPoint, out _) == widget;
    }

    public static bool IsPressable(Component widget) =>
        widget is Button { interactable: true } or Toggle { interactable: true };

    /// <summary>Presses a button or tile that a click would reach, as the click would; false when it cannot be pressed now.</summary>
    public bool Press(Component widget) => IsReachable(widget, out _) && PressWidget(widget);

    /// <summary>The widget at a path and a screen point where a click reaches it, or null with the reason.</summary>
    public Component FindClickable(string scenePath, out Vector2 screenPoint, out string problem)
    {
        var go = string.IsNullOrWhiteSpace(scenePath) ? null : runtime.Scene.FindPath(scenePath.Trim());
        return FindClickable(go, scenePath, out screenPoint, out problem);
    }

    Component FindClickable(GameObject go, string scenePath, out Vector2 screenPoint, out string problem)
    {
        screenPoint = default;
        problem = null;
        if (go == null || go.IsDestroyed) { problem = $"click {scenePath}: there is no object at this path"; return null; }
        if (!go.ActiveInHierarchy) { problem = $"click {scenePath ?? go.Path}: the object is hidden"; return null; }
        Component widget = null;
        for (var t = go.Transform; t != null && widget == null; t = t.Parent)
        {
            widget = (Component)t.GameObject.GetComponent<Button>() ?? t.GameObject.GetComponent<Toggle>();
            if (widget != null && !widget.Enabled) widget = null;
        }
        if (widget == null) { problem = $"click {scenePath ?? go.Path}: the object is not a button or a tile"; return null; }
        var rect = go.Transform.rect ?? widget.Transform.rect;
        if (rect == null || Canvas.Of(go) == null) { problem = $"click {scenePath ?? go.Path}: the object is not on a canvas"; return null; }

        var screen = new Vector2(runtime.Screen.Width, runtime.Screen.Height);
        Component blocker = null;
        bool anyOnScreen = false;
        // Centre first, then a grid over the rectangle: a tile whose centre carries a price tag is still reachable.
        for (int k = 0; k < 26; k++)
        {
            var f = k == 0 ? new Vector2(0.5f, 0.5f) : new Vector2(0.1f + 0.2f * ((k - 1) % 5), 0.1f + 0.2f * ((k - 1) / 5));
            var p = rect.ScreenPointAt(f);
            if (p.X < 0 || p.Y < 0 || p.X > screen.X || p.Y > screen.Y) continue;
            anyOnScreen = true;
            var g = Raycast(p);
            var w = WidgetOf(g);
            if (w == widget) { screenPoint = p; return widget; }
            blocker ??= (Component)w ?? g;
        }
        if (!anyOnScreen) problem = $"click {scenePath ?? go.Path}: the widget is off screen";
        else if (blocker != null) problem = $"click {scenePath ?? go.Path}: the widget is covered by {blocker.GameObject.Path}";
        else problem = $"click {scenePath ?? go.Path}: nothing there catches clicks (no raycast-target graphic on the widget, or it is clipped or has no size)";
        return null;
    }
}
