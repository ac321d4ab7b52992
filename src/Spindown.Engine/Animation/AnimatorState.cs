namespace Spindown.Engine.Animation;

public sealed class AnimatorState
{
    public string name;
    /// <summary>A single clip, or null when the state blends (or plays nothing).</summary>
    public AnimationClip clip;
    /// <summary>1-D blend: clips placed at thresholds along the float parameter <see cref="blendParameter"/>.</summary>
    public string blendParameter;
    public List<BlendChild> blend = new();
    public float speed = 1f;
    public List<AnimatorTransition> transitions = new();

    public bool IsBlend => clip == null && blend.Count > 0;

    /// <summary>Adds a transition from this state.</summary>
    public AnimatorTransition AddTransition(string to, float duration = 0.15f, float? exitTime = null)
    {
        var t = new AnimatorTransition { to = to, duration = duration, exitTime = exitTime };
        transitions.Add(t);
        return t;
    }

    /// <summary>
    /// Blend weight of each child for a parameter value, into <paramref name="weights"/> (length ≥ blend count):
    /// below the lowest threshold the lowest child has all of it, above the highest the highest child, and in
    /// between the two neighbouring thresholds share it linearly. Thresholds need not be sorted.
    /// </summary>
    public void BlendWeights(float value, Span<float> weights)
    {
        int n = blend.Count;
        for (int i = 0; i < n; i++) weights[i] = 0;
        if (n == 0) return;
        int lo = -1, hi = -1;
        for (int i = 0; i < n; i++)
        {
            float t = blend[i].threshold;
            if (t <= value && (lo < 0 || t > blend[lo].threshold)) lo = i;
            if (t >= value && (hi < 0 || t < blend[hi].threshold)) hi = i;
        }
        if (lo < 0) { weights[hi] = 1; return; }
        if (hi < 0 || lo == hi) { weights[lo] = 1; return; }
        float a = blend[lo].threshold, b = blend[hi].threshold;
        if (b - a <= 1e-9f) { weights[lo] = 1; return; }
        float u = (value - a) / (b - a);
        weights[lo] = 1 - u;
        weights[hi] = u;
    }

    /// <summary>
    /// Local pose one path would have in this state at a normalised time (0 = start, 1 = one pass) and a blend
    /// parameter value, without side effects; false when no clip of the state keys the path.
    /// </summary>
    public bool Sample(string path, float normalizedTime, float blendValue, out System.Numerics.Vector3? position, out System.Numerics.Quaternion? rotation)
    {
        position = null; rotation = null;
        if (clip != null || blend.Count == 0)
            return clip != null && clip.Sample(path, normalizedTime * clip.length, out position, out rotation);
        Span<float> w = blend.Count <= 16 ? stackalloc float[blend.Count] : new float[blend.Count];
        BlendWeights(blendValue, w);
        var pos = System.Numerics.Vector3.Zero; var rot = System.Numerics.Quaternion.Identity;
        float wp = 0, wr = 0;
        bool any = false;
        for (int i = 0; i < blend.Count; i++)
        {
            var c = blend[i].clip;
            if (w[i] <= 0 || c == null) continue;
            if (!c.Sample(path, normalizedTime * c.length, out var p, out var r)) continue;
            any = true;
            if (p.HasValue) { wp += w[i]; pos = System.Numerics.Vector3.Lerp(pos, p.Value, w[i] / wp); }
            if (r.HasValue) { wr += w[i]; rot = System.Numerics.Quaternion.Slerp(rot, r.Value, w[i] / wr); }
        }
        if (wp > 0) position = pos;
        if (wr > 0) rotation = rot;
        return any;
    }
}
