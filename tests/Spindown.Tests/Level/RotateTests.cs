/*
 * Checks the Rotate component by running it in a one-object scene and comparing the final
 * orientation with one computed directly. Spin builds the scene, steps it and returns the local
 * rotation; Near compares two rotations regardless of sign.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Game.Level;
using Xunit;

namespace Spindown.Tests.Level;

public class RotateTests
{
    /// <summary>
    /// The default 60 frames of 1/60 second make one second, so the speed in degrees per second is
    /// also the total angle turned.
    /// </summary>
    static Quaternion Spin(Axis axis, float speed, Quaternion start, int frames = 60)
    {
        var rt = new Runtime(new Services());
        Transform t = null;
        rt.NewScene(s =>
        {
            var go = s.CreateObject("Spinner");
            go.Transform.LocalRotation = start;
            var r = go.AddComponent<Rotate>();
            r.axis = axis; r.speed = speed;
            t = go.Transform;
        });
        for (int i = 0; i < frames; i++) rt.Frame(1 / 60f);
        return t.LocalRotation;
    }

    static void Near(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same turn.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(Axis.x, 90f)]
    [InlineData(Axis.y, -45f)]
    [InlineData(Axis.z, 30f)]
    public void Turns_at_its_rate_about_its_own_axis(Axis axis, float speed)
    {
        var unit = axis switch { Axis.x => Vector3.UnitX, Axis.y => Vector3.UnitY, _ => Vector3.UnitZ };
        // One second of frames; the turn is applied after the start orientation (its own frame).
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Converts degrees to radians: a speed of 90 gives a quarter turn, pi / 2.
        var turn = Quaternion.CreateFromAxisAngle(unit, speed * MathF.PI / 180f);
        // In this product the right-hand turn acts first, in the object's own frame. The quarter
        // turn at the start makes the x and z cases fail if the component turns about the parent's
        // axes.
        Near(start * turn, Spin(axis, speed, start));
    }

    [Fact]
    public void A_negative_rate_turns_the_other_way_and_zero_or_an_unknown_axis_does_nothing()
    {
        Near(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2), Spin(Axis.y, -90, Quaternion.Identity));
        Near(Quaternion.Identity, Spin(Axis.x, 0, Quaternion.Identity));
        Near(Quaternion.Identity, Spin((Axis)3, 90, Quaternion.Identity));
    }
}
