/*
 * Drives the pause panel and BackKeyController over a real run whose HUD and popups open through
 * MoxLayerController. Run() builds the scene, replaces the confirm and quit hooks with recorders,
 * and installs the key handler; it has to come first in a test. The tests then click canvas
 * points, tap Escape or call Back() directly, and check the pause state, the time scale and the
 * open layers. A recorded question stays open until the test invokes its answer, which lets a test
 * look at the state before and after the choice.
 */
using System.Numerics;
using Game.Tests.Run;
using Mox.Engine.Hosting;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.Platform.Ads;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.Run.Hud;
using Tarsiel.Game.Screens;
using Tarsiel.Game.Screens.Meta.Update;
using Tarsiel.Game.Screens.Run;
using Tarsiel.Game.Services;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Game.Tests.Screens;

/// <summary>The pause panel of a run and the desktop's back key.</summary>
[Collection("engine")]
public sealed class BackKeyTests
{
    /// <summary>
    /// Holds the caller's callback along with the labels, so a test can answer later, or answer one
    /// question and then raise another. The body text is not kept.
    /// </summary>
    sealed record Question(string title, string ok, string cancel, Action<bool> answer);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this list and the quit counter
    /// start empty every time.
    /// </summary>
    readonly List<Question> _asked = new();
    int _quits;

    /// <summary>A quiet run with the real HUD, run popups and message popup, all through the layer manager.</summary>
    (RunHarness h, LGamePlay hud) Run(int kills = 0)
    {
        // Templates and screen routes are registered in beforeStart so that they exist when the
        // run brings up its HUD; the cast to LGamePlay at the end depends on it.
        var h = RunHarness.Create(beforeStart: h =>
        {
            LGamePlayLayout.Register();
            RunScreensModule.RegisterTemplates();
            UpdateModule.Register();
            // Sends the run's requests for these keys to the layer manager, so real layers open,
            // while h.screens.shown still lists the keys asked for.
            foreach (var key in new[] { LGamePlay.KEY, LBonusSelect.Key, "LGoodJob" })
                h.screens.Register(key, () => MoxLayerController.Instance!.ShowLayer(key));
            // Hiding has to reach the same manager as showing, or a popup opened through the
            // routes above would stay open.
            ScriptedRunServices.Current.hideLayer = static key => MoxLayerController.Instance?.HideLayer(key);
        });
        ScriptedRunServices.Current.confirm = (title, _, ok, cancel, answer) => _asked.Add(new Question(title, ok, cancel, answer));
        // Counts quits in place of ending the process that runs the tests.
        BackKeyController.quit = () => _quits++;
        BackKeyController.Install();
        h.Quiet();
        for (int i = 0; i < kills; i++) h.gp.UpdateKill(1, 1);
        return (h, (LGamePlay)h.gp.uiGamePlay!);
    }

    static Vector2 Centre(UIElement e) => e.canvasCenter;

    /// <summary>
    /// Walks the whole pause panel and matches the label exactly, case included. The walk does not
    /// stop at a match, so with two equal labels the later one in tree order is returned.
    /// </summary>
    static KitButton Button(LGamePlay hud, string label)
    {
        KitButton? found = null;
        void Walk(UIElement e)
        {
            if (e is KitButton b && b.label?.text == label) found = b;
            foreach (var c in e.Children) Walk(c);
        }
        Walk(hud.goPaused!);
        Assert.NotNull(found);
        return found!;
    }

    [Fact]
    public void ThePausePanelHoldsTheRunUntilResumeAndOpensTheSettingsOverIt()
    {
        var (h, hud) = Run();
        h.b.ClickCanvas(Centre(hud.btSetting!));
        Assert.True(hud.goPaused!.active);
        Assert.Equal(0f, Time.timeScale);

        // The dim takes presses outside the panel, and they do not resume.
        var outside = new Vector2(540, 250);
        Assert.Same(hud.goPaused, UIEventSystem.HitTest(outside));
        h.b.ClickCanvas(outside);
        Assert.True(hud.isPause);

        h.b.ClickCanvas(Centre(Button(hud, "Settings")));
        // This test registers no route for LSetting, so the request is checked in shown, and the
        // next click still reaches Resume on the panel.
        Assert.Equal("LSetting", h.screens.shown[^1]);
        Assert.Equal(0f, Time.timeScale);

        h.b.ClickCanvas(Centre(Button(hud, "Resume")));
        Assert.False(hud.isPause);
        Assert.False(hud.goPaused.active);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(GamePlayController.isPlaying);
    }

