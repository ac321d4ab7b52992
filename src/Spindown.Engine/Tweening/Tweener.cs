using System.Numerics;

namespace Spindown.Engine.Tweening;

/// <summary>
/// Runs the tweens of the runtime in game time, once per frame after the timed routines. A tween that has ended
/// (completed, killed, or ended with its owner) goes back for reuse, so tweens cost nothing once warm; the handles
/// given out are versioned, so one kept past its tween's end touches nothing.
/// </summary>
public sealed class Tweener
{
    readonly Runtime runtime;
    readonly List<TweenState> active = new();
    readonly List<TweenState> added = new();
    /// <summary>Tweens that have ended, ready for reuse.</summary>
    readonly Stack<TweenState> free = new();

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

    Tween Add(TweenState t, GameObject owner, float duration)
    {
        t.owner = owner;
        t.duration = duration < 0 ? 0 : duration;
        added.Add(t);
        return new Tween(t);
    }

    /// <summary>A fresh tween: a recycled one when one has come back, else a new one.</summary>
    TweenState Take(int kind, TweenState.Channel channel = TweenState.Channel.Custom, object target = null)
    {
        var t = free.Count > 0 ? free.Pop() : new TweenState();
        t.kind = kind;
        t.channel = channel;
        t.target = target;
        return t;
    }

    /// <summary>Number of ended tweens waiting for reuse (diagnostics, leak checks).</summary>
    public int FreeCount => free.Count;

    /// <summary>A plain float value through a getter and a setter.</summary>
    public Tween To(GameObject owner, Func<float> get, Action<float> set, float to, float duration)
    {
        var t = Take(0);
        t.getF = get; t.setF = set; t.toF = to;
        return Add(t, owner, duration);
    }

    public Tween To(GameObject owner, Func<int> get, Action<int> set, int to, float duration)
    {
        var t = Take(2);
        t.getI = get; t.setI = set; t.toI = to;
        return Add(t, owner, duration);
    }

    public Tween To(GameObject owner, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration)
    {
        var t = Take(1);
        t.getV = get; t.setV = set; t.toV = to;
        return Add(t, owner, duration);
    }

    /// <summary>World position.</summary>
    public Tween Move(Transform t, Vector3 to, float duration, bool snapping = false)
    {
        var tw = Take(1, TweenState.Channel.Position, t);
        tw.toV = to;
        tw.snapping = snapping;
        return Add(tw, t.GameObject, duration);
    }

    /// <summary>World height (y) only.</summary>
    public Tween MoveY(Transform t, float to, float duration)
    {
        var tw = Take(0, TweenState.Channel.PositionY, t);
        tw.toF = to;
        return Add(tw, t.GameObject, duration);
    }

    public Tween Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to), duration);

    public Tween Scale(Transform t, Vector3 to, float duration)
    {
        var tw = Take(1, TweenState.Channel.LocalScale, t);
        tw.toV = to;
        return Add(tw, t.GameObject, duration);
    }

    public Tween Intensity(Rendering.Light light, float to, float duration)
    {
        var tw = Take(0, TweenState.Channel.Intensity, light);
        tw.toF = to;
        return Add(tw, light.GameObject, duration);
    }

    public Tween HorizontalScroll(UI.ScrollRect scroll, float to, float duration)
    {
        var tw = Take(0, TweenState.Channel.HorizontalScroll, scroll);
        tw.toF = to;
        return Add(tw, scroll.GameObject, duration);
    }

    public void KillAll(GameObject owner)
    {
        foreach (var t in active) if (t.owner == owner) t.killed = true;
        foreach (var t in added) if (t.owner == owner) t.killed = true;
    }

    internal void Clear()
    {
        foreach (var t in active) { t.killed = true; Release(t); }
        foreach (var t in added) { t.killed = true; Release(t); }
        active.Clear(); added.Clear();
    }

    /// <summary>An ended tween leaves the lists and goes back for reuse.</summary>
    void Release(TweenState t)
    {
        t.Reset();
        free.Push(t);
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
        // drop the ended tweens in place, keeping the order of the rest
        int kept = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.IsActive) active[kept++] = t;
            else Release(t);
        }
        if (kept < active.Count) active.RemoveRange(kept, active.Count - kept);
    }
}
