/*
 * Checks the in-run HUD against a real run: bonus offers, streak counter, frenzy warnings,
 * level-up button, pause and the first-run rule card. Run builds the harness with the HUD layer
 * registered and with hooks that record advertisements and error toasts, then returns the run and
 * its HUD. The tests act through HUD methods, canvas clicks or the run itself, step time where
 * something animates or expires, and read the widgets back. Advertisements answer inside the tap,
 * so their effect can be checked on the next line.
 */
using System.Numerics;
using Game.Tests.Run;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.Run.Hud;
using Tarsiel.Game.Screens.Meta.Settings;
using Tarsiel.Game.State;

namespace Game.Tests.Hud;

/// <summary>
/// Classes of one xUnit collection do not run in parallel. These tests need that, because they
/// change static state such as Time.timeScale, the HUD hooks and the key-value store.
/// </summary>
[Collection("engine")]
public class HudTests
{
    /// <summary>A quiet run with the real HUD opened through the layer manager.</summary>
    static (RunHarness h, LGamePlay hud) Run(Action<UserData>? user = null, List<string>? ads = null, bool adsWork = false, List<string>? toasts = null)
    {
        // The callback edits the player's record before the run is created, so stored items and
        // past kills already count when the HUD opens.
        var record = new UserData();
        user?.Invoke(record);
        var h = RunHarness.Create(user: record, beforeStart: h =>
        {
            // The layout and the layer must be registered before the run starts, because the start
            // opens the HUD.
            LGamePlayLayout.Register();
            h.screens.Register(LGamePlay.KEY, () => MoxLayerController.Instance!.ShowLayer(LGamePlay.KEY));
            ScriptedRunServices.Current.hideLayer = static key => MoxLayerController.Instance?.HideLayer(key);
            // A static hook, replaced by each call of Run. It logs the request as "placement
            // name=value" and calls done at once with adsWork as the outcome.
            LGamePlay.showRewarded = (placement, name, value, done) => { ads?.Add(placement + " " + name + "=" + value); done(adsWork); };
            ScriptedRunServices.Current.toastError = t => toasts?.Add(t);
        });
        h.Quiet();
        var hud = (LGamePlay)h.gp.uiGamePlay!;
        return (h, hud);
    }

    static DataBonusRate Row(RunHarness h, BonusType t) => h.gp._data.GetBonusType(t)!;

    /// <summary>
    /// Lists the types on show in slot order, oldest offer first; free slots are skipped.
    /// </summary>
    static List<BonusType> Shown(LGamePlay hud)
    {
        var list = new List<BonusType>();
        foreach (var s in hud.uiBonusAds) if (s.isActive) list.Add(s.dataBonus!.bonusType);
        return list;
    }

    [Fact]
    public void TheDeveloperSwitchFadesTheHudAndBringsItBack()
    {
        var (_, hud) = Run();
        // Assert.All passes on an empty list, so the checks below mean something only if there are
        // elements to fade.
        Assert.NotEmpty(hud.goUIs);
        Tarsiel.Game.Actors.UIAttackPad.interfaceHidden = static () => LDeveloper.isHide; // as the menus bind it
        LDeveloper.isHide = true;
        LDeveloper.ShowHideUI();
        Assert.All(hud.goUIs, e => Assert.Equal(0f, e.alpha));
        LDeveloper.isHide = false;
        LDeveloper.ShowHideUI();
        Assert.All(hud.goUIs, e => Assert.Equal(1f, e.alpha));
    }

