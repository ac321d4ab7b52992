/*
 * Checks a transform's cached world rotation and scale against values worked out afresh from the
 * local ones. One scene holds a chain a, b, c and a separate root; a list of changes then runs in
 * order, each starting from the state the earlier ones left. Around each change the loop reads c's
 * world values, applies the change and compares a, b and c with the recursive helpers.
 */
using System.Numerics;
using Spindown.Engine;
using Xunit;

namespace Spindown.Tests.Core;

/// <summary>A transform's world rotation and scale, kept between reads, follow every change above it.</summary>
public class TransformCacheTests
{
    /// <summary>
    /// Multiplies with the parent on the left, so the local turn applies first; normalising at each
    /// level keeps rounding from building up.
    /// </summary>
    static Quaternion Expected(Transform t) =>
        t.Parent == null ? t.LocalRotation : Quaternion.Normalize(Expected(t.Parent) * t.LocalRotation);

    static Vector3 ExpectedScale(Transform t) => t.Parent == null ? t.LocalScale : t.LocalScale * ExpectedScale(t.Parent);

    [Fact]
    public void World_rotation_and_scale_follow_turns_scales_and_new_parents_above()
    {
        var rt = new Runtime(new Services());
        Transform a = null, b = null, c = null, other = null;
        rt.NewScene(s =>
        {
            a = s.CreateObject("a").Transform;
            b = s.CreateObject("b", a).Transform;
            c = s.CreateObject("c", b).Transform;
            other = s.CreateObject("other").Transform;
        });
        // Order matters: the last step has a parent to undo because the sixth moved b under the
        // other root.
        var steps = new (string what, Action change)[]
        {
            ("grandparent turns", () => a.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f)),
            ("parent turns", () => b.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f)),
            ("own turn", () => c.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.4f)),
            ("grandparent scales", () => a.LocalScale = new Vector3(2, 1, 3)),
            ("world rotation set", () => c.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f)),
            ("new parent, kept in place", () => { other.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f); other.LocalScale = new Vector3(0.5f); b.SetParent(other, worldPositionStays: true); }),
            ("new parent's turn", () => other.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1f)),
            ("back to the first", () => b.SetParent(a)),
        };
        foreach (var (what, change) in steps)
        {
            _ = c.Rotation; _ = c.LossyScale; // read before the change, so a stale value would be kept
            change();
            foreach (var t in new[] { a, b, c })
            {
                // The dot product is the cosine of half the angle between the two, so 0.99999
                // allows about half a degree.
                Assert.True(Quaternion.Dot(Expected(t), t.Rotation) > 0.99999f, $"{what}: rotation of {t.GameObject.Name}");
                Assert.True(Vector3.Distance(ExpectedScale(t), t.LossyScale) < 1e-5f, $"{what}: scale of {t.GameObject.Name}");
            }
        }
    }
}
