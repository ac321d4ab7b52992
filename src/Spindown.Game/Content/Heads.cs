/*
 * Builds a stylised head from overlapping tinted primitives gathered in one MeshKit. Head reads
 * the radius, colours and two style numbers from the asset arguments, adds the skull, ears, eyes,
 * mouth and blush, then at most one face detail, and passes the same kit to Hair before Build
 * makes the mesh. Positions are measured from the head's centre c in multiples of the radius r, so
 * the face keeps its proportions when r changes; the ears' size and small z offset are fixed
 * lengths. A call without its own Tint takes the colour set before it, so the order of calls
 * matters.
 */
using System.Numerics;
using Spindown.Engine.Content;
using Spindown.Engine.Rendering;

namespace Spindown.Game.Content;

/// <summary>Stylised heads: skin, face and hair in one mesh, coloured by vertex colours. The face looks along −z.</summary>
public static class Heads
{
    [AssetGenerator("mesh", "head")]
    public static Mesh Head(AssetArgs a)
    {
        float r = a.Float("radius", 0.13f);
        var skin = a.Color("skin", new Color(1, 0.85f, 0.72f));
        var hair = a.Color("hair", new Color(0.2f, 0.12f, 0.08f));
        var eyes = a.Color("eyes", new Color(0.15f, 0.1f, 0.05f));
        var lips = a.Color("lips", new Color(0.9f, 0.35f, 0.45f));
        // Styles 0 to 3 have their own shapes in Hair; any other number, negative ones included,
        // gets the spikes.
        int style = a.Int("hairStyle", 0);
        int face = a.Int("face", 0);
        var k = new MeshKit();
        // The skull's vertical radius is 1.05r, so its lowest point lies at r - 1.05r = -0.05r, a
        // little below the origin, and overlaps the neck instead of just touching it.
        var c = new Vector3(0, r, 0); // the head sits on the neck

        k.Tint(skin).At(c).Ellipsoid(new Vector3(r, r * 1.05f, r * 0.98f), 20, 12);
        // ears
        k.Tint(skin * 0.95f).At(c + new Vector3(r * 0.97f, 0, 0.01f)).Ellipsoid(new Vector3(0.022f, 0.035f, 0.02f), 8, 5);
        // The second ear sets no tint, so it keeps the darker skin colour of the first.
        k.At(c + new Vector3(-r * 0.97f, 0, 0.01f)).Ellipsoid(new Vector3(0.022f, 0.035f, 0.02f), 8, 5);

        // eyes: white, iris, shine
        foreach (float s in new[] { -1f, 1f })
        {
            // The three layers of an eye must each reach further along −z than the one behind, or
            // they would be buried: the white ends at -0.96r, the iris at -0.99r and the shine at
            // -1.02r. The skull's surface here is at about -0.91r.
            var e = c + new Vector3(s * r * 0.36f, r * 0.05f, -r * 0.86f);
            k.Tint(Color.White).At(e).Ellipsoid(new Vector3(r * 0.2f, r * 0.25f, r * 0.1f), 12, 6);
            k.Tint(eyes).At(e + new Vector3(0, -r * 0.02f, -r * 0.06f)).Ellipsoid(new Vector3(r * 0.13f, r * 0.17f, r * 0.07f), 10, 6);
            k.Tint(Color.White).At(e + new Vector3(s * r * 0.04f, r * 0.07f, -r * 0.12f)).Sphere(r * 0.04f, 6, 4);
            // brows
            k.Tint(hair * 0.8f).At(e + new Vector3(0, r * 0.33f, -r * 0.02f), new Vector3(0, 0, -s * 8)).Box(new Vector3(r * 0.32f, r * 0.05f, r * 0.05f));
        }
        // nose and smile
        k.Tint(skin * 0.92f).At(c + new Vector3(0, -r * 0.12f, -r * 0.98f)).Sphere(r * 0.07f, 8, 5);
        // The front of the lips is at -0.92r, only about 0.02r proud of the skull at this height,
        // so a small change in z can hide them.
        k.Tint(lips).At(c + new Vector3(0, -r * 0.42f, -r * 0.86f)).Ellipsoid(new Vector3(r * 0.22f, r * 0.07f, r * 0.06f), 12, 6);
        // blush
        var blush = Color.Lerp(skin, new Color(1, 0.45f, 0.55f), 0.45f);
        foreach (float s in new[] { -1f, 1f })
            k.Tint(blush).At(c + new Vector3(s * r * 0.58f, -r * 0.25f, -r * 0.74f)).Ellipsoid(new Vector3(r * 0.16f, r * 0.09f, r * 0.05f), 10, 5);

        // There is no default case: face 0 and unknown numbers leave the face plain.
        switch (face)
        {
            case 1: // freckles
                for (int i = 0; i < 8; i++)
                {
                    // The first four freckles go on the −x cheek and the last four on the other.
                    // On each side j steps outwards from 0.38r to 0.65r, alternates between two
                    // heights, and moves z back from -0.9r to -0.75r to follow the curve of the
                    // cheek.
                    float s = i < 4 ? -1 : 1; int j = i % 4;
                    k.Tint(skin * 0.7f).At(c + new Vector3(s * r * (0.38f + 0.09f * j), -r * (0.12f + 0.05f * (j % 2)), -r * 0.9f + r * 0.05f * j)).Sphere(r * 0.025f, 5, 3);
                }
                break;
            case 2: // round glasses
                // The quarter turn about x stands each ring up to face along z, in front of the
                // eye.
                foreach (float s in new[] { -1f, 1f })
                    k.Tint(new Color(0.15f, 0.15f, 0.2f)).At(c + new Vector3(s * r * 0.36f, r * 0.04f, -r * 1.02f), new Vector3(90, 0, 0)).Torus(r * 0.25f, r * 0.03f, 18, 5);
                // The rings' inner edges are at about ±0.11r (0.36r - 0.25r), so a bridge 0.25r
                // wide overlaps both.
                k.Tint(new Color(0.15f, 0.15f, 0.2f)).At(c + new Vector3(0, r * 0.08f, -r * 1.02f)).Box(new Vector3(r * 0.25f, r * 0.04f, r * 0.04f));
                break;
            case 3: // star on the cheek
                // Two thin squares in the same place, one rolled by 45 degrees, make an
                // eight-pointed star; the -35 degree turn about y lays both against the cheek.
                k.Tint(new Color(1, 0.85f, 0.2f)).At(c + new Vector3(r * 0.6f, -r * 0.05f, -r * 0.79f), new Vector3(0, -35, 45)).Box(new Vector3(r * 0.12f, r * 0.12f, r * 0.02f));
                k.At(c + new Vector3(r * 0.6f, -r * 0.05f, -r * 0.79f), new Vector3(0, -35, 0)).Box(new Vector3(r * 0.12f, r * 0.12f, r * 0.02f));
                break;
            case 4: // beauty mark and long lashes
                k.Tint(new Color(0.25f, 0.15f, 0.1f)).At(c + new Vector3(-r * 0.45f, -r * 0.45f, -r * 0.8f)).Sphere(r * 0.03f, 5, 3);
                foreach (float s in new[] { -1f, 1f })
                    k.Tint(new Color(0.05f, 0.05f, 0.08f)).At(c + new Vector3(s * r * 0.55f, r * 0.25f, -r * 0.85f), new Vector3(0, 0, s * 30)).Box(new Vector3(r * 0.12f, r * 0.03f, r * 0.03f));
                break;
        }

        Hair(k, style, hair, c, r);
        return k.Build("head");
    }

