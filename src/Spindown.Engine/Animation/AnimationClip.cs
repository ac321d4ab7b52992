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
