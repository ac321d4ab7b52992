/*
 * Exercises the menu, shop and end-of-level panels through UIManager, with preferences as the
 * state under test. Each test seeds preferences in a MetaFixture, calls the methods that buttons
 * would call, lets time pass with Seconds, then reads back preferences, tile states and visible
 * objects. Purchases and unlocks meet in two digit strings per collection, unlock_ and buy_, plus
 * a select_ index. Waits matter: scrolls, delayed buttons, gem flights and scene reloads finish
 * only after some frames, so an assertion moved across a wait checks something else.
 */
using Spindown.Engine;
using Spindown.Engine.Rendering;
using Spindown.Game.Meta;
using Xunit;

namespace Spindown.Tests.Meta;

/// <summary>
/// How the saved digit strings become tile states. In the state text S is selected, O owned, P for
/// sale with a price, L locked, U upcoming, and a dash means nothing is marked. The digit at
/// position i belongs to item i, counted from the left.
/// </summary>
public class OwnershipStringTests
{
    /// <summary>
    /// With empty preferences the start must write the strings itself. Five characters give five
    /// digits and ten outfits or boots give ten; the U letters after them are tiles with no digit.
    /// </summary>
    [Fact]
    public void First_start_writes_the_initial_strings_and_selects_item_zero()
    {
        var f = new MetaFixture();
        Assert.Equal("10000", f.Prefs.GetString("unlock_char"));
        Assert.Equal("10000", f.Prefs.GetString("buy_char"));
        Assert.Equal("1000000000", f.Prefs.GetString("unlock_outfit"));
        Assert.Equal("1000000000", f.Prefs.GetString("buy_boot"));
        // The default of -1 tells a written 0 from a missing key.
        Assert.Equal(0, f.Prefs.GetInt("select_boot", -1));
        Assert.Equal("SLLLLUUUU", f.States(0));
        Assert.Equal("SLLLLLLLLLUUUUUUUU", f.States(1));
        Assert.Equal("SLLLLLLLLLUUUUUUUU", f.States(2));
        Assert.True(f.Ui.characters[0].ActiveSelf);
    }

    /// <summary>
    /// A tile needs both strings. An unlock digit of 1 with a buy digit of 0 is P, 1 with 1 is O,
    /// and an unlock digit of 0 is L whatever the buy digit says. If either string is missing or
    /// malformed, the whole collection goes unmarked except the selected tile.
    /// </summary>
    [Theory]
    [InlineData("11000", "10000", "SPLLLUUUU")]   // character 1 for sale
    [InlineData("10000", "11000", "SLLLLUUUU")]   // a buy digit on a locked item shows the lock only
    [InlineData("11100", "11100", "SOOLLUUUU")]
    [InlineData("1000", "1000", "S----UUUU")]     // wrong length: nothing marked
    [InlineData("1x000", "10000", "S----UUUU")]   // not a number
    [InlineData("10000", null, "S----UUUU")]      // unlock present, buy missing
    public void Tiles_follow_the_strings(string unlock, string buy, string states)
    {
        var f = new MetaFixture(seed: p =>
        {
            p.SetString("unlock_char", unlock);
            if (buy != null) p.SetString("buy_char", buy);
        });
        // The selection is a preference of its own and stays 0 here, which is why item 0 shows S
        // even in the rows with damaged strings.
        Assert.Equal(states, f.States(0));
        Assert.Equal(unlock, f.Prefs.GetString("unlock_char"));
        // A missing buy string stays missing: start-up writes the initial pair only on a first
        // start and does not repair half a pair.
        Assert.Equal(buy != null, f.Prefs.HasKey("buy_char"));
        if (states[1] == 'P') Assert.Equal("2000", f.PriceText(0, 1));
    }

