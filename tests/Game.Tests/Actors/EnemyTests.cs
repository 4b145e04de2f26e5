/*
 * Drives enemies through a headless run and checks how they travel, end, scale and label
 * themselves. Each test creates its own harness, quiets it, places enemies through h.Enemy and,
 * where time matters, advances the backend before reading the enemy's state. The engine behind the
 * harness is static, so the class joins the "engine" collection, whose tests do not run in
 * parallel with each other.
 */
using System.Numerics;
using Game.Tests.Run;
using Tarsiel.Game.Actors;

namespace Game.Tests.Actors;

[Collection("engine")]
public class EnemyTests
{
    [Fact]
    public void FastEnemyOnALongFrameEndsOncePastItsEndPoint()
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.b.fixedStep = 0.1f;
        // 10 units a second: one frame carries it 1.0, past an end point 1.5 away on the second frame.
        var e = h.Enemy(1, new Vector3(-6, 0, 6), new Vector3(-4.5f, 0, 6), speedRate: 5f);
        h.b.Step();
        Assert.True(e.isLive);
        h.b.Step();
        Assert.False(e.isLive);
        Assert.False(e.gameObject.activeSelf);
        Assert.DoesNotContain(e, h.gp.enemies);
        // Ending has to hand the copy back to the pool too; one still counted as in use could not
        // be lent again.
        Assert.Equal(0, h.gp._enemyPool!.CountInUse());
    }

    [Fact]
    public void EnemyWhoseStartIsItsEndEndsOnTheFirstFrame()
    {
        var h = RunHarness.Create();
        h.Quiet();
        var at = new Vector3(3, 0, 3);
        var e = h.Enemy(1, at, at);
        // Normalising a zero-length path would give NaN, so the direction has to stay zero and the
        // end test must not depend on it.
        Assert.Equal(Vector3.Zero, e.direction);
        h.b.Step();
        Assert.False(e.isLive);
    }

    /// <summary>
    /// The rows fit 1 + 0.15 per level of gap, held between 0.4 and 1.75: two levels below gives
    /// 0.7, while seven below would give -0.05 and ends at 0.4.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 0.4f)]
    [InlineData(20, 10, 1.75f)]
    [InlineData(10, 10, 1f)]
    [InlineData(11, 10, 1.15f)]
    [InlineData(8, 10, 0.7f)]
    public void SizeFollowsTheLevelGap(int level, int playerLevel, float scale)
        => Assert.Equal(scale, DinoEnemy.ScaleFor(level, playerLevel), 4);

    [Fact]
    public void NewLevelUpCancelsTheRunningScaleTween()
    {
        var h = RunHarness.Create();
        h.Quiet();
        var e = h.Enemy(4, new Vector3(-4, 0, 4));
        e.ChangeScale(4, 0.5f);
        h.b.StepSeconds(0.2f);
        var mid = e.transform.localScale.X;
        Assert.InRange(mid, 1.0f, 1.45f);
        // The first tween still has 0.3 s to go here. Level 8 against the enemy's 4 is a gap of
        // -4, which lands on the lower limit of 0.4.
        e.ChangeScale(8, 0.5f);
        h.b.StepSeconds(0.55f);
        Assert.Equal(0.4f, e.transform.localScale.X, 3);
        Assert.Equal(e.colors[0], e.txtLevel!.color);
    }

    [Fact]
    public void EndedEnemyIgnoresRescaling()
    {
        var h = RunHarness.Create();
        h.Quiet();
        var e = h.Enemy(4, new Vector3(-4, 0, 4));
        var s = e.transform.localScale;
        e.EndGame(true);
        // A gap of -16 would shrink it to 0.4 if an ended enemy still listened.
        e.ChangeScale(20, -1);
        Assert.Equal(s, e.transform.localScale);
    }

    [Fact]
    public void FacingAndLabelFollowTheStartSideAndLevel()
    {
        var h = RunHarness.Create();
        h.Quiet();
        var fromRight = h.Enemy(2, new Vector3(6, 0, 2), new Vector3(-6, 0, 2));
        Assert.Equal(-1f, fromRight.goCharContent!.localScale.X);
        Assert.Equal("Lv.2", fromRight.txtLevel!.text);
        Assert.Equal(fromRight.colors[1], fromRight.txtLevel.color);
        Assert.Equal("Run", fromRight.curAnim);
        var fromLeft = h.Enemy(1, new Vector3(-6, 0, 2), new Vector3(6, 0, 2));
        Assert.Equal(1f, fromLeft.goCharContent!.localScale.X);
        Assert.Equal(fromLeft.colors[0], fromLeft.txtLevel!.color);
    }

    [Fact]
    public void FastEnemyOfAStrongPlayerMayWearARankedName()
    {
        var random = new ScriptedRandom();
        var h = RunHarness.Create(random: random);
        h.Quiet();
        h.gp.LevelUp(12);
        // Chance = 14 / 2 + 50 = 57 %: a draw of 56 names it, 57 does not.
        random.ints.Enqueue(56);
        var named = h.Enemy(14, new Vector3(-6, 0, 2), null, 2f);
        Assert.Equal("Rex [Lv.14]", named.txtLevel!.text);
        random.ints.Enqueue(57);
        var plain = h.Enemy(14, new Vector3(-6, 0, 3), null, 2f);
        Assert.Equal("Lv.14", plain.txtLevel!.text);
    }
}
