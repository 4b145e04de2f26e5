/*
 * Follows bonus pickups through a live run: how one appears, what eating it changes, and how its
 * effect ends. Each test builds a RunHarness, quiets it, sets the fields of h.gp that matter, then
 * either steps the engine or calls CreateBonus, EatBonus or EatBonusFast directly. Results are
 * read from the run, the player, the HUD log and the recorded sounds. Tuning and the scripted
 * services are static, so they are set after the harness is created, and the class belongs to the
 * collection that does not run in parallel.
 */
using System.Numerics;
using Game.Tests.Run;
using Mox.Engine;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Frenzy;

[Collection("engine")]
public class BonusTests
{
    /// <summary>
    /// Pickups stay in the list while inactive, so being active is what marks one as on the field.
    /// Gives null when none is out.
    /// </summary>
    static BonusItem? Active(RunHarness h) => h.gp.bonusItems.Find(b => b.gameObject.activeSelf);

    [Theory]
    [InlineData(true, BonusType.IMMORTAL, true)]
    [InlineData(false, BonusType.IMMORTAL, false)]
    [InlineData(false, BonusType.NONE, false)]
    public void PickupComesOnItsTimerFallingOrCrossing(bool drop, BonusType fixedType, bool falls)
    {
        var h = RunHarness.Create();
        h.Quiet();
        RunServices.tuning.bonusDrop = drop;
        h.gp.fixedNextBonus = fixedType;
        // Short enough to run out within the two steps below, so the pickup comes from the timer
        // and not from a direct call.
        h.gp.bonusTimeNext = 0.02f;
        h.b.Step(2);
        var item = Active(h);
        Assert.NotNull(item);
        if (fixedType != BonusType.NONE) Assert.Equal(fixedType, item!.bonusType);
        // A forced type is good for one pickup and is cleared once used.
        Assert.Equal(BonusType.NONE, h.gp.fixedNextBonus);
        // The timer is drawn again as the pickup appears; the 0.05 allows for time already counted
        // off it.
        Assert.InRange(h.gp.bonusTimeNext, GameConfig.TIME_BONUS_MIN - 0.05f, GameConfig.TIME_BONUS_MAX);
        Assert.Equal(falls, item!.isDrop);
        var at = item.transform.position;
        // A falling pickup starts at a drop point. A crossing one may start on either side, so
        // only the size of X is compared with the spawn points. The small distance covers movement
        // since it appeared.
        if (falls) Assert.Contains(h.gp.dropPos, p => Vector3.Distance(p, at) < 0.05f);
        else Assert.Contains(h.gp.goSpwamBonusPos, p => MathF.Abs(MathF.Abs(p.X) - MathF.Abs(at.X)) < 0.05f && MathF.Abs(p.Z - at.Z) < 0.05f);
    }

