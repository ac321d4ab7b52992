using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Game.Level;
using Spindown.Game.Rig;

namespace Spindown.Game.Content;

/// <summary>
/// The review scene's director: sets every obstacle in motion at once and keeps the dancers spinning, spreading
/// and hugging in turn, so all of them can be looked at side by side.
/// </summary>
public sealed class ReviewShowcase : Component
{
    /// <summary>Seconds of one spread-and-hug cycle of the dancers.</summary>
    public float cycle = 3f;
    readonly List<Animator> dancers = new();
    float time;

    public override void Start()
    {
        foreach (var c in Scene.AllComponents)
        {
            if (c is ObstacleScript o) o.GetComponent<Animator>()?.SetTrigger(ObstacleTriggers.For(o.obstacleType));
            else if (c is ObstacleScript1 o1) o1.GetComponent<Animator>()?.SetTrigger(ObstacleTriggers.For(o1.obstacleTypes));
            else if (c is PlayerScript p && p.CharacterAnimator != null)
            {
                dancers.Add(p.CharacterAnimator);
                p.CharacterAnimator.SetBool(AnimatorParameters.Dancer.Spin, true);
                foreach (var t in p.TrailParticles) t?.SetActive(true);
            }
        }
    }

    public override void Update()
    {
        time += Time.DeltaTime;
        float k = 0.5f - 0.5f * MathF.Cos(time / cycle * MathF.PI * 2);
        foreach (var a in dancers) a.SetFloat(AnimatorParameters.Dancer.HoldCoeff, k);
    }
}
