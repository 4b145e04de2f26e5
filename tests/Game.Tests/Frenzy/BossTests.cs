using System.Numerics;
using Game.Tests.Run;
using Mox.Engine;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Frenzy;

[Collection("engine")]
public class BossTests
{
    /// <summary>A run whose boss frenzy is started the way the countdown starts it, at the special point of the index.</summary>
    static (RunHarness h, DinoMax1 boss) Fight(int target = 1, UserData? user = null, bool immortal = true)
    {
        var random = new ScriptedRandom();
        var h = RunHarness.Create(random: random, user: user);
        h.Quiet();
        if (immortal) h.gp.PlayerImmortal(1000);
        var boss = (DinoMax1)h.gp._dinoMaxFrenzyControl!;
        h.gp.frenzyLast = FrenzyType.DINO_BOSS;
        h.gp.isBoss = true;
        h.gp.timeFreenzy = 0;
        // The boss draws its level, then its special point.
        random.ints.Enqueue(1);
        random.ints.Enqueue(target);
        h.gp.FrenzyStart();
        Assert.True(boss.isLive);
        return (h, boss);
    }

    static void StepUntil(RunHarness h, Func<bool> done, float maxSeconds = 20f)
    {
        float t = 0;
        while (!done() && t < maxSeconds) { h.b.Step(); t += h.b.fixedStep; }
        Assert.True(done(), $"not reached within {maxSeconds} s");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    public void BossRunsInFromTheSideOfItsPoint(int target, bool fromRight)
    {
        var (h, boss) = Fight(target);
        var goal = h.gp.special5Pos[target];
        Assert.Equal(goal, boss.posTarget);
        float startX = fromRight ? h.gp.xBorder.Y + 1.5f : h.gp.xBorder.X - 1.5f;
        Assert.Equal(startX, boss.transform.position.X, 3);
        Assert.Equal(goal.Z, boss.transform.position.Z, 3);
        Assert.True(boss.goFxWarning!.activeSelf);
        Assert.Equal(fromRight ? h.gp.xBorder.Y - 0.4f : h.gp.xBorder.X + 0.4f, boss.goFxWarning.transform.position.X, 3);
        Assert.Equal(DinoMaxState.APPEAR, boss.curState);
        Assert.Equal(DinoMax1.LABEL_MAX, boss.txtLevel!.text);
        // Long frames do not carry it past its point.
        h.b.fixedStep = 0.1f;
        StepUntil(h, () => boss.curState == DinoMaxState.PREATK);
        Assert.Equal(goal.X, boss.transform.position.X, 3);
        Assert.Equal(goal.Z, boss.transform.position.Z, 3);
        Assert.InRange(boss.timeExp, boss.timePerExp - 0.11f, boss.timePerExp);
    }

    [Fact]
    public void SpecialPointOnTheCentreLineEntersFromTheMinimumSide()
    {
        var h = RunHarness.Create();
        h.Quiet();
        var boss = (DinoMax1)h.gp._dinoMaxFrenzyControl!;
        boss.StartGame(new List<Vector3> { new(0, 0, 2) }, h.gp.xBorder);
        Assert.Equal(h.gp.xBorder.X - 1.5f, boss.transform.position.X, 3);
    }

    [Fact]
    public void BossAimsLocksChargesCrashesAndRecovers()
    {
        var (h, boss) = Fight(1);
        var me = h.me;
        me.transform.position = new Vector3(-2f, 0, 0.5f);
        StepUntil(h, () => boss.curState == DinoMaxState.PREATK);
        var stand = boss.transform.position;
        h.b.Step();
        // Aiming: the line shows and the boss turns to the player (who is to its left).
        Assert.True(boss.goFxLineTarget!.activeSelf);
        Assert.True(boss.goCharContent!.localScale.X < 0);
        Assert.Equal(stand, boss.transform.position);

        // The aim locks on where the player stands at that moment; moving afterwards does not change it.
        StepUntil(h, () => boss.timeWait <= boss.timePre2Atk);
        var aimedAt = me.transform.position;
        var locked = Vector3.Normalize(new Vector3(aimedAt.X - stand.X, 0, aimedAt.Z - stand.Z));
        Assert.Equal(locked.X, boss.direction.X, 3);
        Assert.Equal(locked.Z, boss.direction.Z, 3);
        me.transform.position = new Vector3(3f, 0, -3f);
        StepUntil(h, () => boss.curState == DinoMaxState.ATK, 2f);
        Assert.Equal(boss.speedMoveAttack, boss.speed);
        Assert.Equal(locked.X, boss.direction.X, 3);

        // The charge runs straight on to the border, where the boss is stunned just inside it.
        int taps = h.haptics.patterns.Count;
        StepUntil(h, () => boss.curState == DinoMaxState.STUN, 5f);
        var p = boss.transform.position;
        Assert.True(p.X <= boss.xBorder.X + 0.051f || p.Z <= boss.yBorder.X + 0.051f || p.Z >= boss.yBorder.Y - 0.051f);
        Assert.InRange(p.X, boss.xBorder.X, boss.xBorder.Y);
        Assert.InRange(p.Z, boss.yBorder.X, boss.yBorder.Y);
        Assert.Equal(1, boss.stunCount);
        Assert.True(boss.goFxStun!.activeSelf);
        Assert.False(boss.goFxLineTarget.activeSelf);
        Assert.True(h.gp._cameraShake!.isRunning);
        Assert.Equal(taps + 1, h.haptics.patterns.Count);
        Assert.True(boss.speed < 0);

        StepUntil(h, () => boss.curState == DinoMaxState.PREATK, boss.timeStun + 0.1f);
        Assert.False(boss.goFxStun.activeSelf);
        Assert.Equal(p, boss.transform.position);
    }

    [Fact]
    public void BossShedsMeatWhileItStands()
    {
        var (h, boss) = Fight(2);
        StepUntil(h, () => boss.curState == DinoMaxState.PREATK);
        h.gp.expPool!.GiveBackAll();
        h.b.StepSeconds(boss.timePerExp + 0.05f);
        var meat = h.gp.expPool.pool.FindAll(i => i.isUsing);
        Assert.Single(meat);
        Assert.True(meat[0].GetComponent<ExpItem>()!.exp < 0);
    }

    [Fact]
    public void BossIsBeatenAtItsCrashLimitAndHandsBack()
    {
        // Three crashes, plus one for each stage.
        var (h, boss) = Fight(1, new UserData { stage = 2 });
        Assert.Equal(5, boss.curNumberStunMax);
        int maxStuns = 0;
        float t = 0;
        while (boss.isLive && t < 120f)
        {
            h.b.Step();
            t += h.b.fixedStep;
            maxStuns = Math.Max(maxStuns, boss.stunCount);
            if (boss.isLive) Assert.True(h.gp.stopSpwam);
        }
        Assert.False(boss.isLive);
        Assert.Equal(5, maxStuns);
        Assert.False(boss.gameObject.activeSelf);
        Assert.False(boss.goFxWarning!.activeSelf);
        // The big burst, and the run takes back control.
        Assert.Contains(h.gp.fxDeadPool!.pool, f => f.isUsing && f.transform.localScale == new Vector3(2, 2, 2));
        Assert.False(h.gp.stopSpwam);
        Assert.True(h.gp.isBoss);
        Assert.Equal(h.gp._data.tFrenzy, h.gp.timeFreenzy, 1);
    }

    [Theory]
    [InlineData(true, false, 3, false)]
    [InlineData(false, false, 0, true)]
    [InlineData(false, true, 3, true)]
    public void TouchingTheBoss(bool levelMax, bool immortal, int hpAfter, bool bossLives)
    {
        var (h, boss) = Fight(2, immortal: immortal);
        // Out of the way while the boss walks in to the middle point.
        h.me.transform.position = new Vector3(h.gp.xSafeBorder.X + 0.3f, 0, h.gp.ySafeBorder.X + 0.3f);
        StepUntil(h, () => boss.curState == DinoMaxState.PREATK);
        h.gp.expPool!.GiveBackAll();
        boss.transform.position = new Vector3(0, 0, 1f);
        if (levelMax) h.me.SetLevelMax();
        // The giant level-max player touches from further off, on the boss's front, clear of the meat behind it.
        h.me.transform.position = new Vector3(levelMax ? 1.8f : 0.3f, 0, 1f);
        h.b.Step();
        Assert.Equal(hpAfter, h.me.hp);
        Assert.Equal(bossLives, boss.isLive);
        if (!levelMax) return;
        // Beaten at once: its whole store of meat comes out around it.
        Assert.Equal(boss.numberExpEnd, h.gp.expPool.pool.FindAll(i => i.isUsing).Count);
        Assert.False(h.gp.stopSpwam);
    }

    [Fact]
    public void PlayerStandingOnTheBossAtTheLockStillGetsACharge()
    {
        var (h, boss) = Fight(2);
        StepUntil(h, () => boss.curState == DinoMaxState.PREATK);
        StepUntil(h, () => boss.timeWait <= boss.timePre2Atk + 0.02f);
        h.me.transform.position = boss.transform.position;
        h.b.Step();
        Assert.NotEqual(Vector3.Zero, boss.direction);
        StepUntil(h, () => boss.curState == DinoMaxState.STUN, 5f);
    }

    [Fact]
    public void SeasonedPlayersMeetARankedOpponent()
    {
        var random = new ScriptedRandom();
        var h = RunHarness.Create(random: random, user: new UserData { totalKill = 1000, rank = 150 });
        h.Quiet();
        DatabaseController._rank = RankData.Parse(string.Join("\n", Enumerable.Range(0, 300).Select(i => $"P{299 - i},US,{i}")));
        var boss = (DinoMax1)h.gp._dinoMaxFrenzyControl!;
        // Level, the label draw (above 20), the ladder draw, the shadow, the special point.
        foreach (var i in new[] { 1, 55, 120, 1, 0 }) random.ints.Enqueue(i);
        boss.StartGame(h.gp.special5Pos, h.gp.xBorder);
        // Ladder index 120 is rank 121.
        Assert.Equal("P120 (121)", boss.txtLevel!.text);
    }
}
