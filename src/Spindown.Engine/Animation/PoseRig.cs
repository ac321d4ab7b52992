using System.Numerics;
using System.Reflection;

namespace Spindown.Engine.Animation;

/// <summary>
/// The transforms one animated object drives, found by path once, with their rest pose and the buffers in which
/// the weighted clip samples of a frame are blended; also the cached event receivers of the object.
/// </summary>
internal sealed class PoseRig
{
    readonly GameObject owner;
    readonly Dictionary<string, int> pathIndex = new(StringComparer.Ordinal);
    readonly Dictionary<AnimationClip, int[]> clipMaps = new();
    readonly Dictionary<string, EventReceivers> receivers = new(StringComparer.Ordinal);
    Transform[] bones = new Transform[8];
    string[] paths = new string[8];
    Vector3[] restPos = new Vector3[8], restScale = new Vector3[8], accPos = new Vector3[8], accScale = new Vector3[8];
    Quaternion[] restRot = new Quaternion[8], accRot = new Quaternion[8];
    float[] wPos = new float[8], wRot = new float[8], wScale = new float[8];
    int count;
    float total;

    static readonly Dictionary<(Type, string), MethodInfo> operations = new();

    public PoseRig(GameObject owner) { this.owner = owner; }

    public int Count => count;
    public Transform Bone(int i) => bones[i];
    /// <summary>The path under which bone <paramref name="i"/> was first bound.</summary>
    public string PathOf(int i) => paths[i];

    /// <summary>Index of the transform at <paramref name="path"/> below the object, or -1 when the rig has none there.</summary>
    public int Bind(string path)
    {
        path ??= "";
        if (pathIndex.TryGetValue(path, out int i)) return i;
        var t = owner.Transform.Find(path);
        if (t == null) { pathIndex[path] = -1; return -1; }
        for (int k = 0; k < count; k++)
            if (bones[k] == t) { pathIndex[path] = k; return k; }
        if (count == bones.Length) Grow();
        i = count++;
        bones[i] = t;
        paths[i] = path;
        restPos[i] = t.LocalPosition;
        restRot[i] = t.LocalRotation;
        restScale[i] = t.LocalScale;
        pathIndex[path] = i;
        return i;
    }

    /// <summary>Index of an already bound transform, or -1.</summary>
    public int IndexOf(Transform t)
    {
        for (int k = 0; k < count; k++) if (bones[k] == t) return k;
        return -1;
    }

    public Vector3 RestPosition(int i) => restPos[i];
    public Quaternion RestRotation(int i) => restRot[i];
    public Vector3 RestScale(int i) => restScale[i];

    void Grow()
    {
        int n = bones.Length * 2;
        Array.Resize(ref bones, n);
        Array.Resize(ref paths, n);
        Array.Resize(ref restPos, n); Array.Resize(ref restRot, n); Array.Resize(ref restScale, n);
        Array.Resize(ref accPos, n); Array.Resize(ref accRot, n); Array.Resize(ref accScale, n);
        Array.Resize(ref wPos, n); Array.Resize(ref wRot, n); Array.Resize(ref wScale, n);
    }

    /// <summary>Bone index of each curve of the clip (-1 for a path the rig lacks), resolved on first use.</summary>
    public int[] Map(AnimationClip clip)
    {
        if (clipMaps.TryGetValue(clip, out var map) && map.Length == clip.curves.Count) return map;
        map = new int[clip.curves.Count];
        for (int i = 0; i < map.Length; i++) map[i] = Bind(clip.curves[i]?.path);
        clipMaps[clip] = map;
        return map;
    }

    public void Begin()
    {
        for (int i = 0; i < count; i++) { wPos[i] = 0; wRot[i] = 0; wScale[i] = 0; }
        total = 0;
    }

    /// <summary>Blends one clip sampled at <paramref name="clipTime"/> seconds into the frame's pose with a weight.</summary>
    public void Add(AnimationClip clip, float clipTime, float weight)
    {
        if (weight <= 0) return;
        total += weight;
        var map = Map(clip);
        var curves = clip.curves;
        for (int c = 0; c < map.Length; c++)
        {
            int b = map[c];
            if (b < 0) continue;
            var curve = curves[c];
            if (curve.EvaluatePosition(clipTime, out var p))
            {
                float w = wPos[b] += weight;
                accPos[b] = w == weight ? p : Vector3.Lerp(accPos[b], p, weight / w);
            }
            if (curve.EvaluateRotation(clipTime, out var r))
            {
                float w = wRot[b] += weight;
                accRot[b] = w == weight ? r : Quaternion.Slerp(accRot[b], r, weight / w);
            }
            if (curve.EvaluateScale(clipTime, out var s))
            {
                float w = wScale[b] += weight;
                accScale[b] = w == weight ? s : Vector3.Lerp(accScale[b], s, weight / w);
            }
        }
    }