    [Fact]
    public void ForcedPickupWaitsWhileATimedBonusRuns()
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.gp.EatBonus(BonusType.EXP_X2, 30f);
        h.gp.fixedNextBonus = BonusType.IMMORTAL;
        h.gp.CreateBonus();
        // The forced type is kept, not dropped, so it can still come after the running bonus ends.
        Assert.Equal(BonusType.IMMORTAL, h.gp.fixedNextBonus);
        var item = Active(h);
        // Only instant bonuses can come while one runs.
        if (item != null) Assert.True(item.dataBonus!.time <= 0);
    }

    [Fact]
    public void NoFreePickupRetriesInTwoSeconds()
    {
        var h = RunHarness.Create();
        h.Quiet();
        var row = h.gp._data.GetBonusType(BonusType.HEART)!;
        // Puts every heart pickup in use, so the forced heart has no free item to take.
        foreach (var b in h.gp.bonusItems) if (b.bonusType == BonusType.HEART) b.Init(row, Vector3.Zero, new Vector3(0, 0, 30), false);
        h.gp.fixedNextBonus = BonusType.HEART;
        h.gp.CreateBonus();
        Assert.Equal(2f, h.gp.bonusTimeNext);
    }

    [Theory]
    [InlineData(BonusType.LEVEL_MAX)]
    [InlineData(BonusType.IMMORTAL)]
    public void TimedBonusAppliesMarksItsEndAndEnds(BonusType type)
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.gp.EatBonus(type, 3f);
        Assert.Equal(type, h.gp.curBonusType);
        Assert.Contains("BonusShow " + type, h.hud.log);
        Assert.True(h.me.imgIconBonus!.active);
        if (type == BonusType.LEVEL_MAX)
        {
            Assert.True(h.me.isLevelMax);
            Assert.Equal(DinoMe.LABEL_MAX, h.me.txtLevel!.text);
        }
        else Assert.True(h.me.isImmortal);
        // Of 3 s, 2.05 s are left here and the icon must not blink yet. The next 0.1 s leaves 1.95
        // s, past the two-second mark, and the 2 s after that outlast the bonus.
        h.b.StepSeconds(0.95f);
        Assert.False(h.me.animIconBonus!.enabled);
        // Two seconds left: the ending-soon mark.
        h.b.StepSeconds(0.1f);
        Assert.True(h.me.animIconBonus.enabled);
        h.b.StepSeconds(2f);
        Assert.Equal(BonusType.NONE, h.gp.curBonusType);
        Assert.Contains("BonusClear", h.hud.log);
        Assert.False(h.me.imgIconBonus.active);
        Assert.False(h.me.isLevelMax);
        Assert.False(h.me.isImmortal);
        // Checked for both types, so any change of size made by a bonus has to be undone when it
        // ends.
        Assert.Equal(Vector3.One, h.me.transform.localScale);
    }

    /// <summary>
    /// Both orders are run, so each bonus is seen both being replaced and doing the replacing.
    /// </summary>
    [Theory]
    [InlineData(BonusType.EXP_X2, BonusType.LEVEL_MAX)]
    [InlineData(BonusType.LEVEL_MAX, BonusType.EXP_X2)]
    public void SecondTimedBonusReplacesTheRunningOne(BonusType first, BonusType second)
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.gp.EatBonus(first, 5f);
        h.b.StepSeconds(1f);
        h.gp.EatBonus(second, 3f);
        Assert.Equal(second, h.gp.curBonusType);
        // The new time replaces what is left: 4 s remained of the first bonus, and the result is
        // 3, not 7 or 4.
        Assert.Equal(3f, h.gp.bonusTimeCur);
        Assert.Equal(second == BonusType.EXP_X2 ? 2f : 1f, h.gp.expBonus);
        Assert.Equal(second == BonusType.LEVEL_MAX, h.me.isLevelMax);
        // Outlasts the second bonus but not the 4 s the first still had, so a leftover of the
        // first would show here.
        h.b.StepSeconds(3.1f);
        // Nothing is left on for the rest of the run.
        Assert.Equal(1f, h.gp.expBonus);
        Assert.False(h.me.isLevelMax);
        Assert.Equal(BonusType.NONE, h.gp.curBonusType);
    }

    [Fact]
    public void HeartRefillsAtOnce()
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.me.Attacked(2);
        h.gp.EatBonus(h.gp._data.GetBonusType(BonusType.HEART)!);
        Assert.Equal(DinoMe.HP_MAX, h.me.hp);
        // An instant bonus leaves no countdown running.
        Assert.Equal(0f, h.gp.bonusTimeCur);
        Assert.Contains("sfx_reward", h.sounds);
    }

    [Fact]
    public void BoomEatsEveryEnemyOnTheField()
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.gp.LevelUp(4);
        h.gp._goldPool!.GiveBackAll();
        // Levels on both sides of the player's 4: the boom must also take enemies the player is
        // too small to eat.
        var levels = new[] { 2, 6, 9 };
        foreach (var l in levels) h.Enemy(l, new Vector3(-4 + l * 0.1f, 0, 4), new Vector3(-4, 0, 4));
        foreach (var e in h.gp.enemies) e.direction = Vector3.Zero;
        double points = 0;
        foreach (var l in levels) points += h.gp._data.GetEnemyPoint(l, 0);
        // Only the gain is compared, so experience held before the boom does not matter.
        double expBefore = h.gp.expCollected;
        h.gp.EatBonus(BonusType.BOOM, 0);
        Assert.Empty(h.gp.enemies);
        Assert.Equal(3, h.gp.totalKill);
        Assert.Equal(3, h.gp.streakCount);
        Assert.Equal(points * (h.gp.expBonus + h.gp.expBonusAll), h.gp.expCollected - expBefore, 3);
        Assert.Equal(0, h.gp.pendingCoinCount);
        Assert.True(h.me.goFxBoom!.activeSelf);
        Assert.Contains("sfx_explosion_boom", h.sounds);
    }

    /// <summary>
    /// The placement name depends on how the pickup was moving and whether it was clicked. The
    /// second case also has the ad end without a reward.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "InGamePlay_FastDropClick_BonusItem")]
    [InlineData(false, false, false, "InGamePlay_Fast_BonusItem")]
    public void FastPickupGoesThroughARewardedAd(bool isDrop, bool isClick, bool earned, string placement)
    {
        var h = RunHarness.Create();
        h.Quiet();
        string? asked = null;
        string? toast = null;
        // The scripted ad answers inside the call, so the outcome is complete when EatBonusFast
        // returns and no stepping is needed.
        ScriptedRunServices.Current.showRewarded = (p, _, cb) => { asked = p; cb(earned); };
        ScriptedRunServices.Current.toastError = t => toast = t;
        var row = h.gp._data.GetBonusType(BonusType.IMMORTAL)!;
        var item = h.gp.bonusItems.Find(b => b.bonusType == BonusType.IMMORTAL)!;
        item.Init(row, new Vector3(3, 0, 3), new Vector3(3, 0, -10), isDrop);
        h.gp.EatBonusFast(item, isClick);
        Assert.Equal(placement, asked);
        // The pickup leaves the field whether or not the reward was earned.
        Assert.False(item.gameObject.activeSelf);
        Assert.Equal(earned, h.me.isImmortal);
        if (earned) Assert.Empty(h.hud.parked);
        else
        {
            // Never lost: parked on the HUD for a later try.
            Assert.Contains(row, h.hud.parked);
            Assert.Equal("Ads are loading, Please try again!", toast);
        }
    }
}
