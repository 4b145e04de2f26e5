/*
 * Checks falling meteors, both alone and as a rain run by the frenzy controller. The controller
 * borrows meteors from its pool at a fixed interval, and each one warns, falls, hits, leaves a
 * crater and returns to the pool. The tests step the harness to moments just before and after
 * these changes. They also cover who controls the run: a frenzy rain gives it back at its last
 * drop, while a rain that punishes an idle player leaves a boss fight alone.
 */
using System.Numerics;
using Game.Tests.Run;
using Mox.Engine;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Frenzy;

[Collection("engine")]
public class MeteorTests
{
    static MeteoFrenzyController Rain(RunHarness h) => (MeteoFrenzyController)h.gp._meteoControl!;

    /// <summary>
    /// Builds a new list on each call, so a list taken earlier does not follow later changes in the
    /// pool.
    /// </summary>
    static List<MeteoItem> Meteors(RunHarness h)
    {
        var list = new List<MeteoItem>();
        foreach (var i in Rain(h).meteorPool!.pool) if (i.isUsing) list.Add((MeteoItem)i);
        return list;
    }

    /// <summary>
    /// The player starts with 3 hp. Standing still costs all of it (0 left); stepping aside or
    /// being immortal keeps the 3.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 3)]
    [InlineData(false, true, 3)]
    public void MeteorFallsWhereThePlayerStoodAndHitsOnlyWhoIsStillThere(bool moveAway, bool immortal, int hpAfter)
    {
        var h = RunHarness.Create();
        h.Quiet();
        if (immortal) h.gp.PlayerImmortal(100);
        var rain = Rain(h);
        rain.maxMeteo = 1;
        var stood = new Vector3(1.5f, 0, -1f);
        h.me.transform.position = stood;
        rain.StartGame();
        // The first meteor drops one interval after the start; the extra 0.02 s steps just past
        // it.
        h.b.StepSeconds(rain.timeSpwam + 0.02f);
        var m = Assert.Single(Meteors(h));
        Assert.Equal(stood, m.transform.position);
        Assert.True(m.goWarning!.activeSelf);
        Assert.True(m.goMeteo!.activeSelf);
        Assert.False(m.isHitting);
        // The rain is over once its last meteor is on its way, before it lands.
        Assert.False(rain.isLive);
        if (moveAway) h.me.transform.position = stood + new Vector3(-3f, 0, 0);

        // With 0.02 s of the fall already gone, this stops about 0.08 s before impact, and the
        // next 0.15 s ends about 0.07 s after it.
        h.b.StepSeconds(rain.timeMeteoDrop - 0.1f);
        Assert.Equal(3, h.me.hp);
        h.b.StepSeconds(0.15f);
        Assert.True(m.isHitting);
        Assert.False(m.goMeteo.activeSelf);
        Assert.False(m.goWarning.activeSelf);
        Assert.True(m.goFxDecal!.activeSelf);
        Assert.Equal(hpAfter, h.me.hp);
        Assert.Contains("sfx_explosion_boom", h.sounds);
        // The crater throws out one piece of meat.
        var meat = h.gp.expPool!.pool.Find(i => i.isUsing)!.GetComponent<ExpItem>()!;
        Assert.True(meat.exp < 0);

        // Two seconds later the meteor is back in its pool.
        h.b.StepSeconds(MeteoItem.TIME_AFTER_IMPACT + 0.05f);
        Assert.Empty(Meteors(h));
        Assert.False(m.gameObject.activeSelf);
    }

