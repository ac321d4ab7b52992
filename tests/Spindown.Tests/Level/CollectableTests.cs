/*
 * Drives one Collectable by hand: it builds a small scene, calls OnTriggerEnter directly instead
 * of simulating contact, then steps frames to watch the flight finish. The order matters, because
 * the one-start rule shows only when a second player contact follows the first.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Physics;
using Spindown.Game.Level;
using Xunit;

namespace Spindown.Tests.Level;

public class CollectableTests
{
    [Fact]
    public void Only_the_first_player_contact_starts_the_flight_and_the_object_then_hides()
    {
        var rt = new Runtime(new Services());
        Collectable c = null; SphereCollider zone = null; AnimationPlayer player = null; Transform part = null;
        rt.NewScene(s =>
        {
            var go = s.CreateObject("Star");
            go.Transform.Position = new Vector3(0, -10, 1);
            zone = go.AddComponent<SphereCollider>();
            zone.isTrigger = true;
            c = go.AddComponent<Collectable>();
            part = s.CreateObject("Visible", go.Transform).Transform;
            var target = s.CreateObject("Target", go.Transform);
            target.Transform.LocalPosition = new Vector3(0, 2, 0);
            player = target.AddComponent<AnimationPlayer>();
            player.clip = new AnimationClip { name = "pop" };
            c.InandOutanim = player;
        });
        rt.Frame(1 / 60f);
        // Nothing in the scene set-up touches playAutomatically, so the false seen after one frame
        // means the clip waits for a contact.
        Assert.False(player.playAutomatically);

        Collider Other(string tag) { var o = rt.Scene.CreateObject(tag); o.Tag = tag; return o.AddComponent<BoxCollider>(); }
        c.OnTriggerEnter(Other("coin"));
        c.OnTriggerEnter(Other("obstacle"));
        Assert.True(zone.Enabled);
        Assert.False(player.isPlaying);
        Assert.Equal(0, rt.Tweens.Count);

        c.OnTriggerEnter(Other("Player"));
        Assert.False(zone.Enabled);
        Assert.True(player.isPlaying);
        // The zone is already disabled, yet the direct call still reaches the handler; the tween
        // count staying at 1 shows that it ignores repeats.
        c.OnTriggerEnter(Other("Player"));
        Assert.Equal(1, rt.Tweens.Count);

        // Ten frames are about 0.17 s and sixteen about 0.27 s, so hiding must fall between them.
        for (int i = 0; i < 10; i++) rt.Frame(1 / 60f);
        Assert.True(c.GameObject.ActiveSelf);
        for (int i = 0; i < 6; i++) rt.Frame(1 / 60f);
        Assert.False(c.GameObject.ActiveSelf);
        // The end point is the target's place before the flight: start (0, -10, 1) plus local
        // offset (0, 2, 0).
        Assert.True(Vector3.Distance(new Vector3(0, -8, 1), part.Position) < 1e-4f);
    }
}