    [Fact]
    public void OfferSlotsAreReusedOldestFirstAndOnePerType()
    {
        var (h, hud) = Run(u => u.bonusItems!.Add(new StorageBonus { id = (int)BonusType.BOOM, count = 2 }));
        // The stored bomb was parked when the run started, with its count.
        Assert.Equal(new[] { BonusType.BOOM }, Shown(hud));
        var boom = hud.GetBonusAdsUI()!;
        Assert.Equal("x2", boom.txtCount!.text);
        Assert.True(boom.goCount!.active);
        // A slot shows either the stored count or the advertisement mark: the bomb has stock, the
        // heart further down has none.
        Assert.False(boom.goAd!.active);

        // A second offer of a type on show changes nothing, not even the stored count it shows.
        DatabaseController.ItemUpdate(BonusType.BOOM, 5);
        hud.AddBonusAd(Row(h, BonusType.BOOM));
        Assert.Equal("x2", boom.txtCount.text);

        // These three join the bomb and fill the row's four slots.
        hud.AddBonusAd(Row(h, BonusType.HEART));
        hud.AddBonusAd(Row(h, BonusType.EXP_X2));
        hud.AddBonusAd(Row(h, BonusType.LEVEL_MAX));
        Assert.Equal(4, Shown(hud).Count);
        var heart = hud.uiBonusAds.Find(s => s.dataBonus?.bonusType == BonusType.HEART)!;
        Assert.False(heart.goCount!.active);
        Assert.True(heart.goAd!.active);

        // Every slot busy: the oldest (the bomb) takes the new offer and moves to the back of the order.
        hud.AddBonusAd(Row(h, BonusType.IMMORTAL));
        Assert.Equal(new[] { BonusType.HEART, BonusType.EXP_X2, BonusType.LEVEL_MAX, BonusType.IMMORTAL }, Shown(hud));
        Assert.Same(boom, hud.uiBonusAds[^1]);
        // The slot list and the display children run in opposite directions: the newest slot is
        // last in the list but child 0 of the row.
        Assert.Same(boom.go, hud.goBonusAdsContent!.Children[0]);
        Assert.Equal(BonusType.HEART, hud.GetBonusAdsRow()!.bonusType);

        // Only the timed offers without stored items are cleared, and they go to the back in order.
        hud.ClearBonusAd(false);
        Assert.Equal(new[] { BonusType.HEART }, Shown(hud));
        Assert.Same(heart, hud.uiBonusAds[0]);
        // The slots freed are those of EXP_X2, LEVEL_MAX and IMMORTAL. They keep that order at the
        // back, so the one that took IMMORTAL, once the bomb's, is still last.
        Assert.Same(boom, hud.uiBonusAds[^1]);

        // A freed slot is used again before any busy one.
        hud.AddBonusAd(Row(h, BonusType.BOOM));
        Assert.Equal(2, Shown(hud).Count);
        Assert.Same(heart, hud.GetBonusAdsUI());

        // The run's end clears every slot; the next run starts with an empty row.
        h.gp.EndGame();
        h.b.Step(2);
        var hud2 = (LGamePlay)h.gp.uiGamePlay!;
        Assert.Same(hud, hud2);
        // The bomb is back because it is still in storage; the heart was only an offer and is
        // gone.
        Assert.Equal(new[] { BonusType.BOOM }, Shown(hud2));
    }

    [Fact]
    public void TappingOffersUsesStoredItemsFirstThenAsksForAnAdvertisement()
    {
        var ads = new List<string>();
        var toasts = new List<string>();
        var (h, hud) = Run(u => u.bonusItems!.Add(new StorageBonus { id = (int)BonusType.HEART, count = 1 }), ads, adsWork: false, toasts);
        // Low enough for the heart's effect to show: the first tap takes hp from 1 to 3.
        h.me.hp = 1;
        var heart = hud.GetBonusAdsUI()!;

        heart.BtBonusClickListener();
        Assert.Equal(3, h.me.hp);
        Assert.Equal(0, DatabaseController.GetItemCount(BonusType.HEART));
        // Using up the stock does not free the heart's slot. It stays at x0 and turns into an
        // advertisement offer for the next tap.
        Assert.True(heart.isActive);
        Assert.Equal("x0", heart.txtCount!.text);
        Assert.Empty(ads);

        // No stored item left: the next tap asks for an advertisement; a failed one keeps the offer.
        heart.BtBonusClickListener();
        Assert.Equal(new[] { "UI_LGamePlay_BonusItem bonus_type=heart" }, ads);
        Assert.Equal(new[] { LGamePlay.ADS_LOADING }, toasts);
        Assert.True(heart.isActive);

        // While a timed bonus runs a tap does nothing, not even ask for an advertisement.
        h.gp.EatBonus(Row(h, BonusType.IMMORTAL));
        Assert.True(hud.goBonus!.active);
        heart.BtBonusClickListener();
        // Still only the request from the tap before; the bonus has blocked this one.
        Assert.Single(ads);
    }

