/*
 * Runs the character upgrade screen and the unlock popup against a MetaFixture, which records
 * toasts, sounds, analytics events, advertisement requests and showcase calls in lists. A test
 * prepares the user record through U, Skin or DatabaseController, opens a screen by its key, calls
 * the button listeners directly and then compares labels, buttons, record and lists. To jump to a
 * character, a test sets idChar and then calls LoadChar before reading any label. Animations move
 * on only when the test steps the clock, so fills and closings are checked after StepSeconds.
 */
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Meta;
using Tarsiel.Game.Screens.Meta.Upgrades;
using Tarsiel.Game.State;
using TypeNotify = Mox.Sdk.UI.MoxNotifyController.TypeNotify;

namespace Game.Tests.Screens.Meta;

/// <summary>
/// These tests share static state such as the user record, the pause count and the time scale.
/// Classes in one xUnit collection run one after another, so they can't disturb each other's
/// values.
/// </summary>
[Collection("engine")]
public sealed class UpgradeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// fixture, and Dispose closes it afterwards.
    /// </summary>
    readonly MetaFixture _f = new();
    public void Dispose() => _f.Dispose();

    static UserData U => MetaFixture.U;

    /// <summary>
    /// Writes the progress straight into the record, bypassing DatabaseController.UpdateSkin, so a
    /// case can start at any percent and level. It doesn't look for an existing entry with the same
    /// id, so add an id once per test.
    /// </summary>
    static void Skin(int id, double percent, int level) =>
        U.skins!.Add(new UserSkin { id = id, percent = percent, level = level });

    [Fact]
    public void First_opening_shows_the_first_character_and_paging_wraps_at_both_ends()
    {
        var l = _f.Open<LUpgrade>(LUpgrade.Key);
        Assert.Equal(1001, l.idChar);
        l.BtBackClickListener();
        Assert.Equal(1015, l.idChar);
        l.BtNextClickListener();
        Assert.Equal(1001, l.idChar);
        // Each paging press asks for an interstitial under its own placement, in the order of the
        // presses; opening the screen asked for none.
        Assert.Equal(new[] { "UI_LUpgrade_BtBack", "UI_LUpgrade_BtNext" }, _f.interstitials);
        // Raptor is not unlocked in a fresh record: the figure runs in grey.
        Assert.Equal(new[] { "Show 1001 Run", "Gray", "Show 1015 Run", "Gray", "Show 1001 Run", "Gray" }, _f.showcase.log);

        // The character last viewed stays when the screen is opened again.
        l.BtNextClickListener();
        l.BtCloseClickListener();
        // The close has to finish before the screen is opened again, otherwise the last showcase
        // entry would not yet be the Hide checked next.
        _f.b.StepSeconds(0.8f); // past the slide out
        Assert.Equal("Hide", _f.showcase.log[^1]);
        var again = _f.Open<LUpgrade>(LUpgrade.Key);
        Assert.Same(l, again);
        Assert.Equal(1002, again.idChar);
    }

    /// <summary>
    /// Level 3 shows how the figures are counted. The bonus grows from level 1, so 5% + 2 × 1% =
    /// 7%, while the price uses the full level, 200 + 3 × 150 = 650. A null in a row means that
    /// label is not checked.
    /// </summary>
    [Theory]
    // Parasaurolophus (1004): unlock 1500 gold, bonus 5% + 1% a level, upgrade 200 + 150 gold a level.
    [InlineData(-1, 0, "UNLOCK 0%", "+5% EXP", null)]
    [InlineData(45.2, 0, "UNLOCK 45%", "+5% EXP", null)]
    [InlineData(100, 3, "LV.3  >>>  LV.4", "+7% EXP", "650")]
    [InlineData(100, 10, "LEVEL MAX", null, null)]
    public void The_level_line_and_buttons_follow_the_characters_progress(double percent, int level, string line, string? bonus, string? upgradePrice)
    {
        // A percent of -1 stands for a character without any record, which must look the same as
        // one at 0%.
        if (percent >= 0) Skin(1004, percent, level);
        var l = _f.Open<LUpgrade>(LUpgrade.Key);
        l.idChar = 1004;
        l.LoadChar();
        Assert.Equal(line, l.txtLevel!.text);
        // The -1 case also falls below 100, so a missing record counts as locked. Anything short
        // of 100 keeps both unlock buttons and hides both upgrade buttons.
        bool locked = percent < 100;
        bool max = level >= 10;
        Assert.Equal(locked, l.goBtUnlockAds!.active);
        Assert.Equal(locked, l.goBtUnlockGold!.active);
        Assert.Equal(!locked && !max, l.goBtUpgradeGold!.active);
        Assert.Equal(!locked && !max, l.goBtUpgradeAds!.active);
        // The description disappears only for an unlocked character at its last level, where no
        // next bonus is left to announce.
        Assert.Equal(!max || locked, l.goRaceDesc!.active);
        Assert.Equal("1500", l.txtUnlockGold!.text);
        if (bonus != null) Assert.Equal(bonus, l.txtBonusExp!.text);
        if (upgradePrice != null)
        {
            Assert.Equal(upgradePrice, l.txtUpgradeGold!.text);
            Assert.Equal(level + 1, l.nextLevel);
        }
    }

    [Fact]
    public void Unlock_for_gold_needs_the_gold_then_pays_unlocks_and_silences_the_interstitials()
    {
        var row = _f.data.GetCharactorDataById(1003)!;
        // One gold short is the closest failing amount: the press must leave both the record and
        // the gold untouched.
        U.gold = row.price - 1;
        var l = _f.Open<LUpgrade>(LUpgrade.Key);
        l.idChar = 1003;
        l.LoadChar();

        l.BtUnlockGoldClickListener();
        Assert.Equal(("Not enought Gold", TypeNotify.Error), _f.toasts[^1]);
        Assert.Null(U.GetUserSkinById(1003));
        Assert.Equal(row.price - 1, U.gold);

        // Paying the price leaves exactly 40, so a wrong or doubled charge would show in the
        // remainder.
        U.gold = row.price + 40;
        l.BtUnlockGoldClickListener();
        var skin = U.GetUserSkinById(1003)!;
        Assert.Equal((100.0, 1), (skin.percent, skin.level));
        Assert.Equal(40, U.gold);
        Assert.Contains("sfx_dino", _f.sounds);
        Assert.Contains("gold_upgrade", _f.events);
        // The purchase refreshes the total, the buttons and the showcase by itself; the test does
        // not call LoadChar again.
        Assert.Equal("Total: +5% EXP", l.txtBonusExpTotal!.text);
        Assert.True(l.goBtUpgradeGold!.active);
        Assert.Equal(new[] { "Show 1003 Run", "Colour" }, _f.showcase.log.GetRange(_f.showcase.log.Count - 2, 2));

        // Both paging presses normally ask for an interstitial. After a gold unlock they and the
        // close must stay silent for the rest of this visit.
        l.BtNextClickListener();
        l.BtBackClickListener();
        l.BtCloseClickListener();
        Assert.Empty(_f.interstitials);
    }

    [Fact]
    public void Advertisements_unlock_and_upgrade_only_when_watched()
    {
        var l = _f.Open<LUpgrade>(LUpgrade.Key);
        l.idChar = 1006;
        l.LoadChar();

        // The failed attempt is still recorded as a request, which is why the unlock placement
        // appears twice in the list below, while only the watched ones log an event.
        _f.adEarned = false;
        l.BtUnlockAdClickListener();
        Assert.Equal(("Ads are loading, Please try again!", TypeNotify.Error), _f.toasts[^1]);
        Assert.Null(U.GetUserSkinById(1006));
        Assert.False(l.isRewarded);

        _f.adEarned = true;
        l.BtUnlockAdClickListener();
        Assert.Equal(1, U.GetUserSkinById(1006)!.level);
        Assert.True(l.isRewarded);
        // The upgrade needs the unlock before it: the first watched advertisement creates the
        // record at level 1, the second raises it to 2.
        l.BtUpgradeAdClickListener();
        Assert.Equal(2, U.GetUserSkinById(1006)!.level);
        Assert.Equal(new[] { "LUpgrade_BtUnlockAd", "LUpgrade_BtUnlockAd", "LUpgrade_BtUpgradeAd" }, _f.rewarded);
        Assert.Equal(new[] { "ad_upgrade_unlockskin", "ad_upgrade_levelup" }, _f.events.FindAll(e => e.StartsWith("ad_")));
        Assert.Equal("LV.2  >>>  LV.3", l.txtLevel!.text);
    }

    [Fact]
    public void A_gold_upgrade_to_the_last_level_refreshes_the_menu_parade_and_keeps_the_interstitials()
    {
        // The fake menu must be registered before ShowLayer can create it. It counts how often its
        // parade is rebuilt.
        FakeMainMenu.Register();
        var menu = Assert.IsType<FakeMainMenu>(_f.ui.ShowLayer("LMainMenu"));
        var row = _f.data.GetCharactorDataById(1002)!;
        // Starting two levels below the maximum gives one ordinary upgrade and one that reaches
        // the last level, so the two can be told apart.
        Skin(1002, 100, row.levelMax - 2);
        U.gold = 1_000_000;
        var l = _f.Open<LUpgrade>(LUpgrade.Key);
        l.idChar = 1002;
        l.LoadChar();

        // The price depends on the level held before the press, here levelMax - 2, not on the
        // level being bought.
        double price = row.priceBase + row.kPrice * (row.levelMax - 2);
        l.BtUpgradeGoldClickListener();
        Assert.Equal(row.levelMax - 1, U.GetUserSkinById(1002)!.level);
        Assert.Equal(1_000_000 - price, U.gold);
        // An ordinary upgrade leaves the parade alone; only the step to the last level refreshes
        // it.
        Assert.Equal(0, menu.parades);
        l.BtUpgradeGoldClickListener();
        Assert.Equal(row.levelMax, U.GetUserSkinById(1002)!.level);
        Assert.Equal(1, menu.parades);
        Assert.Equal("LEVEL MAX", l.txtLevel!.text);

        // Nothing left to buy: a press on the hidden button changes nothing.
        double gold = U.gold;
        l.BtUpgradeGoldClickListener();
        Assert.Equal(gold, U.gold);

        // Unlike a gold unlock, a gold upgrade does not silence the interstitials, so this press
        // asks for one.
        l.BtNextClickListener();
        Assert.Equal(new[] { "UI_LUpgrade_BtNext" }, _f.interstitials);
    }

    [Fact]
    public void The_unlock_popup_pauses_the_run_fills_to_the_new_progress_and_finishes_by_advertisement()
    {
        var row = _f.data.GetCharactorDataById(1005)!;
        // The two updates add up to 95%, with the last one worth exactly one kill's share. The
        // popup fills from the progress before that share to the current one: with a share of 10
        // it would run from 0.85 to 0.95.
        DatabaseController.UpdateSkin(1005, 100 - row.percentPer - 5);
        DatabaseController.UpdateSkin(1005, row.percentPer);
        // The pause count is static, so the test compares with the value found here instead of
        // assuming zero.
        int pausesBefore = GamePlayController.pauseCount;
        var l = _f.Open<LUnlockChar>(LUnlockChar.Key);
        l.LoadChar(1005, row);
        Assert.Equal(pausesBefore + 1, GamePlayController.pauseCount);
        Assert.Equal(0f, Mox.Engine.Time.timeScale);
        Assert.Equal((95f - row.percentPer) / 100f, l.imgCharBlack!.fillAmount, 3);
        // The fill moves although the time scale is 0, so it has to run on unscaled time.
        _f.b.StepSeconds(0.6f);
        Assert.Equal(0.95f, l.imgCharBlack.fillAmount, 3);
        Assert.True(l.goBtUnlockAds!.active);
        Assert.True(l.goBtNoThank!.active);
        Assert.False(l.goBtUnlockNomal!.active);
        Assert.Equal("95%", l.txtPercent!.text);

        _f.adEarned = false;
        l.BtUnlockAdClickListener();
        Assert.Equal(("Ads are loading, Please try again!", TypeNotify.Error), _f.toasts[^1]);
        Assert.True(_f.IsOpen(LUnlockChar.Key));

        _f.adEarned = true;
        l.BtUnlockAdClickListener();
        Assert.Equal(100, U.GetUserSkinById(1005)!.percent);
        Assert.Contains("ad_unlockskin", _f.events);
        // The popup needs time to close. Afterwards the pause it took must be given back, or the
        // run would stay frozen.
        _f.b.StepSeconds(0.5f);
        Assert.False(_f.IsOpen(LUnlockChar.Key));
        Assert.Equal(pausesBefore, GamePlayController.pauseCount);
        Assert.Equal(1f, Mox.Engine.Time.timeScale);
    }

    [Fact]
    public void A_kill_that_completes_the_unlock_offers_only_the_collect_button()
    {
        var row = _f.data.GetCharactorDataById(1008)!;
        // The share of this character must be at least 10 for the sum to reach 100, where progress
        // is capped. The start of the fill is counted back from the cap: with a share of 15 it
        // would begin at 0.85, although the stored progress was 90.
        DatabaseController.UpdateSkin(1008, 90);
        DatabaseController.UpdateSkin(1008, row.percentPer);
        var l = _f.Open<LUnlockChar>(LUnlockChar.Key);
        l.LoadChar(1008, row);
        Assert.Equal((100 - row.percentPer) / 100f, l.imgCharBlack!.fillAmount, 3);
        // With the character already complete there is nothing to buy or refuse, so a single
        // button remains.
        Assert.False(l.goBtUnlockAds!.active);
        Assert.False(l.goBtNoThank!.active);
        Assert.True(l.goBtUnlockNomal!.active);
        _f.b.StepSeconds(0.6f);
        Assert.Equal(1f, l.imgCharBlack.fillAmount, 3);
        l.BtUnlockClickListener();
        Assert.Equal(new[] { "UI_LUnlockChar_BtUnLock" }, _f.interstitials);
        _f.b.StepSeconds(0.5f);
        Assert.False(_f.IsOpen(LUnlockChar.Key));
    }
}
