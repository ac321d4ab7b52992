using System.Globalization;
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Rendering;
using Spindown.Engine.Tweening;
using Spindown.Engine.UI;
using Spindown.Game.Content;

namespace Spindown.Game.Run;

// The dance finale: tap windows with the shrinking ring, the multiplier, the audience's money and the win.
public sealed partial class DanceManager
{
    /// <summary>The state of one tap window: whether its tap has been taken, and its ring's update.</summary>
    sealed class TapWindow
    {
        public bool clicked, missed;
        public Transform ring;
        public readonly Action update;
        public TapWindow(DanceManager owner) => update = () => owner.GaugeUpdate(this, ring);
    }

    /// <summary>A finale's windows, made with the level so that opening one makes no garbage; each is used once.</summary>
    readonly Stack<TapWindow> unusedWindows = new(FinaleWindows);
    const int FinaleWindows = 3;
    Action gaugeEnd;

    void MakeTapWindows()
    {
        gaugeEnd = GaugeEnd;
        getMissK = () => missK;
        setMissK = v => missK = v;
        missStep = MissStep;
        missEnd = () => Show(missCue, false);
        for (int i = 0; i < FinaleWindows; i++) unusedWindows.Push(new TapWindow(this));
    }

    const float RingStartScale = 2.5f;
    /// <summary>The frame whose press the tutorial's finale last took.</summary>
    int tutorialTapFrame = -1;
    const float SlowMotion = 0.3f;
    const float MissCueSeconds = 0.45f;

    /// <summary>Windows whose ring ran out without a tap, in this finale.</summary>
    public int MissedWindows { get; private set; }

    Transform GaugeRing => QTA != null && QTA.Transform.ChildCount > 0 ? QTA.Transform.GetChild(0) : null;
    Image GaugeImage => QTA != null ? QTA.GetComponent<Image>() : null;

    /// <summary>The dance enters its next tap window.</summary>
    public void IncreamentTap() => noOfTaps += 1;

    /// <summary>Opens the tap gauge of the current window: the ring shrinks around the target for one second.</summary>
    public void EnableQTA()
    {
        var window = unusedWindows.Count > 0 ? unusedWindows.Pop() : new TapWindow(this);
        lastTap = SuccessfulTapCount;
        Show(QTA, true);
        var ring = GaugeRing;
        var image = GaugeImage;
        ComfortLook.Idle(image, Color.White);
        if (ring == null) return;
        ring.LocalScale = new Vector3(RingStartScale);
        // the tutorial's first window stops its ring inside the green span and waits for the tap
        float end = Tutorial && noOfTaps <= 1 ? 0.75f : 0.3f;
        var tween = Runtime.Tweens.Scale(ring, end, 1f).SetEase(Ease.Linear);
        window.ring = ring;
        tween.OnUpdate(window.update);
        tween.OnComplete(gaugeEnd ??= GaugeEnd);
    }

