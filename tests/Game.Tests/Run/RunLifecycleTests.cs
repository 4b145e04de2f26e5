/*
 * Drives a real arena from RunHarness through the stages of a run: menu, preparation, start, loss,
 * revive and results. Fake screens go in through beforeStart, because the harness steps three
 * frames straight after it and the arena may already ask for them. A loss is forced with
 * me.Attacked(9999); the arena then passes a callback to the game-over screen, and the test calls
 * it with true to revive or false to give up. The checks read the controller, the saved user
 * record, and the logs of opened screens and sounds.
 */
using System.Numerics;
using Mox.Engine;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Run;

/// <summary>
/// The engine, the user record and the playing flag are static, and each Create resets them. xUnit
/// runs the classes of one collection one after another, so no other class in it can reset the
/// engine in the middle of a test.
/// </summary>
[Collection("engine")]
public class RunLifecycleTests
{
    /// <summary>
    /// Stores the callback instead of calling it, so a test can look at the arena between the loss
    /// and the player's choice.
    /// </summary>
    sealed class GameOverScreen : IGameOverScreen
    {
        public Action<bool>? callback;
        public int level, reviveCount;
        public double totalKill;
        public void Init(int level, int reviveCount, double totalKill, Action<bool> callback)
        {
            this.level = level; this.reviveCount = reviveCount; this.totalKill = totalKill; this.callback = callback;
        }
    }

    sealed class ResultsScreen : IGoodJobScreen
    {
        /// <summary>
        /// The value -1 means Init has not been called, which lets a test prove that the results
        /// are still being held back.
        /// </summary>
        public int levelMax = -1, streakMax = -1;
        public void Init(int levelMax, int streakCountMax) { this.levelMax = levelMax; streakMax = streakCountMax; }
    }

    [Fact]
    public void QuickStartPlaysARunWithTheDinosaurAndThePad()
    {
        var h = RunHarness.Create();
        Assert.True(GamePlayController.isPlaying);
        Assert.True(h.me.gameObject.activeSelf);
        Assert.True(h.gp._control!.gameObject.activeSelf);
        Assert.Equal(1, h.gp.level);
        Assert.Equal("Lv.1", h.me.txtLevel!.text);
        Assert.NotNull(h.me.subCharactor);
        Assert.Equal(12, h.gp.goSpwamPos.Count);
        // FakeScreens logs a key before looking for its factory, so these checks would catch an
        // attempt to open either screen even though neither is registered here.
        Assert.DoesNotContain("LMainMenu", h.screens.shown);
        Assert.DoesNotContain("LLuckySpin", h.screens.shown);
        // A started run sets its first spawn timer to 0.1 s, so five seconds leave ample time for
        // an enemy to appear.
        h.b.StepSeconds(5);
        Assert.NotEmpty(h.gp.enemies);
    }

    [Fact]
    public void WithoutQuickStartTheArenaWaitsAtTheMenu()
    {
        var h = RunHarness.Create(start: false, beforeStart: x =>
        {
            x.screens.Register("LMainMenu", () => new object());
            x.screens.Register("LLuckySpin", () => new object());
        });
        Assert.False(GamePlayController.isPlaying);
        Assert.Contains("LMainMenu", h.screens.shown);
        Assert.Contains("LMoneyBar", h.screens.shown);
        // Preparation opens the spin and shows a decoration set but keeps the dinosaur hidden;
        // play begins only with StartGameLevel below.
        h.gp.PrepareGame(false);
        Assert.Contains("LLuckySpin", h.screens.shown);
        Assert.False(GamePlayController.isPlaying);
        Assert.False(h.me.gameObject.activeSelf);
        Assert.Single(h.gp.goEnvironments.FindAll(e => e.activeSelf));
        int env = h.gp.goEnvironments.FindIndex(e => e.activeSelf);
        // Environments and far grounds are paired by index, so the active one must sit at the same
        // position in both lists.
        Assert.Equal(env, h.gp.goFarGrounds.FindIndex(e => e.activeSelf));
        h.gp.StartGameLevel();
        Assert.True(GamePlayController.isPlaying);
    }

