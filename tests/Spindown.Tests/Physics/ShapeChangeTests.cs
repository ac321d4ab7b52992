/*
 * Checks that a box in a running world touches a ball it did not reach before, once its size or a
 * scale above it grows, and that becoming a trigger is reported anew. Each test first simulates to
 * an empty log, proving the pair starts apart. Both Recorders share one log, sorted before
 * comparing so callback order does not matter.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Physics;
using Xunit;
using static Spindown.Tests.Physics.PhysicsFixture;

namespace Spindown.Tests.Physics;

public class ShapeChangeTests
{
    [Fact]
    public void A_collider_grown_or_made_a_trigger_after_it_was_made_takes_the_new_shape_at_the_next_step()
    {
        var log = new List<string>();
        var rt = NewRuntime();
        BoxCollider box = null;
        rt.NewScene(s =>
        {
            box = AddBox(Body(s, "box", Vector3.Zero, Kind.Kinematic, log), new Vector3(0.5f, 0.5f, 0.5f));
            AddSphere(Body(s, "ball", new Vector3(1, 0, 0), Kind.Static, log), 0.3f);
        });
        Simulate(rt, 0.1f);
        Assert.Empty(log);
        // The box's half width goes from 0.25 to 1, past the ball's near side at 1 - 0.3 = 0.7.
        box.size = new Vector3(2, 0.5f, 0.5f);
        Simulate(rt, 0.1f);
        Assert.Equal(new[] { "hit ball>box", "hit box>ball" }, log.OrderBy(x => x));
        log.Clear();
        box.isTrigger = true;
        Simulate(rt, 0.1f);
        Assert.Equal(new[] { "trigger ball>box", "trigger box>ball" }, log.OrderBy(x => x));
    }

    /// <summary>A scale above the collider counts as well: a parent that grows, or a new, larger parent.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_whose_parent_grows_or_changes_reaches_what_the_larger_shape_touches(bool newParent)
    {
        var log = new List<string>();
        var rt = NewRuntime();
        GameObject holder = null, big = null, box = null;
        rt.NewScene(s =>
        {
            holder = s.CreateObject("holder");
            big = s.CreateObject("big");
            big.Transform.LocalScale = new Vector3(4, 1, 1);
            box = Body(s, "box", Vector3.Zero, Kind.Kinematic, log, holder.Transform);
            AddBox(box, new Vector3(0.5f, 0.5f, 0.5f));
            AddSphere(Body(s, "ball", new Vector3(1, 0, 0), Kind.Static, log), 0.3f);
            // Writes the box's rotation in every FixedUpdate, with a turn far too small to close
            // the 0.45 gap.
            box.AddComponent<PathMover>().rotation = t => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.001f * t);
        });
        Simulate(rt, 0.1f);
        Assert.Empty(log);
        // Keeping the local pose lets the box take on the new parent's scale: 0.5 * 4 = 2 wide.
        if (newParent) box.Transform.SetParent(big.Transform, worldPositionStays: false);
        else holder.Transform.LocalScale = new Vector3(4, 1, 1);
        Simulate(rt, 0.1f);
        Assert.Equal(new[] { "hit ball>box", "hit box>ball" }, log.OrderBy(x => x));
    }
}
