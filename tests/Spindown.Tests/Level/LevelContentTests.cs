/*
 * Checks the shipped content itself, not only the code that reads it. A shared library is loaded
 * once from the content folder, and Build puts one template into a fresh runtime so that tests can
 * inspect it or run frames. The tests go from the catalogue through levels and obstacles to the
 * dancers. Two measuring helpers tie the last two together: AxisDistance finds how near obstacles
 * come to the pole, Reach how far a dancer extends from it, and both are held against the same
 * clearance.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Content;
using Spindown.Engine.Physics;
using Spindown.Engine.Rendering;
using Spindown.Game.Content;
using Spindown.Game.Level;
using Spindown.Game.Rig;
using Xunit;

namespace Spindown.Tests.Level;

/// <summary>The game's real level content: catalogue, levels, obstacles and dancers, loaded from the content folder.</summary>
public class LevelContentTests
{
    /// <summary>
    /// Loaded on first use and then shared, because reading the whole folder for each test would be
    /// slow. Treat its assets as read-only: a change made in one test would be seen by those that
    /// run later.
    /// </summary>
    static readonly Lazy<ContentLibrary> Library = new(() => ContentLibrary.Load(ContentLibrary.FindContentDirectory()));
    static ContentLibrary Lib => Library.Value;
    static LevelScriptable Catalogue => Lib.GetAsset<LevelScriptable>(LevelContent.CatalogueName);

    /// <summary>
    /// Gives each template its own runtime, so time, tweens and objects do not carry over between
    /// cases. SceneSource is set before the scene is made, so it is in place while the template
    /// builds.
    /// </summary>
    static (Runtime rt, GameObject root) Build(Template t)
    {
        var rt = new Runtime(new Services()) { SceneSource = Lib };
        GameObject root = null;
        rt.NewScene(s => root = t.Build(s, null));
        return (rt, root);
    }

    [Fact]
    public void The_content_of_levels_obstacles_and_dancers_checks_clean()
    {
        // Problems are matched by path fragment, with backslashes turned round first, so trouble
        // in other areas of the content does not fail this test.
        string[] mine = { "templates/characters", "templates/obstacles", "templates/levels", "data/catalogue", "data/gems", "animation/dancer", "animation/obstacles", "animation/audience", "scenes/2-review" };
        var problems = Lib.CheckAll().Where(p => mine.Any(m => p.Replace('\\', '/').Contains(m))).ToList();
        Assert.Empty(problems);
    }

    [Fact]
    public void The_catalogue_holds_every_index_the_game_can_produce()
    {
        var c = Catalogue;
        // Levels need only a minimum, while the cosmetic lists must have the exact sizes given
        // here; adding a character or an outfit means changing these numbers.
        Assert.True(c.levelPrefabs.Count >= 15);
        Assert.Equal(5, c.Characters.Count);
        Assert.Equal(10, c.Outfits.Count);
        Assert.Equal(10, c.fxGradients.Count);
        Assert.Equal(10, c.trailInfos.Count);
        Assert.Equal(10, c.Shoes.Count);
        Assert.All(c.trailInfos, t => { Assert.NotNull(t.TrailTexture); Assert.NotNull(t.TrailGradient); Assert.NotNull(t.minMaxGradient); });
        // The ten trails must between them use four different gradient modes, so that none of
        // those goes without content.
        Assert.Equal(4, c.trailInfos.Select(t => t.minMaxGradient.mode).Distinct().Count());
        Assert.Equal(10, c.Shoes.Select(m => (m.Vertices.Length, m.BoundsMin, m.BoundsMax)).Distinct().Count());
        // Pixels become a hex string because arrays compare by reference, which would make two
        // identical textures look distinct.
        Assert.Equal(10, c.Outfits.Select(t => Convert.ToHexString(t.Pixels)).Distinct().Count());
    }

    public static IEnumerable<object[]> LevelIndexes() => Enumerable.Range(0, LevelContent.LevelCount).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(LevelIndexes))]
    public void Every_level_loads_runs_and_carries_its_data(int index)
    {
        var (rt, root) = Build(Catalogue.levelPrefabs[index]);
        var data = root.GetComponent<LevelPrefabScript>();
        Assert.NotNull(data);
        // Heights are negative going down, so with the next check the order is floorPoint <
        // RotateStopPoint < 0: the turning stops above the floor and below the start.
        Assert.True(data.RotateStopPoint > data.floorPoint);
        Assert.True(data.RotateStopPoint < 0);
        Assert.NotEmpty(data.Obstacles);
        Assert.All(data.Obstacles, o => Assert.NotNull(o));
        Assert.True(data.Audiences.Count >= 8);
        Assert.All(data.Audiences, a => Assert.NotNull(a.GetComponent<AudienceManager>()));
        Assert.NotNull(data.DiscoLight);
        // The light must exist but start switched off.
        Assert.False(data.DiscoLight.ActiveSelf);
        // Looked up by name, so renaming the gem group in a level file breaks this.
        var gems = root.Transform.Find("CoinP");
        Assert.NotNull(gems);
        Assert.True(gems.ChildCount >= 10);
        Assert.All(gems.Children, g => Assert.Equal("coin", g.GameObject.Tag));
        // Start and end markers are counted over the whole scene and must match in number, so a
        // gap in the pole cannot lack one of its sides.
        var ends = rt.Scene.AllObjects().Count(o => o.Tag == "Pole end");
        var starts = rt.Scene.AllObjects().Count(o => o.Tag == "Pole start");
        Assert.Equal(ends, starts);
        // Levels from index 4 on need at least one gap and level 0 must have none; indexes 1 to 3
        // are free, as long as the counts match.
        if (index >= 4) Assert.True(ends >= 1);
        if (index == 0)
        {
            Assert.True(data.RotateStopPoint < -20);
            Assert.Equal(0, ends);
        }
        // Half a second of frames lets the level's components start and update together, which
        // building alone does not do.
        for (int f = 0; f < 30; f++) rt.Frame(1 / 60f);
    }

    [Fact]
    public void Levels_rise_in_length_and_in_obstacles()
    {
        var data = Catalogue.levelPrefabs.Select(t => Build(t).root.GetComponent<LevelPrefabScript>()).ToList();
        // Starts at 2, so the first comparison is level 2 with level 1 and level 0 stays outside
        // the order. A lower stop point means a longer level: -60 after -50 passes, an equal value
        // fails.
        for (int i = 2; i < data.Count; i++) Assert.True(data[i].RotateStopPoint < data[i - 1].RotateStopPoint);
        Assert.True(data[^1].Obstacles.Count > data[1].Obstacles.Count * 2);
        // Distinct colours must equal the number of levels, so two levels sharing a
        // LevelObstacleLiteColor fail.
        Assert.True(data.Select(d => d.LevelObstacleLiteColor).Distinct().Count() == data.Count);
    }

    static IEnumerable<ObstacleContent.Kind> Kinds => ObstacleContent.All();

    [Fact]
    public void There_is_an_obstacle_for_every_kind_and_its_controller_has_its_trigger()
    {
        var kinds = Kinds.ToList();
        Assert.Equal(23, kinds.Count);
        // Leaving out the twins, the number of kinds must equal the number of enum values, so a
        // new ObstacleType without content is caught here.
        Assert.Equal(Enum.GetValues<ObstacleType>().Length, kinds.Count(k => !k.Twin));
        Assert.Contains(kinds, k => k.TypeName == "TwoarmsRevolve");
        Assert.Contains(kinds, k => k.TypeName == "multiring2");
        foreach (var k in kinds)
        {
            var (_, root) = Build(Lib.GetTemplate(k.Template));
            var anim = root.GetComponent<Animator>();
            Assert.NotNull(anim);
            // Twins carry ObstacleScript1 and the rest ObstacleScript, each with its own type
            // field. The trigger derived from that field must be the one the kind declares.
            string trigger = k.Twin
                ? ObstacleTriggers.For(root.GetComponent<ObstacleScript1>().obstacleTypes)
                : ObstacleTriggers.For(root.GetComponent<ObstacleScript>().obstacleType);
            Assert.Equal(k.Trigger, trigger);
            // Checks name and type, because a trigger missing from the controller would leave the
            // obstacle without its movement.
            Assert.Contains(anim.controller.parameters, p => p.name == trigger && p.type == ParameterType.Trigger);
            var hits = new List<Collider>();
            root.GetComponentsInChildren(hits, true);
            Assert.NotEmpty(hits);
            // Only these two tags are allowed on an obstacle's colliders, so an untagged part is
            // caught.
            Assert.All(hits, h => Assert.Contains(h.GameObject.Tag, new[] { "obstacle", "Wirly object" }));
        }
    }

    /// <summary>Nearest approach of a collider to the pole's axis, from points over its shape.</summary>
    static float AxisDistance(Collider c)
    {
        float best = float.MaxValue;
        var m = c.Transform.LocalToWorld;
        // Takes a point to world space and keeps the smallest horizontal distance, as the pole
        // runs along Y. The radius passed as less is subtracted, so a sphere centred 0.5 away with
        // radius 0.2 gives 0.3, and one that covers the axis gives a negative value.
        void Try(Vector3 local, float less = 0)
        {
            var w = Vector3.Transform(local, m);
            best = MathF.Min(best, new Vector2(w.X, w.Z).Length() - less);
        }
        switch (c)
        {
            case BoxCollider b:
                // Samples a 7 × 7 × 7 grid that includes faces and corners: i / 6 - 0.5 runs from
                // -0.5 to 0.5, so on a box 3 wide the points lie 0.5 apart from -1.5 to 1.5.
                for (int i = 0; i <= 6; i++) for (int j = 0; j <= 6; j++) for (int k = 0; k <= 6; k++)
                    Try(b.center + (new Vector3(i, j, k) / 6f - new Vector3(0.5f)) * b.size);
                break;
            // Try subtracts in world units, so the local radius is scaled first; using X alone
            // assumes an even scale.
            case SphereCollider s: Try(s.center, s.radius * c.Transform.LossyScale.X); break;
            case CylinderCollider cy: Try(cy.center, cy.radius); break;
            case CapsuleCollider cp: Try(cp.center, cp.radius); break;
            default: Try(c.center); break;
        }
        return best;
    }

    [Fact]
    public void Obstacles_keep_clear_of_a_hugging_dancer_and_wirly_things_strike_the_pole()
    {
        foreach (var k in Kinds)
        {
            var (rt, root) = Build(Lib.GetTemplate(k.Template));
            // The trigger is set before the first frame, so the measurement covers the movement
            // from its beginning.
            root.GetComponent<Animator>().SetTrigger(k.Trigger);
            var hits = new List<Collider>();
            root.GetComponentsInChildren(hits, true);
            float nearest = float.MaxValue;
            // 240 frames are four seconds, and the nearest approach over that whole time is kept,
            // since a moving part may be close for a moment only.
            for (int f = 0; f < 60 * 4; f++)
            {
                rt.Frame(1 / 60f);
                foreach (var h in hits) nearest = MathF.Min(nearest, AxisDistance(h));
            }
            // The two tags have opposite rules: an "obstacle" must stay outside the clearance,
            // with 0.02 allowed, whereas a "Wirly object" must at some moment come nearer than 0.4
            // to the pole.
            if (k.Tag == "obstacle") Assert.True(nearest >= ObstacleContent.Clearance - 0.02f, $"{k.Template} comes within {nearest} of the pole");
            else Assert.True(nearest < 0.4f, $"{k.Template} never comes nearer than {nearest} to the pole");
        }
    }

    public static IEnumerable<object[]> DancerIndexes() => Enumerable.Range(0, 5).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(DancerIndexes))]
    public void Every_dancer_has_her_rig(int index)
    {
        var (rt, root) = Build(Catalogue.Characters[index]);
        var p = root.GetComponent<PlayerScript>();
        Assert.NotNull(p);
        Assert.Same(root.GetComponent<Animator>(), p.CharacterAnimator);
        Assert.True(p.RagdollRigidBodies.Count >= 10);
        Assert.All(p.RagdollRigidBodies, rb =>
        {
            // The bodies start kinematic, so physics does not move them until something releases
            // the ragdoll.
            Assert.True(rb.isKinematic);
            Assert.Equal("Player", rb.GameObject.Tag);
            // Each body must report to this dancer's own script; a missing or foreign reference
            // would lose her collisions.
            Assert.Same(p, rb.GetComponent<RagdollCollisionDetection>().playerScript);
            Assert.NotNull(rb.GetComponent<Collider>());
        });
        // One body is the root and has no joint, and the others each have one: 11 bodies need 10
        // joints. A second body without a joint would come loose from the ragdoll.
        Assert.Equal(p.RagdollRigidBodies.Count - 1, p.RagdollRigidBodies.Count(rb => rb.GetComponent<ConfigurableJoint>() != null));
        Assert.NotNull(p.coinSpawnPos);
        Assert.NotNull(p.Shoes?.sharedMesh);
        Assert.Equal(2, rt.Scene.AllComponents.OfType<SkinnedMeshRenderer>().Count());
        Assert.Equal(2, p.TrailParticles.Count);
        Assert.All(p.TrailParticles, t =>
        {
            // Trail objects start hidden, and their children are found by index: the trail
            // renderer first, the particle system second. Swapping the children in the content
            // breaks this.
            Assert.False(t.ActiveSelf);
            Assert.NotNull(t.Transform.GetChild(0).GameObject.GetComponent<TrailRenderer>());
            Assert.NotNull(t.Transform.GetChild(1).GameObject.GetComponent<ParticleSystem>());
        });
        var collector = rt.Scene.AllComponents.OfType<CoinCollectorCollision>().Single();
        Assert.Same(p, collector.playerScript);
        Assert.True(collector.GetComponent<Collider>().isTrigger);
        int bones = root.Transform.Find("Pivot/Armature").GameObject.GetComponentsInChildrenCount();
        Assert.InRange(bones, 15, 20);
        // A dancer uses one of two followers: a RagdollReplicator on the root with a list of
        // joints, or a RadollCopyBehaviour per body. The null fallback picks whichever is there,
        // and either way the count must be the bodies less the root.
        int followers = root.GetComponent<RagdollReplicator>()?.jointInfos.Count ?? rt.Scene.AllComponents.OfType<RadollCopyBehaviour>().Count();
        Assert.Equal(p.RagdollRigidBodies.Count - 1, followers);
        for (int f = 0; f < 30; f++) rt.Frame(1 / 60f);
        // the other boot follows the one the cosmetics dress
        p.Shoes.sharedMesh = Catalogue.Shoes[7];
        // The change is made on one renderer only, and a frame must run before the other boot can
        // pick it up.
        rt.Frame(1 / 60f);
        Assert.All(rt.Scene.AllComponents.OfType<SkinnedMeshRenderer>(), r => Assert.Same(Catalogue.Shoes[7], r.sharedMesh));
    }

    [Fact]
    public void Both_pose_followers_are_in_use()
    {
        // Each dancer becomes true or false by whether she has a RagdollReplicator; both values
        // must occur, so neither kind of follower goes without content to exercise it.
        var kinds = Catalogue.Characters.Select(t => Build(t).root).Select(r => r.GetComponent<RagdollReplicator>() != null).ToList();
        Assert.Contains(true, kinds);
        Assert.Contains(false, kinds);
    }

    [Fact]
    public void The_dancers_look_different()
    {
        var faces = Catalogue.Characters.Select(t =>
        {
            var (_, root) = Build(t);
            var head = root.GetComponentsInChildrenList<MeshRenderer>().First(r => r.GameObject.Name == "Face");
            // Vertex count and upper bound serve as a fingerprint of the face mesh; all five must
            // differ.
            return (head.mesh.Vertices.Length, head.mesh.BoundsMax);
        }).ToList();
        Assert.Equal(5, faces.Distinct().Count());
    }

    [Fact]
    public void The_dancer_controller_has_every_parameter_and_dances_raise_three_windows_and_an_end()
    {
        var c = Lib.GetController(CharacterContent.ControllerName);
        // Names are compared exactly, so "in air" (Bool) and "In air" (Float) are two separate
        // parameters and both must exist.
        foreach (var (name, type) in new[] { ("Spin", ParameterType.Bool), ("hold coeff", ParameterType.Float), ("animation no", ParameterType.Float), ("end", ParameterType.Bool),
                     ("End Dance Type", ParameterType.Int), ("in air", ParameterType.Bool), ("In air", ParameterType.Float), ("immune", ParameterType.Bool) })
            Assert.Contains(c.parameters, p => p.name == name && p.type == type);
        foreach (var state in new[] { "End Dance 0", "End Dance 1" })
        {
            var clip = c.states.Single(s => s.name == state).clip;
            // a brisk dance: each window's one-second ring has run out before the next opens and before the end
            Assert.InRange(clip.length, 4f, 6f);
            Assert.False(clip.loop);
            // Sorted by time, because the order in the file need not be the order of firing. Each
            // IncreamentTap must come before its EnableQTA, and the completion event must be last.
            var ev = clip.events.OrderBy(e => e.time).Select(e => e.function).ToList();
            Assert.Equal(new[] { "IncreamentTap", "EnableQTA", "IncreamentTap", "EnableQTA", "IncreamentTap", "EnableQTA", "DanceAnimationComplete" }, ev);
            var opens = clip.events.Where(e => e.function == "EnableQTA").Select(e => e.time).Order().ToList();
            float end = clip.events.Single(e => e.function == "DanceAnimationComplete").time;
            // For example, windows opening at 0.5, 1.6 and 2.7 pass with gaps of 1.1, while 0.5
            // and 1.4 fail with 0.9. With i counted from 0, i + 1 is the later window in the
            // message.
            for (int i = 1; i < opens.Count; i++) Assert.True(opens[i] - opens[i - 1] >= 1f, $"{state}: window {i + 1} opens before the ring of window {i} has run out");
            Assert.True(end - opens[^1] >= 1f, $"{state}: the dance ends before its last ring has run out");
        }
    }

    /// <summary>Farthest reach of the dancer's bodies from the pole over two seconds at one hold coefficient.</summary>
    static (float min, float max) Reach(float hold)
    {
        var (rt, root) = Build(Catalogue.Characters[0]);
        var p = root.GetComponent<PlayerScript>();
        // One frame runs before the parameters are set, so the animator has started when it
        // receives them.
        rt.Frame(1 / 60f);
        p.CharacterAnimator.SetBool("Spin", true);
        p.CharacterAnimator.SetFloat("hold coeff", hold);
        float far = 0;
        for (int f = 0; f < 120; f++)
        {
            rt.Frame(1 / 60f);
            // The first half second is skipped so that the change from the starting pose does not
            // count towards the reach.
            if (f < 30) continue;
            foreach (var rb in p.RagdollRigidBodies)
            {
                var col = rb.GetComponent<Collider>();
                float r = col is CapsuleCollider cc ? cc.radius + cc.height / 2 : col is SphereCollider sc ? sc.radius : 0.2f;
                var w = rb.Transform.TransformPoint(col.center);
                // Spheres and other shapes add r to the distance of their centre. A capsule adds
                // nothing here, since its length may point along the pole; its ends are measured
                // below.
                far = MathF.Max(far, new Vector2(w.X, w.Z).Length() + (col is CapsuleCollider ? 0 : r));
                if (col is CapsuleCollider cap)
                {
                    var up = Vector3.TransformNormal(Vector3.UnitY, rb.Transform.LocalToWorld);
                    // The centres of the two end caps lie height / 2 - radius from the middle
                    // along the capsule's own Y. With height 0.4 and radius 0.1 that is 0.1 each
                    // way, and adding the radius gives the outermost point of each cap.
                    foreach (var e in new[] { w + up * (cap.height / 2 - cap.radius), w - up * (cap.height / 2 - cap.radius) })
                        far = MathF.Max(far, new Vector2(e.X, e.Z).Length() + cap.radius);
                }
            }
        }
        return (0, far);
    }

    [Fact]
    public void Hugging_keeps_her_inside_the_clearance_and_spreading_reaches_out()
    {
        // A hold coefficient of 0 is the hugging pose and 1 the spread one.
        var hug = Reach(0).max;
        var spread = Reach(1).max;
        // Her limit is the clearance less 0.05, while obstacles may come to the clearance less
        // 0.02, so at least 0.03 stays between them. Loosening either margin eats into that gap.
        Assert.True(hug < ObstacleContent.Clearance - 0.05f, $"hugging reaches {hug}");
        Assert.True(spread > 0.9f, $"spreading reaches only {spread}");
    }
}
