/*
 * Tests two offers made for an advertisement: a bonus, found as a pickup during a run, and a start
 * at a higher level. Some tests open the popup alone and record its callback; others let the
 * controller offer a pickup and follow the result to the run and the HUD. An offer must be
 * answered once only, however late or often buttons and advertisements report, and accepting or
 * refusing it must release the pause. Settle is used where a closing popup has to finish before
 * the next step.
 */
using Game.Tests.Run;
using System.Numerics;
using Mox.Engine;
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Screens.Run;

/// <summary>The bonus offer and the level-start offer.</summary>
[Collection("engine")]
public class OfferTests
{
    /// <summary>
    /// Builds a bonus row for popups opened without a run. A {0} in desc is filled with the time.
    /// </summary>
    static DataBonusRate Row(BonusType type, float time, string desc) => new() { bonusType = type, time = time, desc = desc, rate = 1 };

    [Fact]
    public void TakingTheBonusResumesTheGameBeforeTheBonusIsApplied()
    {
        var h = ScreenHarness.Create();
        var screen = h.Open<LBonusSelect>(LBonusSelect.Key);
        Assert.Equal(0f, Time.timeScale);
        // Starts at -1, a value the time scale doesn't take here, so a callback that never ran
        // can't pass for one that ran paused.
        float scaleAtAnswer = -1;
        bool? answer = null;
        screen.Init(Row(BonusType.BOOM, 0, "Blast every dinosaur"), ok => { answer = ok; scaleAtAnswer = Time.timeScale; });
        Assert.Equal("Blast every dinosaur", screen.txtDesc!.text);
        screen.BtOkClickListener();
        var ad = Assert.Single(h.rewarded);
        Assert.Equal("UI_LBonusSelect_BtOk", ad.placement);
        // The bonus type is sent in lower case, and the event name below is built from the same
        // form.
        Assert.Equal(new object?[] { "bonus_type", "boom" }, ad.parameters);
        Assert.True(answer);
        // The time scale was already 1 inside the callback. A bonus applied while the game was
        // still paused would start in frozen time.
        Assert.Equal(1f, scaleAtAnswer);
        Assert.Equal(new[] { "ad_bonus_boom" }, h.events);
    }

