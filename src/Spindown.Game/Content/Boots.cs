/*
 * Builds a boot mesh in code, one switch branch per style, out of ellipsoids, cylinders, boxes and
 * rings gathered in a MeshKit. Build brings the style number into range, lets the branch add its
 * parts, and names the finished mesh after the style. The helpers Foot, Shaft, Sole and Heel hold
 * the proportions that several styles share, and a branch adds its own details directly. Colour
 * and placement are set again before each shape, so no part depends on the one before it.
 */
using System.Numerics;
using Spindown.Engine.Rendering;

namespace Spindown.Game.Content;

/// <summary>
/// The ten boot styles. A boot's origin is the ankle; the foot points along −z (the dancer's front) and the
/// sole sits about 0.1 below the origin. Colours are in the vertex colours, so one material draws them all.
/// </summary>
public static class Boots
{
    /// <summary>
    /// Must equal the number of entries in Names and of branches in Build, because the wrapped
    /// style indexes both. A style added without raising this number can't be reached.
    /// </summary>
    public const int Count = 10;
    /// <summary>
    /// Order is the style number: entry n names the mesh that branch n of Build makes, and the last
    /// entry belongs to the default branch.
    /// </summary>
    public static readonly string[] Names =
    {
        "sneaker", "ankle boot", "knee boot", "high heel", "platform", "cowboy boot", "rain boot", "roller skate", "winged boot", "ballet slipper",
    };

    /// <summary>
    /// Gives the parsed colour directly, so that a literal can stand inside a call chain. The
    /// parser's success flag is dropped, so a mistyped literal raises no error here.
    /// </summary>
    static Color Hex(string s) { Color.TryParseHex(s, out var c); return c; }

