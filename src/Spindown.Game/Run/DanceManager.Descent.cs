/*
 * Moves the character down the pole frame by frame, from the first touch until the end dance
 * starts. Update refreshes the progress bar and then runs one of two steps, which turn touch into
 * holdCoeff, start the slide on the first press and pass holdCoeff to the animator. Both steps
 * share spin (the slide has begun), stop (it is paused) and endRot (the stop point was passed).
 * Once Height drops below RotateStopPoint, ReachStopPoint ends the slide and leaves the rest to
 * tweens and the animator.
 */
using System.Globalization;
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Tweening;
using Spindown.Game.Content;

namespace Spindown.Game.Run;

// The frame step: touch, hold coefficient, the slide down the pole, the tutorial's lesson and the stop point.
public sealed partial class DanceManager
{
    /// <summary>Heights of the tutorial level where the lesson pauses for its prompts.</summary>
    const float TutorialSpreadHeight = -9f, TutorialReleaseHeight = -20f;

    /// <summary>Height she starts the descent at: the empty end of the progress bar.</summary>
    float descentTop;

    public override void Update()
    {
        if (Player == null) return;
        // Called ahead of the steps and their early returns, so the bar keeps following Height
        // after a hit and during the final tween to the floor.
        ShowDescentProgress();
        if (Tutorial) TutorialStep();
        else NormalStep();
    }

    void NormalStep()
    {
        if (hit || endRot || IsShop) return;
        float dt = Time.DeltaTime;
        var anim = CharacterAnimator;

        if (Input.Held)
        {
            if (Input.Pressed) SoundCues.Play(this, SoundCues.Cue.Whoosh);
            holdCoeff += transistionSpeed * dt;
            if (!spin)
            {
                stop = false;
                spin = true;
                ShowTrails(true);
                anim?.SetBool(AnimatorParameters.Dancer.Spin, true);
                Show(TapToStart, false);
                PlayStoreButton();
                SendMissionStarted();
            }
        }
        else if (!disableGoingIn)
        {
            // With disableGoingIn set, letting go leaves holdCoeff where it is instead of lowering
            // it.
            holdCoeff -= transistionSpeed * dt;
        }

        if (spin)
        {
            if (!stop) MoveDown(EffectivedownSlideSpeed * dt);
            if (Height < RotateStopPoint) ReachStopPoint();
        }

        // One frame can overshoot either end: 0.98 plus a step of 0.05 would be 1.03 and becomes
        // 1.
        holdCoeff = Math.Clamp(holdCoeff, 0f, 1f);
        anim?.SetFloat(AnimatorParameters.Dancer.HoldCoeff, holdCoeff);
    }