    [Fact]
    public void OnlyTheDecorationSetsChosenSoFarAreBuilt()
    {
        var h = RunHarness.Create();
        // A holder stays without children until its set is chosen, so counting holders that have
        // children counts the sets built.
        int built(List<GameObject> holders) => holders.FindAll(e => e.transform.childCount > 0).Count;
        int shown = h.gp.goEnvironments.FindIndex(e => e.activeSelf);
        // FindIndex gives -1 when nothing is active, so this must hold before the value is used as
        // an index.
        Assert.True(shown >= 0);
        Assert.True(h.gp.goEnvironments[shown].transform.childCount > 0);
        Assert.True(h.gp.goFarGrounds[shown].transform.childCount > 0);
        Assert.Equal(1, built(h.gp.goEnvironments));
        Assert.Equal(1, built(h.gp.goFarGrounds));

        // Choosing again builds a set at most once, and every set shown has its decorations and far ground.
        for (int i = 0; i < 40; i++)
        {
            h.gp.LoadEvironment();
            int now = h.gp.goEnvironments.FindIndex(e => e.activeSelf);
            Assert.True(h.gp.goEnvironments[now].transform.childCount > 0);
            Assert.True(h.gp.goFarGrounds[now].activeSelf);
        }
        // Holds only if the forty calls above reached every set, so adding sets may call for more
        // iterations.
        Assert.Equal(h.gp.goEnvironments.Count, built(h.gp.goEnvironments));
        // Zero children would mean a set was never built, and two that a repeated choice built it
        // again.
        foreach (var env in h.gp.goEnvironments) Assert.Equal(1, env.transform.childCount);
        foreach (var far in h.gp.goFarGrounds) Assert.Equal(1, far.transform.childCount);
    }

    [Fact]
    public void StartGameResetsTheRun()
    {
        var user = new UserData { stage = 2 };
        var h = RunHarness.Create(user: user);
        var g = h.gp;
        // Each value written here differs from the one expected after the restart, so a field that
        // StartGame forgets to reset fails its own check. Give any new per-run field the same
        // treatment.
        g.exp = 50; g.expCollected = 90; g.totalKill = 7; g.kills[3] = 7; g.countBonus = 7; g.reviveCount = 1;
        g.streakCount = 4; g.streakCountMax = 6; g.streakTimeCur = 1; g.immortalTime = 2; g.expBonus = 2;
        g.curBonusType = BonusType.EXP_X2; g.bonusTimeCur = 3; g.fixedNextBonus = BonusType.BOOM; g.stopSpwam = true;
        g.spwamAPercent = 20; g.isFrenzyBoss = true;
        g.StartGame(11);
        Assert.Equal(11, g.level);
        Assert.Equal(2, g.stage);
        Assert.Equal(0, g.exp);
        Assert.Equal(g.ExpMax(11), g.expMax);
        Assert.Equal(0, g.expCollected);
        Assert.Equal(0, g.totalKill);
        Assert.Empty(g.kills);
        Assert.Equal(0, g.countBonus);
        Assert.Equal(0, g.reviveCount);
        // One check covers both counters, since two counts that cannot be negative sum to zero
        // only when both are zero.
        Assert.Equal(0, g.streakCount + g.streakCountMax);
        Assert.Equal(0, g.streakTimeCur);
        Assert.Equal(0, g.immortalTime);
        Assert.Equal(1f, g.expBonus);
        Assert.Equal(BonusType.NONE, g.curBonusType);
        Assert.Equal(BonusType.NONE, g.fixedNextBonus);
        Assert.Equal(0, g.bonusTimeCur);
        Assert.False(g.stopSpwam);
        Assert.Equal(50, g.spwamAPercent);
        Assert.Equal(6, g.spwamMiddleIndex);
        Assert.False(g.isFrenzyBoss);
        Assert.Equal(0.1f, g.timeSpwanNext);
        Assert.Equal(GameConfig.TIME_BONUS_MIN, g.bonusTimeNext);
        // Above level 3 the frenzy countdown is armed at once.
        Assert.True(g.isBoss);
        // Read from the balance data rather than written as a number, so retuning the frenzy
        // interval does not break the test.
        Assert.Equal(g._data.tFrenzy, g.timeFreenzy);
        Assert.Equal(3, h.me.hp);
        Assert.Equal(11, h.me.level);
        Assert.Equal(11, h.hud.level);
    }