    /// <summary>
    /// UnlockOutfit(3) sets the fourth digit from the left, so 1000000000 becomes 1001000000. The
    /// buy string is untouched, which makes the tile P and not O.
    /// </summary>
    [Fact]
    public void Unlocking_changes_one_digit_and_damaged_strings_are_left_alone()
    {
        var f = new MetaFixture();
        f.Ui.UnlockOutfit(3);
        Assert.Equal("1001000000", f.Prefs.GetString("unlock_outfit"));
        Assert.Equal("1000000000", f.Prefs.GetString("buy_outfit"));
        Assert.Equal('P', f.States(1)[3]);

        // Five digits where boots have ten. Writing a digit into it would give a string that still
        // cannot be read, so the unlock must leave it as it is.
        f.Prefs.SetString("unlock_boot", "10000");
        f.Ui.UnlockBoot(2);
        Assert.Equal("10000", f.Prefs.GetString("unlock_boot"));
    }

    /// <summary>
    /// The result has n digits with a leading 1, so item 0 starts unlocked and owned: n = 5 gives
    /// 10 to the power 4, 10000.
    /// </summary>
    [Theory]
    [InlineData(5, "10000")]
    [InlineData(10, "1000000000")]
    public void Initial_text_is_ten_to_the_n_minus_one(int n, string expected) => Assert.Equal(expected, ItemFlags.Initial(n));
}

/// <summary>
/// The shop from opening to purchase: camera and panel switching, scrolling, the price check and
/// what a confirmed purchase writes.
/// </summary>
public class ShopTests
{
    /// <summary>
    /// On slide zero there is nothing to the left, so only the right arrow shows. Closing must give
    /// the view back to the main camera.
    /// </summary>
    [Fact]
    public void Opening_the_shop_shows_slide_zero_and_the_saved_character()
    {
        var f = new MetaFixture();
        f.Ui.OpenShop();
        f.Seconds(0.6f);
        Assert.Equal(0, f.Ui.currentSlide);
        Assert.False(f.Ui.scrollCharLeft.GameObject.ActiveSelf);
        Assert.True(f.Ui.scrollCharRight.GameObject.ActiveSelf);
        Assert.True(f.Ui.shopPanel.ActiveSelf);
        Assert.False(f.Ui.camMain.ActiveSelf);
        Assert.True(f.Ui.camShopUI.ActiveSelf);
        Assert.True(f.Ui.characters[0].ActiveSelf);
        Assert.False(f.Ui.characters[1].ActiveSelf);
        f.Ui.CloseShop();
        Assert.True(f.Ui.camMain.ActiveSelf);
        Assert.False(f.Ui.camShopUI.ActiveSelf);
    }

    /// <summary>
    /// Three positions, 0, 0.5 and 1, make up the character strip. Two steps right reach 1 and hide
    /// the right arrow; one step back gives 0.5, where both arrows show.
    /// </summary>
    [Fact]
    public void Arrows_move_by_half_and_hide_at_the_ends()
    {
        var f = new MetaFixture();
        f.Ui.OpenShop();
        f.Ui.NextCharSlide(); f.Seconds(0.6f);
        f.Ui.NextCharSlide(); f.Seconds(0.6f);
        Assert.Equal(1f, f.Ui.charScrollbar.horizontalNormalizedPosition, 3);
        Assert.False(f.Ui.scrollCharRight.GameObject.ActiveSelf);
        f.Ui.PrevCharSlide(); f.Seconds(0.6f);
        Assert.Equal(0.5f, f.Ui.charScrollbar.horizontalNormalizedPosition, 3);
        Assert.True(f.Ui.scrollCharRight.GameObject.ActiveSelf);
        Assert.True(f.Ui.scrollCharLeft.GameObject.ActiveSelf);

        // The tab changes while the character strip is still moving. The unfinished scroll must
        // not carry its slide number or position over to the outfits, which start at 0.
        f.Ui.NextCharSlide();
        f.Ui.DisplayOutfitsPanel();
        f.Seconds(0.6f);
        Assert.Equal(0, f.Ui.currentSlide);
        Assert.Equal(0f, f.Ui.OutfitScrollbar.horizontalNormalizedPosition);
        Assert.True(f.Ui.outfitsPanel.ActiveSelf);
        Assert.False(f.Ui.charsPanel.ActiveSelf);
    }

