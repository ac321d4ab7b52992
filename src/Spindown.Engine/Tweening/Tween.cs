using System.Numerics;

namespace Spindown.Engine.Tweening;

/// <summary>
/// One running tween: a value moved from its start (read when the tween starts, after its delay) to an end
/// value over a duration of game time. It belongs to an owner object and ends with it.
/// </summary>
public sealed class Tween
{
    internal GameObject owner;
    internal float duration, delay, elapsed;
    internal Ease ease = Easing.Default;
    internal bool snapping, started, killed, completed;
    internal Action onUpdate, onComplete;
    // value plumbing: a float, int or vector channel
    internal int kind; // 0 float, 1 vector3, 2 int
    internal Func<float> getF; internal Action<float> setF; internal float fromF, toF; internal bool hasFrom;
    internal Func<Vector3> getV; internal Action<Vector3> setV; internal Vector3 fromV, toV;
    internal Func<int> getI; internal Action<int> setI; internal int fromI, toI;

    public bool IsActive => !killed && !completed;
    public bool IsComplete => completed;
    public GameObject Owner => owner;
    public float Duration => duration;
    public float Elapsed => elapsed;

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = seconds; return this; }
    /// <summary>Rounds intermediate values to whole numbers.</summary>
    public Tween SetSnapping(bool on = true) { snapping = on; return this; }
    public Tween OnUpdate(Action a) { onUpdate = a; return this; }
    public Tween OnComplete(Action a) { onComplete = a; return this; }
    /// <summary>Starts from this value instead of the value read when the tween starts.</summary>
    public Tween From(float v) { fromF = v; hasFrom = true; return this; }
    public Tween From(int v) { fromI = v; hasFrom = true; return this; }
    public Tween From(Vector3 v) { fromV = v; hasFrom = true; return this; }
    public void Kill() => killed = true;

    internal void Begin()
    {
        started = true;
        if (hasFrom) return;
        switch (kind)
        {
            case 0: fromF = getF(); break;
            case 1: fromV = getV(); break;
            case 2: fromI = getI(); break;
        }
    }

    internal void Apply(float t)
    {
        float e = Easing.Evaluate(ease, t);
        switch (kind)
        {
            case 0:
            {
                float v = fromF + (toF - fromF) * e;
                if (t >= 1) v = toF;
                setF(snapping ? MathF.Round(v) : v);
                break;
            }
            case 1:
            {
                var v = t >= 1 ? toV : fromV + (toV - fromV) * e;
                if (snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
                setV(v);
                break;
            }
            case 2:
            {
                // integer tweens move through whole numbers; the end value is exact
                int v = t >= 1 ? toI : (int)MathF.Round(fromI + (toI - fromI) * e);
                setI(v);
                break;
            }
        }
    }
}