    /// <summary>
    /// The run begins on the level after those already passed: 2 x 5 + 1 = 11.
    /// </summary>
    [Fact]
    public void StageStartLevelComesFromTheRecord()
    {
        var h = RunHarness.Create(user: new UserData { stage = 2 });
        Assert.Equal(11, h.gp.level);   // two stages of 5 levels passed
    }

    [Fact]
    public void RunWithoutAKillReturnsToPreparation()
    {
        var screen = new GameOverScreen();
        var h = RunHarness.Create(start: false, beforeStart: x =>
        {
            x.screens.Register("LMainMenu", () => new object());
            x.screens.Register("LLuckySpin", () => new object());
            x.screens.Register("LGameOver", () => screen);
            x.screens.Register("LGoodJob", () => new ResultsScreen());
        });
        h.gp.PrepareGame(false);
        h.gp.StartGameLevel();
        // With spawning stopped and the arena emptied, no stray kill can turn this into a run that
        // earns results.
        h.Quiet();
        // One call ends the run, although a fresh dinosaur has 3 hp.
        h.me.Attacked(9999);
        Assert.False(GamePlayController.isPlaying);
        Assert.Equal(0, screen.totalKill);
        screen.callback!(false);
        // The first opening came from PrepareGame above, the second from giving up with no kills.
        Assert.Equal(2, h.screens.Count("LLuckySpin"));
        Assert.DoesNotContain("LGoodJob", h.screens.shown);
        Assert.DoesNotContain("LPopupRate", h.screens.shown);
        Assert.False(h.me.gameObject.activeSelf);
        Assert.False(h.gp._control!.gameObject.activeSelf);
        Assert.Equal(0, DatabaseController._user!.totalKill);
    }