    void GaugeUpdate(TapWindow window, Transform ring)
    {
        if (IsDestroyed) return;
        float s = ring.LocalScale.X;
        var image = GaugeImage;
        if (s >= 1f) return;

        if (s > 0.5f)
        {
            ComfortLook.Open(image, Color.Green, Services.Options);
            if (Tutorial)
            {
                // A press in this update takes the window below: it resumes the dance like a tap seen earlier. In
                // the update that brings the ring to rest, pausing again would leave the dance paused for good.
                if (window.clicked || Input.Pressed)
                {
                    // The frame step judges the tutorial's tap against the ring as it was before this update. A press
                    // in the update that first turns the ring green came too early for it, so the window enters
                    // its waiting step here and the press is taken here, once, whichever of the two runs first.
                    if (!window.clicked && Input.Pressed)
                    {
                        if (noOfTaps < 3) tutorialStep = 5;
                        TutorialFinaleTap();
                    }
                    SetPlayback(1f);
                    Time.TimeScale = 1f;
                    Show(Tap, false);
                }
                else if (noOfTaps < 3)
                {
                    SetPlayback(0f);
                    Show(Tap, true);
                    SetAudiencePlayback(0f);
                    tutorialStep = 5;
                }
                else Time.TimeScale = SlowMotion;
            }

            if (Input.Pressed)
            {
                if (window.clicked) return;
                window.clicked = true;
                Show(QTA, false);
                AudienceReaction();
                SoundCues.Play(this, SoundCues.Cue.TapOk);
                if (Tutorial || endLevel) return;
                SuccessfulTapCount += 1;
                Time.TimeScale = 1f;
                if (noOfTaps == 1) Praise("Perfect !", Times(SuccessfulTapCount + 1, spaced: true), credit: true);
                else if (noOfTaps == 2) Praise("Amazing !", Times(SuccessfulTapCount + 1, spaced: false), credit: true);
                // the third window is credited when its ring has run out
                PlayComplement();
            }
            else if (!Tutorial && !window.clicked)
            {
                Time.TimeScale = SlowMotion;
            }
        }
        else if (s > 0.4f)
        {
            ComfortLook.Late(image, Color.Red, Services.Options);
            Time.TimeScale = 1f;
        }
        else if (!window.clicked)
        {
            // missed
            Time.TimeScale = 1f;
            Show(QTA, false);
            SetPlayback(1f);
            // the tutorial takes a later press all the same, so its windows are never missed
            if (!Tutorial && !window.missed)
            {
                window.missed = true;
                MissedWindows++;
                MissCue();
            }
        }
    }

    /// <summary>A window gone by without a tap: the target ring flashes red and fades as it grows, with a soft buzz.</summary>
    void MissCue()
    {
        SoundCues.Play(this, SoundCues.Cue.TapMiss);
        if (missCue == null) return;
        // one cue plays at a time (the one before is stopped), so its state and steps are kept and made once
        missImage = missCue.GetComponent<Image>();
        missRing = missCue.Transform;
        Runtime.Tweens.KillAll(missCue);
        Show(missCue, true);
        missColour = ComfortLook.Missed(missImage, new Color(1f, 0.25f, 0.3f, 1f), Services.Options);
        missK = 0;
        Runtime.Tweens.To(missCue, getMissK ??= () => missK, setMissK ??= v => missK = v, 1f, MissCueSeconds).From(0f).SetEase(Ease.Linear)
            .OnUpdate(missStep ??= MissStep)
            .OnComplete(missEnd ??= () => Show(missCue, false));
    }

    float missK;
    Image missImage;
    Transform missRing;
    Color missColour;
    Func<float> getMissK;
    Action<float> setMissK;
    Action missStep, missEnd;

    void MissStep()
    {
        float k = missK;
        missRing.LocalScale = new Vector3(1f + 0.35f * Easing.Evaluate(Ease.OutQuad, k));
        // a white flash for the first frames, then red fading out
        var c = k < 0.15f ? Color.White : missColour;
        if (missImage != null) missImage.color = new Color(c.r, c.g, c.b, 1f - k * k);
    }

    void GaugeEnd()
    {
        if (IsDestroyed) return;
        Log("anim Complete");
        if (!Tutorial && noOfTaps == 3 && !endLevel && lastTap < SuccessfulTapCount) CreditLastWindow();
    }

    void CreditLastWindow()
    {
        Praise("Fabulous !", Times(SuccessfulTapCount + 1, spaced: true), credit: true);
        PlayComplement();
        endLevel = true;
    }

