/*
 * Builds canvases, rects and buttons directly into a scene and drives a Runtime with a simulated
 * pointer. Button gets its transform from Rect, and Tap makes its press and release through
 * Pointer, which runs one frame per call. All state lives in the scene and runtime passed in.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.UI;

namespace Spindown.Tests.UI;

/// <summary>Small builders for canvases and widgets in code.</summary>
public static class UITestScene
{
    public static GameObject Canvas(Scene s, string name = "Canvas", Vector2? reference = null, int order = 0)
    {
        var go = s.CreateObject(name);
        go.AddComponent<Canvas>().sortingOrder = order;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = reference ?? new Vector2(540, 960);
        return go;
    }

    public static RectTransform Rect(Scene s, string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = s.CreateObject(name, parent);
        var r = go.AddComponent<RectTransform>();
        r.anchorMin = anchorMin; r.anchorMax = anchorMax; r.pivot = pivot; r.anchoredPosition = pos; r.sizeDelta = size;
        return r;
    }

    /// <summary>A centred-anchor button of the given size whose pivot sits at <paramref name="pos"/> from the canvas's bottom-left.</summary>
    public static Button Button(Scene s, string name, Transform parent, Vector2 pos, Vector2 size, UIRecorder target = null, string call = "Clicked")
    {
        var r = Rect(s, name, parent, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), pos, size);
        r.GameObject.AddComponent<Image>();
        var b = r.GameObject.AddComponent<Button>();
        // With no target nothing is bound here, and the caller can add its own bindings to the
        // returned button.
        if (target != null) b.onClick.Add(new Binding(target, call));
        return b;
    }

    public static void Pointer(Runtime rt, bool held, float x, float y)
    {
        // The snapshot must come before the frame, so that this frame already works with the new
        // pointer state.
        rt.Input.Snapshot(held, new Vector2(x, y));
        rt.Frame(1 / 60f);
    }

    public static void Tap(Runtime rt, float x, float y)
    {
        // Press and release need a frame each, so one tap moves the runtime on by 2/60 s.
        Pointer(rt, true, x, y);
        Pointer(rt, false, x, y);
    }
}
