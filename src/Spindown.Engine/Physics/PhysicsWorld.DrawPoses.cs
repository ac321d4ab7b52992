using System.Numerics;

namespace Spindown.Engine.Physics;

/// <summary>
/// Poses to draw with: the world steps at its fixed rate while frames come faster, so a body it moves would
/// jump in one frame and stand in the next. A drawing shows each simulated body part of the way from its pose
/// before the last step to its pose after it (the part the frame clock has gone into the next step), and the
/// objects below it with it. Only drawing reads these; the game and everything it records keep the stepped state.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Per drawn body: the matrix that takes its stepped world pose to the pose it is drawn at.</summary>
    readonly Dictionary<Transform, Matrix4x4> bodyCorrections = new(ReferenceEqualityComparer.Instance);
    /// <summary>The same for every object at or below a drawn body, from the nearest body above it: one look-up per drawing.</summary>
    readonly Dictionary<Transform, Matrix4x4> drawCorrections = new(ReferenceEqualityComparer.Instance);
    readonly Stack<Transform> below = new();

    /// <summary>
    /// Sets the poses the next drawing uses: <paramref name="fraction"/> 0 draws every simulated body where it was
    /// before the last step, 1 where the step left it (its stepped pose). A body moved by hand since the step is
    /// drawn where it is.
    /// </summary>
    public void PrepareDrawPoses(float fraction)
    {
        drawCorrections.Clear();
        bodyCorrections.Clear();
        if (!(fraction < 1f)) return; // 1, above, or not a number: the stepped poses
        if (fraction < 0f) fraction = 0f;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!g.Interpolates || g.Removed || g.Body == null) continue;
            var t = g.Owner.Transform;
            if (t.LocalToWorld != g.LastPose) continue;
            var pos = Vector3.Lerp(g.StepFromPosition, g.StepToPosition, fraction);
            var rot = Quaternion.Normalize(Quaternion.Slerp(g.StepFromRotation, g.StepToRotation, fraction));
            // undo the stepped pose, then put the drawn one in its place (scale and children come along)
            bodyCorrections[t] = Matrix4x4.CreateTranslation(-g.StepToPosition)
                * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(g.StepToRotation))
                * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        }
        // each body's correction goes down to the objects below it, as far as a body below with its own
        foreach (var (t, c) in bodyCorrections)
        {
            drawCorrections[t] = c;
            below.Clear();
            for (int i = 0; i < t.ChildCount; i++) below.Push(t.GetChild(i));
            while (below.Count > 0)
            {
                var d = below.Pop();
                if (bodyCorrections.ContainsKey(d)) continue;
                drawCorrections[d] = c;
                for (int i = 0; i < d.ChildCount; i++) below.Push(d.GetChild(i));
            }
        }
    }

    /// <summary>
    /// The local-to-world matrix to draw <paramref name="t"/> with: its own, moved with the nearest simulated body at
    /// or above it as <see cref="PrepareDrawPoses"/> set.
    /// </summary>
    public Matrix4x4 DrawMatrix(Transform t)
    {
        var m = t.LocalToWorld;
        return drawCorrections.Count != 0 && drawCorrections.TryGetValue(t, out var c) ? m * c : m;
    }
}