    [Fact]
    public void HomeIsConfirmedThenEndsTheRunAsALostRunWould()
    {
        var (h, hud) = Run(kills: 3);
        // Read after the three kills were made, so the check for before + 3 further down shows
        // that kills reach the user's total when the run ends, not as they happen.
        double before = DatabaseController._user!.totalKill;
        hud.BtSettingClickListener();
        h.b.ClickCanvas(Centre(Button(hud, "Home")));
        var q = Assert.Single(_asked);
        Assert.Equal(LGamePlay.HOME_TITLE, q.title);

        q.answer(false);                         // "Stay": nothing ends
        Assert.True(GamePlayController.isPlaying);
        Assert.True(hud.isPause);

        // "Stay" closed the first question, so Home has to ask again; the list now holds two and
        // the last is the open one.
        hud.BtHomeClickListener();
        _asked[^1].answer(true);
        Assert.False(GamePlayController.isPlaying);
        Assert.False(hud.isPause);
        Assert.Equal(before + 3, DatabaseController._user!.totalKill);   // saved like any finished run
        Assert.Equal("LGoodJob", h.screens.shown[^1]);                  // then the results, as after a loss
        Assert.IsType<LGoodJob>(MoxLayerController.Instance!.GetLayer("LGoodJob"));
        Assert.Equal(1, GamePlayController.pauseCount);                 // held by the results popup alone
    }

    [Fact]
    public void HomeFromARunWithoutAKillGoesToTheMenu()
    {
        var (h, hud) = Run();
        // A bare object is enough as the menu here, since only the key in shown is checked.
        h.screens.Register("LMainMenu", () => new object());
        hud.BtSettingClickListener();
        hud.BtHomeClickListener();
        _asked[^1].answer(true);
        Assert.False(GamePlayController.isPlaying);
        Assert.Equal("LMainMenu", h.screens.shown[^1]);
        Assert.DoesNotContain("LLuckySpin", h.screens.shown);
    }