    [Fact]
    public void AWatchedAdvertisementAppliesTheOfferAndFreesItsSlot()
    {
        var ads = new List<string>();
        var (h, hud) = Run(ads: ads, adsWork: true);
        hud.AddBonusAd(Row(h, BonusType.EXP_X2));
        var slot = hud.GetBonusAdsUI()!;
        slot.BtBonusClickListener();
        Assert.Single(ads);
        // The hook has already reported success, so the offer is applied and its slot freed before
        // the click returns.
        Assert.False(slot.isActive);
        Assert.Equal(2f, h.gp.expBonus);
        Assert.True(hud.goBonus!.active);
        Assert.True(hud.goBonusX2!.active);
        Assert.Equal(1f, hud.imgBonusProgress!.fillAmount);
        h.b.StepSeconds(2f);
        // A wide range, so the test needs only a bar that has moved and not run out, whatever the
        // bonus's exact length.
        Assert.InRange(hud.imgBonusProgress.fillAmount, 0.05f, 0.95f);
    }

    [Fact]
    public void UsingTheLastStoredTimedItemFreesTheTimedOffersWithoutStock()
    {
        var (h, hud) = Run(u => u.bonusItems!.Add(new StorageBonus { id = (int)BonusType.IMMORTAL, count = 1 }));
        hud.AddBonusAd(Row(h, BonusType.EXP_X2));
        hud.AddBonusAd(Row(h, BonusType.HEART));
        // The stored shield was parked at the start of the run, ahead of the two offers added
        // above, so it is at the front of the row.
        var shield = hud.GetBonusAdsUI()!;
        Assert.Equal(BonusType.IMMORTAL, shield.dataBonus!.bonusType);

        shield.BtBonusClickListener();
        Assert.True(h.me.isImmortal);
        Assert.True(hud.goBonus!.active);
        // The tap takes the shield's stock from 1 to 0, so it is cleared together with EXP_X2.
        // HEART has no stock either, but it is not a timed offer and stays.
        Assert.Equal(new[] { BonusType.HEART }, Shown(hud));
    }

    /// <summary>
    /// Zero and negative bonuses hide the label and empty its text; others are rounded to a whole
    /// percent, so 12.6 gives +13%.
    /// </summary>
    [Theory]
    [InlineData(0f, "", false)]
    [InlineData(-3f, "", false)]
    [InlineData(12.6f, "+13%", true)]
    [InlineData(5f, "+5%", true)]
    public void ExperienceBonusText(float bonus, string text, bool shown)
    {
        var (_, hud) = Run();
        hud.UpdateExpBonus(bonus);
        Assert.Equal(text, hud.txtExpBonus!.text);
        Assert.Equal(shown, hud.goExpBonus!.active);
    }