    /// <summary>The tutorial's finale tap, taken by the frame step once the descent is over.</summary>
    void TutorialFinaleTap()
    {
        if (!Input.Pressed || tutorialStep != 5 || endLevel) return;
        var ring = GaugeRing;
        if (ring == null || ring.LocalScale.X >= 1f) return;
        // one press is one tap, whether the frame step or the gauge update saw it first
        if (tutorialTapFrame == Time.FrameCount) return;
        tutorialTapFrame = Time.FrameCount;

        SetPlayback(1f);
        Show(Tap, false);
        SetAudiencePlayback(1f);
        Show(QTA, false);
        AudienceReaction();
        SoundCues.Play(this, SoundCues.Cue.TapOk);
        if (SuccessfulTapCount <= 2) SuccessfulTapCount += 1;
        if (noOfTaps < 2) Praise("Perfect !", "x 2", credit: true);
        else if (noOfTaps == 2)
        {
            Praise("Amazing !", "x 3", credit: true);
            SetPlayback(1f);
        }
        else if (noOfTaps == 3)
        {
            Log("yoyo");
            Praise("Fabulous !", "x 4", credit: false);
            endLevel = true;
            Credit();
        }
        ShowGemTotal();
        PlayComplement();
    }

    /// <summary>The end dance is over: the level counts as won.</summary>
    public void DanceAnimationComplete()
    {
        if (noOfTaps == 3 && !endLevel && SuccessfulTapCount <= 3 && lastTap < SuccessfulTapCount) CreditLastWindow();
        Time.TimeScale = 1f;
        Log("passed");
        currentLevel = Saturating.Add(currentLevel, 1);
        winUnsettled = true;
        // a second later the confetti, a second after that the panel: delayed calls whose records are reused
        Invoke(confettiStep, 1f);
    }

    Action confettiStep, successStep;

    void ConfettiStep()
    {
        EnableConfetti();
        Invoke(successStep, 1f);
    }

    /// <summary>Shows the confetti; its bursts play as it appears.</summary>
    public void EnableConfetti()
    {
        Show(confetti, true);
        ComfortLook.CalmConfetti(confetti, Services.Options);
        SoundCues.Play(this, SoundCues.Cue.Pop);
    }

    void EnableSuccessPanel()
    {
        Services.Progress.MissionCompleted();
        Show(UiDiamonds, false);
        uIManager?.DisplayLevelCompletedPanel();
        Show(Hud, false);
        // a tutorial prompt still waiting for a tap would show under the panel
        Show(Tap, false);
        SoundCues.Play(this, SoundCues.Cue.Fanfare);
    }

    void Praise(string praise, string multiplier, bool credit)
    {
        if (complementText != null) complementText.text = praise;
        if (coinMultiplier != null) coinMultiplier.text = multiplier;
        if (credit) Credit();
    }

    /// <summary>The level's gems once more.</summary>
    void Credit()
    {
        CollectedDiamonds = Saturating.Add(CollectedDiamonds, DiamondsCollectedInLevel);
        ShowGemTotal();
    }

    void PlayComplement()
    {
        var parent = complementText != null ? complementText.Transform.Parent : null;
        parent?.GameObject.GetComponent<AnimationPlayer>()?.Play();
        SoundCues.Play(this, SoundCues.Cue.Pop);
    }

    /// <summary>One audience member still in the list throws money and leaves the list.</summary>
    void AudienceReaction()
    {
        var list = Audiences;
        if (list == null || list.Count == 0) return;
        int i = Runtime.Random.Next(list.Count);
        list[i]?.SetTrigger(AnimatorParameters.Audience.ThrowMoney);
        list.RemoveAt(i);
    }

    void SetAudiencePlayback(float speed)
    {
        var list = Audiences;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) if (list[i] != null) list[i].speed = speed;
    }

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    // the multipliers a finale shows, made once rather than at every tap
    static readonly string[] SpacedTimes = TimesFrom("x ");
    static readonly string[] TightTimes = TimesFrom("x");

    // a plain loop: the first finale of a process makes these, and a query here was code compiled in its frame
    static string[] TimesFrom(string prefix)
    {
        var made = new string[10];
        for (int n = 0; n < made.Length; n++) made[n] = prefix + Num(n);
        return made;
    }

    /// <summary>"x N" (or "xN"), the multiplier's text.</summary>
    static string Times(int n, bool spaced)
    {
        var made = spaced ? SpacedTimes : TightTimes;
        return n >= 0 && n < made.Length ? made[n] : (spaced ? "x " : "x") + Num(n);
    }
}
