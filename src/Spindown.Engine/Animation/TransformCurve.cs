/*
 * Samples the keys of one transform path at a given time. Each channel has its own list and goes
 * through Segment to find the key at or before the time, then blends towards the next key. A
 * channel with no keys reports false (null from Evaluate), which lets a caller tell "not animated"
 * from a real value. The lists must stay sorted by time, because the search relies on it and
 * nothing here sorts them.
 */
using System.Numerics;

namespace Spindown.Engine.Animation;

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
        // With keys at 0 s and 2 s, t = 0.5 gives the fraction 0.25. Keys closer than a
        // microsecond skip the division and take the later value.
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
        // Among equal times the last key wins: for times 0, 1, 1, 2 and t = 1 the result is 2, so
        // two keys at one time make a clean jump.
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
