/*
 * Covers two level behaviours: the breakable glass pane and the component that copies colours to a
 * material. The glass tests share the Glass fixture, call the pane's trigger and collision
 * handlers directly, and then step frames to reach the timed clean-up. The colour tests check that
 * MaterialMatch writes only while its change flag is on, both from running frames and from a
 * direct OnValidate call.
 */
using Spindown.Engine;
using Spindown.Engine.Physics;
using Spindown.Engine.Rendering;
using Spindown.Game.Level;
using Xunit;

namespace Spindown.Tests.Level;

public class GlassAndColourTests
{
    /// <summary>
    /// A pane in its own runtime, in its starting state: Intact showing, Pieces hidden and the ball
    /// held still by isKinematic. Every test makes a new one, since breaking the glass changes that
    /// state.
    /// </summary>
    sealed class Glass
    {
        public Runtime Rt = new(new Services());
        public GlassBreakOstacle Pane;
        public Rigidbody Sphere;
        public MeshCollider Mesh;
        public GameObject Intact, Pieces;

        public Glass()
        {
            Rt.NewScene(s =>
            {
                var go = s.CreateObject("Glass");
                go.AddComponent<BoxCollider>().isTrigger = true;
                Mesh = go.AddComponent<MeshCollider>();
                Pane = go.AddComponent<GlassBreakOstacle>();
                Intact = s.CreateObject("Intact", go.Transform);
                Pieces = s.CreateObject("Pieces", go.Transform);
                Pieces.SetActive(false);
                Sphere = s.CreateObject("Ball").AddComponent<Rigidbody>();
                Sphere.isKinematic = true;
                Pane.sphere = Sphere;
            });
        }

        public Collider Other(string tag)
        {
            var go = Rt.Scene.CreateObject("Other " + tag);
            go.Tag = tag;
            return go.AddComponent<SphereCollider>();
        }

        /// <summary>
        /// Rounds before the cast, because a product such as 1.9 × 60 may land just below 114 in
        /// float and lose a frame. Steps are real time, before any time scale.
        /// </summary>
        public void Seconds(float s) { for (int i = 0; i < (int)MathF.Round(s * 60); i++) Rt.Frame(1 / 60f); }
    }

    [Fact]
    public void The_dancer_passing_the_zone_releases_the_ball_without_breaking_the_glass()
    {
        var g = new Glass();
        // A wrong tag comes first, while the ball is still held, so the check shows that the tag
        // matters and not just the contact.
        g.Pane.OnTriggerEnter(g.Other("obstacle"));
        Assert.True(g.Sphere.isKinematic);
        g.Pane.OnTriggerEnter(g.Other("Player"));
        Assert.False(g.Sphere.isKinematic);
        // A second pass must leave the ball released, so the handler may not toggle it.
        g.Pane.OnTriggerEnter(g.Other("Player"));
        Assert.False(g.Sphere.isKinematic);
        Assert.True(g.Intact.ActiveSelf);
        Assert.False(g.Pieces.ActiveSelf);
        Assert.True(g.Mesh.Enabled);
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("obstacle")]
    [InlineData("glass breaker")]
    public void Other_strikers_leave_the_glass_intact(string tag)
    {
        // The lower-case "glass breaker" among the cases shows that the tag comparison is
        // case-sensitive.
        var g = new Glass();
        var striker = g.Other(tag);
        g.Pane.OnCollisionEnter(new Collision { collider = striker });
        Assert.True(striker.GameObject.ActiveSelf);
        Assert.True(g.Intact.ActiveSelf);
        Assert.False(g.Pieces.ActiveSelf);
        Assert.True(g.Mesh.Enabled);
    }