    [Fact]
    public void RunWithKillsSavesAndOpensTheResults()
    {
        var screen = new GameOverScreen();
        var results = new ResultsScreen();
        var h = RunHarness.Create(beforeStart: x =>
        {
            x.screens.Register("LGameOver", () => screen);
            x.screens.Register("LGoodJob", () => results);
        });
        h.Quiet();
        for (int i = 0; i < 3; i++)
        {
            // An enemy placed at the origin is counted as a kill within the next frame. Three in
            // quick succession also make a streak of 3, which the results check below relies on.
            h.Enemy(1, Vector3.Zero);
            h.b.Step();
        }
        Assert.Equal(3, h.gp.totalKill);
        h.me.Attacked(9999);
        screen.callback!(false);
        // The record is read only after the callback, because the kills are saved when the player
        // gives up the revive.
        Assert.Equal(3, DatabaseController._user!.totalKill);
        Assert.Equal(3, DatabaseController._user.kills!.Find(k => k.level == 1)!.kill);
        Assert.Equal(h.gp.level, results.levelMax);
        Assert.Equal(3, results.streakMax);
        Assert.Empty(h.gp.enemies);
        // An empty list is not enough: each enemy must also be back in the pool, or borrowed ones
        // would pile up from run to run.
        Assert.Equal(0, h.gp._enemyPool!.CountInUse());
        Assert.Equal(Vector3.One, h.gp.goGround!.transform.localScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a screen under that key that does not take the game-over calls counts as none
    public void LostRunWithoutAGameOverScreenEndsAndTheQuickStartGoesAgain(bool screenOfAnotherKind)
    {
        var h = RunHarness.Create(beforeStart: x =>
        {
            // Without this the key has no factory and Show returns null. With it Show returns an
            // object that is not an IGameOverScreen, and both cases must end the same way.
            if (screenOfAnotherKind) x.screens.Register("LGameOver", () => new RecordingHud());
        });
        h.Quiet();
        h.Enemy(1, Vector3.Zero);
        h.b.Step();
        h.me.Attacked(9999);
        Assert.False(GamePlayController.isPlaying);
        Assert.Equal("Die", h.me.curAnim);
        // No screen holds a callback here, so time alone has to move the arena on. Within 1.3 s
        // the lost run is saved and the next one starts: the record shows 1 kill while the live
        // counter is back at 0.
        h.b.StepSeconds(1.3f);
        Assert.Equal(1, DatabaseController._user!.totalKill);
        Assert.True(GamePlayController.isPlaying);
        Assert.Equal(0, h.gp.totalKill);
        Assert.Equal(3, h.me.hp);
    }

    [Fact]
    public void ReviveKeepsLevelExperienceAndKills()
    {
        var screen = new GameOverScreen();
        var h = RunHarness.Create(beforeStart: x => x.screens.Register("LGameOver", () => screen));
        h.Quiet();
        h.gp.LevelUp(4);
        h.Enemy(3, Vector3.Zero);
        h.b.Step();
        // Taken after the kill and before the loss, so the comparisons below show what the revive
        // itself preserves.
        double exp = h.gp.exp, collected = h.gp.expCollected;
        int streak = h.gp.streakCount;
        h.me.Attacked(9999);
        Assert.Equal(4, screen.level);
        // The screen is told the number of revives already used, 0 here; the counter rises to 1
        // only once the callback accepts.
        Assert.Equal(0, screen.reviveCount);
        Assert.Equal(1, screen.totalKill);
        screen.callback!(true);
        Assert.True(GamePlayController.isPlaying);
        Assert.Equal(4, h.gp.level);
        Assert.Equal(exp, h.gp.exp);
        Assert.Equal(collected, h.gp.expCollected);
        Assert.Equal(1, h.gp.totalKill);
        Assert.Equal(streak, h.gp.streakCount);
        Assert.Equal(1, h.gp.reviveCount);
        Assert.Equal(3, h.me.hp);
        Assert.True(h.me.isLive);
        Assert.True(h.me.isImmortal);
        Assert.Contains("sfx_win", h.sounds);
        // The inactivity watch is not restarted by a revive.
        Assert.False(h.gp.afkWatching);
        // The protection given by a revive must have run out by 2.1 s.
        h.b.StepSeconds(2.1f);
        Assert.False(h.me.isImmortal);
    }

    [Fact]
    public void PausingIsCountedAcrossPopups()
    {
        var h = RunHarness.Create();
        h.Quiet();
        var e = h.Enemy(1, new Vector3(-3, 0, 3));
        GamePlayController.PauseGame(true);
        GamePlayController.PauseGame(true);
        GamePlayController.UnPauseGame();
        // Two pauses less one unpause leave one outstanding, so time must still stand still.
        Assert.Equal(0f, Time.timeScale);
        var pos = e.transform.position;
        // Frames keep running while the time scale is 0, so an unchanged position shows that enemy
        // movement follows scaled time.
        h.b.StepSeconds(0.5f);
        Assert.Equal(pos, e.transform.position);
        GamePlayController.UnPauseGame();
        Assert.Equal(1f, Time.timeScale);
        // An extra unpause cannot leave a debt that swallows the next pause.
        GamePlayController.UnPauseGame();
        // The count stops at 0, so this pause brings it to 1 and freezes time. Had it fallen to
        // -1, the pause would only bring it back to 0 and the game would run on.
        GamePlayController.PauseGame(true);
        Assert.Equal(0f, Time.timeScale);
        GamePlayController.UnPauseGame();
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void RatingPromptComesBeforeTheResultsAfterEnoughKills()
    {
        var screen = new GameOverScreen();
        var results = new ResultsScreen();
        Action? onClose = null;
        var rate = new RateScreen(a => onClose = a);
        var h = RunHarness.Create(beforeStart: x =>
        {
            x.screens.Register("LGameOver", () => screen);
            x.screens.Register("LGoodJob", () => results);
            x.screens.Register("LPopupRate", () => rate);
        });
        h.Quiet();
        // Adds kills directly, without enemies, to reach a total that brings up the rating prompt.
        for (int i = 0; i < 11; i++) h.gp.UpdateKill(1, 1);
        h.me.Attacked(9999);
        screen.callback!(false);
        Assert.NotNull(onClose);
        // The results must wait until the prompt is closed, so Init has not run yet.
        Assert.Equal(-1, results.levelMax);
        onClose!();
        Assert.Equal(1, DatabaseController._user!.countShowRate);
        Assert.Equal(h.gp.level, results.levelMax);
    }

    /// <summary>
    /// Hands the arena's close action out to the test, which decides when the prompt closes.
    /// </summary>
    sealed class RateScreen : ICloseActionScreen
    {
        readonly Action<Action> _take;
        public RateScreen(Action<Action> take) { _take = take; }
        public void SetCloseAction(Action onClose) => _take(onClose);
    }
}
