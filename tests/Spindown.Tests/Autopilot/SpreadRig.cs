using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;

namespace Spindown.Tests.Autopilot;

/// <summary>
/// Spreads the test dancer's arms with the hold coefficient her animator receives, and turns her about the pole
/// while she slides, as the real character's animation does.
/// </summary>
sealed class SpreadRig : Component
{
    public Animator anim;
    public Transform left, right;
    public float hug = 0.3f, spread = 1.2f, turnsPerSecond = 0.8f;

    public override void LateUpdate()
    {
        if (anim == null || !anim.Enabled) return;
        float h = anim.GetFloat("hold coeff");
        float x = hug + (spread - hug) * h;
        if (left != null) left.LocalPosition = new Vector3(-x, 1.2f, 0);
        if (right != null) right.LocalPosition = new Vector3(x, 1.2f, 0);
        if (anim.GetBool("Spin") && !anim.GetBool("end")) Transform.RotateLocal(new Vector3(0, 360 * turnsPerSecond * Time.DeltaTime, 0));
    }
}
