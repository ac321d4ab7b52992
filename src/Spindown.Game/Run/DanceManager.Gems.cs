using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Physics;

namespace Spindown.Game.Run;

// Gem pickup: feedback at once, a flying icon from the pool, the count on arrival; and the level's gem credit.
public sealed partial class DanceManager
{
    const float GemFlightSeconds = 0.5f;

    /// <summary>The arrival step, made once so that a pickup does not build a new delegate for it.</summary>
    Action diamondArrived;

    /// <summary>The character's gem collector met a collider.</summary>
    public void OnCoinCollectorTrigger(Collider other)
    {
        if (other == null || other.GameObject.Tag != "coin" || hit) return;
        var gem = other.GameObject;
        if (gem.IsDestroyed) return;

        Services.Haptics.Pulse(HapticKind.LightImpact);
        GemCollectionSFX?.Play();

        int poolSize = UiDiamonds != null ? UiDiamonds.Transform.ChildCount : 0;
        if (poolSize == 0)
        {
            // no icon to fly: count the gem at once
            CountGem();
        }
        else
        {
            currentDiamond %= poolSize;
            var icon = UiDiamonds.Transform.GetChild(currentDiamond);
            var rect = icon.GameObject.GetComponent<Engine.UI.RectTransform>();
            var cam = Runtime.MainCamera;
            if (rect != null && cam != null)
            {
                var screen = cam.WorldToScreenPoint(gem.Transform.Position);
                rect.anchoredPosition = new Vector2(screen.X, screen.Y);
            }
            icon.LocalScale = Vector3.One;
            icon.GameObject.SetActive(true);
            MovingDiamonds.Add(icon.GameObject);
            // the flights are not kept, so their tweens go back to the runtime for the next pickup
            Runtime.Tweens.Scale(icon, 0.65f, GemFlightSeconds);
            var target = UiDiamond != null ? UiDiamond.Transform.Position : icon.Position;
            Runtime.Tweens.Move(icon, target, GemFlightSeconds, snapping: false).OnComplete(diamondArrived);
            currentDiamond += 1;
        }

        Destroy(gem);
    }

    /// <summary>A flying icon reached the counter. Flights last the same time, so the oldest one is the one that arrived.</summary>
    void DiamondArrived()
    {
        if (MovingDiamonds.Count > 0)
        {
            Show(MovingDiamonds[0], false);
            MovingDiamonds.RemoveAt(0);
        }
        CountGem();
    }

    void CountGem()
    {
        CollectedDiamonds = Saturating.Add(CollectedDiamonds, 1);
        DiamondsCollectedInLevel = Saturating.Add(DiamondsCollectedInLevel, 1);
        ShowGemTotal();
    }

    /// <summary>
    /// Settles a won level: adds the extra-gem reward when it was earned, then saves the wallet, clears the retry
    /// flag and saves the level number that the finale has already advanced.
    /// </summary>
    public void UpateLevelDiamonds(bool WithReward)
    {
        int extra = WithReward ? Saturating.Multiply(DiamondsCollectedInLevel, Saturating.Clamp(3L * noOfTaps - (SuccessfulTapCount + 1L))) : 0;
        CollectedDiamonds = Saturating.Add(CollectedDiamonds, extra);
        var prefs = Services.Prefs;
        // One saved state: a kill half-way must not bank the gems and leave the level to be played again.
        using (prefs.Group())
        {
            prefs.SetInt(ProgressKeys.DiamondsCollected, CollectedDiamonds);
            prefs.SetInt(ProgressKeys.IsRestart, 0);
            Log("pressed");
            prefs.SetInt(ProgressKeys.CurrentLevel, currentLevel);
        }
        winUnsettled = false;
    }
}
