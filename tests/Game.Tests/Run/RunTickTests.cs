/*
 * Checks the timers that drive a run: spawning, frenzy, streak, invulnerability, timed bonus and
 * in-run offer. Each test writes a timer or starts an effect, steps the headless engine to just
 * before and just after the moment that matters, and reads the controller or the recording HUD.
 * Quiet comes first where stray spawns or a frenzy could disturb the result, and tests that need
 * those turn them back on.
 */
using Mox.Engine;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Run;

[Collection("engine")]
public class RunTickTests
{
    [Fact]
    public void SpawnTimerBringsAnEnemyAndDrawsTheNextInterval()
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.gp.stopSpwam = false;
        // Outlasts one step but not two: at 60 frames a second about 0.013 s is left after the
        // first.
        h.gp.timeSpwanNext = 0.03f;
        h.b.Step();
        Assert.Empty(h.gp.enemies);
        h.b.Step();
        Assert.Single(h.gp.enemies);
        // Level 1 to 3 spawn every 1.2 s plus an extra of 0 to 0.5 s.
        Assert.InRange(h.gp.timeSpwanNext, 1.2f, 1.7f);
    }

    [Fact]
    public void FrenzyIsAnnouncedAtFiveSecondsAndAMissingActorHandsBack()
    {
        var h = RunHarness.Create();
        h.gp._meteoControl = null;
        h.Quiet();
        h.gp.stopSpwam = false;
        h.gp.isBoss = true;
        // The frenzy announced is the one held in this field.
        h.gp.frenzyLast = FrenzyType.METEOR_RAIN;
        h.gp.timeFreenzy = 5.5f;
        // Leaves about 5.1 s, just above the announcement mark; the next 0.2 s crosses it to 4.9.
        h.b.StepSeconds(0.4f);
        Assert.DoesNotContain("FreenzyShow METEOR_RAIN", h.hud.log);
        h.b.StepSeconds(0.2f);
        Assert.Contains("FreenzyShow METEOR_RAIN", h.hud.log);
        Assert.True(h.gp.stopSpwam);
        Assert.Equal(BonusType.IMMORTAL, h.gp.fixedNextBonus);
        // The immortality pickup is due a quarter second later.
        Assert.InRange(h.gp.bonusTimeNext, 0f, 0.25f);

        // Without a meteor actor the frenzy ends at once instead of stalling the run.
        h.b.StepSeconds(5.1f);
        Assert.False(h.gp.stopSpwam);
        Assert.True(h.gp.isBoss);
        // The countdown has been armed again in full, and the one-second margin covers the frames
        // since then.
        Assert.InRange(h.gp.timeFreenzy, h.gp._data.tFrenzy - 1f, h.gp._data.tFrenzy);
    }

    [Fact]
    public void StreakEndsWhenItsWindowRunsOut()
    {
        var h = RunHarness.Create();
        h.Quiet();
        for (int i = 0; i < 3; i++) h.gp.AddStreakCount(1);
        // Window for a streak of 3: max(1.2, 3 - 0.25 x 2) = 2.5 s.
        Assert.Equal(2.5f, h.gp.streakTime, 4);
        Assert.Equal(0.25f, h.gp.streakTimeHide, 4);
        h.b.StepSeconds(2.4f);
        Assert.Equal(3, h.gp.streakCount);
        h.b.StepSeconds(0.2f);
        Assert.Equal(0, h.gp.streakCount);
        // The best streak outlives the current one, because the results screen reports it.
        Assert.Equal(3, h.gp.streakCountMax);
        Assert.Contains("StreakClear", h.hud.log);
    }

    [Fact]
    public void InvulnerabilityRunsOutOnTime()
    {
        var h = RunHarness.Create();
        h.gp.PlayerImmortal(1f);
        Assert.True(h.me.isImmortal);
        Assert.True(h.me.goFxShield!.activeSelf);
        h.b.StepSeconds(0.9f);
        Assert.True(h.me.isImmortal);
        h.b.StepSeconds(0.2f);
        Assert.False(h.me.isImmortal);
        Assert.False(h.me.goFxShield.activeSelf);
    }

    [Fact]
    public void TimedBonusMarksItsLastTwoSecondsAndEnds()
    {
        var h = RunHarness.Create();
        h.gp.EatBonus(BonusType.EXP_X2, 3f);
        Assert.Equal(2f, h.gp.expBonus);
        Assert.True(h.me.imgIconBonus!.active);
        // Leaves 2.05 s of the 3 s bonus, so the icon is not yet animated; 0.1 s more brings it to
        // 1.95.
        h.b.StepSeconds(0.95f);
        Assert.False(h.me.animIconBonus!.enabled);
        h.b.StepSeconds(0.1f);
        Assert.True(h.me.animIconBonus.enabled);
        h.b.StepSeconds(2f);
        Assert.Contains("BonusClear", h.hud.log);
        Assert.Equal(1f, h.gp.expBonus);
        Assert.Equal(BonusType.NONE, h.gp.curBonusType);
        Assert.False(h.me.imgIconBonus.active);
    }

    [Fact]
    public void InRunOfferTimerRunsWhilePaused()
    {
        var h = RunHarness.Create();
        h.gp.adInGameTime = 5f;
        h.gp.immortalTime = 3f;
        GamePlayController.PauseGame(true);
        h.b.StepSeconds(2f);
        // This timer ignores the pause, 5 - 2 = 3 s, while invulnerability below keeps its exact
        // value.
        Assert.Equal(3f, h.gp.adInGameTime, 1);
        Assert.Equal(3f, h.gp.immortalTime);
        GamePlayController.UnPauseGame();
    }

    [Fact]
    public void TimersRunInTheirFixedOrderWithinAFrame()
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.gp.isBoss = true;
        h.gp.frenzyLast = FrenzyType.CRAZY_DINO;
        // One step takes this past the five-second mark and also uses up the two 0.001 s timers
        // below, so the log order reveals the timer order. Those two are written after the calls
        // that start the streak and bonus, which set their own durations.
        h.gp.timeFreenzy = 5.001f;
        h.gp.AddStreakCount(1);
        h.gp.streakTimeCur = 0.001f;
        h.gp.EatBonus(BonusType.EXP_X2, 5f);
        h.gp.bonusTimeCur = 0.001f;
        // Drops whatever the setup calls logged, leaving only the entries of the single step.
        h.hud.log.Clear();
        h.b.Step();
        Assert.Equal(new[] { "FreenzyShow CRAZY_DINO", "StreakClear", "BonusClear" }, h.hud.log);
    }
}
