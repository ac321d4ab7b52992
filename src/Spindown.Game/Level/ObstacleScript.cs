using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Game.Rig;

namespace Spindown.Game.Level;

/// <summary>
/// Starts an obstacle's motion once, when the dancer comes within <see cref="ActivationDistance"/>: every physics
/// step it measures the straight-line distance from the dancer to this object and fires the kind's trigger.
/// </summary>
public sealed class ObstacleScript : Component
{
    Animator ObsAnim;
    public ObstacleType obstacleType;
    bool played;
    /// <summary>Playback speed of the obstacle's animator; 0 holds the motion even after the trigger.</summary>
    public float speed;
    public float ActivationDistance = 10f;
    IRunController danceManager;

    /// <summary>True once the trigger has fired; it never goes back.</summary>
    public bool Played => played;

    public override void Start()
    {
        ObsAnim = GetComponent<Animator>();
        if (ObsAnim != null) ObsAnim.speed = speed;
        danceManager = FindObjectOfType<IRunController>();
    }

    public override void FixedUpdate()
    {
        var player = danceManager?.Player;
        if (ObsAnim == null || player == null || player.IsDestroyed) return;
        double r = ObstacleTriggers.RoundedDistance(player.Transform.Position, Transform.Position);
        if (ActivationDistance < r || played) return;
        played = true;
        var trigger = ObstacleTriggers.For(obstacleType);
        if (trigger != null) ObsAnim.SetTrigger(trigger);
    }
}
