using System.Numerics;

namespace Spindown.Engine.Animation;

/// <summary>
/// Builds a clip in code, key by key, for motions the game generates (dances, obstacle moves, pop-ups):
/// <c>new ClipBuilder("spin", 1f, loop: true).Rotate("Hips", 0.5f, new Vector3(0, 180, 0)).Event(1f, "Op").Build()</c>.
/// Keys may be added in any order; each path's keys are kept sorted by time.
/// </summary>
public sealed class ClipBuilder
{
    readonly AnimationClip clip;

    public ClipBuilder(string name, float length, bool loop = true)
    {
        clip = new AnimationClip { name = name, length = length, loop = loop };
    }

    /// <summary>Local rotation of a path at a time, from Euler angles in degrees.</summary>
    public ClipBuilder Rotate(string path, float time, Vector3 eulerDegrees) => Rotate(path, time, MathX.Euler(eulerDegrees));

    public ClipBuilder Rotate(string path, float time, Quaternion rotation)
    {
        var keys = CurveOf(path).rotation;
        int i = keys.Count;
        while (i > 0 && keys[i - 1].time > time) i--;
        keys.Insert(i, new RotationKey(time, Quaternion.Normalize(rotation)));
        return this;
    }

    /// <summary>Local position of a path at a time.</summary>
    public ClipBuilder Move(string path, float time, Vector3 localPosition)
    {
        Insert(CurveOf(path).position, time, localPosition);
        return this;
    }

    /// <summary>Local scale of a path at a time.</summary>
    public ClipBuilder Scale(string path, float time, Vector3 localScale)
    {
        Insert(CurveOf(path).scale, time, localScale);
        return this;
    }

    /// <summary>
    /// A steady turn about an axis over the whole clip, <paramref name="turns"/> full turns from the rotation
    /// <paramref name="start"/> (identity when omitted), keyed every quarter turn so interpolation keeps the direction.
    /// </summary>
    public ClipBuilder Spin(string path, Vector3 axis, float turns, Quaternion? start = null)
    {
        var from = start ?? Quaternion.Identity;
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(turns) * 4));
        for (int i = 0; i <= steps; i++)
        {
            float u = i / (float)steps;
            Rotate(path, u * clip.length, from * MathX.AxisAngle(axis, turns * 360f * u));
        }
        return this;
    }

    /// <summary>An event that calls the operation named <paramref name="function"/> at a time.</summary>
    public ClipBuilder Event(float time, string function)
    {
        var e = clip.events;
        int i = e.Count;
        while (i > 0 && e[i - 1].time > time) i--;
        e.Insert(i, new AnimationEvent { time = time, function = function });
        return this;
    }

    public AnimationClip Build() => clip;

    TransformCurve CurveOf(string path)
    {
        path ??= "";
        foreach (var c in clip.curves) if (c.path == path) return c;
        var curve = new TransformCurve { path = path };
        clip.curves.Add(curve);
        return curve;
    }

    static void Insert(List<VectorKey> keys, float time, Vector3 value)
    {
        int i = keys.Count;
        while (i > 0 && keys[i - 1].time > time) i--;
        keys.Insert(i, new VectorKey(time, value));
    }
}