    /// <summary>
    /// Outfit 1 costs 500, so the two rows sit on either side of the limit: 499 shows no buy
    /// button, and 500 is enough and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(499, false)]
    [InlineData(500, true)]
    public void Buying_needs_the_price_and_confirming_selects_the_item(int wallet, bool shown)
    {
        var f = new MetaFixture(seed: p =>
        {
            p.SetInt("DiamondsCollected", wallet);
            // Digit 1 is set in the unlock string and clear in the buy string, which puts outfit 1
            // up for sale.
            p.SetString("unlock_outfit", "1100000000");
            p.SetString("buy_outfit", "1000000000");
        });
        f.Ui.BuyOutfit(1);
        f.Seconds(0.3f);
        Assert.Equal(shown, f.Ui.buyButton[1].GameObject.ActiveSelf);
        // The row that cannot pay ends here; what follows is the purchase itself.
        if (!shown) return;
        Assert.Equal(1f, f.Ui.buyButton[1].Transform.LocalScale.X, 3);
        f.Ui.ConfirmBuyOutfit();
        f.Seconds(0.3f);
        Assert.Equal(0, f.Prefs.GetInt("DiamondsCollected"));
        Assert.Equal("1100000000", f.Prefs.GetString("buy_outfit"));
        Assert.Equal(1, f.Prefs.GetInt("select_outfit"));
        Assert.Equal("0", f.Ui.shopGemsTxt.text);
        // Buying also selects: outfit 0 falls back from S to O and outfit 1 becomes S.
        Assert.Equal("OS", f.States(1).Substring(0, 2));
        Assert.Equal(0f, f.Ui.buyButton[1].Transform.LocalScale.X, 3);
        // The selected tile stands out at 1.1 times its size, while the buy button has shrunk to
        // 0.
        Assert.Equal(1.1f, f.Refs(1).toggles[1].Transform.LocalScale.X, 3);
        Assert.Equal(Catalogue(f, 1), f.Ui.girlMaterial.GetTexture(Material.OutfitTexture));
    }

    static Texture Catalogue(MetaFixture f, int i) => f.Catalogue.Outfits[i];

    /// <summary>
    /// The buy digit has to be written before gems are taken or the selection changes. In the other
    /// order a damaged string would cost the player the price and give nothing.
    /// </summary>
    [Fact]
    public void A_purchase_whose_buy_digit_cannot_be_written_takes_no_gems()
    {
        var f = new MetaFixture(seed: p =>
        {
            p.SetInt("DiamondsCollected", 5000);
            p.SetString("unlock_outfit", "1100000000");
            p.SetString("buy_outfit", "1000000000");
        });
        f.Ui.BuyOutfit(1);
        // The length is still ten, so only the check for digits can catch this one.
        f.Prefs.SetString("buy_outfit", "10000x0000"); // damaged after the tiles were built
        f.Ui.ConfirmBuyOutfit();
        Assert.Equal(5000, f.Prefs.GetInt("DiamondsCollected"));
        Assert.Equal(0, f.Prefs.GetInt("select_outfit"));
        Assert.Equal("10000x0000", f.Prefs.GetString("buy_outfit"));
    }

    /// <summary>
    /// In developer mode the showcase leaves the dancer's texture alone but still takes the flower
    /// colours of the item shown. A gradient made here and put at index 4 can be recognised by
    /// reference.
    /// </summary>
    [Fact]
    public void Developer_mode_keeps_the_outfit_texture_but_changes_the_flowers()
    {
        var f = new MetaFixture();
        f.Dm.developerMode = true;
        var before = f.Ui.girlMaterial.GetTexture(Material.OutfitTexture);
        var g = Gradient.Of(Color.Red, Color.Blue);
        f.Catalogue.fxGradients[4] = g;
        f.Ui.SetShowcaseOutfit(4);
        Assert.Same(before, f.Ui.girlMaterial.GetTexture(Material.OutfitTexture));
        Assert.Same(g, f.Ui.flowerPs.startColor.gradient);
    }
}