    [Theory]
    [InlineData("Glass Breaker")]
    [InlineData("Player")]
    public void A_strike_breaks_the_glass_and_the_pieces_clear_two_seconds_later(string tag)
    {
        var g = new Glass();
        var striker = g.Other(tag);
        // Only the collider is filled in, so the striker's tag is what decides the result here,
        // not the force or the contact points.
        g.Pane.OnCollisionEnter(new Collision { collider = striker });
        Assert.False(striker.GameObject.ActiveSelf);
        Assert.False(g.Mesh.Enabled);
        Assert.False(g.Intact.ActiveSelf);
        Assert.True(g.Pieces.ActiveSelf);

        // 114 frames are 1.9 s, just short of the two-second delay; the next 12 bring it to 2.1 s.
        g.Seconds(1.9f);
        Assert.True(g.Pieces.ActiveSelf);
        g.Seconds(0.2f);
        Assert.False(g.Pieces.ActiveSelf);
        // Waits well past the clean-up to show that clearing the pieces does not bring the intact
        // pane back.
        g.Seconds(3f);
        Assert.False(g.Intact.ActiveSelf);
    }

    [Fact]
    public void The_pieces_clear_later_in_slow_motion()
    {
        var g = new Glass();
        g.Rt.Time.TimeScale = 0.5f;
        g.Pane.OnCollisionEnter(new Collision { collider = g.Other("Glass Breaker") });
        // At half speed, 3.8 s of frames are 1.9 s of game time, so the pieces remain; 0.4 s more
        // makes 2.1 s and they are gone. The delay therefore follows scaled time.
        g.Seconds(3.8f);
        Assert.True(g.Pieces.ActiveSelf);
        g.Seconds(0.4f);
        Assert.False(g.Pieces.ActiveSelf);
    }

    [Fact]
    public void Colour_matching_writes_both_colours_only_while_switched_on()
    {
        var mat = new Material("obstacles", ShaderKind.Toon);
        var old = new Color(0.1f, 0.2f, 0.3f);
        // Writes known old colours first, so that an unwanted write while the flag is off can be
        // seen.
        mat.SetColor(Material.ToonLit, old);
        mat.SetColor(Material.ToonShadow, old);
        var lit = new Color(1, 0.5f, 0);
        var shadow = new Color(0.4f, 0.2f, 0);
        var rt = new Runtime(new Services());
        MaterialMatch m = null;
        rt.NewScene(s =>
        {
            m = s.CreateObject("Palette").AddComponent<MaterialMatch>();
            m.baseColor = lit; m.shadowColor = shadow; m.ColorPalete = mat;
        });
        // The change flag has not been set yet, so this frame must leave the old colours alone.
        rt.Frame(1 / 60f);
        Assert.Equal(old, mat.GetColor(Material.ToonLit));
        Assert.Equal(old, mat.GetColor(Material.ToonShadow));

        m.change = true;
        rt.Frame(1 / 60f);
        Assert.Equal(lit, mat.GetColor(Material.ToonLit));
        Assert.Equal(shadow, mat.GetColor(Material.ToonShadow));

        // It overwrites whatever else wrote the colours, every frame.
        mat.SetColor(Material.ToonLit, old);
        rt.Frame(1 / 60f);
        Assert.Equal(lit, mat.GetColor(Material.ToonLit));
    }

    [Fact]
    public void Colour_matching_applies_on_an_editing_refresh_without_play()
    {
        var mat = new Material("obstacles", ShaderKind.Toon);
        // The object belongs to no scene and no frame is run, so a colour can reach the material
        // only through the OnValidate calls below.
        var m = new GameObject("Palette").AddComponent<MaterialMatch>();
        m.baseColor = Color.Green; m.shadowColor = Color.Blue; m.ColorPalete = mat;
        m.OnValidate();
        // HasColor rather than a colour comparison: with the flag off, not even a default value
        // may be written.
        Assert.False(mat.HasColor(Material.ToonLit));
        m.change = true;
        m.OnValidate();
        Assert.Equal(Color.Green, mat.GetColor(Material.ToonLit));
        Assert.Equal(Color.Blue, mat.GetColor(Material.ToonShadow));
    }
}
