using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Spindown.Engine.Physics;
using Xunit;

namespace Spindown.Tests.Physics;

/// <summary>
/// The quick overlap tests answer only where the answer is clear, and then as the library's exact tests do: pairs
/// of simple solids (spheres, capsules, boxes, cylinders; scaled, turned, offset in their bodies) placed at random
/// around the distance where they begin to touch.
/// </summary>
public class QuickOverlapTests
{
    static RigidBodyShape Basis(int kind, Random rnd) => kind switch
    {
        0 => new SphereShape(0.05f + (float)rnd.NextDouble() * 0.5f),
        1 => new CapsuleShape(0.04f + (float)rnd.NextDouble() * 0.3f, (float)rnd.NextDouble() * 0.8f),
        2 => new BoxShape(0.02f + (float)rnd.NextDouble(), 0.02f + (float)rnd.NextDouble(), 0.02f + (float)rnd.NextDouble()),
        _ => new CylinderShape(0.05f + (float)rnd.NextDouble() * 1.5f, 0.05f + (float)rnd.NextDouble() * 0.4f),
    };

    static Quaternion Turn(Random rnd) => Quaternion.Normalize(new Quaternion(
        (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f));

    /// <summary>A shape in a body's frame as the world makes one: turned, offset and scaled (evenly, or not).</summary>
    static (TransformedShape shape, ShapeForm form) Make(int kind, Random rnd)
    {
        var basis = Basis(kind, rnd);
        var scale = rnd.Next(3) switch
        {
            0 => Vector3.One,
            1 => new Vector3(0.5f + (float)rnd.NextDouble() * 2f),
            _ => new Vector3(0.5f + (float)rnd.NextDouble(), 0.5f + (float)rnd.NextDouble(), 0.5f + (float)rnd.NextDouble()),
        };
        var rel = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Turn(rnd))
            * Matrix4x4.CreateTranslation(new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f) * 0.4f);
        var linear = new JMatrix(rel.M11, rel.M21, rel.M31, rel.M12, rel.M22, rel.M32, rel.M13, rel.M23, rel.M33);
        var shape = new TransformedShape(basis, new JVector(rel.M41, rel.M42, rel.M43), linear);
        return (shape, QuickOverlap.Describe(basis, rel));
    }

    static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [Theory]
    [InlineData(0f)]
    [InlineData(0.005f)]
    public void A_clear_answer_is_the_one_the_library_gives_and_most_answers_are_clear(float margin)
    {
        var rnd = new Random(7);
        int clear = 0, cases = 0;
        var wrong = new List<string>();
        for (int ka = 0; ka < 4; ka++)
        for (int kb = 0; kb < 4; kb++)
        for (int n = 0; n < 600; n++)
        {
            var (sa, fa) = Make(ka, rnd);
            var (sb, fb) = Make(kb, rnd);
            var oa = J(Turn(rnd)); var ob = J(Turn(rnd));
            // far from the origin, as a level's obstacles are, and at distances around the first touch
            var pa = new JVector(3f, -40f + (float)rnd.NextDouble(), 1f);
            var dir = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f));
            JVector At(float reach) => new(pa.X + dir.X * reach, pa.Y + dir.Y * reach, pa.Z + dir.Z * reach);
            float reach = (float)rnd.NextDouble() * 2.5f;
            if (n % 3 != 0)
            {
                // two cases in three within a few millimetres of where the library sees the first touch, or of
                // where the margin ends beyond it
                float lo = 0f, hi = 3f;
                for (int i = 0; i < 30; i++)
                {
                    float mid = 0.5f * (lo + hi);
                    if (NarrowPhase.Overlap(sa, sb, oa, ob, pa, At(mid))) lo = mid; else hi = mid;
                }
                reach = lo + (n % 3 == 2 ? margin : 0f) + ((float)rnd.NextDouble() - 0.5f) * 0.01f;
            }
            var pb = At(reach);

            bool overlap = NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
            bool near = overlap || margin > 0 && NarrowPhase.Distance(sa, sb, oa, ob, pa, pb, out _, out _, out _, out float d) && d <= margin;
            var verdict = QuickOverlap.Test(fa, fb, oa, ob, pa, pb, margin);
            bool known = fa.Kind != FormKind.Other && fb.Kind != FormKind.Other && (fa.Kind == FormKind.Round || fb.Kind == FormKind.Round || fa.Kind == FormKind.Box && fb.Kind == FormKind.Box);
            if (known) cases++;
            if (verdict == QuickOverlap.Verdict.Unsure) continue;
            Assert.True(known);
            clear++;
            if ((verdict == QuickOverlap.Verdict.Overlap) != near)
                wrong.Add($"kinds {ka}/{kb} case {n}: quick {verdict}, library {(near ? "touching" : "apart")}");
        }
        Assert.Empty(wrong);
        // of the pairs the quick tests know (round shapes with anything, boxes with boxes), half lie within 5 mm of
        // touching, so within the margin and the band of the pairs kept in touch: most are still clear
        Assert.True(clear > cases * 0.6, $"{clear} of {cases} answered");
    }

    [Fact]
    public void Sheared_or_unevenly_scaled_round_shapes_and_hulls_are_left_to_the_library()
    {
        var uneven = Matrix4x4.CreateScale(1, 2, 1);
        Assert.Equal(FormKind.Other, QuickOverlap.Describe(new SphereShape(0.5f), uneven).Kind);
        Assert.Equal(FormKind.Other, QuickOverlap.Describe(new CapsuleShape(0.5f, 1f), uneven).Kind);
        Assert.Equal(FormKind.Cylinder, QuickOverlap.Describe(new CylinderShape(1f, 0.5f), uneven).Kind); // stretched along its axis
        var shear = Matrix4x4.Identity; shear.M21 = 0.3f;
        Assert.Equal(FormKind.Other, QuickOverlap.Describe(new BoxShape(1f), shear).Kind);
        Assert.Equal(FormKind.Box, QuickOverlap.Describe(new BoxShape(1f), uneven).Kind);
        var hull = new PointCloudShape(new[] { new JVector(0, 0, 0), new JVector(1, 0, 0), new JVector(0, 1, 0), new JVector(0, 0, 1) });
        Assert.Equal(FormKind.Other, QuickOverlap.Describe(hull, Matrix4x4.Identity).Kind);
    }
}
