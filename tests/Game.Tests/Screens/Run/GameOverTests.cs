/*
 * Tests the popup shown when a run ends in defeat, where the player revives by advertisement or
 * refuses. Some tests go through a real run and its GameOver, which shows what the answer does to
 * the controller, the saved kills and the next screen. The others open the popup alone and call
 * Init with level, revives used, kills and a callback that receives true for a revive and false
 * for a refusal. Time stands still while the popup is up, so its countdown is tested on stepped
 * real time.
 */
using Game.Tests.Run;
using Mox.Engine;
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Run;
using Tarsiel.Game.Screens.Showcase;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Game.Tests.Screens.Run;

[Collection("engine")]
public class GameOverTests
{
    /// <summary>
    /// Call this only after GameOver has opened the popup. The ! silences the null check, so a
    /// missing popup would show up only at the first member read.
    /// </summary>
    static LGameOver Screen(ScreenHarness h) => (LGameOver)h.manager.GetLayer(LGameOver.Key)!;

    [Fact]
    public void ReviveTakenContinuesTheRunWhereItStopped()
    {
        var h = ScreenHarness.Create(withRun: true);
        h.gp!.level = 6;
        h.gp.GameOver();
        var screen = Screen(h);
        Assert.False(GamePlayController.isPlaying);
        Assert.Equal(0f, Time.timeScale);
        Assert.Contains("sfx_lose", h.sounds);
        Assert.Equal("Lv.6", screen.txtLevel!.text);
        Assert.True(screen.goBtRevive!.active);
        Assert.False(screen.goBtReplay!.active);
        // The dinosaur of that level falls on the showcase.
        var showcase = ScreenHarness.showcase!;
        // The figure follows the level: 1000 + 6.
        Assert.Equal(1006, showcase.shownId);
        Assert.Equal("Die", showcase.subDinoUnlock!.currentClip);
        Assert.True(showcase.goFxDead!.activeSelf);

        screen.BtReviveClickListener();
        var ad = Assert.Single(h.rewarded);
        Assert.Equal("LGameOver_BtRevive", ad.placement);
        Assert.Equal(new object?[] { "level_revive", 6 }, ad.parameters);
        // The run continues on the answer itself, before Settle lets the popup finish closing.
        Assert.True(GamePlayController.isPlaying);
        Assert.Equal(1, h.gp.reviveCount);
        Assert.Equal(1f, Time.timeScale);
        Assert.Contains("ad_revive", h.events);
        Assert.Contains("sfx_win", h.sounds);
        h.Settle();
        Assert.False(h.IsOpen(screen));
        // The figure on the showcase is removed with the popup, and the pause it held is released.
        Assert.Null(showcase.subDinoUnlock);
        Assert.Equal(0, GamePlayController.pauseCount);
    }

    [Fact]
    public void AnAdThatFailsLeavesThePopupOpenAndTheGamePausedUntilTheRefusal()
    {
        var h = ScreenHarness.Create(withRun: true);
        h.adAnswer = false;
        // Kills above zero decide where the refusal leads: to the results here, and to the
        // preparation in the test without kills.
        h.gp!.totalKill = 4;
        h.gp.GameOver();
        var screen = Screen(h);
        screen.BtReviveClickListener();
        Assert.Equal(new[] { "Ads are loading, Please try again!" }, h.toasts);
        h.Settle();
        Assert.True(h.IsOpen(screen));
        // A failed advertisement is no answer, so the game must still be paused and the run still
        // ended.
        Assert.Equal(0f, Time.timeScale);
        Assert.False(GamePlayController.isPlaying);

        // Refusing ends the run: the kills are saved and the results open.
        screen.BtCloseClickListener();
        Assert.Equal(new[] { "UI_LGameOver_BtNoThank" }, h.interstitials);
        Assert.Equal(4, h.user.totalKill);
        Assert.NotNull(h.manager.GetLayer(LGoodJob.Key));
        // A second press while the popup fades out does nothing more.
        screen.BtCloseClickListener();
        // Saving the kills twice would give 8, and a second interstitial would break the Single
        // check.
        Assert.Equal(4, h.user.totalKill);
        Assert.Single(h.interstitials);
    }

