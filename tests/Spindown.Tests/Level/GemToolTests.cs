/*
 * Exercises the gem tools in memory. CoinLoader is driven by setting a flag (spawn, clear or
 * reassign) and calling OnValidate with a scene, which does one action, lowers that flag and
 * returns an outcome. Spawning turns the coinPoses list into a root group named CoinP, and
 * reassigning turns such a group back into the list. The last test covers CoinSpawnExecution,
 * which fills the same list while frames run.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Content;
using Spindown.Engine.Physics;
using Spindown.Game.Level;
using Spindown.Game.Rig;
using Spindown.Tests.Rig;
using Xunit;

namespace Spindown.Tests.Level;

public class GemToolTests
{
    /// <summary>
    /// Built in code, so these tests need no content folder. The tag is set because the spawn test
    /// checks that it survives on the placed gems.
    /// </summary>
    static readonly Template Gem = new CodeTemplate("Gem", (s, parent) =>
    {
        var go = s.CreateObject("Gem", parent);
        go.Tag = "coin";
        go.AddComponent<SphereCollider>().isTrigger = true;
        return go;
    });

    /// <summary>
    /// The three points differ in position and order, so a swapped or dropped gem changes the
    /// comparison.
    /// </summary>
    static readonly Vector3[] Path = { new(0.5f, -1, 0), new(0, -3, 0.5f), new(-0.5f, -5, 0) };

    static (Runtime rt, Scene scene) EmptyScene()
    {
        var rt = new Runtime(new Services());
        return (rt, rt.NewScene());
    }

    /// <summary>
    /// Looks at scene roots only, so a group placed under another object would not be counted.
    /// </summary>
    static List<GameObject> Groups(Scene s) => s.Roots.Where(r => r.Name == "CoinP").ToList();

    [Fact]
    public void Spawn_places_a_gem_at_each_position_in_order_under_a_new_group_and_wins_over_clear()
    {
        var (_, scene) = EmptyScene();
        // Both flags are raised together. The first OnValidate spawns and leaves clear raised, the
        // second clears, and the third finds no flag and returns Nothing.
        var loader = new CoinLoader { coin = Gem, coinPoses = Path.ToList(), spawn = true, clear = true };
        Assert.Equal(CoinLoaderOutcome.Spawned, loader.OnValidate(scene));
        Assert.False(loader.spawn);
        Assert.True(loader.clear);
        var group = Assert.Single(Groups(scene));
        Assert.Equal(Vector3.Zero, group.Transform.Position);
        // The group sits at the origin, so the children's world positions must equal the listed
        // ones exactly.
        Assert.Equal(Path, group.Transform.Children.Select(c => c.Position));
        Assert.All(group.Transform.Children, c => Assert.Equal("coin", c.GameObject.Tag));

        Assert.Equal(CoinLoaderOutcome.Cleared, loader.OnValidate(scene));
        Assert.Empty(loader.coinPoses);
        Assert.False(loader.clear);
        Assert.Equal(CoinLoaderOutcome.Nothing, loader.OnValidate(scene));
    }

    [Fact]
    public void Every_spawn_makes_another_group_and_an_empty_list_an_empty_one()
    {
        var (_, scene) = EmptyScene();
        var loader = new CoinLoader { coin = Gem, spawn = true };
        loader.OnValidate(scene);
        // The flag was lowered by the first spawn, so it must be raised again; without this the
        // second call would make no group.
        loader.spawn = true;
        loader.OnValidate(scene);
        var groups = Groups(scene);
        Assert.Equal(2, groups.Count);
        Assert.All(groups, g => Assert.Equal(0, g.Transform.ChildCount));
    }

    [Fact]
    public void Spawn_without_a_gem_template_makes_nothing_and_says_so()
    {
        var (_, scene) = EmptyScene();
        var loader = new CoinLoader { coinPoses = Path.ToList(), spawn = true };
        // The missing template is reported through the outcome, with no half-made group left in
        // the scene and the recorded positions kept.
        Assert.Equal(CoinLoaderOutcome.NoGemTemplate, loader.OnValidate(scene));
        Assert.Empty(Groups(scene));
        Assert.Equal(Path, loader.coinPoses);
    }

    [Fact]
    public void Reassign_reads_back_the_moved_gems_in_child_order()
    {
        var (_, scene) = EmptyScene();
        var loader = new CoinLoader { coin = Gem, coinPoses = Path.ToList(), spawn = true };
        loader.OnValidate(scene);
        var group = Groups(scene)[0];
        // Moves the middle gem in the world, as a person would by hand; the list must take the new
        // value in the same slot.
        group.Transform.GetChild(1).Position = new Vector3(1, -3.5f, 0);
        loader.reassign = true;
        Assert.Equal(CoinLoaderOutcome.Reassigned, loader.OnValidate(scene));
        Assert.False(loader.reassign);
        Assert.Equal(new[] { Path[0], new Vector3(1, -3.5f, 0), Path[2] }, loader.coinPoses);

        // ToList copies the children first, because SetParent(null) changes the collection being
        // walked. The group itself stays, now empty, so reassign succeeds with an empty list,
        // unlike the case where no group exists.
        foreach (var c in group.Transform.Children.ToList()) c.SetParent(null);
        loader.reassign = true;
        loader.OnValidate(scene);
        Assert.Empty(loader.coinPoses);
    }

    [Fact]
    public void Reassign_without_a_group_leaves_the_list_as_it_was()
    {
        var (_, scene) = EmptyScene();
        var list = Path.ToList();
        var loader = new CoinLoader { coinPoses = list, reassign = true };
        Assert.Equal(CoinLoaderOutcome.NoGroupFound, loader.OnValidate(scene));
        // Same checks that the very list object is kept, and the next line that its contents are
        // too. The flag still falls, so a failed reassign is not repeated on the next refresh.
        Assert.Same(list, loader.coinPoses);
        Assert.Equal(Path, loader.coinPoses);
        Assert.False(loader.reassign);
    }

    [Fact]
    public void Recorder_drops_a_gem_every_interval_from_the_frame_it_is_switched_on()
    {
        var rt = new Runtime(new Services());
        CoinSpawnExecution rec = null;
        Transform spawnPoint = null, dancer = null;
        GameObject coins = null;
        var loader = new CoinLoader();
        rt.NewScene(s =>
        {
            var ctl = s.CreateObject("Run").AddComponent<FakeRunController>();
            var ch = s.CreateObject("Dancer");
            dancer = ch.Transform;
            ctl.player = ch.AddComponent<PlayerScript>();
            spawnPoint = s.CreateObject("GemPoint", ch.Transform).Transform;
            // The offset from the dancer makes the recorded point differ from her own position, so
            // recording the wrong transform would fail.
            spawnPoint.LocalPosition = new Vector3(0, 0.5f, 0.3f);
            ctl.player.coinSpawnPos = spawnPoint;
            coins = s.CreateObject("Coins");
            rec = s.CreateObject("Recorder").AddComponent<CoinSpawnExecution>();
            rec.coin = Gem; rec.coins = coins; rec.coinLoader = loader; rec.spawnDelay = 0.5f; rec.danceManager = ctl;
        });
        // Half a second passes, a full spawnDelay, with execute off. Nothing may be recorded, and
        // the wait must not count towards the first gem.
        for (int i = 0; i < 30; i++) rt.Frame(1 / 60f);
        Assert.Empty(loader.coinPoses);

        rec.execute = true;
        rt.Frame(1 / 60f);
        // The first gem falls in the very frame in which execute is raised, not one interval
        // later.
        Assert.Single(loader.coinPoses);
        Assert.Equal(spawnPoint.Position, loader.coinPoses[0]);

        // Ten seconds of sliding down.
        for (int i = 0; i < 599; i++)
        {
            // Slides her down by 2 units per second, moving before the frame so that the recorder
            // sees the new place.
            dancer.Position -= new Vector3(0, 2 / 60f, 0);
            rt.Frame(1 / 60f);
        }
        // With the frame above this makes 600 frames, or 10 s. Gems fall every 30 frames from
        // frame 1, so the twentieth falls at frame 571 and the next is due at 601.
        Assert.Equal(20, loader.coinPoses.Count);
        Assert.Equal(20, coins.Transform.ChildCount);
        Assert.Equal(loader.coinPoses, coins.Transform.Children.Select(c => c.Position));
        Assert.True(loader.coinPoses[1].Y < loader.coinPoses[0].Y);

        // Switching off does not stop it.
        rec.execute = false;
        for (int i = 0; i < 60; i++) rt.Frame(1 / 60f);
        // Sixty more frames reach frame 660 and take in the drops due at 601 and 631, hence 22.
        Assert.Equal(22, loader.coinPoses.Count);
    }
}