    /// <summary>
    /// Writes the blended pose. A channel no playing clip keys is left alone (code may move it); a channel only
    /// some of the playing clips key takes the rest pose for the share of the others.
    /// </summary>
    public void Apply()
    {
        for (int i = 0; i < count; i++)
        {
            var t = bones[i];
            if (t.GameObject.IsDestroyed) continue;
            if (wPos[i] > 0) t.LocalPosition = wPos[i] < total ? Vector3.Lerp(accPos[i], restPos[i], 1 - wPos[i] / total) : accPos[i];
            if (wRot[i] > 0) t.LocalRotation = wRot[i] < total ? Quaternion.Slerp(accRot[i], restRot[i], 1 - wRot[i] / total) : accRot[i];
            if (wScale[i] > 0) t.LocalScale = wScale[i] < total ? Vector3.Lerp(accScale[i], restScale[i], 1 - wScale[i] / total) : accScale[i];
        }
    }

    /// <summary>Calls the operation named by the event on every component of the object that has it.</summary>
    public void Fire(AnimationEvent e, AnimationClip clip)
    {
        var r = Receivers(e.function ?? "");
        if (r.calls.Length == 0)
            throw new ContentException(NoReceiver(clip, e, owner));
        for (int i = 0; i < r.calls.Length; i++)
        {
            var c = r.owners[i];
            if (c.destroyed || owner.destroyed) continue;
            r.calls[i]();
        }
    }

    EventReceivers Receivers(string function)
    {
        var comps = owner.components;
        if (!receivers.TryGetValue(function, out var r) || r.componentCount != comps.Count)
        {
            r = Collect(function, comps);
            receivers[function] = r;
        }
        return r;
    }

    /// <summary>
    /// Binds a clip and finds the receivers of its events ahead of its first play, so that playing it later makes
    /// nothing. A clip with a path that is not there yet is left for its first play to bind.
    /// </summary>
    public void Prepare(AnimationClip clip)
    {
        if (clip == null) return;
        if (!clipMaps.ContainsKey(clip))
        {
            bool whole = true;
            for (int i = 0; i < clip.curves.Count && whole; i++)
            {
                var path = clip.curves[i]?.path ?? "";
                if (!pathIndex.ContainsKey(path) && owner.Transform.Find(path) == null) whole = false;
            }
            if (whole) Map(clip);
        }
        for (int i = 0; i < clip.events.Count; i++)
            if (clip.events[i] != null) Receivers(clip.events[i].function ?? "");
    }

    /// <summary>Whether some component of the object has an operation of that name.</summary>
    public static bool HasReceiver(GameObject go, string function)
    {
        foreach (var c in go.components)
            if (!c.destroyed && Operation(c.GetType(), function ?? "") != null) return true;
        return false;
    }

    public static string NoReceiver(AnimationClip clip, AnimationEvent e, GameObject go) =>
        $"animation clip \"{clip.name}\": the event \"{e.function}\" at {e.time:0.###} s has no receiver: no component of {go.Path} has an operation of that name";

    sealed class EventReceivers
    {
        public int componentCount;
        public Component[] owners;
        public Action[] calls;
    }

    static EventReceivers Collect(string function, List<Component> comps)
    {
        var owners = new List<Component>();
        var calls = new List<Action>();
        foreach (var c in comps)
        {
            if (c.destroyed) continue;
            var m = Operation(c.GetType(), function);
            if (m == null) continue;
            owners.Add(c);
            if (m.ReturnType == typeof(void)) calls.Add((Action)m.CreateDelegate(typeof(Action), c));
            else
            {
                // An operation written as a timed routine starts as one, owned by its component.
                var body = (Func<IEnumerator<float>>)m.CreateDelegate(typeof(Func<IEnumerator<float>>), c);
                calls.Add(() => c.StartRoutine(body()));
            }
        }
        return new EventReceivers { componentCount = comps.Count, owners = owners.ToArray(), calls = calls.ToArray() };
    }

    /// <summary>A parameterless instance operation of the type (public or not, its own or inherited; returning nothing or a routine), or null.</summary>
    static MethodInfo Operation(Type type, string name)
    {
        lock (operations)
        {
            if (operations.TryGetValue((type, name), out var m)) return m;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m != null && m.ReturnType != typeof(void) && m.ReturnType != typeof(IEnumerator<float>)) m = null;
            operations[(type, name)] = m;
            return m;
        }
    }
}
