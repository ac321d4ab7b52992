/*
 * Fires an obstacle animator's trigger once when the dancer comes near: Start finds the animator
 * and the run controller, and Update does nothing while either of them or the player is missing.
 */
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Game.Rig;

namespace Spindown.Game.Level;

/// <summary>The older obstacle trigger: a fixed activation distance of 10, checked every frame.</summary>
public sealed class ObstacleScript1 : Component
{
    public const int FixedActivationDistance = 10;

    Animator ObsAnim;
    public ObstacleTypes obstacleTypes;
    bool played;
    public float speed;
    IRunController _manager;

    [NotSerialized] public bool Played => played;

    public override void Start()
    {
        ObsAnim = GetComponent<Animator>();
        if (ObsAnim != null) ObsAnim.speed = speed;
        _manager = FindObjectOfType<IRunController>();
    }

    public override void Update()
    {
        var player = _manager?.Player;
        if (ObsAnim == null || player == null || player.IsDestroyed) return;
        double r = ObstacleTriggers.RoundedDistance(player.Transform.Position, Transform.Position);
        // The distance is already rounded, so 10.5 becomes 10 and fires while 10.6 becomes 11 and
        // waits.
        if (r > FixedActivationDistance || played) return;
        // Set before the lookup, so a kind without a trigger name also counts as played.
        played = true;
        var trigger = ObstacleTriggers.For(obstacleTypes);
        if (trigger != null) ObsAnim.SetTrigger(trigger);
    }
}
