/*
 * Tests the results screen that pays gold after a run: the plain amount, or a multiple of it for
 * an advertisement, chosen by an arrow sweeping over a bar. Results opens the screen with 40 gold
 * and calls Init with a level and a streak, and the tests then check what reaches the balance and
 * which screen follows. The plain payout arrives at once, while the multiplied one waits through a
 * short pause. Several tests therefore press twice or close early, to prove that the gold is paid
 * exactly once.
 */
using Game.Tests.Run;
using Mox.Sdk.UI;
using Mox.Engine;
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Game.Tests.Screens.Run;

[Collection("engine")]
public class GoodJobTests
{
    /// <summary>
    /// The starting gold of 40 keeps payouts easy to read in the balance. Pass null for ad to hold
    /// the advertisement open until the test answers it.
    /// </summary>
    static (ScreenHarness h, LGoodJob screen) Results(int level = 12, bool? ad = true)
    {
        var h = ScreenHarness.Create(user: new UserData { gold = 40 });
        h.adAnswer = ad;
        var screen = h.Open<LGoodJob>(LGoodJob.Key);
        screen.Init(level, 8);
        return (h, screen);
    }

    [Fact]
    public void ThePlainPayoutGoesToTheGoldAndHandsOverToTheRank()
    {
        var (h, screen) = Results();
        Assert.False(RunServices.lockInter);
        Assert.Equal("Lv.12", screen.txtLevel!.text);
        Assert.Equal("8", screen.txtStreak!.text);
        // The payout is 5 gold per level: 12 × 5 = 60, and likewise 15 for level 3 and 20 for
        // level 4 in the tests below.
        Assert.Equal("60", screen.txtMoney!.text);
        Assert.Equal(1002, ScreenHarness.showcase!.shownId); // level 12 wraps round to the second of ten dinosaurs
        h.Settle();
        // Read before the press, because the coins must start from where the amount stood on the
        // settled screen.
        var label = screen.txtMoney.canvasCenter;
        screen.BtCloseClickListener();
        screen.BtCloseClickListener();
        // 40 + 60. A payout for the second press would make it 160.
        Assert.Equal(100, h.user.gold);
        Assert.Equal(1, h.rankOpened);
        var flight = Assert.Single(h.coins);
        Assert.Equal(LGoodJob.COINS, flight.count);
        Assert.Equal(label, flight.from);
        Assert.Contains("sfx_reward", h.sounds);
        h.Settle();
        Assert.False(h.IsOpen(screen));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void TheScreenFilledForAnotherRunShowsThatRunsFigures()
    {
        var (h, screen) = Results(level: 12);
        h.b.StepSeconds(0.6f);
        Assert.Equal("300", screen.txtMoneyX!.text);
        // The screen is filled a second time without being closed. The sweep must start over at
        // the lowest multiplier, so the amount for the advertisement is 2 × 15 = 30 again instead
        // of the 300 just shown.
        screen.Init(3, 2);
        Assert.Equal(("Lv.3", "2", "15", "Claim 15", "30"),
            (screen.txtLevel!.text, screen.txtStreak!.text, screen.txtMoney!.text, screen.txtClaim!.text, screen.txtMoneyX.text));
        h.b.StepSeconds(0.6f);
        // Half a sweep later the middle band applies to the new amount: 5 × 15 = 75.
        Assert.Equal(5, screen.xLast);
        Assert.Equal("75", screen.txtMoneyX.text);
    }

    [Fact]
    public void TheArrowSweepsOnRealTimeWhileTheGameIsPausedAndTheAdPaysTheMultiplierUnderIt()
    {
        var (h, screen) = Results(ad: null);
        Assert.Equal(0f, Time.timeScale);
        // Half a sweep (0.6 s of 1.2 s) puts the arrow in the middle band: 5 × 60.
        h.b.StepSeconds(0.6f);
        Assert.Equal(5, screen.xLast);
        Assert.Equal(300, screen.moneyX);
        Assert.Equal("300", screen.txtMoneyX!.text);
        Assert.InRange(screen.goWinArrow!.anchoredPosition.X, -30f, 30f);

        screen.BtReviveClickListener();
        var ad = Assert.Single(h.rewarded);
        Assert.Equal("LGoodJob_BtGetMore", ad.placement);
        Assert.Null(ad.parameters);
        // The arrow holds still while the advertisement plays.
        float arrow = screen.goWinArrow.anchoredPosition.X;
        // Time moves on while the advertisement is pending. The arrow must not, or the player
        // would be paid a multiplier other than the one chosen.
        h.b.StepSeconds(0.5f);
        Assert.Equal(arrow, screen.goWinArrow.anchoredPosition.X);
        ad.answer(true);
        Assert.Contains("ad_bonusgold", h.events);
        // The reward is earned but not yet paid: buttons are locked and the gold is still 40 until
        // the pause ends, when it becomes 40 + 300 = 340.
        Assert.False(screen.inputEnabled);
        Assert.Equal(40, h.user.gold);
        h.b.StepSeconds(0.55f);
        Assert.Equal(340, h.user.gold);
        Assert.Equal(LGoodJob.COINS_X, Assert.Single(h.coins).count);
        Assert.Equal(1, h.rankOpened);
        h.Settle();
        Assert.False(h.IsOpen(screen));
    }

    [Fact]
    public void AFailedAdvertisementLetsTheArrowMoveAgain()
    {
        var (h, screen) = Results(ad: false);
        h.b.StepSeconds(0.3f);
        screen.BtReviveClickListener();
        Assert.Equal(new[] { RunPopup.ADS_LOADING }, h.toasts);
        float arrow = screen.goWinArrow!.anchoredPosition.X;
        // A failure releases the arrow, so a short step must move it.
        h.b.StepSeconds(0.2f);
        Assert.NotEqual(arrow, screen.goWinArrow.anchoredPosition.X);
        Assert.True(h.IsOpen(screen));
        Assert.Equal(40, h.user.gold);
    }

    /// <summary>
    /// Each boundary belongs to the band that begins there: 0.45 already pays 5, 0.549 still does,
    /// and 0.55 falls back to 4. Both ends of the bar pay 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(0.2f, 3)]
    [InlineData(0.35f, 4)]
    [InlineData(0.45f, 5)]
    [InlineData(0.549f, 5)]
    [InlineData(0.55f, 4)]
    [InlineData(0.65f, 3)]
    [InlineData(0.8f, 2)]
    [InlineData(1f, 2)]
    public void TheBarPaysMoreTowardsItsMiddle(float v, int multiplier) => Assert.Equal(multiplier, LGoodJob.MultiplierAt(v));

    [Fact]
    public void WithoutARankScreenThePayoutLeadsBackToTheNextRun()
    {
        var h = ScreenHarness.Create();
        int back = 0;
        // Without a rank screen to open, the payout must call backToPreparation instead.
        ScriptedRunServices.Current.openRank = null;
        ScriptedRunServices.Current.backToPreparation = () => back++;
        var screen = h.Open<LGoodJob>(LGoodJob.Key);
        screen.Init(3, 0);
        screen.BtCloseClickListener();
        Assert.Equal(1, back);
        // The harness user starts with 100 gold, and level 3 adds 15.
        Assert.Equal(115, h.user.gold);
    }

    [Fact]
    public void AnEarnedPayoutIsNotLostWhenTheScreenIsClosedDuringItsPause()
    {
        var (h, screen) = Results();
        h.b.StepSeconds(0.3f);
        screen.BtReviveClickListener();
        double earned = screen.moneyX;
        // The expected amount is taken from the multiplier the arrow stopped at, so the test
        // doesn't depend on the exact band.
        Assert.Equal(60 * screen.xLast, earned);
        // Closes the screen inside the pause, before the delayed payment is due. The gold must be
        // paid right then.
        h.manager.HideAllLayer();
        Assert.Equal(40 + earned, h.user.gold);
        // Steps past the time of the delayed payment to show that it neither pays again nor opens
        // the rank.
        h.b.StepSeconds(1f);
        Assert.Equal(40 + earned, h.user.gold);
        Assert.Equal(0, h.rankOpened);
    }

    [Fact]
    public void AtTheEndOfARunWithKillsTheResultsShowTheRunsLevelAndStreak()
    {
        var h = ScreenHarness.Create(withRun: true);
        var gp = h.gp!;
        gp.level = 4;
        // At least one kill is required, since a run without kills skips the results.
        gp.totalKill = 3;
        gp.streakCount = 3;
        gp.EndGame();
        var screen = Assert.IsType<LGoodJob>(h.manager.GetLayer(LGoodJob.Key));
        Assert.Equal("Lv.4", screen.txtLevel!.text);
        Assert.Equal("3", screen.txtStreak!.text);
        Assert.Equal(20, screen.money);
        Assert.Equal(0f, Time.timeScale);
    }
}
