/*
 * Runs the shop: opening and closing it, paging through each category's tiles, previewing items on
 * the showcase models, and buying. The three categories share private helpers; thin public
 * wrappers hand them that category's PanelReferences, key suffix and counts. Showing a category
 * rewinds its slides and calls ResetToggles, which redraws the tiles from the saved strings and
 * previews the saved selection. Buying takes two calls: StartPurchase checks the balance and
 * remembers the item in unconfirmedIndex, then ConfirmPurchase marks it bought, takes the gems and
 * turns its tile on. currentSlide and unconfirmedIndex are single fields serving all three
 * categories.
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

/// <summary>The shop: its three categories, slides, showcase, purchases and selections.</summary>
public sealed partial class UIManager
{
    // ---------------------------------------------------------------- shop

    public void OpenShop()
    {
        ResetSelectionPanel();
        if (shopGemsTxt != null && danceManager != null) shopGemsTxt.SetNumber(danceManager.CollectedDiamonds);
        shopPanel?.SetActive(true);
        shopShowcaseSet?.SetActive(true);
        uiBgCameraImg?.SetActive(true);
        // The two cameras swap here and swap back in CloseShop, so a change to one list of
        // SetActive calls needs its mirror in the other.
        camMain?.SetActive(false);
        camShopUI?.SetActive(true);
        ResetCharPanel();
        // Uses the delegate cached by MakePanelCallbacks, so opening the shop allocates no new one
        // for the preview.
        ResetToggles(setShowcaseChar, charPanelRefs, charsPrefKey, charsCount, activeCharsCount);
    }

    public void CloseShop()
    {
        shopPanel?.SetActive(false);
        shopShowcaseSet?.SetActive(false);
        uiBgCameraImg?.SetActive(false);
        camMain?.SetActive(true);
        camShopUI?.SetActive(false);
    }

    public void DisplayCharPanel()
    {
        outfitsPanel?.SetActive(false);
        bootsPanel?.SetActive(false);
        ResetCharPanel();
        charsPanel?.SetActive(true);
        ResetToggles(setShowcaseChar, charPanelRefs, charsPrefKey, charsCount, activeCharsCount);
        HideConfirmButtons();
    }

    public void DisplayOutfitsPanel()
    {
        charsPanel?.SetActive(false);
        bootsPanel?.SetActive(false);
        ResetOutfitPanel();
        outfitsPanel?.SetActive(true);
        ResetToggles(setShowcaseOutfit, outfitPanelRefs, outfitsPrefKey, outfitsCount, activeOutfitsCount);
        HideConfirmButtons();
    }

    public void DisplayBootPanel()
    {
        charsPanel?.SetActive(false);
        outfitsPanel?.SetActive(false);
        ResetBootPanel();
        bootsPanel?.SetActive(true);
        ResetToggles(setShowcaseBoots, bootPanelRefs, bootsPrefKey, bootsCount, activeBootsCount);
        HideConfirmButtons();
    }

    /// <summary>
    /// Rewinds to slide 0, where there is nothing to the left. Since currentSlide is shared, the
    /// category about to be shown must pass through here, or its buttons would count on from
    /// another category's slide.
    /// </summary>
    void ResetSlides(ScrollRect scroll, Button left, Button right)
    {
        currentSlide = 0;
        if (scroll != null) Runtime.Tweens.HorizontalScroll(scroll, 0f, 0.5f).SetSnapping(true);
        left?.GameObject.SetActive(false);
        right?.GameObject.SetActive(true);
    }

    void NextSlide(ScrollRect scroll, Button left, Button right)
    {
        currentSlide += 1;
        // Three slides lie evenly over a scroll range of 0 to 1, so each step is 1 / (3 - 1) =
        // 0.5: slide 1 scrolls to 0.5 and slide 2 to 1. A different number of slides changes this
        // factor, the one in PrevSlide and the test for the last slide below.
        if (scroll != null) Runtime.Tweens.HorizontalScroll(scroll, currentSlide * 0.5f, 0.5f);
        left?.GameObject.SetActive(true);
        // Hiding the button at the last slide is what stops the count at 2; the index itself is
        // not clamped. PrevSlide does the same with the left button at 0.
        if (currentSlide == 2) right?.GameObject.SetActive(false);
        HideConfirmButtons();
    }

    void PrevSlide(ScrollRect scroll, Button left, Button right)
    {
        currentSlide -= 1;
        if (scroll != null) Runtime.Tweens.HorizontalScroll(scroll, currentSlide * 0.5f, 0.5f);
        if (currentSlide == 0) left?.GameObject.SetActive(false);
        right?.GameObject.SetActive(true);
        HideConfirmButtons();
    }

    public void ResetCharPanel() => ResetSlides(charScrollbar, scrollCharLeft, scrollCharRight);
    public void ResetOutfitPanel() => ResetSlides(OutfitScrollbar, scrollOutfitLeft, scrollOutfitRight);
    public void ResetBootPanel() => ResetSlides(bootScrollbar, scrollBootLeft, scrollBootRight);
    public void ResetSelectionPanel() { ResetCharPanel(); ResetOutfitPanel(); ResetBootPanel(); }
    public void NextCharSlide() => NextSlide(charScrollbar, scrollCharLeft, scrollCharRight);
    public void PrevCharSlide() => PrevSlide(charScrollbar, scrollCharLeft, scrollCharRight);
    public void NextOutfitSlide() => NextSlide(OutfitScrollbar, scrollOutfitLeft, scrollOutfitRight);
    public void PrevOutfitSlide() => PrevSlide(OutfitScrollbar, scrollOutfitLeft, scrollOutfitRight);
    public void NextBootSlide() => NextSlide(bootScrollbar, scrollBootLeft, scrollBootRight);
    public void PrevBootSlide() => PrevSlide(bootScrollbar, scrollBootLeft, scrollBootRight);

    public void ToggleChar(int index)
    {
        // ToggleItem looks at the tile's own isOn and saves the selection only when it is on. The
        // preview and the sparkle follow in either case.
        ToggleItem(charPanelRefs, index, ProgressKeys.Select(charsPrefKey), activeCharsCount);
        SetShowcaseChar(index);
        sparklePs?.Play();
    }

    public void ToggleOutfit(int index)
    {
        ToggleItem(outfitPanelRefs, index, ProgressKeys.Select(outfitsPrefKey), activeOutfitsCount);
        SetShowcaseOutfit(index);
        sparklePs?.Play();
    }

    public void ToggleBoot(int index)
    {
        ToggleItem(bootPanelRefs, index, ProgressKeys.Select(bootsPrefKey), activeBootsCount);
        SetShowcaseBoots(index);
        sparklePs?.Play();
    }

    public void SetShowcaseChar(int index)
    {
        // An index outside the list leaves no character standing, because ShowOnly hides them all
        // first.
        ShowOnly(characters, index);
        girlAnimator?.SetTrigger(AnimatorParameters.Showcase.Character);
    }

    public void SetShowcaseOutfit(int index)
    {
        var catalogue = levelScriptable;
        // The texture and the flower colour are checked separately, since the two catalogue lists
        // may differ in length: an index missing from one still updates the other. In developer
        // mode the material keeps the texture it has.
        if (!(danceManager != null && danceManager.developerMode) && girlMaterial != null && catalogue != null && index >= 0 && index < catalogue.Outfits.Count)
            girlMaterial.SetTexture(Material.OutfitTexture, catalogue.Outfits[index]);
        if (flowerPs != null && catalogue != null && index >= 0 && index < catalogue.fxGradients.Count)
            flowerPs.startColor = OutfitColours(catalogue, index);
        // Picks 0, 1 or 2, the upper bound being exclusive. The number goes in before the trigger
        // so that it is already set when the trigger is acted on.
        girlAnimator?.SetInteger(AnimatorParameters.Showcase.Random, Runtime.Random.Next(0, 3));
        girlAnimator?.SetTrigger(AnimatorParameters.Showcase.Outfit);
    }

    public void SetShowcaseBoots(int index)
    {
        ShowOnly(boots, index);
        // The showcase characters get the same boots on their feet, beside the pair that ShowOnly
        // has just revealed.
        WearOnShowcase(characters, index);
        girlAnimator?.SetInteger(AnimatorParameters.Showcase.Random, Runtime.Random.Next(0, 3));
        girlAnimator?.SetTrigger(AnimatorParameters.Showcase.Boot);
    }

    // the showcase's flower colours, one for each outfit, made once and reused (nothing changes them once set)
    MinMaxGradient[] outfitColours = Array.Empty<MinMaxGradient>();

    /// <summary>
    /// Returns the cached colour for an outfit, building it on first use or when the catalogue
    /// holds another gradient at that place. The index must lie within fxGradients; both callers
    /// check this. SizeForTheScene asks for each index once, which fills the cache before the shop
    /// is used.
    /// </summary>
    MinMaxGradient OutfitColours(LevelScriptable catalogue, int index)
    {
        // A change in the number of gradients drops the whole cache, and entries are then rebuilt
        // one by one as they are asked for.
        if (outfitColours.Length != catalogue.fxGradients.Count) outfitColours = new MinMaxGradient[catalogue.fxGradients.Count];
        var made = outfitColours[index];
        if (made == null || made.gradient != catalogue.fxGradients[index]) outfitColours[index] = made = new MinMaxGradient(catalogue.fxGradients[index]);
        return made;
    }

    /// <summary>
    /// A showcase's dancers wear the boots on show, as the playing character wears the selected ones: the pair
    /// beside them shows the item, their own feet show it worn. Only the showcase's models change.
    /// </summary>
    void WearOnShowcase(List<GameObject> models, int index)
    {
        var shoes = levelScriptable?.Shoes;
        if (shoes == null || index < 0 || index >= shoes.Count || shoes[index] == null) return;
        foreach (var model in models)
        {
            // Hidden models are changed too, so that switching to another character keeps the
            // boots on show. A model without the script or its renderer is passed over.
            var renderer = model?.GetComponent<Spindown.Game.Rig.PlayerScript>()?.Shoes;
            if (renderer != null) renderer.sharedMesh = shoes[index];
        }
    }

    /// <summary>
    /// Hides every model before showing one, so at most one stays visible; an index such as -1
    /// shows none.
    /// </summary>
    static void ShowOnly(List<GameObject> models, int index)
    {
        foreach (var m in models) m?.SetActive(false);
        if (index >= 0 && index < models.Count) models[index]?.SetActive(true);
    }

    void StartPurchase(int category, PanelReferences record, int index)
    {
        if (index < 0 || index >= record.prices.Count) return;
        // A balance equal to the price is enough: outfit 2 costs 1000, so 999 gems stop here and
        // 1000 go on. Nothing is charged or saved at this stage, and a refusal leaves
        // unconfirmedIndex as it was.
        if (Prefs.GetInt(ProgressKeys.DiamondsCollected, 0) < record.prices[index]) return;
        unconfirmedIndex = index;
        if (category < buyButton.Count && buyButton[category] != null)
        {
            // HideConfirmButtons only shrinks the button to nothing, so it is both made active and
            // scaled back to full size.
            buyButton[category].GameObject.SetActive(true);
            Runtime.Tweens.Scale(buyButton[category].Transform, 1f, 0.2f);
        }
    }

    public void BuyChar(int index) => StartPurchase(0, charPanelRefs, index);
    public void BuyOutfit(int index) => StartPurchase(1, outfitPanelRefs, index);
    public void BuyBoot(int index) => StartPurchase(2, bootPanelRefs, index);

    void ConfirmPurchase(int category, PanelReferences record, string suffix, int activeCount)
    {
        if (category < buyButton.Count && buyButton[category] != null) Runtime.Tweens.Scale(buyButton[category].Transform, 0f, 0.2f);
        int index = unconfirmedIndex;
        if (index < 0 || index >= record.prices.Count) return;
        // A buy digit that cannot be written (a damaged buy string) is no purchase: no gems are taken, nothing is selected.
        // the item, the price taken and the selection are one saved state
        using (Prefs.Group())
        {
            // This must come first, as a refusal leaves the block before any gems are taken. On
            // success it also makes the tile interactable.
            if (!BuyItem(record, index, ProgressKeys.Buy(suffix), activeCount)) return;
            // With 1200 gems and a price of 1000, the stored balance becomes 200. The label below
            // is read back from the store, so it shows what was saved.
            int total = Saturating.Add(Prefs.GetInt(ProgressKeys.DiamondsCollected, 0), -record.prices[index]);
            Prefs.SetInt(ProgressKeys.DiamondsCollected, total);
            if (shopGemsTxt != null) shopGemsTxt.text = Prefs.GetInt(ProgressKeys.DiamondsCollected, 0).ToString();
            // All tiles go off before the bought one goes on, leaving a single selection. No
            // selection key is written here; ToggleItem writes it for a tile that is on, so these
            // lines belong inside the group.
            foreach (var t in record.toggles) t.IsOn = false;
            if (index < record.toggles.Count) record.toggles[index].IsOn = true;
        }
    }

    public void ConfirmBuyChar() => ConfirmPurchase(0, charPanelRefs, charsPrefKey, activeCharsCount);
    public void ConfirmBuyOutfit() => ConfirmPurchase(1, outfitPanelRefs, outfitsPrefKey, activeOutfitsCount);
    public void ConfirmBuyBoot() => ConfirmPurchase(2, bootPanelRefs, bootsPrefKey, activeBootsCount);

    /// <summary>
    /// Writes unlock digits 2 and 4 to the saved string, then begins buying item 2. The purchase
    /// still needs the item's price in gems: 3000 here, 1000 for the outfit and 750 for the boots
    /// below.
    /// </summary>
    public void CharUICheck() { UnlockChar(2); UnlockChar(4); BuyChar(2); }
    public void OutfitUICheck() { UnlockOutfit(2); UnlockOutfit(4); BuyOutfit(2); }
    public void BootUICheck() { UnlockBoot(2); UnlockBoot(4); BuyBoot(2); }

    public void CharToggleCheck()
    {
        foreach (var t in charPanelRefs.toggles) t.IsOn = false;
        if (charPanelRefs.toggles.Count > 2) charPanelRefs.toggles[2].IsOn = true;
    }

}
