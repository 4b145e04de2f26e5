/*
 * Tests the popup that offers a jump of several levels at a level-up, paid with an advertisement
 * or with gold, or refused for the normal single level. Offer opens the popup on its own and
 * collects the answers of its callback, true for the jump and false for the refusal. The last test
 * reaches it through a real run, where the controller opens the popup and acts on the answer. The
 * game stands still while the offer is open, so the tests also watch the time scale.
 */
using Mox.Engine;
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Run;

namespace Game.Tests.Screens.Run;

[Collection("engine")]
public class BreakthroughTests
{
    /// <summary>
    /// Opens an offer from level 7 to level 10. With ad set to true or false the advertisement
    /// answers at once; with null it stays pending until the test calls answer itself. The list
    /// keeps each callback, so a second answer would show as an extra entry.
    /// </summary>
    static (ScreenHarness h, LBreakthrough screen, List<bool> answers) Offer(double gold, bool? ad = true)
    {
        var h = ScreenHarness.Create();
        h.user.gold = gold;
        h.adAnswer = ad;
        var screen = h.Open<LBreakthrough>(LBreakthrough.Key);
        var answers = new List<bool>();
        screen.Init(7, 10, answers.Add);
        return (h, screen, answers);
    }

    [Fact]
    public void TheOfferShowsTheJumpItsPriceAndTheDinosaurOfTheOfferedLevel()
    {
        var (h, screen, _) = Offer(500);
        Assert.Equal("LV.7  →  LV.10", screen.txtLevel!.text);
        // The price agrees with 20 gold per offered level: 10 × 20 = 200 here, and 6 × 20 = 120
        // for the offer in the run below.
        Assert.Equal(200, screen.goldPrice);
        Assert.Equal("200", screen.txtGoldPrice!.text);
        Assert.Equal(0f, Time.timeScale);
        Assert.Contains("sfx_dinoup", h.sounds);
        Assert.Equal(1, h.vibrations);
        // The figure belongs to the offered level, not the current one: 1000 + 10.
        Assert.Equal(1010, ScreenHarness.showcase!.shownId);
        Assert.Equal("Run", ScreenHarness.showcase.subDinoUnlock!.currentClip);
    }

    [Fact]
    public void TheJumpForAnAdvertisement()
    {
        // No gold at all, so this way of taking the offer can't depend on the balance.
        var (h, screen, answers) = Offer(0);
        screen.BtOkClickListener();
        var ad = Assert.Single(h.rewarded);
        Assert.Equal("UI_LBreakthrough_BtOk", ad.placement);
        Assert.Equal(new object?[] { "level_breakthrough", 10 }, ad.parameters);
        Assert.Equal(new[] { true }, answers);
        Assert.Contains("ad_breakthrough", h.events);
        // Time runs again as soon as the answer is given, before the popup has finished closing.
        Assert.Equal(1f, Time.timeScale);
        h.Settle();
        Assert.False(h.IsOpen(screen));
    }

    [Fact]
    public void TheJumpForGoldIsChargedOnceHoweverOftenTheButtonIsPressed()
    {
        // 250 - 200 leaves 50. The two later presses find the offer already answered, so there is
        // one callback, one event and no advertisement request.
        var (h, screen, answers) = Offer(250);
        screen.BtGoldClickListener();
        screen.BtGoldClickListener();
        screen.BtOkClickListener();
        Assert.Equal(50, h.user.gold);
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(new[] { "gold_breakthrough" }, h.events);
        Assert.Empty(h.rewarded);
    }

    [Fact]
    public void NotEnoughGoldLeavesTheOfferOpen()
    {
        // One gold below the price of 200.
        var (h, screen, answers) = Offer(199);
        screen.BtGoldClickListener();
        Assert.Equal(new[] { "Not enought Gold" }, h.toasts);
        Assert.Equal(199, h.user.gold);
        Assert.Empty(answers);
        // Gives a closing animation time to end, so that the popup still being open afterwards
        // proves it was never closed.
        h.Settle();
        Assert.True(h.IsOpen(screen));
        Assert.Equal(0f, Time.timeScale);
        // The refusal still answers: the single level-up.
        screen.BtCloseClickListener();
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(new[] { "UI_LBreakthrough_BtNoThank" }, h.interstitials);
    }

    [Fact]
    public void AnAdvertisementThatIsStillPlayingBlocksTheOtherButtonsAndAFailureKeepsTheOffer()
    {
        // The request stays pending, so the gold and refusal presses come while the advertisement
        // is playing and must change neither answers nor gold.
        var (h, screen, answers) = Offer(500, ad: null);
        screen.BtOkClickListener();
        screen.BtGoldClickListener();
        screen.BtCloseClickListener();
        Assert.Empty(answers);
        Assert.Equal(500, h.user.gold);
        // The failure, delivered by hand, lifts the block without answering the offer; the gold
        // button then works and 500 - 200 = 300.
        h.rewarded[0].answer(false);
        Assert.Equal(new[] { RunPopup.ADS_LOADING }, h.toasts);
        Assert.Empty(answers);
        screen.BtGoldClickListener();
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(300, h.user.gold);
        // A late second answer of the facade changes nothing.
        h.rewarded[0].answer(true);
        Assert.Equal(new[] { true }, answers);
    }

    [Fact]
    public void InARunTheRefusalTakesTheSingleLevelUpAndTheGameMovesOn()
    {
        var h = ScreenHarness.Create(withRun: true);
        h.run!.Quiet();
        var gp = h.gp!;
        // Exactly enough experience for one level. The controller opens the offer first and holds
        // the level at 1 until it is answered.
        gp.ExpAdd(gp.expMax);
        var screen = (LBreakthrough)h.manager.GetLayer(LBreakthrough.Key)!;
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, gp.level);
        screen.BtCloseClickListener();
        Assert.Equal(2, gp.level);
        // The refused jump stays available on the HUD: its target is 5, three above the level 2
        // just reached.
        Assert.Contains("ShowLevelUpAd 5", h.run.hud.log);
        h.Settle();
        Assert.Equal(1f, Time.timeScale);
        // A pause left over here would keep the game frozen after the popup has gone.
        Assert.Equal(0, GamePlayController.pauseCount);

        // The next level-up reuses the cached popup, which shows the new offer; taken with the advertisement it jumps three levels.
        gp.ExpAdd(gp.expMax);
        var again = (LBreakthrough)h.manager.GetLayer(LBreakthrough.Key)!;
        Assert.Same(screen, again);
        // The run is still at level 2, but the offer counts the level-up now due as its starting
        // point: 2 + 1 = 3, and three more make 6. The price is 6 × 20 = 120.
        Assert.Equal(("LV.3  →  LV.6", "120"), (again.txtLevel!.text, again.txtGoldPrice!.text));
        again.BtOkClickListener();
        Assert.Equal(6, gp.level);
        // Taking the jump withdraws the HUD offer that the first refusal left behind.
        Assert.Contains("HideLevelUpAd", h.run.hud.log);
    }
}