    public static Mesh Build(int style)
    {
        // Wraps any integer into 0 to 9. The remainder of a negative number is negative in C#,
        // hence the second step: −1 gives −1, then 9, then 9; 12 gives 2, then 12, then 2.
        style = ((style % Count) + Count) % Count;
        var k = new MeshKit();
        switch (style)
        {
            case 0: // sneaker: white, coloured stripe, thick white sole
                Foot(k, Hex("#f4f4f8"), 0.075f, 0.16f);
                k.Tint(Hex("#ff4d8d")).At(new Vector3(0.062f, -0.035f, -0.05f), new Vector3(0, 0, 0)).Box(new Vector3(0.012f, 0.03f, 0.14f));
                k.Tint(Hex("#ff4d8d")).At(new Vector3(-0.062f, -0.035f, -0.05f)).Box(new Vector3(0.012f, 0.03f, 0.14f));
                Sole(k, Hex("#ffffff"), 0.035f, 0.16f);
                Shaft(k, Hex("#f4f4f8"), 0.07f, 0.065f, 0.06f);
                break;
            case 1: // ankle boot: brown leather, block heel
                Foot(k, Hex("#8a5a3c"), 0.07f, 0.16f);
                Shaft(k, Hex("#8a5a3c"), 0.068f, 0.072f, 0.14f);
                Sole(k, Hex("#3b2a20"), 0.02f, 0.16f);
                Heel(k, Hex("#3b2a20"), 0.05f, 0.05f);
                break;
            case 2: // knee-high boot: glossy black, slim heel
                Foot(k, Hex("#1d1d26"), 0.066f, 0.16f);
                Shaft(k, Hex("#1d1d26"), 0.066f, 0.085f, 0.38f);
                Sole(k, Hex("#0c0c10"), 0.015f, 0.16f);
                Heel(k, Hex("#0c0c10"), 0.07f, 0.025f);
                k.Tint(Hex("#c0c0d0")).At(new Vector3(0, 0.38f, 0)).Torus(0.086f, 0.01f, 20, 6);
                break;
            case 3: // high heel: red, pointed toe, stiletto
                k.Tint(Hex("#e0203a")).At(new Vector3(0, -0.06f, -0.06f), new Vector3(-8, 0, 0)).Ellipsoid(new Vector3(0.05f, 0.03f, 0.15f));
                k.Tint(Hex("#e0203a")).At(new Vector3(0, -0.03f, 0.01f)).Ellipsoid(new Vector3(0.055f, 0.05f, 0.06f));
                // The stiletto narrows downwards, from radius 0.016 at the top to 0.008 at the
                // tip, which lies at −0.09 − 0.06 = −0.15.
                k.Tint(Hex("#f7d046")).At(new Vector3(0, -0.09f, 0.05f)).Cylinder(-0.06f, 0.03f, 0.008f, 0.016f, 8);
                Shaft(k, Hex("#e0203a"), 0.06f, 0.06f, 0.04f);
                break;
            case 4: // platform: pink, chunky sole
                Foot(k, Hex("#ff8fd0"), 0.075f, 0.16f);
                Shaft(k, Hex("#ff8fd0"), 0.07f, 0.08f, 0.2f);
                k.Tint(Hex("#ffffff")).At(new Vector3(0, -0.12f, -0.03f)).Box(new Vector3(0.15f, 0.08f, 0.28f));
                // The trim is 0.002 wider and longer than the sole, so its faces stand just
                // outside the sole's and don't coincide with them.
                k.Tint(Hex("#b44bff")).At(new Vector3(0, -0.08f, -0.03f)).Box(new Vector3(0.152f, 0.012f, 0.282f));
                break;
            case 5: // cowboy boot: tan, wide shaft, pointed toe, star
                k.Tint(Hex("#c8874a")).At(new Vector3(0, -0.05f, -0.07f)).Ellipsoid(new Vector3(0.06f, 0.045f, 0.16f));
                Shaft(k, Hex("#c8874a"), 0.07f, 0.1f, 0.3f);
                Sole(k, Hex("#5a3418"), 0.02f, 0.17f);
                Heel(k, Hex("#5a3418"), 0.06f, 0.045f);
                // Two equal squares, the second turned by 45 degrees, overlap into an
                // eight-pointed star. At this height the shaft's radius is about 0.089, so moving
                // the star back towards the axis would hide it inside the leather.
                k.Tint(Hex("#ffd23a")).At(new Vector3(0, 0.17f, -0.085f)).Box(new Vector3(0.05f, 0.05f, 0.01f));
                k.Tint(Hex("#ffd23a")).At(new Vector3(0, 0.17f, -0.085f), new Vector3(0, 0, 45)).Box(new Vector3(0.05f, 0.05f, 0.01f));
                break;
            case 6: // rain boot: yellow, straight wide shaft, thick sole
                Foot(k, Hex("#ffd81a"), 0.08f, 0.16f);
                k.Tint(Hex("#ffd81a")).At(Vector3.Zero).Cylinder(-0.06f, 0.3f, 0.085f, 0.095f, 16);
                Sole(k, Hex("#2b6cff"), 0.035f, 0.17f);
                k.Tint(Hex("#2b6cff")).At(new Vector3(0, 0.3f, 0)).Torus(0.095f, 0.015f, 20, 6);
                break;
            case 7: // roller skate: blue boot and four wheels
                Foot(k, Hex("#3f7cff"), 0.075f, 0.16f);
                Shaft(k, Hex("#3f7cff"), 0.07f, 0.075f, 0.15f);
                k.Tint(Hex("#e8e8f0")).At(new Vector3(0, -0.1f, -0.04f)).Box(new Vector3(0.1f, 0.02f, 0.26f));
                // Two z values times two x values give the four wheels. A cylinder stands along y,
                // so the 90 degrees about z lay its axle across the boot.
                foreach (float z in new[] { -0.14f, 0.06f })
                    foreach (float x in new[] { -0.055f, 0.055f })
                        k.Tint(Hex("#ff6a2a")).At(new Vector3(x, -0.135f, z), new Vector3(0, 0, 90)).Cylinder(-0.015f, 0.015f, 0.03f, 0.03f, 12);
                break;
            case 8: // winged boot: gold with little wings
                Foot(k, Hex("#f2c14e"), 0.07f, 0.16f);
                Shaft(k, Hex("#f2c14e"), 0.068f, 0.08f, 0.22f);
                Sole(k, Hex("#9a6b12"), 0.02f, 0.16f);
                // Three feathers a side, mirrored by the sign. Each next one sits higher and
                // further back, tilts 12 degrees more and is shorter: lengths 0.12, 0.095 and
                // 0.07.
                foreach (float side in new[] { -1f, 1f })
                    for (int f = 0; f < 3; f++)
                        k.Tint(Hex("#ffffff")).At(new Vector3(side * 0.085f, 0.12f + f * 0.035f, 0.02f + f * 0.03f), new Vector3(-25 - f * 12, 0, side * 10))
                            .Box(new Vector3(0.012f, 0.03f, 0.12f - f * 0.025f));
                break;
            default: // ballet slipper: pale pink with ribbons up the leg
                k.Tint(Hex("#ffc7d9")).At(new Vector3(0, -0.07f, -0.05f)).Ellipsoid(new Vector3(0.055f, 0.04f, 0.13f));
                k.Tint(Hex("#ffc7d9")).At(new Vector3(0, -0.03f, 0.01f)).Ellipsoid(new Vector3(0.058f, 0.045f, 0.06f));
                // Rings at heights 0.02, 0.09, 0.16 and 0.23 tilt by 12 degrees in alternating
                // directions, which reads as crossing ribbons.
                for (int r = 0; r < 4; r++)
                    k.Tint(Hex("#ff7aa8")).At(new Vector3(0, 0.02f + r * 0.07f, 0), new Vector3(r % 2 == 0 ? 12 : -12, 0, 0)).Torus(0.064f - r * 0.002f, 0.008f, 20, 5);
                break;
        }
        var m = k.Build("boot " + Names[style]);
        return m;
    }