/// <summary>
/// The panel after a won level: which item it unlocks, how far the bar fills, the reward amounts
/// and the step on to the unlock panel.
/// </summary>
public class LevelCompleteTests
{
    /// <summary>
    /// Keys are the level just won, values the collection (0 characters, 1 outfits, 2 boots) and
    /// the item index. Every 15 levels bring two outfits, one character and one pair of boots until
    /// a collection runs out; after level 67 only boots remain, 15 levels apart.
    /// </summary>
    [Fact]
    public void Unlock_schedule_matches_the_table()
    {
        var expected = new Dictionary<int, (int c, int i)>
        {
            [4] = (1, 1), [7] = (2, 1), [11] = (0, 1), [15] = (1, 2), [19] = (1, 3), [22] = (2, 2), [26] = (0, 2),
            [30] = (1, 4), [34] = (1, 5), [37] = (2, 3), [41] = (0, 3), [45] = (1, 6), [49] = (1, 7), [52] = (2, 4),
            [56] = (0, 4), [60] = (1, 8), [64] = (1, 9), [67] = (2, 5), [82] = (2, 6), [97] = (2, 7), [112] = (2, 8), [127] = (2, 9),
        };
        // One fixture serves all 130 levels, because the next item of a collection depends on the
        // ones unlocked before.
        var f = new MetaFixture();
        var got = new Dictionary<int, (int, int)>();
        for (int n = 1; n <= 130; n++)
        {
            // The preference holds the level before the one just won, so winning level n starts
            // from n - 1.
            f.Prefs.SetInt("Current Level", n - 1);
            f.Ui.DisplayLevelCompletedPanel();
            if (f.Ui.newItemUnlocked) got[n] = (f.Ui.unlockedCollectionIndex, f.Ui.unlockedItemIndex);
        }
        Assert.Equal(expected.OrderBy(k => k.Key), got.OrderBy(k => k.Key));
        Assert.Equal("1111111111", f.Prefs.GetString("unlock_boot"));
    }

