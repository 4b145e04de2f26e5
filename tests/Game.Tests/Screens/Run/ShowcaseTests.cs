/*
 * Exercises the stage that shows a dinosaur figure behind the run's popups: which figure is on it,
 * how its clip advances, where it stands and who gets it back. Each test creates a ScreenHarness
 * first, because that sets up the engine, camera and models, and only then touches the shared
 * ShopAreaController.Instance. Tests that look at the dinosaur pool or at real popups ask for a
 * harness with a run; the others use the lighter one.
 */
using System.Numerics;
using Mox.Engine;
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Run;
using Tarsiel.Game.Screens.Showcase;

namespace Game.Tests.Screens.Run;

/// <summary>
/// The stage and Time.timeScale are static, and xUnit does not run tests of one collection in
/// parallel, so they cannot disturb each other here.
/// </summary>
[Collection("engine")]
public class ShowcaseTests
{
    [Fact]
    public void TheSameDinosaurStaysOnTheStageAndOnlyRestartsItsClip()
    {
        ScreenHarness.Create();
        var s = ShopAreaController.Instance;
        s.ShowDinoUnlock(3, "Run");
        var figure = s.subDinoUnlock!;
        // An id can be given short or full: 3 becomes figure 1003, and the later request for 1003
        // finds that same figure.
        Assert.Equal(1003, figure.id);
        Assert.True(s.goUnlock!.activeInHierarchy);
        Assert.False(s.goFxDead!.activeSelf);

        s.ShowDinoUnlock(1003, "Die");
        Assert.Same(figure, s.subDinoUnlock);
        Assert.Equal("Die", figure.currentClip);
        Assert.True(s.goFxDead.activeSelf);

        s.ShowDinoUnlock(4, "Idle");
        Assert.NotSame(figure, s.subDinoUnlock);
        Assert.False(figure.gameObject.activeSelf);
        Assert.False(s.goFxDead.activeSelf);
    }

    [Fact]
    public void TheFigureKeepsMovingWhileTheGameIsPausedAndOnlyOnce()
    {
        var h = ScreenHarness.Create();
        var s = ShopAreaController.Instance;
        s.ShowDinoUnlock(2, "Idle");
        var rig = s.subDinoUnlock!._skeAnim!;
        h.b.Step(15);
        Assert.Equal(15 * h.b.fixedStep, rig.clipTime, 3);

        Time.timeScale = 0f;
        h.b.Step(15);
        // Fifteen steps at time scale 0 must add fifteen more fixed steps. A clip on scaled time
        // would still stand at 15, and one updated twice per step would be past 30.
        Assert.Equal(30 * h.b.fixedStep, rig.clipTime, 3);
        Time.timeScale = 1f;

        // "Die" plays once and holds its last pose.
        s.ShowDinoUnlock(2, "Die");
        Time.timeScale = 0f;
        h.b.StepSeconds(3f);
        Assert.False(rig.isPlaying);
        Assert.Equal(rig.rig!.clips["Die"].length, rig.clipTime, 3);
    }

    [Fact]
    public void HidingGivesTheFigureBackToTheRunsPool()
    {
        var h = ScreenHarness.Create(withRun: true);
        var s = ShopAreaController.Instance;
        s.HideAll();
        Assert.False(s.goContent!.activeSelf);
        Assert.Null(s.subDinoUnlock);

        s.ShowDinoUnlock(5, "Run");
        // Pools are keyed by the full id, so the figure requested as 5 is counted in pool 1005.
        var pool = h.gp!.dinoControl!.dinoPools[1005];
        Assert.Equal(1, pool.CountInUse());
        s.SetGrayScale();
        Assert.Equal(MaterialOverride.Grey, s.subDinoUnlock!._skeAnim!.materialOverride);
        s.HideAll();
        Assert.Equal(0, pool.CountInUse());
        Assert.False(s.goContent.activeSelf);
        Assert.False(s.tranDinoUnlock!.gameObject.activeSelf);
    }

    [Fact]
    public void TheStageStandsInFrontOfTheCameraUnderItsCanvasPoint()
    {
        ScreenHarness.Create();
        var s = ShopAreaController.Instance;
        s.ShowDinoUnlock(1, "Idle");
        s.SetView(new Vector2(540, 1200), 500);
        var cam = Camera.main!;
        var p = s.goContent!.transform.position;
        // The dot product with the camera's forward gives depth along the view, so moving the
        // stage sideways to its canvas point does not change the result.
        Assert.Equal(s.stageDistance, Vector3.Dot(p - cam.transform.position, cam.transform.forward), 2);
        var screen = cam.WorldToScreenPoint(p);
        var canvas = Mox.Engine.UI.UIEventSystem.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        Assert.Equal(540, canvas.X, 0);
        Assert.Equal(1200, canvas.Y, 0);
    }

    [Fact]
    public void APopupClosingLateDoesNotTakeAwayTheNextPopupsFigure()
    {
        var h = ScreenHarness.Create(withRun: true);
        var gp = h.gp!;
        gp.level = 3;
        gp.totalKill = 5;
        gp.GameOver();
        var gameOver = (LGameOver)h.manager.GetLayer(LGameOver.Key)!;
        gameOver.BtCloseClickListener();
        // The results opened at once with their own figure; the game-over popup hides only after its fade.
        Assert.NotNull(h.manager.GetLayer(LGoodJob.Key));
        Assert.Equal("Idle", ShopAreaController.Instance.subDinoUnlock!.currentClip);
        // Runs the fade out, so the game-over popup's own hiding happens now, after the results
        // have taken the stage.
        h.Settle();
        Assert.False(h.IsOpen(gameOver));
        Assert.NotNull(ShopAreaController.Instance.subDinoUnlock);
        Assert.True(ShopAreaController.Instance.goContent!.activeSelf);
    }
}
