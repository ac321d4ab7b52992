using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Game.Content;

namespace Spindown.Game.Level;

/// <summary>
/// Keeps an audience member lively: at creation and then once a second of game time it picks one of three
/// variants at random and fires "play".
/// </summary>
public sealed class AudienceManager : Component
{
    public int AudienceAnimationVarient;
    Animator AudienceAnimator;

    public override void Awake()
    {
        AudienceAnimator = GetComponent<Animator>();
        ChooseVariant();
        StartRoutine(Variation());
    }

    void ChooseVariant()
    {
        AudienceAnimationVarient = Runtime.Random.Next(0, 3);
        if (AudienceAnimator == null) return;
        AudienceAnimator.SetInteger(AnimatorParameters.Audience.Variation, AudienceAnimationVarient);
        AudienceAnimator.SetTrigger(AnimatorParameters.Audience.Play);
    }

    /// <summary>
    /// One variant a second for as long as the member is active. Each round behaves as a fresh routine started by
    /// the last; looping in one routine does the same without making a new one every second.
    /// </summary>
    IEnumerator<float> Variation()
    {
        while (true)
        {
            yield return 1f;
            ChooseVariant();
        }
    }
}
