using System.Numerics;

namespace Spindown.Engine.Animation;

/// <summary>
/// Keyframed local rotations, positions and scales of named child transforms ("" is the animated object itself,
/// "Hips/Spine" a path below it), with events that call an operation by name at a time.
/// </summary>
public sealed class AnimationClip
{
    public string name;
    public float length = 1f;
    public bool loop = true;
    public List<TransformCurve> curves = new();
    public List<AnimationEvent> events = new();

    Dictionary<string, TransformCurve> byPath;
    int byPathCount = -1;

    /// <summary>
    /// Local pose of one path at a time in seconds (wrapped for looping clips, clamped otherwise), without side
    /// effects on any object; false when the clip does not key that path. Channels the clip does not key stay null.
    /// </summary>
    public bool Sample(string path, float time, out Vector3? position, out Quaternion? rotation)
        => Sample(path, time, out position, out rotation, out _);

    /// <inheritdoc cref="Sample(string, float, out Vector3?, out Quaternion?)"/>
    public bool Sample(string path, float time, out Vector3? position, out Quaternion? rotation, out Vector3? scale)
    {
        position = null; rotation = null; scale = null;
        var c = Curve(path);
        if (c == null) return false;
        c.Evaluate(Wrap(time), out position, out rotation, out scale);
        return true;
    }

    /// <summary>The curve keying <paramref name="path"/>, or null.</summary>
    public TransformCurve Curve(string path)
    {
        if (path == null) return null;
        var map = byPath;
        if (map == null || byPathCount != curves.Count)
        {
            map = new Dictionary<string, TransformCurve>(StringComparer.Ordinal);
            foreach (var c in curves) map.TryAdd(c.path ?? "", c);
            byPath = map; byPathCount = curves.Count;
        }
        return map.TryGetValue(path, out var curve) ? curve : null;
    }

    /// <summary>Clip time for a playback time: wrapped into the clip for a loop, held at the ends otherwise.</summary>
    public float Wrap(float time)
    {
        if (!(length > 0)) return 0;
        if (loop) { time %= length; if (time < 0) time += length; return time; }
        return Math.Clamp(time, 0, length);
    }
}

/// <summary>
/// Keys for one transform path: positions, rotations and scales, each list sorted by time and linearly
/// interpolated (rotations by slerp); before the first key and after the last the end key holds.
/// </summary>
public sealed class TransformCurve
{
    public string path = "";
    public List<VectorKey> position = new();
    public List<RotationKey> rotation = new();
    public List<VectorKey> scale = new();

    public void Evaluate(float t, out Vector3? pos, out Quaternion? rot) => Evaluate(t, out pos, out rot, out _);

    public void Evaluate(float t, out Vector3? pos, out Quaternion? rot, out Vector3? scl)
    {
        pos = EvaluatePosition(t, out var p) ? p : null;
        rot = EvaluateRotation(t, out var r) ? r : null;
        scl = EvaluateScale(t, out var s) ? s : null;
    }

    public bool EvaluatePosition(float t, out Vector3 value) => EvaluateVector(position, t, out value);
    public bool EvaluateScale(float t, out Vector3 value) => EvaluateVector(scale, t, out value);

    public bool EvaluateRotation(float t, out Quaternion value)
    {
        var keys = rotation;
        int n = keys.Count;
        if (n == 0) { value = Quaternion.Identity; return false; }
        int i = Segment(keys, n, t);
        if (i < 0) { value = keys[0].value; return true; }
        if (i >= n - 1) { value = keys[n - 1].value; return true; }
        var a = keys[i]; var b = keys[i + 1];
        float span = b.time - a.time;
        value = span > 1e-6f ? Quaternion.Slerp(a.value, b.value, (t - a.time) / span) : b.value;
        return true;
    }

    static bool EvaluateVector(List<VectorKey> keys, float t, out Vector3 value)
    {
        int n = keys.Count;
        if (n == 0) { value = default; return false; }
        int i = Segment(keys, n, t);
        if (i < 0) { value = keys[0].value; return true; }
        if (i >= n - 1) { value = keys[n - 1].value; return true; }
        var a = keys[i]; var b = keys[i + 1];
        float span = b.time - a.time;
        value = span > 1e-6f ? Vector3.Lerp(a.value, b.value, (t - a.time) / span) : b.value;
        return true;
    }

    // Index of the last key at or before t (-1 before the first key), by binary search.
    static int Segment(List<VectorKey> keys, int n, float t)
    {
        int lo = 0, hi = n - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= t) { found = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return found;
    }

    static int Segment(List<RotationKey> keys, int n, float t)
    {
        int lo = 0, hi = n - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= t) { found = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return found;
    }
}

public struct VectorKey
{
    public float time; public Vector3 value;
    public VectorKey(float time, Vector3 value) { this.time = time; this.value = value; }
}

public struct RotationKey
{
    public float time; public Quaternion value;
    public RotationKey(float time, Quaternion value) { this.time = time; this.value = value; }
    /// <summary>A key from Euler angles in degrees (the engine's z, x, y order).</summary>
    public static RotationKey Euler(float time, Vector3 degrees) => new(time, MathX.Euler(degrees));
}

/// <summary>At <see cref="time"/> seconds into the clip, calls the operation named <see cref="function"/> on the animated object's components.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string function;
}