    [Fact]
    public void EscPausesAndResumesTheRunEvenWhenTappedWithinAFrame()
    {
        var (h, hud) = Run();
        h.b.Tap(Key.Escape);
        h.b.Step();
        Assert.True(hud.isPause);
        Assert.Equal(0f, Time.timeScale);
        // A frame with the key up separates the two taps, so the second counts as a new press.
        h.b.Step();
        h.b.Tap(Key.Escape);
        h.b.Step();
        Assert.False(hud.isPause);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void EscAnswersTheTopPopupAsItsCloseControlWouldAndLooksThroughOverlays()
    {
        var (h, hud) = Run();
        // Opened before the offer so that it is still there once the popup has closed, when the
        // second Back() has to look past it.
        MetaModule().ShowLayer("LMoneyBar");
        var row = h.gp._data.GetBonusType(BonusType.EXP_X2)!;
        var item = h.gp.bonusItems.Find(b => b.bonusType == BonusType.EXP_X2)!;
        item.Init(row, new Vector3(3, 0, 3), new Vector3(3.1f, 0, 3), false);   // away from the dinosaur
        h.gp.OfferBonusPickup(item);
        Assert.IsType<LBonusSelect>(MoxLayerController.Instance!.GetLayer(LBonusSelect.Key));
        h.b.StepSeconds(0.6f);                   // the pop-in has played

        Assert.True(BackKeyController.Back());   // "No, thanks": the offer is parked, the popup closes
        Assert.False(item.gameObject.activeSelf);
        Assert.Null(MoxLayerController.Instance.GetLayer(LBonusSelect.Key));
        Assert.False(hud.isPause);
        // Parked means that a HUD slot is active and holds the very data row of the refused offer.
        Assert.Contains(hud.uiBonusAds, s => s.isActive && s.dataBonus == row);

        h.b.StepSeconds(0.6f);
        Assert.True(BackKeyController.Back());   // the currency bar is looked through: the run pauses
        Assert.True(hud.isPause);
    }

    [Fact]
    public void EscOnTheSettingsOverThePauseClosesThemThroughTheirCrossAndThePauseStays()
    {
        var (h, hud) = Run();
        var manager = MetaModule();
        // Routes the pause panel's request to the real layer, so that Back() finds an open
        // settings screen above the panel.
        h.screens.Register("LSetting", () => manager.ShowLayer("LSetting"));
        hud.BtSettingClickListener();
        hud.BtPauseSettingsClickListener();
        Assert.NotNull(manager.GetLayer("LSetting"));
        h.b.StepSeconds(0.6f);
        Assert.True(BackKeyController.Back());
        Assert.Null(manager.GetLayer("LSetting"));
        Assert.True(hud.isPause);
        Assert.Equal(0f, Time.timeScale);
        h.b.StepSeconds(0.6f);
        Assert.True(BackKeyController.Back());   // and then Esc resumes from the panel
        Assert.False(hud.isPause);
    }

    [Fact]
    public void TheSettingsOpenedFromThePauseCloseWithoutAnInterstitial()
    {
        var (h, hud) = Run();
        var manager = MetaModule();
        var interstitials = new List<string>();
        // Records each placement asked for, so an empty list proves that closing requested no ad.
        ScriptedRunServices.Current.showInterstitial = interstitials.Add;
        h.screens.Register("LSetting", () => manager.ShowLayer("LSetting"));
        hud.BtSettingClickListener();
        h.b.ClickCanvas(Centre(Button(hud, "Settings")));
        var settings = Assert.IsType<Tarsiel.Game.Screens.Meta.Settings.LSetting>(manager.GetLayer("LSetting"));
        h.b.StepSeconds(0.6f);
        settings.BtCloseClickListener();
        h.b.StepSeconds(0.6f);
        Assert.Null(manager.GetLayer("LSetting"));
        Assert.Empty(interstitials);
        Assert.True(hud.isPause);

        // The same screen opened from the menu next keeps its interstitial.
        h.gp.EndGame();
        manager.ShowLayer("LSetting");
        h.b.StepSeconds(0.6f);
        ((Tarsiel.Game.Screens.Meta.Settings.LSetting)manager.GetLayer("LSetting")!).BtCloseClickListener();
        // The list was never cleared, so exactly one entry means that only the second closing
        // added one.
        Assert.Equal(new[] { Tarsiel.Game.Screens.Meta.Settings.LSetting.PLACEMENT_CLOSE }, interstitials);
    }

    [Fact]
    public void EscOnTheMenuAsksToQuitAndOnTheQuestionAnswersStay()
    {
        var (h, _) = Run();
        h.gp.EndGame();                          // no kill: back at the lucky spin's place; open the menu itself
        MetaModule().ShowLayer("LMainMenu");
        h.b.StepSeconds(0.6f);
        Assert.True(BackKeyController.Back());
        var q = Assert.Single(_asked);
        Assert.Equal(BackKeyController.QUIT_TITLE, q.title);
        Assert.Equal(("QUIT", "STAY"), (q.ok, q.cancel));
        q.answer(true);
        Assert.Equal(1, _quits);

        // The real question popup: Esc on it is "Stay".
        bool? answer = null;
        // Opened directly because the scripted confirm only records a question and shows no popup
        // for Esc to act on.
        Assert.NotNull(LPopup.OpenPopup("Quit?", "Sure?", "QUIT", "STAY", ok => answer = ok, isClose: false, lockClose: false));
        h.b.StepSeconds(0.6f);
        Assert.True(BackKeyController.Back());
        // The variable is nullable and Assert.False fails on null, so this also proves that the
        // callback ran.
        Assert.False(answer);
        Assert.Equal(1, _quits);
    }

    [Fact]
    public void EscDuringAFullScreenAdClosesOnlyTheAd()
    {
        var (h, hud) = Run();
        var network = new ScriptedAdNetwork();
        GameServices.Install(network, new Mox.Engine.Platform.Analytics.ScriptedAnalyticsService(), GameServices.DesktopAdUnits());
        h.b.StepSeconds(1f);
        bool? earned = null;
        MoxAdsSdk.ShowRewarded(ok => earned = ok, "test");
        Assert.True(MoxAdsSdk.isShowingFullScreen);
        // True means that the key was used up, here by the ad, although nothing in the run
        // changed.
        Assert.True(BackKeyController.Back());
        Assert.False(hud.isPause);               // the run's pause was not touched by the key
        network.Close();
        Assert.False(earned);
    }

    /// <summary>
    /// Registers the menu screens' templates before handing out the manager, so ShowLayer can build
    /// LMoneyBar, LSetting or LMainMenu. The type needs its full name because this method's name
    /// hides it.
    /// </summary>
    static MoxLayerController MetaModule()
    {
        Tarsiel.Game.Screens.Meta.Menu.MetaModule.RegisterTemplates();
        return MoxLayerController.Instance!;
    }
}