    /// <summary>
    /// tutorialStep runs from 0 to 4: the first touch makes it 1, reaching -9 freezes the dance and
    /// makes it 2, holding resumes the slide, and holding at -20 or lower makes it 3, which the
    /// same frame turns into 4 with a second freeze that lasts until release.
    /// </summary>
    void TutorialStep()
    {
        if (hit || endRot || IsShop)
        {
            TutorialFinaleTap();
            return;
        }
        float dt = Time.DeltaTime;
        var anim = CharacterAnimator;
        float y = Height;

        if (Input.Held)
        {
            // above the first prompt holding does not spread her yet
            if (y <= TutorialSpreadHeight)
            {
                if (Input.Pressed) SoundCues.Play(this, SoundCues.Cue.Whoosh);
                holdCoeff += transistionSpeed * dt;
            }
            if (!spin)
            {
                spin = true;
                anim?.SetBool(AnimatorParameters.Dancer.Spin, true);
                PlayStoreButton();
                if (tutorialStep == 0)
                {
                    Show(TapToStart, false);
                    tutorialStep = 1;
                }
                SendMissionStarted();
            }
            if (tutorialStep == 2)
            {
                SetPlayback(1f);
                stop = false;
                Show(TapAndHoldToSpread, false);
                if (y <= TutorialReleaseHeight) tutorialStep = 3;
            }
        }
        else
        {
            // holdCoeff does not fall in step 2, so a release during the spread lesson keeps the
            // spread reached so far while the slide waits.
            if (tutorialStep != 2)
            {
                holdCoeff -= transistionSpeed * dt;
                if (tutorialStep == 4)
                {
                    SetPlayback(1f);
                    stop = false;
                    Show(ReleaseToGoIn, false);
                }
            }
            if (tutorialStep == 2 && y <= TutorialSpreadHeight)
            {
                Log("released");
                SetPlayback(0f);
                stop = true;
                Show(TapAndHoldToSpread, true);
            }
        }

        if (spin)
        {
            // Comes after the touch handling, so a player already holding at -9 is paused for one
            // frame only: the next frame's step 2 branch resumes the slide.
            if (tutorialStep == 1 && y <= TutorialSpreadHeight)
            {
                SetPlayback(0f);
                stop = true;
                Show(TapAndHoldToSpread, true);
                tutorialStep = 2;
            }
            else if (tutorialStep == 3)
            {
                SetPlayback(0f);
                stop = true;
                Show(ReleaseToGoIn, true);
                tutorialStep = 4;
            }
            if (!stop) MoveDown(onPoleDownSlideSpeed * dt);
            if (Height < RotateStopPoint) ReachStopPoint();
        }

        holdCoeff = Math.Clamp(holdCoeff, 0f, 1f);
        anim?.SetFloat(AnimatorParameters.Dancer.HoldCoeff, holdCoeff);
        anim?.SetFloat(AnimatorParameters.Dancer.AnimationNo, 0f);
    }

    void ShowDescentProgress()
    {
        if (descentProgress == null) return;
        float span = descentTop - floorPoint;
        // With a top of 0 and a floor of -40, a height of -10 fills 0.25; a span of zero or less
        // shows an empty bar instead of dividing.
        descentProgress.fillAmount = span > 0 ? Math.Clamp((descentTop - Height) / span, 0f, 1f) : 0f;
    }

    void MoveDown(float distance)
    {
        var t = Player.Transform;
        t.Position -= new Vector3(0, distance, 0);
    }

    void PlayStoreButton()
    {
        var player = StoreButton != null ? StoreButton.GetComponent<Engine.Animation.AnimationPlayer>() : null;
        player?.Play();
    }

    /// <summary>The descent is over: she is brought to the floor, the light dims, the disco light comes on and the end dance starts.</summary>
    void ReachStopPoint()
    {
        // Clearing spin and setting endRot together makes later frames return early, so this is
        // not entered again, while RunStarted stays true.
        spin = false;
        endRot = true;
        CheeringSFX?.Play();

        bool tutorial = Tutorial;
        Runtime.Tweens.MoveY(Player.Transform, floorPoint, tutorial ? 0.75f : 1f)
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                CamEndPos?.Play();
                if (!tutorial) ShowTrails(false);
            });

        // Without a directional light there is no dimming to wait for, so the disco light comes on
        // at once.
        if (directionLight != null)
        {
            Runtime.Tweens.Intensity(directionLight, 0.01f, 0.75f)
                .SetEase(Ease.Linear)
                .OnComplete(() => Show(CurrentLevelScript?.DiscoLight, true));
        }
        else Show(CurrentLevelScript?.DiscoLight, true);

        CharacterAnimator?.SetBool(AnimatorParameters.Dancer.End, true);
    }

    /// <summary>Mission-started event of the first touch; a retry is any non-zero stored restart flag.</summary>
    void SendMissionStarted()
    {
        // currentLevel counts from 0, so level 0 is reported as mission 1.
        int mission = currentLevel + 1;
        bool retry = Services.Prefs.GetInt(ProgressKeys.IsRestart, 0) != 0;
        Services.Progress.MissionStarted(mission, new Dictionary<string, object>
        {
            ["missionName"] = mission.ToString(CultureInfo.InvariantCulture),
            ["missionType"] = "level",
            ["missionStartedType"] = retry ? "retry" : "new",
        });
    }
}
