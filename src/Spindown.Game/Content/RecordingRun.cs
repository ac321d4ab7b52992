/*
 * Moves a freshly created dancer down at a steady speed with her spin animation on: Start builds
 * her from the template and registers this controller with her, Update lowers her, and the empty
 * collision, trigger and tap callbacks change nothing here.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Engine.Physics;
using Spindown.Game.Rig;

namespace Spindown.Game.Content;

/// <summary>A stand-in run controller for recording: it creates the dancer and slides her down, spinning, untouchable.</summary>
public sealed class RecordingRun : Component, IRunController
{
    public Template character;
    public float speed = 5;
    PlayerScript player;

    public PlayerScript Player => player;

    public override void Start()
    {
        // Without a template, or with one that yields no PlayerScript, player stays null and
        // Update does nothing.
        if (character == null) return;
        player = Instantiate(character).GetComponent<PlayerScript>();
        if (player == null) return;
        player.danceManager = this;
        var anim = player.CharacterAnimator;
        anim?.SetBool(AnimatorParameters.Dancer.Spin, true);
        anim?.SetFloat(AnimatorParameters.Dancer.HoldCoeff, 0);
    }

    public override void Update()
    {
        if (player == null) return;
        // Scaled by frame time, so the pace does not depend on frame rate: at speed 5 a 0.02 s
        // frame lowers her by 0.1.
        player.Transform.Position -= new Vector3(0, speed * Time.DeltaTime, 0);
    }

    public void OnRagdollCollision(Collision collision) { }
    public void OnRagdollTrigger(Collider other) { }
    public void OnCoinCollectorTrigger(Collider other) { }
    public void EnableQTA() { }
    public void IncreamentTap() { }
    public void DanceAnimationComplete() { }
}
