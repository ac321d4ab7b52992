using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Physics;
using Spindown.Engine.Tweening;
using Spindown.Game.Level;
using Spindown.Game.Content;

namespace Spindown.Game.Run;

// Hits, the rag-doll fall, the game-over panel choice, pole gaps and the revive.
public sealed partial class DanceManager
{
    /// <summary>A dancer spread out further than this passes a "Wirly object" unharmed.</summary>
    const float WirlyPassSpread = 0.75f;
    const float ImmunitySeconds = 3f;

    /// <summary>The running pole-gap tweens: a later trigger takes the speed and blend over from an earlier one.</summary>
    Tween speedTween, blendTween;

    /// <summary>A rag-doll part began a collision.</summary>
    public void OnRagdollCollision(Collision contact)
    {
        if (contact == null) return;
        string tag = contact.tag;
        bool isHit;
        if (tag == "obstacle") isHit = !hit && !Immune;
        else if (tag == "Wirly object") isHit = !hit && !Immune && holdCoeff <= WirlyPassSpread;
        else isHit = false;
        if (!isHit) return;

        hit = true;
        LastHit = contact.gameObject;
        EnableRagdoll();
        SetObstaclePlayback(frozen: true);
    }

    /// <summary>Turns the dancer into a falling rag doll and schedules the game-over panel.</summary>
    public void EnableRagdoll()
    {
        HitPos = Height;
        var anim = CharacterAnimator;
        if (anim != null)
        {
            anim.speed = 0f;
            anim.Enabled = false;
        }
        screamSFX?.Play();
        spin = false;
        stop = true;
        Services.Haptics.Pulse(HapticKind.Failure);
        var bodies = Player.RagdollRigidBodies;
        // the poses' list is kept and refilled, long enough for every part from the start
        CharacterRagdollPoses.Clear();
        if (CharacterRagdollPoses.Capacity < bodies.Count) CharacterRagdollPoses.Capacity = bodies.Count;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            CharacterRagdollPoses.Add(rb.Transform.LocalPosition);
            rb.GameObject.Tag = "Untagged";
            rb.isKinematic = false;
        }
        Invoke(gameOverPanelStep, 1f);
    }

    /// <summary>A second after the hit: the panel of the choice left (revive, restart or skip).</summary>
    void EnableGameOverPanel()
    {
        Show(UiDiamonds, false);
        if (uIManager != null)
        {
            if (changesLeft >= ChangesBeforeSkip) uIManager.DisplayRevivePanel();
            else if (changesLeft <= 0) uIManager.DisplaySkipPanel();
            else uIManager.DisplayRestartPanel();
        }
        changesLeft -= 1;
        Services.Prefs.SetInt(ProgressKeys.ChancesLeft, changesLeft);
        Show(Hud, false);
    }

    /// <summary>Freezes the level's triggered obstacles, or lets them run again at their own speed.</summary>
    void SetObstaclePlayback(bool frozen)
    {
        var obstacles = CurrentLevelScript?.Obstacles;
        if (obstacles == null) return;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o == null) continue;
            var script = o.GetComponent<ObstacleScript>();
            if (script == null) continue;
            var anim = o.GetComponent<Animator>();
            if (anim != null) anim.speed = frozen ? 0f : script.speed;
        }
    }

    /// <summary>The revive panel's revive control: a rewarded video puts her back where she was hit.</summary>
    public void Revive()
    {
        var ads = Services.Ads;
        if (!ads.IsRewardedVideoReady())
        {
            Restart();
            return;
        }
        ads.ShowRewardedVideo("revive", reviveAfterAdvert);
    }

    void ReviveAfterAdvert(bool earned)
    {
        // the scene may have been left while the video played
        if (IsDestroyed) return;
        if (!earned) Restart();
        else ReviveGranted();
    }

    void ReviveGranted()
    {
        Time.TimeScale = 1f;
        spin = true;
        hit = false;
        stop = false;
        endLevel = false;
        holdCoeff = 0f;
        var anim = CharacterAnimator;
        if (!endRot)
        {
            Immune = true;
            Player.Transform.Position = new Vector3(0, HitPos, 0);
            anim?.SetBool(AnimatorParameters.Dancer.Immune, true);
        }
        if (anim != null) anim.Enabled = true;

        var bodies = Player.RagdollRigidBodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (i < CharacterRagdollPoses.Count) rb.Transform.LocalPosition = CharacterRagdollPoses[i];
            rb.GameObject.Tag = "Player";
            rb.isKinematic = true;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }

        SetPlayback(1f);
        SetObstaclePlayback(frozen: false);
        StopAllRoutines();
        DisableRevivePanel();
        StartRoutine(ObsticleDisabling());
        Invoke(immunityEnd, ImmunitySeconds);
    }

    void DisableRevivePanel()
    {
        uIManager?.CloseRevivePanel();
        Show(Hud, true);
        if (endRot)
        {
            endLevel = false;
            SetPlayback(1f);
        }
        Show(UiDiamonds, true);
    }

    void DisableImunity()
    {
        Immune = false;
        CharacterAnimator?.SetBool(AnimatorParameters.Dancer.Immune, false);
    }

    /// <summary>A rag-doll part entered a trigger volume: the gaps of the pole.</summary>
    public void OnRagdollTrigger(Collider other)
    {
        if (other == null || hit) return;
        string tag = other.GameObject.Tag;
        if (tag == "Pole end" && !inAir)
        {
            inAir = true;
            CharacterAnimator?.SetBool(AnimatorParameters.Dancer.InAir, true);
            StartPoleGapTweens(inAirDownSlideSpeed, 2f, 0f, 1f);
        }
        else if (tag == "Pole start" && inAir)
        {
            inAir = false;
            CharacterAnimator?.SetBool(AnimatorParameters.Dancer.InAir, false);
            StartPoleGapTweens(onPoleDownSlideSpeed, 1.5f, 1f, 0f);
        }
    }

    void StartPoleGapTweens(float speed, float speedSeconds, float blendFrom, float blendTo)
    {
        // The earlier gap's tweens are ended, so a short gap cannot hand her the in-air speed back on the pole.
        speedTween.Kill();
        blendTween.Kill();
        speedTween = Runtime.Tweens.To(GameObject, getSlideSpeed ??= () => EffectivedownSlideSpeed, setSlideSpeed ??= v => EffectivedownSlideSpeed = v, speed, speedSeconds);
        // only the newest blend tween runs (the earlier one was ended above), so one field carries its value
        gapBlend = blendFrom;
        blendTween = Runtime.Tweens.To(GameObject, getGapBlend ??= () => gapBlend, setGapBlend ??= v => gapBlend = v, blendTo, 1f).From(blendFrom);
        blendTween.OnUpdate(showGapBlend ??= () => CharacterAnimator?.SetFloat(AnimatorParameters.Dancer.InAirBlend, gapBlend));
    }

    // the pole-gap tweens' plumbing, made with the level so that the first gap makes no garbage
    void MakePoleGapSteps()
    {
        getSlideSpeed = () => EffectivedownSlideSpeed;
        setSlideSpeed = v => EffectivedownSlideSpeed = v;
        getGapBlend = () => gapBlend;
        setGapBlend = v => gapBlend = v;
        showGapBlend = () => CharacterAnimator?.SetFloat(AnimatorParameters.Dancer.InAirBlend, gapBlend);
    }

    float gapBlend;
    Func<float> getSlideSpeed, getGapBlend;
    Action<float> setSlideSpeed, setGapBlend;
    Action showGapBlend, gameOverPanelStep, immunityEnd;
}
