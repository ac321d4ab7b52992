/*
 * Samples the object's position each LateUpdate into two parallel lists, oldest first, and drops
 * points from the front once they are older than the lifetime. Expiry runs even with emitting off,
 * so a stopped ribbon drains away.
 */
using System.Numerics;

namespace Spindown.Engine.Rendering;

/// <summary>A ribbon left behind a moving object, fading along a colour gradient over <see cref="time"/> seconds.</summary>
public sealed class TrailRenderer : Component
{
    public float time = 0.5f;
    public float startWidth = 0.2f;
    public float endWidth = 0f;
    public Gradient colorGradient = Gradient.Of(Color.White, new Color(1, 1, 1, 0));
    public bool emitting = true;
    public Material material;

    [NotSerialized] public readonly List<Vector3> points = new();
    [NotSerialized] public readonly List<float> pointTimes = new();

    public override void LateUpdate()
    {
        double now = Time.Now;
        if (emitting)
        {
            var p = Transform.Position;
            // The distance is squared, so 0.0004 means 0.02 units; an object at rest adds a point
            // only when the list is empty.
            if (points.Count == 0 || Vector3.DistanceSquared(points[^1], p) > 0.0004f) { points.Add(p); pointTimes.Add((float)now); }
        }
        int drop = 0;
        while (drop < pointTimes.Count && now - pointTimes[drop] > time) drop++;
        if (drop > 0) { points.RemoveRange(0, drop); pointTimes.RemoveRange(0, drop); }
    }

    public void Clear() { points.Clear(); pointTimes.Clear(); }
}
