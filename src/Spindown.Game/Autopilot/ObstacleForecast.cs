using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Physics;
using Spindown.Game.Level;

namespace Spindown.Game.Autopilot;

/// <summary>
/// Where the level's obstacles will be over the next second or so. Animated parts are asked of their animator
/// (its look-ahead sampling changes nothing), spinning parts are turned on at their own rate, still parts stay.
/// Only the parts that can come near the dancer in that time are looked at.
/// </summary>
public sealed class ObstacleForecast
{
    public readonly List<ObstaclePart> Parts = new();
    readonly List<Collider> scratch = new();
    readonly List<PredictedPiece> spheres = new();
    readonly List<int> offsets = new();
    /// <summary>How far an animated part may move from where it is now within the look-ahead (world units).</summary>
    public float Swing = 4f;

    public int SampleCount => offsets.Count - 1;

    /// <summary>The spheres at sample <paramref name="k"/>.</summary>
    public ReadOnlySpan<PredictedPiece> At(int k) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(spheres).Slice(offsets[k], offsets[k + 1] - offsets[k]);

    /// <summary>Collects the solid colliders tagged "obstacle" or "Wirly object" under <paramref name="root"/> (hidden ones too).</summary>
    public void Collect(GameObject root, Transform exclude = null)
    {
        if (root == null) return;
        scratch.Clear();
        root.GetComponentsInChildren(scratch, includeInactive: true);
        foreach (var c in scratch)
        {
            if (c.isTrigger) continue;
            string tag = c.GameObject.Tag;
            bool wirly = tag == "Wirly object";
            if (!wirly && tag != "obstacle") continue;
            if (exclude != null && IsUnder(c.Transform, exclude)) continue;
            if (Parts.Exists(p => p.Collider == c)) continue;
            var part = new ObstaclePart { Collider = c, Wirly = wirly };
            for (var t = c.Transform; t != null && part.Animator == null && part.Spinner == null; t = t.Parent)
            {
                var spin = t.GameObject.GetComponent<Rotate>();
                if (spin != null) { part.Spinner = spin; break; }
                var a = t.GameObject.GetComponent<Animator>();
                if (a != null) part.Animator = a;
            }
            ColliderCover.Build(c, part.Cover);
            var m = c.Transform.LocalToWorld;
            var origin = c.Transform.Position;
            foreach (var piece in part.Cover)
            {
                var at = PredictedPiece.Of(piece, m, wirly);
                part.Reach = MathF.Max(part.Reach, (at.Centre - origin).Length() + MathF.Max(at.ReachIn, at.ReachY) * 1.8f);
            }
            Parts.Add(part);
        }
    }

    public void Clear() { Parts.Clear(); spheres.Clear(); offsets.Clear(); scratch.Clear(); }

    static bool IsUnder(Transform t, Transform root)
    {
        for (; t != null; t = t.Parent) if (t == root) return true;
        return false;
    }

    /// <summary>
    /// Predicts the spheres of the parts that may come within <paramref name="reach"/> of the pole between heights
    /// <paramref name="low"/> and <paramref name="high"/>, at <paramref name="samples"/> moments
    /// <paramref name="step"/> game seconds apart, the first one now.
    /// </summary>
    public void Predict(float low, float high, float reach, int samples, float step)
    {
        spheres.Clear();
        offsets.Clear();
        for (int k = 0; k < samples; k++)
        {
            offsets.Add(spheres.Count);
            float ahead = k * step;
            for (int i = 0; i < Parts.Count; i++)
            {
                var part = Parts[i];
                if (!part.IsLive) continue;
                var t = part.Collider.Transform;
                var p = t.Position;
                bool moves = part.Animator != null || part.Spinner != null;
                float slack = part.Reach + (moves ? Swing : 0);
                if (p.Y - slack > high || p.Y + slack < low) continue;
                if (MathF.Sqrt(p.X * p.X + p.Z * p.Z) - slack > reach) continue;
                var m = PoseAhead(part, ahead);
                foreach (var piece in part.Cover) spheres.Add(PredictedPiece.Of(piece, m, part.Wirly));
            }
        }
        offsets.Add(spheres.Count);
    }

    /// <summary>The part's local-to-world matrix <paramref name="ahead"/> game seconds from now.</summary>
    static Matrix4x4 PoseAhead(ObstaclePart part, float ahead)
    {
        var t = part.Collider.Transform;
        if (ahead <= 0) return t.LocalToWorld;
        var spin = part.Spinner;
        if (spin != null)
        {
            if (!spin.IsActiveAndEnabled || spin.speed == 0) return t.LocalToWorld;
            var r = spin.Transform;
            float a = spin.speed * ahead;
            var turn = spin.axis switch
            {
                Axis.x => MathX.Euler(a, 0, 0),
                Axis.y => MathX.Euler(0, a, 0),
                Axis.z => MathX.Euler(0, 0, a),
                _ => Quaternion.Identity,
            };
            var local = Matrix4x4.CreateScale(r.LocalScale) * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(r.LocalRotation * turn)) * Matrix4x4.CreateTranslation(r.LocalPosition);
            var spinnerAhead = r.Parent != null ? local * r.Parent.LocalToWorld : local;
            if (t == r) return spinnerAhead;
            Matrix4x4.Invert(r.LocalToWorld, out var inv);
            return t.LocalToWorld * inv * spinnerAhead;
        }
        var anim = part.Animator;
        if (anim != null && anim.SampleWorldPose(t, ahead, out var pos, out var rot))
            return Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        return t.LocalToWorld;
    }
}