    [Fact]
    public void StreakCounterBumpsAndWritesTheNumberAtThePeak()
    {
        var (h, hud) = Run();
        hud.StreakShow(3);
        Assert.True(hud.goStreak!.active);
        // The first show writes its number at once; only a change on a visible counter waits for
        // the bump.
        Assert.Equal("x3", hud.txtStreakX!.text);
        Assert.Equal(1f, hud.goStreak.alpha);

        hud.StreakHide(0.4f);
        // A new kill during the fade must bring the counter back to full alpha at once, though the
        // number still lags behind.
        hud.StreakShow(4);
        Assert.Equal(1f, hud.goStreak.alpha);
        Assert.Equal("x3", hud.txtStreakX.text);
        h.b.StepSeconds(0.1f);
        Assert.Equal("x3", hud.txtStreakX.text);
        Assert.True(hud.txtStreakX.scale.X > 1.05f);
        // At 0.1 s the text is growing and still reads x3; at 0.25 s the peak has passed and it
        // reads x4; by 0.65 s the scale is back to one.
        h.b.StepSeconds(0.15f);
        Assert.Equal("x4", hud.txtStreakX.text);
        h.b.StepSeconds(0.4f);
        Assert.Equal(Vector2.One, hud.txtStreakX.scale);

        hud.StreakClear();
        Assert.False(hud.goStreak.active);
        Assert.Equal(0f, hud.goStreak.alpha);
        // A late timer update must not bring back a counter that has been cleared.
        hud.StreakUpdate(0.5f);
        Assert.False(hud.goStreak.active);
    }

    [Fact]
    public void RunTimersDriveTheHudThroughAKillStreak()
    {
        var (h, hud) = Run();
        for (int i = 0; i < 3; i++)
        {
            // Each enemy appears on top of the player and is eaten within one step, so the three
            // kills follow closely enough to form one streak.
            h.Enemy(1, h.me.transform.position);
            h.b.Step();
        }
        Assert.True(hud.goStreak!.active);
        Assert.Equal(3, h.gp.streakCount);
        h.b.StepSeconds(0.5f);
        Assert.Equal("x3", hud.txtStreakX!.text);
        Assert.True(hud.imgStreakProgress!.fillAmount < 1f);
        Assert.NotEqual("0", hud.txtExp!.text);
        // A full streakTime without another kill lets the streak run out, which hides the counter.
        h.b.StepSeconds(h.gp.streakTime);
        Assert.False(hud.goStreak.active);
    }

    [Theory]
    [InlineData(FrenzyType.CRAZY_DINO)]
    [InlineData(FrenzyType.METEOR_RAIN)]
    [InlineData(FrenzyType.DINO_CIRCLE)]
    [InlineData(FrenzyType.DINO_BOSS)]
    public void FrenzyWarningShowsItsTitleAndEndsByItself(FrenzyType type)
    {
        var (h, hud) = Run();
        hud.FreenzyShow(type);
        Assert.True(hud.goFrenzyWarning!.active);
        // The titles count from 0 and the enum values used here from 1, so title i belongs to
        // value i + 1, and the others must stay off.
        for (int i = 0; i < hud.goFrenzyWarningTitles.Count; i++) Assert.Equal((int)type == i + 1, hud.goFrenzyWarningTitles[i].active);
        h.b.StepSeconds(1f);
        Assert.True(hud.goFrenzyWarning.alpha > 0.3f);
        // Together with the second above, this goes past the warning's whole length, and nothing
        // but time closes it.
        h.b.StepSeconds(LGamePlay.WARNING_TIME);
        Assert.False(hud.goFrenzyWarning.active);

        hud.AttackedShow();
        Assert.True(hud.goAttacked!.active);
        h.b.StepSeconds(LGamePlay.ATTACKED_TIME + 0.05f);
        Assert.False(hud.goAttacked.active);
    }

