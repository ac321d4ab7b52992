using System.Numerics;

namespace Spindown.Engine.Tweening;

/// <summary>Runs the tweens of the runtime in game time, once per frame after the timed routines.</summary>
public sealed class Tweener
{
    readonly Runtime runtime;
    readonly List<Tween> active = new();
    readonly List<Tween> added = new();

    internal Tweener(Runtime runtime) { this.runtime = runtime; }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in active) if (t.IsActive) n++;
            foreach (var t in added) if (t.IsActive) n++;
            return n;
        }
    }

    Tween Add(Tween t, GameObject owner, float duration)
    {
        t.owner = owner;
        t.duration = duration < 0 ? 0 : duration;
        added.Add(t);
        return t;
    }

    /// <summary>A plain float value through a getter and a setter.</summary>
    public Tween To(GameObject owner, Func<float> get, Action<float> set, float to, float duration) =>
        Add(new Tween { kind = 0, getF = get, setF = set, toF = to }, owner, duration);

    public Tween To(GameObject owner, Func<int> get, Action<int> set, int to, float duration) =>
        Add(new Tween { kind = 2, getI = get, setI = set, toI = to }, owner, duration);

    public Tween To(GameObject owner, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) =>
        Add(new Tween { kind = 1, getV = get, setV = set, toV = to }, owner, duration);

    /// <summary>World position.</summary>
    public Tween Move(Transform t, Vector3 to, float duration, bool snapping = false)
    {
        var tw = To(t.GameObject, () => t.Position, v => t.Position = v, to, duration);
        tw.snapping = snapping;
        return tw;
    }

    /// <summary>World height (y) only.</summary>
    public Tween MoveY(Transform t, float to, float duration) =>
        To(t.GameObject, () => t.Position.Y, y => { var p = t.Position; p.Y = y; t.Position = p; }, to, duration);

    public Tween Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to), duration);

    public Tween Scale(Transform t, Vector3 to, float duration) =>
        To(t.GameObject, () => t.LocalScale, v => t.LocalScale = v, to, duration);

    public Tween Intensity(Rendering.Light light, float to, float duration) =>
        To(light.GameObject, () => light.intensity, v => light.intensity = v, to, duration);

    public Tween HorizontalScroll(UI.ScrollRect scroll, float to, float duration) =>
        To(scroll.GameObject, () => scroll.horizontalNormalizedPosition, v => scroll.horizontalNormalizedPosition = v, to, duration);

    public void KillAll(GameObject owner)
    {
        foreach (var t in active) if (t.owner == owner) t.killed = true;
        foreach (var t in added) if (t.owner == owner) t.killed = true;
    }

    internal void Clear()
    {
        foreach (var t in active) t.killed = true;
        foreach (var t in added) t.killed = true;
        active.Clear(); added.Clear();
    }

    internal void Tick(float dt)
    {
        if (added.Count > 0) { active.AddRange(added); added.Clear(); }
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.IsActive) continue;
            if (t.owner != null && t.owner.destroyed) { t.killed = true; continue; }
            float step = dt;
            if (!t.started)
            {
                if (t.delay > 0)
                {
                    t.delay -= step;
                    if (t.delay > 1e-6f) continue;
                    step = -t.delay;
                    t.delay = 0;
                }
                t.Begin();
            }
            t.elapsed += step;
            float k = t.duration <= 0 ? 1 : t.elapsed / t.duration;
            if (k >= 1 - 1e-6f) k = 1;
            t.Apply(k);
            if (t.killed) continue;
            t.onUpdate?.Invoke();
            if (k >= 1 && !t.killed)
            {
                t.completed = true;
                t.onComplete?.Invoke();
            }
        }
        active.RemoveAll(static t => !t.IsActive);
    }
}
