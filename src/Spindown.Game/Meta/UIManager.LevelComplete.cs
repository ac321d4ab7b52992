/*
 * Shows the result of a finished level and hands over any item that level unlocked.
 * DisplayLevelCompletedPanel works out the unlock progress, saves a newly unlocked item and starts
 * the progress and star animations. It leaves the item's category, index and claim method in
 * fields, so it has to run before CheckItemUnlocked, which reads them to open the unlock panel.
 * From there GetUnlockReward or LoseUnlockReward ends the screen, and both lead to the next level.
 * Unlocking and buying are separate: declining the reward leaves the item unlocked but not bought.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Rendering;
using Spindown.Engine.Tweening;
using Spindown.Engine.UI;
using Spindown.Game.Level;
using Spindown.Game.Run;
using Spindown.Game.Content;

namespace Spindown.Game.Meta;

/// <summary>The level-complete screen, its unlock progress and the unlock panel.</summary>
public sealed partial class UIManager
{
    // ---------------------------------------------------------------- level complete and unlock progress

    /// <summary>The progress block that holds completed level <paramref name="n"/>: its category and the count at which it ends.</summary>
    public (int category, int end) ProgressBlock(int n)
    {
        // e is the level count at which the blocks walked so far end, p the place in the current
        // sequence and c the category of the last block. An n of 0 or less skips the loop and
        // gives (0, 0).
        int e = 0, p = 0, c = 0;
        while (e < n)
        {
            // Blocks starting before level 12 cycle through places 0 to 2 of the first sequence,
            // later ones through places 0 to 3 of the second. p is not reset at the switch, so the
            // second sequence begins wherever the first left off.
            if (e < 12)
            {
                c = unlockSequence[p % unlockSequence.Count];
                p = p >= 2 ? 0 : p + 1;
            }
            else
            {
                c = unlockSequence2[p % unlockSequence2.Count];
                p = p >= 3 ? 0 : p + 1;
            }
            // Each block length must be positive, or e would stop growing and the loop would not
            // end.
            e += blockLength[c];
        }
        return (c, e);
    }

    /// <summary>
    /// Call once per completed level: each call that finds a finished block moves the saved unlock
    /// index on and unlocks another item.
    /// </summary>
    public void DisplayLevelCompletedPanel()
    {
        int d = danceManager?.DiamondsCollectedInLevel ?? 0;
        int s = danceManager?.SuccessfulTapCount ?? 0;
        // With 10 gems and 2 successful taps the reward button shows 10 × 3 × 3 = 90 and the
        // decline button 30.
        if (gemsRewardBtnTxt != null) gemsRewardBtnTxt.SetNumber(d * (s + 1) * 3);
        if (gemsLoseItBtnTxt != null) gemsLoseItBtnTxt.SetNumber(d * (s + 1));
        newItemUnlocked = false;

        int n = Saturating.Add(Prefs.GetInt(ProgressKeys.CurrentLevel, 0), 1);
        var (c, end) = ProgressBlock(n);
        float step = blockLength[c] == 4 ? 25f : 33.333332f;
        // One step is left off for each level still missing from the block. In a block of 4 ending
        // at level 4, level 3 gives 100 − 1 × 25 = 75, and the bar runs from 50 to 75.
        float target = 100f - (end - n) * step;
        float start = target - step;
        progressShown = start;
        Runtime.Tweens.To(GameObject, getProgressShown, setProgressShown, target, 0.3f).From(start).OnUpdate(showProgress);

        // Only the last level of a block gets here: its target is 100, while one level earlier it
        // is at most 75.
        if (target > 99f)
        {
            string suffix = Suffix(c);
            int i = Saturating.Add(Prefs.GetInt(ProgressKeys.PrevUnlockIndex(suffix), 0), 1);
            // Past the category's highest index nothing is unlocked, newItemUnlocked stays false
            // and CheckItemUnlocked will refuse.
            if (i <= highestUnlockIndex[c])
            {
                // the item and the unlock progress are one saved state
                using var group = Prefs.Group();
                switch (c)
                {
                    case 0: UnlockChar(i); NewBuyEvent = ConfirmBuyChar; break;
                    case 1: UnlockOutfit(i); NewBuyEvent = ConfirmBuyOutfit; break;
                    default: UnlockBoot(i); NewBuyEvent = ConfirmBuyBoot; break;
                }
                newItemUnlocked = true;
                unlockedCollectionIndex = c;
                unlockedItemIndex = i;
                Prefs.SetInt(ProgressKeys.PrevUnlockIndex(suffix), i);
            }
        }

        if (gemsLcTxt != null) gemsLcTxt.SetNumber(danceManager?.CollectedDiamonds ?? 0);
        levelCompletePanel?.SetActive(true);
        // The panel lights at most three stars, though the gem amounts above use the unclamped tap
        // count.
        LightStars(Math.Clamp(s, 0, 3));
        Invoke(showGemsLoseIt, 3f);
    }

    float progressShown;
    Func<float> getProgressShown;
    Action<float> setProgressShown;
    Action showProgress;

    void ShowProgress()
    {
        if (progDispFillImg != null) progDispFillImg.fillAmount = progressShown * 0.01f;
        // The cast drops the fraction, so 66.67 is labelled 66%.
        string label = Percent((int)progressShown);
        foreach (var t in progDispPrecentTxts) if (t != null) t.text = label;
    }

    // the unlock progress's labels, made once rather than at every step of its count-up
    static readonly string[] Percents = Enumerable.Range(0, 101).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%").ToArray();

    /// <summary>
    /// A value outside 0 to 100 gets a newly built label instead of an index error.
    /// </summary>
    static string Percent(int n) => n >= 0 && n < Percents.Length ? Percents[n] : n + "%";

    /// <summary>The level-complete panel's stars, left to right, under the panel.</summary>
    public const string StarsPath = "Card/Stars";
    public static readonly Color StarLit = new(1f, 0.784f, 0.239f, 1f);
    public static readonly Color StarUnlit = new(0.82f, 0.8f, 0.88f, 1f);
    /// <summary>
    /// In seconds: star i starts at 0.35 + i × 0.3, so star 1 starts at 0.65, just before star 0
    /// finishes at 0.70.
    /// </summary>
    const float StarFirstDelay = 0.35f, StarStep = 0.3f, StarPop = 0.35f;

    /// <summary>Stars lit on the showing level-complete panel (one per finale window hit), once their pop has begun.</summary>
    public int LitStars { get; private set; }

    /// <summary>
    /// Shows every star unlit, then lights <paramref name="count"/> of them one after another, each with a small pop.
    /// </summary>
    void LightStars(int count)
    {
        LitStars = 0;
        var stars = levelCompletePanel?.Transform.Find(StarsPath);
        if (stars == null) return;
        for (int i = 0; i < stars.ChildCount; i++)
        {
            var star = stars.GetChild(i);
            var image = star.GameObject.GetComponent<Image>();
            if (image == null) continue;
            // Stops a pop left from an earlier showing, which could otherwise light or scale the
            // star again after this reset.
            Runtime.Tweens.KillAll(star.GameObject);
            image.color = StarUnlit;
            star.LocalScale = Vector3.One;
            // Skips rather than ends the loop, so the stars beyond the count are still reset to
            // unlit.
            if (i >= count) continue;
            var pop = StarPopOf(i);
            // The state object is reused between showings; if lit stayed true, the star would
            // neither change colour nor be counted.
            pop.star = star; pop.image = image; pop.t = 0; pop.lit = false;
            // Linear, because the update step applies the OutBack curve to t itself.
            Runtime.Tweens.To(star.GameObject, pop.get, pop.set, 1f, StarPop).From(0f).SetEase(Ease.Linear)
                .SetDelay(StarFirstDelay + i * StarStep).OnUpdate(pop.update);
        }
    }

    /// <summary>One star's pop: its tween's value and steps, made with the scene so that lighting it makes no garbage.</summary>
    sealed class StarPopState
    {
        public Transform star;
        public Image image;
        public float t;
        public bool lit;
        public readonly Func<float> get;
        public readonly Action<float> set;
        public readonly Action update;

        public StarPopState(UIManager owner)
        {
            get = () => t;
            set = v => t = v;
            update = () =>
            {
                // The first update does this once per pop, so colour, count and sound start
                // together after the delay.
                if (!lit) { lit = true; owner.LitStars++; image.color = StarLit; SoundCues.Play(owner, SoundCues.Cue.Pop); }
                // Shrinks from 1.6 at t = 0 to 1 at t = 1; OutBack passes 1 on the way, so the
                // star dips slightly below full size before settling.
                star.LocalScale = new Vector3(1.6f - 0.6f * Easing.Evaluate(Ease.OutBack, t));
            };
        }
    }

    StarPopState[] starPops = Array.Empty<StarPopState>();

    /// <summary>
    /// Creates the states ahead of time. Without a panel or stars it does nothing, and LightStars
    /// creates any missing state on demand.
    /// </summary>
    void MakeStarPops()
    {
        var stars = levelCompletePanel?.Transform.Find(StarsPath);
        if (stars != null) for (int i = 0; i < stars.ChildCount; i++) StarPopOf(i);
    }

    StarPopState StarPopOf(int i)
    {
        // Resizing keeps the states already made, so a star keeps the same delegates from one
        // showing to the next.
        if (i >= starPops.Length) Array.Resize(ref starPops, i + 1);
        return starPops[i] ??= new StarPopState(this);
    }

    /// <summary>
    /// Any category but 0 and 1 means boots, matching the default branches of the category switches
    /// here.
    /// </summary>
    string Suffix(int category) => category switch { 0 => charsPrefKey, 1 => outfitsPrefKey, _ => bootsPrefKey };

    /// <summary>
    /// Swaps the level-complete panel for the unlock panel and returns true, or returns false with
    /// the screen untouched when the level unlocked nothing.
    /// </summary>
    public bool CheckItemUnlocked()
    {
        if (!newItemUnlocked) return false;
        levelCompletePanel?.SetActive(false);
        gemsLoseItBtn?.GameObject.SetActive(false);
        if (unlockDispHeadingTxt != null && unlockedCollectionIndex < headings.Count) unlockDispHeadingTxt.text = headings[unlockedCollectionIndex];
        switch (unlockedCollectionIndex)
        {
            case 0: SetUnlockShowcaseChar(unlockedItemIndex); break;
            case 1: SetUnlockShowcaseOutfit(unlockedItemIndex); break;
            default: SetUnlockShowcaseBoots(unlockedItemIndex); break;
        }
        unlockShowcaseSet?.SetActive(true);
        Run.ComfortLook.CalmConfettiUnder(unlockShowcaseSet, Services.Options);
        // The reward button is activated only when a video can be shown; the way to decline
        // follows after 3 seconds.
        if (Services.Ads.IsRewardedVideoReady()) getRewardButton?.GameObject.SetActive(true);
        if (gemsUnTxt != null) gemsUnTxt.SetNumber(danceManager?.CollectedDiamonds ?? 0);
        Invoke(showUnlockLoseIt, 3f);
        return true;
    }

    public void SetUnlockShowcaseChar(int index)
    {
        ShowOnly(unlockCharacters, index);
        unlockGirlAnimator?.SetTrigger(AnimatorParameters.Showcase.Character);
    }

    public void SetUnlockShowcaseOutfit(int index)
    {
        // An index outside the outfit list leaves the showcase with its current texture, but the
        // animation still plays.
        if (unlockGirlMaterial != null && levelScriptable != null && index >= 0 && index < levelScriptable.Outfits.Count)
            unlockGirlMaterial.SetTexture(Material.OutfitTexture, levelScriptable.Outfits[index]);
        // Picks 0, 1 or 2 before the trigger fires, so the value is in place when the animator
        // reacts.
        unlockGirlAnimator?.SetInteger(AnimatorParameters.Showcase.Random, Runtime.Random.Next(0, 3));
        unlockGirlAnimator?.SetTrigger(AnimatorParameters.Showcase.Outfit);
    }

    public void SetUnlockShowcaseBoots(int index)
    {
        ShowOnly(unlockBoots, index);
        WearOnShowcase(unlockCharacters, index);
        unlockGirlAnimator?.SetInteger(AnimatorParameters.Showcase.Random, Runtime.Random.Next(0, 3));
        unlockGirlAnimator?.SetTrigger(AnimatorParameters.Showcase.Boot);
    }

    public void ShowUnlockLoseIt() => unlockLoseItBtn?.GameObject.SetActive(true);

    public void GetUnlockReward()
    {
        // This flag is shared with LoseUnlockReward: the first choice counts and later presses are
        // ignored, so the level advances once.
        if (unlockChoiceMade) return;
        unlockChoiceMade = true;
        // Readiness is asked again because it may have changed since the panel opened; without a
        // video the level advances and the item is not bought.
        if (!Services.Ads.IsRewardedVideoReady()) { danceManager?.NextLevel(); return; }
        Services.Ads.ShowRewardedVideo("unlock_item", unlockAfterAdvert);
    }

    void UnlockAfterAdvert(bool success)
    {
        // Runs the claim method chosen at unlock time, before moving on; a failed advert skips
        // only the claim.
        if (success) NewBuyEvent?.Invoke(unlockedItemIndex);
        danceManager?.NextLevel();
    }

    public void LoseUnlockReward()
    {
        if (unlockChoiceMade) return;
        unlockChoiceMade = true;
        danceManager?.NextLevel();
    }

    /// <summary>
    /// The unlock reward: the item becomes bought and selected. The watched video is its price, so no gems are
    /// taken and the wallet cannot go below zero; a buy digit that cannot be written gives nothing.
    /// </summary>
    void ClaimUnlocked(PanelReferences record, int index, string suffix, int activeCount)
    {
        using (Prefs.Group())
        {
            // Returning here leaves the selection alone, so an item that could not be bought is
            // not selected.
            if (!BuyItem(record, index, ProgressKeys.Buy(suffix), activeCount)) return;
            Prefs.SetInt(ProgressKeys.Select(suffix), index);
        }
    }

    /// <summary>
    /// These three match the signature of NewBuyEvent. Record, key suffix and active count must
    /// belong to the same category, or the claim would be written against another category's items.
    /// </summary>
    public void ConfirmBuyChar(int index) => ClaimUnlocked(charPanelRefs, index, charsPrefKey, activeCharsCount);
    public void ConfirmBuyOutfit(int index) => ClaimUnlocked(outfitPanelRefs, index, outfitsPrefKey, activeOutfitsCount);
    public void ConfirmBuyBoot(int index) => ClaimUnlocked(bootPanelRefs, index, bootsPrefKey, activeBootsCount);

}