    /// <summary>
    /// Adds hair to the caller's kit and leaves Build to the caller. Each style sits on the same
    /// cap, so a style only needs to add what shows beyond it.
    /// </summary>
    static void Hair(MeshKit k, int style, Color hair, Vector3 c, float r)
    {
        var dark = hair * 0.85f;
        // a cap over the top and back of the head
        k.Tint(hair).At(c + new Vector3(0, r * 0.02f, r * 0.02f), new Vector3(38, 0, 0)).Dome(new Vector3(r * 1.08f, r * 1.1f, r * 1.08f), -25, 22, 9);
        switch (style)
        {
            case 0: // high ponytail
                k.Tint(dark).At(c + new Vector3(0, r * 0.8f, r * 0.75f)).Torus(r * 0.14f, r * 0.05f, 14, 5);
                // The capsule runs from -2.6r to 0, so it hangs from the tie and the tilt swings
                // it about that point. With the default radius of 0.13 it is about 0.34 long.
                k.Tint(hair).At(c + new Vector3(0, r * 0.75f, r * 0.9f), new Vector3(-35, 0, 0)).Capsule(-r * 2.6f, 0, r * 0.28f, r * 0.18f);
                // The bobble's colour keeps a tenth of the hair colour, so it shifts slightly with
                // the hair.
                k.Tint(Color.Lerp(hair, new Color(1, 0.3f, 0.6f), 0.9f)).At(c + new Vector3(0, r * 0.85f, r * 0.78f)).Sphere(r * 0.12f, 8, 5);
                break;
            case 1: // two puffs
                foreach (float s in new[] { -1f, 1f })
                    k.Tint(hair).At(c + new Vector3(s * r * 0.75f, r * 0.9f, r * 0.1f)).Sphere(r * 0.55f, 14, 9);
                k.Tint(new Color(1, 0.8f, 0.1f)).At(c + new Vector3(0, r * 0.95f, -r * 0.15f), new Vector3(90, 0, 0)).Torus(r * 0.7f, r * 0.06f, 24, 5);
                break;
            case 2: // bob with bangs
                // This shell is wider than the skull but set back by 0.1r, so its front stops at
                // -0.95r, behind the skull's -0.98r. Moving it forward would cover the face.
                k.Tint(hair).At(c + new Vector3(0, -r * 0.15f, r * 0.1f)).Ellipsoid(new Vector3(r * 1.15f, r * 0.95f, r * 1.05f), 20, 12);
                k.Tint(hair).At(c + new Vector3(0, r * 0.58f, -r * 0.78f), new Vector3(-20, 0, 0)).Box(new Vector3(r * 1.5f, r * 0.32f, r * 0.25f));
                k.Tint(new Color(0.4f, 0.75f, 1f)).At(c + new Vector3(r * 0.7f, r * 0.6f, -r * 0.4f)).Box(new Vector3(r * 0.3f, r * 0.12f, r * 0.12f));
                break;
            case 3: // long waves down the back
                // The ellipsoid reaches 3r below the head's centre, well past the neck, while its
                // z range of 0.05r to 1.05r keeps it behind the face.
                k.Tint(hair).At(c + new Vector3(0, -r * 1.1f, r * 0.55f)).Ellipsoid(new Vector3(r * 1.05f, r * 1.9f, r * 0.5f), 18, 12);
                foreach (float s in new[] { -1f, 1f })
                    k.Tint(dark).At(c + new Vector3(s * r * 0.92f, -r * 0.8f, -r * 0.05f)).Ellipsoid(new Vector3(r * 0.32f, r * 1.2f, r * 0.4f), 12, 8);
                k.Tint(new Color(1, 1, 1)).At(c + new Vector3(-r * 0.75f, r * 0.55f, -r * 0.45f)).Sphere(r * 0.16f, 8, 5);
                break;
            default: // short spikes
                for (int i = 0; i < 9; i++)
                {
                    float ang = i / 9f * MathF.PI * 2;
                    // The direction has length 1 (0.6² + 0.8² = 1), so each spike starts exactly
                    // 0.85r from the centre, inside the cap, which hides its base.
                    var dir = new Vector3(MathF.Cos(ang) * 0.6f, 0.8f, MathF.Sin(ang) * 0.6f);
                    var e = new Vector3(-40 * MathF.Sin(ang), 0, 40 * MathF.Cos(ang));
                    // The tilt follows the direction, up to 0.6 × 50 = 30 degrees about either
                    // axis, so that the spikes lean outwards. Colours alternate, but with nine
                    // spikes the first and last are neighbours of the same colour.
                    k.Tint(i % 2 == 0 ? hair : dark).At(c + dir * r * 0.85f, new Vector3(dir.Z * 50, 0, -dir.X * 50)).Cylinder(0, r * 0.7f, r * 0.25f, 0.004f, 8);
                }
                k.Tint(hair).At(c + new Vector3(0, r * 1.0f, 0)).Cylinder(0, r * 0.6f, r * 0.3f, 0.004f, 8);
                break;
        }
    }
}