    [Fact]
    public void RefusingOrFailingTheBonus()
    {
        var h = ScreenHarness.Create();
        h.adAnswer = false;
        var screen = h.Open<LBonusSelect>(LBonusSelect.Key);
        var answers = new List<bool>();
        screen.Init(Row(BonusType.EXP_X2, 12, "Double experience for {0}s"), answers.Add);
        Assert.Equal("Double experience for 12s", screen.txtDesc!.text);
        screen.BtOkClickListener();
        Assert.Equal(new[] { RunPopup.ADS_LOADING }, h.toasts);
        Assert.Empty(answers);
        // The failed advertisement gives no answer, so the offer stays and the game remains paused
        // until the refusal.
        Assert.Equal(0f, Time.timeScale);
        screen.BtCloseClickListener();
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(new[] { "UI_LBonusSelect_BtNoThank" }, h.interstitials);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void InARunARefusedPickupIsParkedOnTheHudAndATakenOneIsEaten()
    {
        var h = ScreenHarness.Create(withRun: true);
        var gp = h.gp!;
        var row = gp._data.GetBonusType(BonusType.EXP_X2)!;
        var item = gp.bonusItems.Find(b => b.bonusType == BonusType.EXP_X2)!;
        // The pickup has to be placed with its row before it can be offered. The refusal
        // deactivates it, which is why it is placed again for the second round.
        item.Init(row, Vector3.Zero, Vector3.One, false);
        gp.OfferBonusPickup(item);
        var screen = Assert.IsType<LBonusSelect>(h.manager.GetLayer(LBonusSelect.Key));
        Assert.Equal(0f, Time.timeScale);
        screen.BtCloseClickListener();
        // A refused bonus is not lost: its row is parked on the HUD, while the item itself leaves
        // the field.
        Assert.Contains(row, h.run!.hud.parked);
        Assert.False(item.gameObject.activeSelf);
        h.Settle();

        item.Init(row, Vector3.Zero, Vector3.One, false);
        gp.OfferBonusPickup(item);
        ((LBonusSelect)h.manager.GetLayer(LBonusSelect.Key)!).BtOkClickListener();
        Assert.Equal(BonusType.EXP_X2, gp.curBonusType);
        // Taking the double experience sets the run's factor to 2.
        Assert.Equal(2f, gp.expBonus);
        h.Settle();
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void AnOfferAnsweredLateClosesAndGrantsOnce()
    {
        var h = ScreenHarness.Create(withRun: true);
        var gp = h.gp!;
        h.adAnswer = null;   // the advertisement answers when the test says so
        var row = gp._data.GetBonusType(BonusType.EXP_X2)!;
        var item = gp.bonusItems.Find(b => b.bonusType == BonusType.EXP_X2)!;
        item.Init(row, Vector3.Zero, Vector3.One, false);
        gp.OfferBonusPickup(item);
        var screen = (LBonusSelect)h.manager.GetLayer(LBonusSelect.Key)!;
        screen.BtOkClickListener();
        screen.BtOkClickListener();           // a second press while the ad plays asks nothing more
        var ad = Assert.Single(h.rewarded);
        ad.answer(true);
        ad.answer(true);                      // a network that reports twice grants once
        // The offer is closed by the first report; the second must neither reopen it nor log
        // another event.
        Assert.False(h.IsOpen(screen));
        Assert.Equal(BonusType.EXP_X2, gp.curBonusType);
        screen.BtCloseClickListener();        // "No, thanks" on the closing popup parks nothing
        Assert.DoesNotContain(row, h.run!.hud.parked);
        Assert.Equal(new[] { "ad_bonus_exp_x2" }, h.events);
        h.Settle();
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void APickupTakenByAPressWhileItsOfferIsUpClosesTheOffer()
    {
        var h = ScreenHarness.Create(withRun: true);
        var gp = h.gp!;
        var fast = new List<string>();
        // Replaces the harness's handler with one that succeeds at once and keeps only the
        // placement, so the list shows which button asked for an advertisement.
        ScriptedRunServices.Current.showRewarded = (p, _, cb) => { fast.Add(p); cb(true); };
        var row = gp._data.GetBonusType(BonusType.IMMORTAL)!;
        var item = gp.bonusItems.Find(b => b.bonusType == BonusType.IMMORTAL)!;
        item.Init(row, Vector3.Zero, Vector3.One, false);
        gp.OfferBonusPickup(item);
        var screen = (LBonusSelect)h.manager.GetLayer(LBonusSelect.Key)!;

        // The direct press grants the bonus while the popup for the same item is open, so the
        // controller has to close that popup too.
        gp.EatBonusFast(item, true);          // the same pickup pressed and granted through its own ad
        Assert.Equal(new[] { "InGamePlay_FastClick_BonusItem" }, fast);
        Assert.True(gp._dinoMe!.isImmortal);
        Assert.False(h.IsOpen(screen));
        // Both buttons of the closed offer are pressed: refusing must not park a bonus already
        // taken, and accepting must not ask for a second advertisement.
        screen.BtCloseClickListener();
        screen.BtOkClickListener();
        Assert.DoesNotContain(row, h.run!.hud.parked);
        Assert.Equal(new[] { "InGamePlay_FastClick_BonusItem" }, fast); // the closed offer asked for no ad of its own
        h.Settle();
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void TheLevelStartOfferStartsTheRunAtTheWonLevelOrTheNormalOne()
    {
        var h = ScreenHarness.Create();
        // Collects both kinds of start in one list: a won level is added as its number, a normal
        // start as 0.
        var started = new List<int>();
        ScriptedRunServices.Current.startGame = started.Add;
        ScriptedRunServices.Current.startGameLevel = () => started.Add(0);
        var screen = h.Open<LLevelStart>(LLevelStart.Key);
        // The vibration comes from opening the popup, before Init has given it a level.
        Assert.Equal(1, h.vibrations);
        screen.Init(12);
        Assert.Equal("Level 12", screen.txtLevel!.text);
        Assert.Equal("Run", Tarsiel.Game.Screens.Showcase.ShopAreaController.Existing!.subDinoUnlock!.currentClip);
        screen.BtOkClickListener();
        Assert.Equal(new[] { 12 }, started);
        Assert.Equal("LLevelStart_BtOK", h.rewarded[0].placement);
        Assert.Equal(new object?[] { "level_start", 12 }, h.rewarded[0].parameters);
        Assert.Contains("sfx_win", h.sounds);
        Assert.Equal(new[] { "ad_levelstart" }, h.events);
        h.Settle();

        // Second round with a failing advertisement: the list must stay at 12 and the popup open,
        // and only the refusal adds the 0 of a normal start.
        h.adAnswer = false;
        screen = h.Open<LLevelStart>(LLevelStart.Key);
        screen.Init(9);
        screen.BtOkClickListener();
        Assert.Equal(new[] { 12 }, started);
        Assert.True(h.IsOpen(screen));
        screen.BtCloseClickListener();
        Assert.Equal(new[] { 12, 0 }, started);
        Assert.Equal(new[] { "UI_LLevelStart_BtNoThank" }, h.interstitials);
    }
}