    /// <summary>
    /// Two overlapping ellipsoids: a long one for the toes, pushed forwards in proportion to the
    /// length, and a round one for the ankle whose length stays fixed.
    /// </summary>
    static void Foot(MeshKit k, Color c, float w, float len)
    {
        k.Tint(c).At(new Vector3(0, -0.05f, -len * 0.35f)).Ellipsoid(new Vector3(w, 0.055f, len * 0.85f));
        k.Tint(c).At(new Vector3(0, -0.03f, 0.02f)).Ellipsoid(new Vector3(w * 0.95f, 0.06f, 0.07f));
    }

    /// <summary>
    /// The first radius is at the lower end and the second at the top. The cylinder starts 0.05
    /// below the ankle so that it sinks into the foot and leaves no gap.
    /// </summary>
    static void Shaft(MeshKit k, Color c, float r0, float r1, float top) =>
        k.Tint(c).At(Vector3.Zero).Cylinder(-0.05f, top, r0, r1, 16);

    /// <summary>
    /// The centre drops by half the thickness, so the top face stays at −0.09 whatever the
    /// thickness, and a thicker sole grows downwards only.
    /// </summary>
    static void Sole(MeshKit k, Color c, float thick, float len) =>
        k.Tint(c).At(new Vector3(0, -0.1f - thick / 2 + 0.01f, -len * 0.3f)).Box(new Vector3(0.14f, thick, len * 1.7f));

    /// <summary>
    /// The top stays at −0.1 for any height, for the same reason as in Sole. The heel's width
    /// across the boot is 1.4 times its depth.
    /// </summary>
    static void Heel(MeshKit k, Color c, float h, float w) =>
        k.Tint(c).At(new Vector3(0, -0.1f - h / 2, 0.04f)).Box(new Vector3(w * 1.4f, h, w));
}