    [Fact]
    public void ImpactDestroysEnemiesAsHazardKills()
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.gp.AddStreakCount(2);
        // Kept from before the impact, because the check below needs it unchanged and the enemy's
        // points are worked out from it.
        int streak = h.gp.streakCount;
        var at = new Vector3(-2f, 0, 2f);
        var e = h.Enemy(6, at);
        e.direction = Vector3.Zero;
        // Borrows a meteor straight from the pool, without starting a rain, so just one impact
        // happens; it falls for 0.5 s and the 0.55 s step passes the landing.
        var m = Rain(h).meteorPool!.BorrowObject<MeteoItem>()!;
        m.MeteoInit(at, 1, 0.5f);
        h.b.StepSeconds(0.55f);
        Assert.False(e.isLive);
        Assert.Equal(0, h.gp.totalKill);
        Assert.Equal(streak, h.gp.streakCount);
        Assert.Equal(0, h.gp.pendingCoinCount);
        var exps = h.gp.expPool!.pool.FindAll(i => i.isUsing).ConvertAll(i => i.GetComponent<ExpItem>()!.exp);
        // Sorting makes the comparison independent of pool order; the crater's negative value
        // comes first.
        exps.Sort();
        // The crater's meat (a share of the level) and the enemy's, worth its points.
        Assert.Equal(new[] { -1.0, h.gp._data.GetEnemyPoint(6, streak) }, exps);
    }

    [Fact]
    public void RainDropsItsMeteorsPlusTheStageAndHandsBackAtTheLastDrop()
    {
        var h = RunHarness.Create(user: new UserData { stage = 3 });
        h.Quiet();
        h.gp.PlayerImmortal(100);
        var rain = Rain(h);
        Assert.Equal(5, rain.maxMeteo);
        // With isBoss set and the countdown at 0, FrenzyStart launches the kind held in
        // frenzyLast.
        h.gp.frenzyLast = FrenzyType.METEOR_RAIN;
        h.gp.isBoss = true;
        h.gp.timeFreenzy = 0;
        h.gp.FrenzyStart();
        // 5 from the controller plus stage 3 gives 8.
        Assert.Equal(8, rain.curMax);
        float t = 0;
        while (rain.isLive && t < 20f)
        {
            Assert.True(h.gp.stopSpwam);
            h.b.Step();
            t += h.b.fixedStep;
        }
        Assert.Equal(8, rain.curMeteoSpwam);
        // The last meteor is still in the air when the run takes back control.
        Assert.Contains(Meteors(h), m => m.goMeteo!.activeSelf);
        Assert.False(h.gp.stopSpwam);
        // Compared to one decimal only, since the countdown may already have run for part of the
        // last step.
        Assert.Equal(h.gp._data.tFrenzy, h.gp.timeFreenzy, 1);
        // One full fall after the last drop every meteor has landed, so the sound count equals the
        // number of impacts, 8.
        h.b.StepSeconds(rain.timeMeteoDrop + 0.1f);
        Assert.Equal(8, h.sounds.FindAll(s => s == "sfx_explosion_boom").Count);
    }

    [Fact]
    public void EndOfRunRemovesEveryMeteorAtOnce()
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.gp.PlayerImmortal(100);
        var rain = Rain(h);
        rain.StartGame();
        h.b.StepSeconds(rain.timeSpwam * 2 + 0.1f);
        // Two intervals have passed, so several meteors are out when the run ends; otherwise the
        // empty check after it would prove little.
        Assert.True(Meteors(h).Count >= 2);
        h.gp.EndGame();
        Assert.Empty(Meteors(h));
        Assert.False(rain.isLive);
        // Looks at the game objects as well as the in-use flags, since a meteor could be back in
        // the pool and still be visible.
        Assert.All(rain.meteorPool!.pool, i => Assert.False(i.gameObject.activeSelf));
    }

    [Fact]
    public void IdleRainDuringTheBossLeavesTheFightInCharge()
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.gp.PlayerImmortal(1000);
        var boss = (DinoMax1)h.gp._dinoMaxFrenzyControl!;
        h.gp.frenzyLast = FrenzyType.DINO_BOSS;
        h.gp.isBoss = true;
        h.gp.timeFreenzy = 0;
        h.gp.FrenzyStart();
        // The idle player's punishment falls in the middle of the fight.
        h.gp.afkTime = 0.5f;
        var rain = Rain(h);
        h.b.StepSeconds(1.1f);
        Assert.True(rain.isLive);
        float t = 0;
        while (rain.isLive && t < 20f) { h.b.Step(); t += h.b.fixedStep; }
        Assert.True(boss.isLive);
        // Unlike a frenzy rain, this one ends without clearing stopSpwam or setting a new
        // countdown, because the boss still holds both.
        Assert.True(h.gp.stopSpwam);
        Assert.True(h.gp.timeFreenzy <= 0);
        Assert.Equal(RunServices.tuning.waitAFKTime, h.gp.afkTime, 0);
        // The boss's own end gives the run back.
        boss.EndBoss();
        Assert.False(h.gp.stopSpwam);
        // An exact comparison works here, as no step runs between EndBoss and this line.
        Assert.Equal(h.gp._data.tFrenzy, h.gp.timeFreenzy);
    }
}
