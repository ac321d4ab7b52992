using System.Numerics;

namespace Spindown.Engine.Animation;

/// <summary>
/// Keyframed local rotations and positions of named child transforms ("" is the animated object itself,
/// "Hips/Spine" a path below it), with events that call an operation by name at a time.
/// </summary>
public sealed class AnimationClip
{
    public string name;
    public float length = 1f;
    public bool loop = true;
    public List<TransformCurve> curves = new();
    public List<AnimationEvent> events = new();

    /// <summary>Local pose of one path at a time, without side effects; false when the clip does not key it.</summary>
    public bool Sample(string path, float time, out Vector3? position, out Quaternion? rotation)
    {
        position = null; rotation = null;
        foreach (var c in curves)
        {
            if (c.path != path) continue;
            c.Evaluate(Wrap(time), out position, out rotation);
            return true;
        }
        return false;
    }

    public float Wrap(float time)
    {
        if (length <= 0) return 0;
        if (loop) { time %= length; if (time < 0) time += length; return time; }
        return Math.Clamp(time, 0, length);
    }
}

/// <summary>Keys for one transform path: positions and rotations (Euler degrees in content), linearly interpolated.</summary>
public sealed class TransformCurve
{
    public string path = "";
    public List<VectorKey> position = new();
    public List<RotationKey> rotation = new();

    public void Evaluate(float t, out Vector3? pos, out Quaternion? rot)
    {
        pos = null; rot = null;
        if (position.Count > 0)
        {
            int i = 0;
            while (i + 1 < position.Count && position[i + 1].time <= t) i++;
            if (i + 1 >= position.Count || t <= position[i].time) pos = position[Math.Min(i, position.Count - 1)].value;
            else
            {
                var a = position[i]; var b = position[i + 1];
                float u = (t - a.time) / Math.Max(1e-6f, b.time - a.time);
                pos = Vector3.Lerp(a.value, b.value, u);
            }
        }
        if (rotation.Count > 0)
        {
            int i = 0;
            while (i + 1 < rotation.Count && rotation[i + 1].time <= t) i++;
            if (i + 1 >= rotation.Count || t <= rotation[i].time) rot = rotation[Math.Min(i, rotation.Count - 1)].value;
            else
            {
                var a = rotation[i]; var b = rotation[i + 1];
                float u = (t - a.time) / Math.Max(1e-6f, b.time - a.time);
                rot = Quaternion.Slerp(a.value, b.value, u);
            }
        }
    }
}

public struct VectorKey { public float time; public Vector3 value; }
public struct RotationKey { public float time; public Quaternion value; }

/// <summary>At <see cref="time"/> seconds into the clip, calls the operation named <see cref="function"/> on the animated object's components.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string function;
}
