/*
 * Tests when an obstacle sets its animator trigger, and which trigger name it sets. Fixture builds
 * a tiny scene with a run controller, a player and one obstacle, and records each trigger in
 * Fired. A test chooses the player's distance and the obstacle's script, runs a few frames, then
 * compares Fired with what it expects. The last tests pin the mapping from the enum values to
 * trigger names, first directly and then through the component.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Game.Level;
using Spindown.Game.Rig;
using Spindown.Tests.Rig;
using Xunit;

namespace Spindown.Tests.Level;

public class ObstacleTriggerTests
{
    /// <summary>
    /// The obstacle is left at the origin, so the player's position alone sets the distance between
    /// them.
    /// </summary>
    sealed class Fixture
    {
        public Runtime Rt = new(new Services());
        public PlayerScript Player;
        public Animator Anim;
        public readonly List<string> Fired = new();

        /// <summary>
        /// The callback adds the script under test to the obstacle, after the animator is in place
        /// and its event is being recorded, so no trigger can slip by unseen.
        /// </summary>
        public Fixture(float distance, Action<GameObject> addTrigger)
        {
            Rt.NewScene(s =>
            {
                var ctl = s.CreateObject("Run").AddComponent<FakeRunController>();
                var ch = s.CreateObject("Dancer");
                Player = ch.AddComponent<PlayerScript>();
                ctl.player = Player;
                ch.Transform.Position = new Vector3(0, distance, 0);
                var obs = s.CreateObject("Obstacle");
                Anim = obs.AddComponent<Animator>();
                Anim.TriggerSet += Fired.Add;
                addTrigger(obs);
            });
        }

        /// <summary>Enough frames for a few physics steps.</summary>
        public void Run(int frames = 4) { for (int i = 0; i < frames; i++) Rt.Frame(1 / 60f); }
    }

    /// <summary>
    /// The distance is rounded to a whole number, halves going to the even one, and then compared
    /// with the unrounded activation distance. So 7.4 becomes 7 and fires at 7.5, while 8.4 becomes
    /// 8 and does not.
    /// </summary>
    [Theory]
    [InlineData(10.4f, 10f, true)]
    [InlineData(10.5f, 10f, true)]   // halfway rounds to the even 10
    [InlineData(10.6f, 10f, false)]
    [InlineData(11.5f, 11f, false)]  // halfway rounds to the even 12
    [InlineData(12.5f, 12f, true)]
    [InlineData(7.4f, 7.5f, true)]
    [InlineData(7.5f, 7.5f, false)]  // rounds to 8, beyond 7.5
    [InlineData(8.4f, 7.5f, false)]
    [InlineData(0f, 0f, true)]
    public void Current_trigger_fires_within_its_rounded_activation_distance(float distance, float activation, bool fires)
    {
        var f = new Fixture(distance, o =>
        {
            var s = o.AddComponent<ObstacleScript>();
            s.obstacleType = ObstacleType.Disk;
            s.ActivationDistance = activation;
        });
        f.Run();
        Assert.Equal(fires ? new[] { "Disk" } : Array.Empty<string>(), f.Fired);
    }

    [Fact]
    public void Distance_is_measured_in_three_dimensions()
    {
        // 6, 8 beside the pole = 10 away in a straight line.
        var f = new Fixture(0, o => o.AddComponent<ObstacleScript>().obstacleType = ObstacleType.Ring);
        // The straight line is the root of 36 + 81, about 10.8, which rounds to 11 and stays out
        // of range. Measured along any single axis it would be 9 at most and would fire.
        f.Player.Transform.Position = new Vector3(6, 0, 9);
        f.Run();
        Assert.Empty(f.Fired);
        f.Player.Transform.Position = new Vector3(6, 0, 8);
        f.Run();
        Assert.Equal(new[] { "Ring" }, f.Fired);
    }

    /// <summary>
    /// Rounding applies here too: 10.5 becomes 10 and fires, 10.6 becomes 11 and does not.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(10.5f, true)]
    [InlineData(10.6f, false)]
    [InlineData(11f, false)]
    public void Older_trigger_has_a_fixed_distance_of_ten(float distance, bool fires)
    {
        var f = new Fixture(distance, o =>
        {
            var s = o.AddComponent<ObstacleScript1>();
            s.obstacleTypes = ObstacleTypes.multiring2;
            s.speed = 3;
        });
        f.Run(2);
        Assert.Equal(fires ? new[] { "multiring2" } : Array.Empty<string>(), f.Fired);
    }

    [Fact]
    public void Activation_is_one_shot()
    {
        ObstacleScript script = null;
        // The type is left at its default, value 0, whose trigger is "Revolve".
        var f = new Fixture(5, o => script = o.AddComponent<ObstacleScript>());
        f.Run();
        // She leaves the range and comes back, so a script that re-armed itself would add a second
        // entry to Fired.
        f.Player.Transform.Position = new Vector3(0, 30, 0);
        f.Run();
        f.Player.Transform.Position = new Vector3(0, 1, 0);
        f.Run();
        Assert.Equal(new[] { "Revolve" }, f.Fired);
        Assert.True(script.Played);
    }

    [Fact]
    public void Set_up_gives_the_animator_the_obstacle_speed()
    {
        // At 50 units nothing triggers, so the speed seen on the animator comes from set-up alone.
        var f = new Fixture(50, o => o.AddComponent<ObstacleScript>().speed = 1.5f);
        f.Run(1);
        Assert.Equal(1.5f, f.Anim.speed);
        // With no speed assigned the animator gets 0, not its own normal rate.
        var g = new Fixture(50, o => o.AddComponent<ObstacleScript>());
        g.Run(1);
        Assert.Equal(0f, g.Anim.speed);
    }

    [Fact]
    public void A_kind_outside_the_table_fires_nothing_but_counts_as_played()
    {
        ObstacleScript script = null;
        var f = new Fixture(1, o => script = o.AddComponent<ObstacleScript>());
        // The 21 kinds take the values 0 to 20, which makes 21 the first one outside. It is set
        // after construction but before the first frame, so the script never acts on its default
        // kind.
        script.obstacleType = (ObstacleType)21;
        f.Run();
        Assert.Empty(f.Fired);
        Assert.True(script.Played);
    }

    [Fact]
    public void Without_a_character_the_obstacle_stays_idle()
    {
        var f = new Fixture(0, o => o.AddComponent<ObstacleScript>());
        // The player is taken away before any frame runs. At distance 0 the obstacle would
        // otherwise fire.
        f.Rt.Scene.FindObjectOfType<FakeRunController>().player = null;
        f.Run();
        Assert.Empty(f.Fired);
    }

    [Fact]
    public void Trigger_names_match_the_obstacle_animators_letter_for_letter()
    {
        // The position in this array is the enum's numeric value, so the order matters as much as
        // the spelling.
        string[] current =
        {
            "Revolve", "Disk", "Ring", "NewObstacle3", "NewObstacle6", "NewObstacle10", "NewObstacle13", "Hammer pipe",
            "Elastic current", "Ossilators", "Electrical ring", "Rotating Ball", "Sequence Rings", "Overlapping Fan",
            "Pendulum", "Mid Air Hammer", "Pole Small Fan", "Mid Air Fan", "Double Hammer", "Mid Air Double Hammer", "Hammer1",
        };
        Assert.Equal(21, Enum.GetValues<ObstacleType>().Length);
        Assert.Equal(14, Enum.GetValues<ObstacleTypes>().Length);
        for (int i = 0; i < 21; i++) Assert.Equal(current[i], ObstacleTriggers.For((ObstacleType)i));
        // The older enum shares the first twelve names by value; its two remaining kinds are
        // checked by name below.
        for (int i = 0; i < 12; i++) Assert.Equal(current[i], ObstacleTriggers.For((ObstacleTypes)i));
        Assert.Equal("Twoarms revolve", ObstacleTriggers.For(ObstacleTypes.TwoarmsRevolve));
        Assert.Equal("multiring2", ObstacleTriggers.For(ObstacleTypes.multiring2));
        // Pins a pair that doesn't match by name: value 15 is MidAirPendulum, but its trigger in
        // the table is "Mid Air Hammer".
        Assert.Equal(15, (int)ObstacleType.MidAirPendulum);
        Assert.Null(ObstacleTriggers.For((ObstacleTypes)14));
    }

    [Fact]
    public void Every_kind_fires_its_own_trigger_through_the_component()
    {
        // Each kind needs a fresh fixture, since a script that has played will not fire again.
        foreach (var kind in Enum.GetValues<ObstacleType>())
        {
            var f = new Fixture(2, o => o.AddComponent<ObstacleScript>().obstacleType = kind);
            f.Run();
            Assert.Equal(new[] { ObstacleTriggers.For(kind) }, f.Fired);
        }
    }
}
