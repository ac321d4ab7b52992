using System.Numerics;

namespace Spindown.Engine.Tweening;

/// <summary>The state of one tween; the tweener hands it out again once the tween has ended, under a new version.</summary>
internal sealed class TweenState
{
    /// <summary>Where a tween reads and writes its value: through caller delegates, or a built-in property of a target.</summary>
    internal enum Channel { Custom, Position, PositionY, LocalScale, Intensity, HorizontalScroll }

    internal int version;
    internal GameObject owner;
    internal float duration, delay, elapsed;
    internal Ease ease = Easing.Default;
    internal bool snapping, started, killed, completed;
    internal Action onUpdate, onComplete;
    // value plumbing: a float, int or vector channel
    internal int kind; // 0 float, 1 vector3, 2 int
    internal Channel channel;
    internal object target;
    internal Func<float> getF; internal Action<float> setF; internal float fromF, toF; internal bool hasFrom;
    internal Func<Vector3> getV; internal Action<Vector3> setV; internal Vector3 fromV, toV;
    internal Func<int> getI; internal Action<int> setI; internal int fromI, toI;

    internal bool IsActive => !killed && !completed;

    /// <summary>Back to the state of a new tween under a new version, for reuse: handles on the old use go stale.</summary>
    internal void Reset()
    {
        version++;
        owner = null; duration = delay = elapsed = 0; ease = Easing.Default;
        snapping = started = killed = completed = hasFrom = false;
        onUpdate = onComplete = null;
        kind = 0; channel = Channel.Custom; target = null;
        getF = null; setF = null; fromF = toF = 0;
        getV = null; setV = null; fromV = toV = default;
        getI = null; setI = null; fromI = toI = 0;
    }

    internal void Begin()
    {
        started = true;
        if (hasFrom) return;
        switch (kind)
        {
            case 0: fromF = ReadF(); break;
            case 1: fromV = ReadV(); break;
            case 2: fromI = getI(); break;
        }
    }

    float ReadF()
    {
        switch (channel)
        {
            case Channel.PositionY: return ((Transform)target).Position.Y;
            case Channel.Intensity: return ((Rendering.Light)target).intensity;
            case Channel.HorizontalScroll: return ((UI.ScrollRect)target).horizontalNormalizedPosition;
            default: return getF();
        }
    }

    void WriteF(float v)
    {
        switch (channel)
        {
            case Channel.PositionY:
            {
                var t = (Transform)target;
                var p = t.Position; p.Y = v; t.Position = p;
                break;
            }
            case Channel.Intensity: ((Rendering.Light)target).intensity = v; break;
            case Channel.HorizontalScroll: ((UI.ScrollRect)target).horizontalNormalizedPosition = v; break;
            default: setF(v); break;
        }
    }

    Vector3 ReadV()
    {
        switch (channel)
        {
            case Channel.Position: return ((Transform)target).Position;
            case Channel.LocalScale: return ((Transform)target).LocalScale;
            default: return getV();
        }
    }

    void WriteV(Vector3 v)
    {
        switch (channel)
        {
            case Channel.Position: ((Transform)target).Position = v; break;
            case Channel.LocalScale: ((Transform)target).LocalScale = v; break;
            default: setV(v); break;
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
                WriteF(snapping ? MathF.Round(v) : v);
                break;
            }
            case 1:
            {
                var v = t >= 1 ? toV : fromV + (toV - fromV) * e;
                if (snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
                WriteV(v);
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