    /// <summary>
    /// The bar counts within the block leading to the next unlock. Levels 1 to 4 form the first
    /// block, so level 1 gives 25%; levels 5 to 7 form the second, giving 33%, 66% and 100%. The
    /// label cuts the fraction off: 66.67 reads 66%.
    /// </summary>
    [Theory]
    [InlineData(1, 25f, "25%")]
    [InlineData(5, 33.333336f, "33%")]
    [InlineData(6, 66.66667f, "66%")]
    [InlineData(7, 100f, "100%")]
    public void Progress_bar_fills_to_the_block_position(int n, float target, string label)
    {
        var f = new MetaFixture(seed: p => p.SetInt("Current Level", n - 1));
        f.Ui.DisplayLevelCompletedPanel();
        f.Seconds(0.4f);
        Assert.Equal(target * 0.01f, f.Ui.progDispFillImg.fillAmount, 4);
        Assert.Equal(label, f.Ui.progDispPrecentTxts[0].text);
        Assert.True(f.Ui.levelCompletePanel.ActiveSelf);
        Assert.False(f.Ui.gemsLoseItBtn.GameObject.ActiveSelf);
        // The button to decline comes late: hidden after 0.4 s, there after 3.4 s.
        f.Seconds(3f);
        Assert.True(f.Ui.gemsLoseItBtn.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Winning level 71 ends a block whose turn is the characters', 15 levels after the one at 56.
    /// Index 4 is the last of five, so the counter must stay at 4 and no unlock panel may follow.
    /// </summary>
    [Fact]
    public void Block_after_the_last_character_unlocks_nothing()
    {
        var f = new MetaFixture(seed: p => { p.SetInt("Current Level", 70); p.SetInt("prevUnlockIndex_char", 4); });
        f.Ui.DisplayLevelCompletedPanel();
        Assert.False(f.Ui.newItemUnlocked);
        Assert.Equal(4, f.Prefs.GetInt("prevUnlockIndex_char"));
        Assert.False(f.Ui.CheckItemUnlocked());
    }

    /// <summary>
    /// The plain reward is the level's diamonds times successful taps plus one, and the claim is
    /// three times that: 10 × (3 + 1) = 40, and 120.
    /// </summary>
    [Theory]
    [InlineData(10, 3, "120", "40")]
    [InlineData(10, 1, "60", "20")]
    public void Reward_buttons_show_the_amounts(int d, int s, string claim, string lose)
    {
        var f = new MetaFixture();
        f.Dm.DiamondsCollectedInLevel = d;
        f.Dm.SuccessfulTapCount = s;
        f.Ui.DisplayLevelCompletedPanel();
        Assert.Equal(claim, f.Ui.gemsRewardBtnTxt.text);
        Assert.Equal(lose, f.Ui.gemsLoseItBtnTxt.text);
    }

    [Theory]
    [InlineData(AdsMode.Watch, true)]
    [InlineData(AdsMode.None, false)]
    public void Unlock_panel_offers_the_claim_only_with_a_video(AdsMode ads, bool claimShown)
    {
        // A stored 10 means level 11 was won, which unlocks character 1.
        var f = new MetaFixture(ads, p => p.SetInt("Current Level", 10));
        f.Ui.DisplayLevelCompletedPanel();
        Assert.True(f.Ui.CheckItemUnlocked());
        Assert.Equal("New Character", f.Ui.unlockDispHeadingTxt.text);
        Assert.True(f.Ui.unlockCharacters[1].ActiveSelf);
        Assert.False(f.Ui.levelCompletePanel.ActiveSelf);
        Assert.Equal(claimShown, f.Ui.getRewardButton.GameObject.ActiveSelf);
        f.Seconds(3.1f);
        Assert.True(f.Ui.unlockLoseItBtn.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Character 1 sells for 2000, more than the 1500 held here, so an ordinary purchase could not
    /// succeed. The video route must write the buy digit and the selection without looking at the
    /// wallet.
    /// </summary>
    [Fact]
    public void Claiming_an_unlocked_item_with_a_video_costs_no_gems()
    {
        var f = new MetaFixture(seed: p => { p.SetInt("Current Level", 10); p.SetInt("DiamondsCollected", 1500); });
        f.Ui.DisplayLevelCompletedPanel();
        f.Ui.NewBuyEvent(f.Ui.unlockedItemIndex);
        Assert.Equal(1500, f.Prefs.GetInt("DiamondsCollected"));
        Assert.Equal("11000", f.Prefs.GetString("buy_char"));
        Assert.Equal(1, f.Prefs.GetInt("select_char"));
    }
}

/// <summary>
/// The panels shown after a fall.
/// </summary>
public class PanelTests
{
    /// <summary>
    /// All three panels are open together, so their delays run side by side and one wait of 3.1 s
    /// covers both late buttons. Closing the revive panel must also hide its late button again.
    /// </summary>
    [Fact]
    public void Fall_panels_show_the_total_and_their_delayed_buttons()
    {
        var f = new MetaFixture();
        f.Dm.CollectedDiamonds = 77;
        f.Ui.DisplayRevivePanel();
        f.Ui.DisplaySkipPanel();
        f.Ui.DisplayRestartPanel();
        Assert.Equal("77", f.Ui.gemsRvTxt.text);
        Assert.Equal("77", f.Ui.gemsSkipTxt.text);
        Assert.Equal("77", f.Ui.gemsRstTxt.text);
        Assert.False(f.Ui.reviveLoseItBtn.GameObject.ActiveSelf);
        Assert.False(f.Ui.retrySkipBtn.GameObject.ActiveSelf);
        f.Seconds(3.1f);
        Assert.True(f.Ui.reviveLoseItBtn.GameObject.ActiveSelf);
        Assert.True(f.Ui.retrySkipBtn.GameObject.ActiveSelf);
        f.Ui.CloseRevivePanel(); f.Ui.CloseSkipPanel(); f.Ui.CloseResartPanel();
        Assert.False(f.Ui.revivePanel.ActiveSelf);
        Assert.False(f.Ui.reviveLoseItBtn.GameObject.ActiveSelf);
        Assert.False(f.Ui.skipPanel.ActiveSelf);
        Assert.False(f.Ui.restartPanel.ActiveSelf);
    }
}

/// <summary>
/// What each button does once the level is over, for a video watched, a video not earned and no
/// video at all. Whatever the choice, it ends in exactly one scene reload.
/// </summary>
public class RewardChoiceTests
{
    /// <summary>
    /// Sets up a won level with the reward panel open. The amounts have to be in place before
    /// DisplayLevelCompletedPanel, and the wallet is not seeded in preferences, so a total found
    /// there later was saved by the choice under test.
    /// </summary>
    static MetaFixture Won(AdsMode ads, int level = 1, int wallet = 20)
    {
        var f = new MetaFixture(ads, p => p.SetInt("Current Level", level));
        f.Dm.DiamondsCollectedInLevel = 10;
        f.Dm.SuccessfulTapCount = 1;
        f.Dm.noOfTaps = 3;
        f.Dm.CollectedDiamonds = wallet;
        f.Dm.currentLevel = level + 1;
        f.Ui.DisplayLevelCompletedPanel();
        return f;
    }

    [Theory]
    [InlineData(AdsMode.Watch, 90)]   // 20 + 10 × (9 − 2)
    [InlineData(AdsMode.Skip, 20)]
    [InlineData(AdsMode.None, 20)]
    public void Extra_gems_claim_pays_only_for_a_watched_video_and_moves_on(AdsMode ads, int wallet)
    {
        var f = Won(ads);
        f.Ui.GetExtraGemsReward();
        f.Seconds(2.6f);
        Assert.Equal(wallet, f.Prefs.GetInt("DiamondsCollected"));
        Assert.Equal(2, f.Prefs.GetInt("Current Level"));
        Assert.Equal(1, f.Reloads);
    }

    /// <summary>
    /// Follows the reward over time: eight gems leave one after another, the total counts up, and
    /// only then does the scene reload. Both buttons stay disabled meanwhile so the reward cannot
    /// be chosen again.
    /// </summary>
    [Fact]
    public void Reward_flights_start_in_turn_and_each_gem_hides_on_arrival()
    {
        var f = Won(AdsMode.Watch);
        var gems = f.Ui.AnimationDiamonds.Transform;
        f.Ui.GetExtraGemsReward();
        f.Frame(1); // the video's result arrives
        f.Seconds(1.0f);
        Assert.True(gems.GetChild(7).GameObject.ActiveSelf, "the last gem has not landed yet");
        Assert.False(gems.GetChild(0).GameObject.ActiveSelf, "the first landed at 0.5 s");
        Assert.False(f.Ui.ClaimGemRewardBtn.interactable);
        Assert.False(f.Ui.gemsLoseItBtn.interactable);
        f.Seconds(0.6f);
        for (int i = 0; i < 8; i++) Assert.False(gems.GetChild(i).GameObject.ActiveSelf);
        Assert.Equal(0, f.Reloads);
        // All gems have landed but the count has not reached 90, so the reload must still wait.
        Assert.NotEqual("90", f.Ui.gemsLcTxt.text);
        f.Seconds(0.5f);
        Assert.Equal(1, f.Reloads);
    }

    [Fact]
    public void Without_flying_gems_the_reward_only_counts_up()
    {
        var f = Won(AdsMode.Watch);
        // ToList takes a copy first, since SetParent(null) removes children from the list being
        // walked.
        foreach (var child in f.Ui.AnimationDiamonds.Transform.Children.ToList()) child.SetParent(null);
        f.Ui.GetExtraGemsReward();
        f.Seconds(1f);
        var shown = int.Parse(f.Ui.gemsLcTxt.text);
        // Strictly between the 20 held before and the 90 at the end, so the count is caught on its
        // way.
        Assert.InRange(shown, 21, 89);
        f.Seconds(1.2f);
        Assert.Equal(1, f.Reloads);
    }

    [Theory]
    [InlineData(AdsMode.Watch, 3, 0)]   // skipped: the level advances, no retry
    [InlineData(AdsMode.Skip, 2, 1)]    // video not earned: a retry
    [InlineData(AdsMode.None, 2, 1)]    // no video: a retry
    public void Skip_panel_choice(AdsMode ads, int level, int isRestart)
    {
        var f = new MetaFixture(ads, p => p.SetInt("Current Level", 2));
        f.Dm.currentLevel = 2;
        f.Ui.DisplaySkipPanel();
        f.Ui.SkipLevel();
        f.Seconds(0.2f);
        Assert.Equal(level, f.Prefs.GetInt("Current Level"));
        Assert.Equal(isRestart, f.Prefs.GetInt("IsRestart"));
        Assert.Equal(1, f.Reloads);
    }

    /// <summary>
    /// Claiming follows CheckItemUnlocked, which opens the unlock panel. Without a watched video
    /// the item stays unlocked but unbought, and the game still moves on.
    /// </summary>
    [Theory]
    [InlineData(AdsMode.Watch, "11000", 1)]
    [InlineData(AdsMode.Skip, "10000", 0)]
    [InlineData(AdsMode.None, "10000", 0)]
    public void Unlock_claim_gives_the_item_only_for_a_watched_video(AdsMode ads, string buy, int selected)
    {
        var f = Won(ads, level: 10, wallet: 1500);
        Assert.True(f.Ui.CheckItemUnlocked());
        f.Ui.GetUnlockReward();
        f.Seconds(0.2f);
        Assert.Equal(buy, f.Prefs.GetString("buy_char"));
        Assert.Equal(selected, f.Prefs.GetInt("select_char"));
        Assert.Equal(1, f.Reloads);
    }

    [Fact]
    public void Declining_the_unlock_moves_on_and_keeps_it_for_sale()
    {
        var f = Won(AdsMode.Watch, level: 10);
        // Declining the gems does not reload yet: an item is waiting, so the unlock panel comes
        // first and the single reload follows the second choice.
        f.Ui.LoseExtraGemsReward();
        Assert.True(f.Ui.unlockShowcaseSet.ActiveSelf);
        f.Ui.LoseUnlockReward();
        f.Seconds(0.2f);
        Assert.Equal("11000", f.Prefs.GetString("unlock_char"));
        Assert.Equal("10000", f.Prefs.GetString("buy_char"));
        Assert.Equal(1, f.Reloads);
    }
}

/// <summary>
/// Guards the choices against repeated presses before the scene reloads.
/// </summary>
public class DoublePressTests
{
    [Fact]
    public void Two_presses_in_one_frame_make_each_choice_once()
    {
        var f = new MetaFixture(AdsMode.Watch, p => p.SetInt("Current Level", 1));
        f.Dm.DiamondsCollectedInLevel = 10; f.Dm.SuccessfulTapCount = 1; f.Dm.noOfTaps = 3;
        f.Dm.CollectedDiamonds = 20; f.Dm.currentLevel = 2;
        f.Ui.DisplayLevelCompletedPanel();
        // No frame passes between these three calls. The first one decides; the others must not
        // ask for a second video, pay again or reload again.
        f.Ui.GetExtraGemsReward();
        f.Ui.GetExtraGemsReward();
        f.Ui.LoseExtraGemsReward();
        f.Seconds(2.6f);
        Assert.Equal(90, f.Prefs.GetInt("DiamondsCollected"));
        Assert.Single(f.Ads.Requests, r => r.placement == "extra_gems");
        Assert.Equal(1, f.Reloads);

        var s = new MetaFixture(AdsMode.Watch, p => p.SetInt("Current Level", 2));
        s.Dm.currentLevel = 2;
        s.Ui.DisplaySkipPanel();
        s.Ui.SkipLevel();
        s.Ui.SkipLevel();
        s.Seconds(0.2f);
        // 3 and not 4: the second press must not skip another level.
        Assert.Equal(3, s.Prefs.GetInt("Current Level"));
        Assert.Equal(1, s.Reloads);
    }
}