    [Fact]
    public void LevelUpButtonJumpsThroughAnAdvertisementOrStays()
    {
        var ads = new List<string>();
        var toasts = new List<string>();
        var (h, hud) = Run(ads: ads, toasts: toasts);
        hud.ShowLevelUpAd(4);
        Assert.True(hud.goLevelUp!.active);
        Assert.Equal("LV.4", hud.txtLevelUp!.text);

        hud.BtLevelUpAdClickListener();
        Assert.Equal(new[] { "UI_LGamePlay_BtLevelUpAds level_breakthrough_gameplay=4" }, ads);
        Assert.Equal(new[] { LGamePlay.ADS_LOADING }, toasts);
        Assert.True(hud.goLevelUp.active);
        Assert.Equal(1, h.gp.level);

        // Replaces the failing hook set by Run; from here on every advertisement succeeds and
        // nothing more is added to ads.
        LGamePlay.showRewarded = (_, _, _, done) => done(true);
        // Some experience is put in first, so the reset to 0 after the jump can be seen.
        h.gp.exp = 3;
        hud.BtLevelUpAdClickListener();
        Assert.False(hud.goLevelUp.active);
        Assert.Equal(4, h.gp.level);
        Assert.Equal(0, h.gp.exp);
        Assert.Equal(0f, hud.imgLevelProgress!.fillAmount);
        Assert.Equal("LV.4", hud.txtLevelCur!.text);

        // An offer the player has already passed is withdrawn instead of taking the level down.
        hud.ShowLevelUpAd(3);
        // The hook would still report success, so the level stays at 4 because the offer of 3 is
        // too low, not because an advertisement failed.
        hud.BtLevelUpAdClickListener();
        Assert.False(hud.goLevelUp.active);
        Assert.Equal(4, h.gp.level);
    }

    [Fact]
    public void PauseToggleFreezesTheRunAndAClosingHudNeverLeavesItFrozen()
    {
        var (h, hud) = Run();
        var setting = hud.btSetting!;
        // Clicks at the button's canvas position instead of calling its handler, so hit testing is
        // part of the check.
        h.b.ClickCanvas(setting.canvasCenter);
        Assert.True(hud.isPause);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(hud.goPaused!.active);

        // While paused the panel's dim takes the pointer, so the dinosaur cannot be dragged around.
        Assert.Same(hud.goPaused, UIEventSystem.HitTest(new Vector2(540, 250)));

        h.b.ClickCanvas(setting.canvasCenter);
        Assert.False(hud.isPause);
        Assert.Equal(1f, Time.timeScale);

        // Pauses again so that the run ends while time is frozen. Time.timeScale is global, and a
        // 0 left behind would freeze whatever runs next.
        h.b.ClickCanvas(setting.canvasCenter);
        Assert.Equal(0f, Time.timeScale);
        h.gp.EndGame();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(hud.isPause);
    }

    [Fact]
    public void ANewPlayersFirstRunShowsTheRuleCardOnceAndATapClosesIt()
    {
        // Starts from an empty store, as for a new player; it must come before Run, because the
        // card is decided when the HUD opens.
        KeyValueStore.UseMemory();
        var (h, hud) = Run();
        Assert.True(hud.goRuleHint!.active);
        // The mark is stored when the card appears, not when it is closed, so a card left
        // unanswered also counts as shown.
        Assert.Equal(1, KeyValueStore.GetInt(LGamePlay.KEY_RULE_HINT));
        h.b.ClickCanvas(hud.goRuleHint.canvasCenter);
        Assert.False(hud.goRuleHint.active);

        // Stored: the next run of the same player does not show it again.
        h.gp.EndGame();
        h.b.StepSeconds(1f);
        var again = (LGamePlay)h.gp.uiGamePlay!;
        // Makes sure a next run is really under way, since a card missing between runs would prove
        // nothing.
        Assert.True(GamePlayController.isPlaying);
        Assert.False(again.goRuleHint!.active);

        // A player who has eaten before never sees it, and an unanswered card goes by itself.
        KeyValueStore.UseMemory();
        // The store is empty again, so it is the 40 earlier kills in the record that keep the card
        // away.
        var (_, oldHud) = Run(u => u.totalKill = 40);
        Assert.False(oldHud.goRuleHint!.active);
        KeyValueStore.UseMemory();
        var (freshRun, fresh) = Run();
        Assert.True(fresh.goRuleHint!.active);
        // No tap this time: the card has to close once its own time has passed.
        freshRun.b.StepSeconds(LGamePlay.RULE_HINT_TIME + 0.5f);
        Assert.False(fresh.goRuleHint.active);
    }
}