    [Fact]
    public void RefusingARunWithoutKillsGoesBackToThePreparation()
    {
        var h = ScreenHarness.Create(withRun: true);
        h.gp!.GameOver();
        var screen = Screen(h);
        Assert.Equal(LGameOver.TEXT_TAP_TO_REPLAY, screen.txtBack!.text);
        int hudOpened = h.run!.screens.Count("LGamePlay");
        screen.BtCloseClickListener();
        // A run without kills has nothing to show, so the results are skipped.
        Assert.Null(h.manager.GetLayer(LGoodJob.Key));
        // Back to a new run's preparation (the quick start starts it at once).
        Assert.True(GamePlayController.isPlaying);
        h.Settle();
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// A revive is offered while the number used is below the limit. The last-revive mark appears
    /// when one of several is left, as with 2 of 3 used; a limit of 1 never shows it, though its
    /// first revive is also its last. Zero kills change the refusal text, and a null text is not
    /// checked.
    /// </summary>
    public static TheoryData<int, int, double, bool, bool, string?> Offers => new()
    {
        // reviveMax, revives used, kills → revive offered, last-revive mark, refusal text
        { 1, 0, 5, true, false, LGameOver.TEXT_NO_THANKS },
        { 1, 1, 5, false, false, null },
        { 3, 1, 5, true, false, LGameOver.TEXT_NO_THANKS },
        { 3, 2, 5, true, true, LGameOver.TEXT_NO_THANKS },
        { 100, 0, 0, true, false, LGameOver.TEXT_TAP_TO_REPLAY },
    };

    [Theory, MemberData(nameof(Offers))]
    public void TheReviveIsOfferedWhileRevivesAreLeft(int reviveMax, int used, double kills, bool offered, bool last, string? refusal)
    {
        var h = ScreenHarness.Create();
        // The limit must be in place before Init, which decides from it which buttons to show.
        RunServices.tuning.reviveMax = reviveMax;
        var screen = h.Open<LGameOver>(LGameOver.Key);
        screen.Init(8, used, kills, _ => { });
        Assert.Equal(offered, screen.goBtRevive!.active);
        // Revive and refusal appear together; the replay button takes their place once no revive
        // is left.
        Assert.Equal(offered, screen.goBtNoThank!.active);
        Assert.Equal(!offered, screen.goBtReplay!.active);
        Assert.Equal(last, screen.goReviveLast!.active);
        if (refusal != null) Assert.Equal(refusal, screen.txtBack!.text);
    }

    /// <summary>
    /// The interstitial is held back only above 10 kills and only while the player has not rated:
    /// 11 unrated stays silent, whereas 11 rated and 10 unrated both ask for one.
    /// </summary>
    [Theory]
    [InlineData(11, false, false)]
    [InlineData(11, true, true)]
    [InlineData(10, false, true)]
    public void ARunThatMayAskForARatingRequestsNoInterstitialOnRefusal(double kills, bool rated, bool interstitial)
    {
        var h = ScreenHarness.Create(user: new UserData { isShowRate = rated });
        var screen = h.Open<LGameOver>(LGameOver.Key);
        bool? answer = null;
        screen.Init(3, 0, kills, ok => answer = ok);
        screen.BtCloseClickListener();
        Assert.Equal(interstitial, h.interstitials.Count == 1);
        // Assert.False also fails on null, so this proves that the callback ran, not just that it
        // didn't report a revive.
        Assert.False(answer);
    }

    [Fact]
    public void TheButtonsAnswerPresses()
    {
        var h = ScreenHarness.Create();
        h.adAnswer = false;
        var screen = h.Open<LGameOver>(LGameOver.Key);
        bool? answer = null;
        screen.Init(3, 0, 5, ok => answer = ok);
        // The buttons must have reached their resting places, because the clicks below go to
        // canvas positions instead of calling the listeners.
        h.Settle();
        h.b.ClickCanvas(((Tarsiel.Game.Content.UI.KitButton)screen.goBtRevive!).face.canvasCenter);
        Assert.Equal("LGameOver_BtRevive", Assert.Single(h.rewarded).placement);
        // The failed advertisement has left the popup usable, so the refusal can still be clicked.
        h.b.ClickCanvas(screen.goBtNoThank!.canvasCenter);
        Assert.False(answer);
    }

    [Fact]
    public void TheRingDrainsOnRealTimeAndTheOfferStaysUntilAnswered()
    {
        var h = ScreenHarness.Create();
        var screen = h.Open<LGameOver>(LGameOver.Key);
        Assert.Equal(0f, Time.timeScale);
        int answers = 0;
        screen.Init(3, 0, 5, _ => answers++);
        Assert.Equal("5", screen.txtCountdown!.text);
        // The time scale is 0, so only unscaled time can move the ring. After 2.05 s there are
        // 2.95 left, which the label rounds up to 3.
        h.b.StepSeconds(2.05f);
        Assert.Equal("3", screen.txtCountdown.text);
        // 6.05 s in total, well past the end of the countdown. An empty ring neither answers for
        // the player nor takes the revive away.
        h.b.StepSeconds(4f);
        Assert.Equal(0f, screen.imgCountdown!.fillAmount);
        Assert.True(h.IsOpen(screen));
        Assert.True(screen.goBtRevive!.active);
        Assert.Equal(0, answers);
    }
}
