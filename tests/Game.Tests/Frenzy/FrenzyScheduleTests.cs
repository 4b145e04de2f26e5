/*
 * Pins down when a frenzy comes and which one it is. The flag isBoss means that the countdown is
 * armed, for any frenzy and not just the boss; timeFreenzy is the time left and frenzyLast names
 * the frenzy due next. At five seconds the run shows a warning and may stop spawning or force a
 * pickup, and at zero FrenzyStart launches frenzyLast and then chooses its successor. Successors
 * come from frenzyList, which leaves out the chosen one and takes back the one just started. Most
 * tests set these fields by hand, then step the engine or call FrenzyStart directly.
 */
using System.Numerics;
using Game.Tests.Run;
using Mox.Engine;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Frenzy;

[Collection("engine")]
public class FrenzyScheduleTests
{
    /// <summary>
    /// Level 3 itself does not arm the countdown. Both ways past it do: levelling up during a run
    /// and starting a run at 4.
    /// </summary>
    [Fact]
    public void CountdownArmsOnlyAboveLevelThree()
    {
        var h = RunHarness.Create();
        h.gp.StartGame(3);
        Assert.False(h.gp.isBoss);
        // A level-up past 3 arms it.
        h.gp.LevelUp(4);
        Assert.True(h.gp.isBoss);
        Assert.Equal(h.gp._data.tFrenzy, h.gp.timeFreenzy);
        h.gp.StartGame(4);
        Assert.True(h.gp.isBoss);
        // A countdown already running is left alone.
        h.gp.timeFreenzy = 20f;
        // Asking again must not reset the time, or repeated calls could put the frenzy off without
        // end.
        h.gp.FrenzyStartNext();
        Assert.Equal(20f, h.gp.timeFreenzy);
    }

    /// <summary>
    /// The running bonus decides the forced pickup. Meteor rain forces IMMORTAL when no bonus runs
    /// and nothing when one does. The crazy wave picks by its draw: without a bonus 4 gives BOOM
    /// and 5 gives LEVEL_MAX, while with one 6 gives BOOM sooner and 7 gives nothing. Where nothing
    /// is forced, the due time is not checked.
    /// </summary>
    public static IEnumerable<object[]> Warnings() => new[]
    {
        // frenzy, a timed bonus running, draw d, spawning stops, forced pickup, due within
        new object[] { FrenzyType.METEOR_RAIN, false, 0, true, BonusType.IMMORTAL, 0.25f },
        new object[] { FrenzyType.METEOR_RAIN, true, 0, true, BonusType.NONE, 0f },
        new object[] { FrenzyType.DINO_BOSS, false, 0, true, BonusType.IMMORTAL, 0.25f },
        new object[] { FrenzyType.DINO_CIRCLE, false, 0, true, BonusType.NONE, 0f },
        new object[] { FrenzyType.CRAZY_DINO, false, 4, false, BonusType.BOOM, 1f },
        new object[] { FrenzyType.CRAZY_DINO, false, 5, false, BonusType.LEVEL_MAX, 1f },
        new object[] { FrenzyType.CRAZY_DINO, true, 6, false, BonusType.BOOM, 0.25f },
        new object[] { FrenzyType.CRAZY_DINO, true, 7, false, BonusType.NONE, 0f },
    };

    [Theory]
    [MemberData(nameof(Warnings))]
    public void WarningFiveSecondsAheadThenTheFrenzyStarts(FrenzyType type, bool bonusRunning, int d, bool stops, BonusType forced, float due)
    {
        var random = new ScriptedRandom();
        var h = RunHarness.Create(random: random);
        h.Quiet();
        h.gp.PlayerImmortal(1000);
        if (bonusRunning) h.gp.EatBonus(BonusType.EXP_X2, 60f);
        h.gp.stopSpwam = false;
        // Keeps ordinary spawning out of the way, so the enemy count below changes only through
        // the frenzy.
        h.gp.timeSpwanNext = 100f;
        h.gp.isBoss = true;
        h.gp.frenzyLast = type;
        // Just above five seconds, so the single step below crosses the warning mark.
        h.gp.timeFreenzy = 5.01f;
        h.hud.log.Clear();
        // Only the crazy wave draws at its warning.
        if (type == FrenzyType.CRAZY_DINO) random.ints.Enqueue(d);
        h.b.Step();
        Assert.Equal(new[] { "FreenzyShow " + type }, h.hud.log.FindAll(l => l.StartsWith("FreenzyShow")));
        Assert.Equal(stops, h.gp.stopSpwam);
        Assert.Equal(forced, h.gp.fixedNextBonus);
        // The pickup timer may already have lost one step when it is read.
        if (forced != BonusType.NONE) Assert.InRange(h.gp.bonusTimeNext, due - 0.02f, due);

        // Nothing starts before the countdown runs out; then the frenzy named in the warning does.
        h.b.StepSeconds(4.9f);
        // About 0.1 s is left at this point, and the 0.15 s step that follows carries the
        // countdown past zero.
        Assert.False(h.gp.FrenzyActorRunning());
        int before = h.gp.enemies.Count;
        h.b.StepSeconds(0.15f);
        // Still a single entry: the warning is shown once, not on each frame below five seconds.
        Assert.Single(h.hud.log.FindAll(l => l.StartsWith("FreenzyShow")));
        switch (type)
        {
            case FrenzyType.CRAZY_DINO:
                // One enemy from every spawn point at once, and the next countdown armed straight away.
                Assert.Equal(before + h.gp.goSpwamPos.Count, h.gp.enemies.Count);
                Assert.True(h.gp.isBoss);
                // The 0.2 covers the part of the last 0.15 s that has already run off the new
                // countdown.
                Assert.InRange(h.gp.timeFreenzy, h.gp._data.tFrenzy - 0.2f, h.gp._data.tFrenzy);
                Assert.False(h.gp.stopSpwam);
                break;
            case FrenzyType.METEOR_RAIN:
                Assert.True(((MeteoFrenzyController)h.gp._meteoControl!).isLive);
                break;
            case FrenzyType.DINO_CIRCLE:
                Assert.True(((DinoCircleFrenzyController)h.gp._dinoCircleControl!).isLive);
                break;
            case FrenzyType.DINO_BOSS:
                Assert.True(((DinoMax1)h.gp._dinoMaxFrenzyControl!).isLive);
                break;
        }
        // The other three have an actor that plays on, so spawning stays off and the countdown
        // stays at zero until it finishes.
        if (type != FrenzyType.CRAZY_DINO)
        {
            Assert.True(h.gp.stopSpwam);
            Assert.True(h.gp.timeFreenzy <= 0);
        }
    }

    [Fact]
    public void CrazyWaveCrossesToTheMirroredPoints()
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.gp.frenzyLast = FrenzyType.CRAZY_DINO;
        h.gp.FrenzyStart();
        // Exactly one enemy per point and in the same order, which is what lets the loop pair them
        // by index.
        Assert.Equal(h.gp.goSpwamPos.Count, h.gp.enemies.Count);
        for (int i = 0; i < h.gp.enemies.Count; i++)
        {
            var e = h.gp.enemies[i];
            var p = h.gp.goSpwamPos[i];
            Assert.Equal(p, e.transform.position);
            // Only X changes sign, so an enemy from (-6, 0, 2) would head for (6, 0, 2), straight
            // across the field.
            Assert.Equal(new Vector3(-p.X, 0, p.Z), e.posEnd);
        }
    }

    [Fact]
    public void NewPlayerKeepsTheFirstFrenzyUntilTheUnlock()
    {
        var h = RunHarness.Create(user: new UserData { totalKill = 5 });
        h.Quiet();
        int unlock = RunServices.tuning.frenzyUnlock;
        h.gp.FrenzyInit();
        Assert.Equal(h.gp._data.frenzies[0], h.gp.frenzyLast);
        // The frenzy held in frenzyLast is kept out of the pool, so the same one cannot be drawn
        // twice in a row.
        Assert.Equal(h.gp._data.frenzies.Count - 1, h.gp.frenzyList.Count);
        h.gp.FrenzyStart();
        Assert.Equal(FrenzyType.CRAZY_DINO, h.gp.frenzyLast);
        // Lifetime plus this run's kills reach the unlock: the next frenzy is drawn from the pool.
        h.gp.totalKill = unlock - 5;
        h.gp.FrenzyStart();
        Assert.NotEqual(FrenzyType.CRAZY_DINO, h.gp.frenzyLast);
        Assert.Contains(FrenzyType.CRAZY_DINO, h.gp.frenzyList);
        // One goes back and one is taken out, so the size of the pool does not change.
        Assert.Equal(h.gp._data.frenzies.Count - 1, h.gp.frenzyList.Count);
    }

    [Fact]
    public void PoolGrowsWithTheStage()
    {
        var h = RunHarness.Create(user: new UserData { totalKill = 500, stage = 5 });
        h.Quiet();
        h.gp.FrenzyInit();
        // Four base frenzies, plus meteor, boss, meteor, boss; the first frenzy is taken out.
        Assert.Equal(7, h.gp.frenzyList.Count);
        int meteors = h.gp.frenzyList.FindAll(f => f == FrenzyType.METEOR_RAIN).Count;
        int bosses = h.gp.frenzyList.FindAll(f => f == FrenzyType.DINO_BOSS).Count;
        // The full set has three meteors and three bosses, one of each from the base and two of
        // each from the stage. The first frenzy is random and may be one of these six, so it is
        // counted back in.
        Assert.Equal(6, meteors + bosses + (h.gp.frenzyLast == FrenzyType.METEOR_RAIN || h.gp.frenzyLast == FrenzyType.DINO_BOSS ? 1 : 0));
    }

    [Fact]
    public void KillsJumpingPastBothMarksScheduleTheMeteorAndSpendTheForcedBoss()
    {
        var h = RunHarness.Create(user: new UserData { totalKill = 500 });
        h.Quiet();
        int unlock = RunServices.tuning.frenzyUnlock;
        h.gp.frenzyLast = FrenzyType.CRAZY_DINO;
        h.gp.frenzyList.Clear();
        h.gp.frenzyList.AddRange(new[] { FrenzyType.DINO_CIRCLE, FrenzyType.DINO_BOSS, FrenzyType.METEOR_RAIN });
        // Far enough for the meteor and the boss marks to be passed in one go, before either
        // forced frenzy has been used.
        h.gp.totalKill = 4 * unlock + 1;
        h.gp.FrenzyStart();
        Assert.Equal(FrenzyType.METEOR_RAIN, h.gp.frenzyLast);
        Assert.True(h.gp.isFrenzyMeteo);
        Assert.True(h.gp.isFrenzyBoss);
        // The meteor has left the pool and the crazy wave, just started, is added at the end. The
        // boss stays in as an ordinary entry, though its forced turn is spent.
        Assert.Equal(new[] { FrenzyType.DINO_CIRCLE, FrenzyType.DINO_BOSS, FrenzyType.CRAZY_DINO }, h.gp.frenzyList);
        // Both forced frenzies are spent: later picks are ordinary draws from the pool.
        h.gp.frenzyLast = FrenzyType.CRAZY_DINO;
        // With only the circle to draw the result is certain, and a forced frenzy still pending
        // would show up in its place.
        h.gp.frenzyList.Clear();
        h.gp.frenzyList.Add(FrenzyType.DINO_CIRCLE);
        h.gp.totalKill = 4 * unlock + 1;
        h.gp.FrenzyStart();
        Assert.Equal(FrenzyType.DINO_CIRCLE, h.gp.frenzyLast);
    }

    [Fact]
    public void FrenzyWithNothingToStartCountsDownAgain()
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.gp.isBoss = true;
        // NONE has no actor to hand the run back, so the countdown must be armed again at once or
        // no further frenzy would come.
        h.gp.frenzyLast = FrenzyType.NONE;
        h.gp.timeFreenzy = 0.01f;
        h.b.Step(2);
        Assert.True(h.gp.isBoss);
        Assert.InRange(h.gp.timeFreenzy, h.gp._data.tFrenzy - 0.1f, h.gp._data.tFrenzy);
    }

    /// <summary>
    /// A number or a name in any letter case is accepted. NONE is refused in both forms although it
    /// is a member of the enum, and so is a number that names no frenzy, which Enum.TryParse alone
    /// would let through. A refused text leaves the type at NONE.
    /// </summary>
    [Theory]
    [InlineData("4", FrenzyType.DINO_BOSS)]
    [InlineData("meteor_rain", FrenzyType.METEOR_RAIN)]
    [InlineData("0", FrenzyType.NONE)]
    [InlineData("5", FrenzyType.NONE)]
    [InlineData("NONE", FrenzyType.NONE)]
    [InlineData("boss", FrenzyType.NONE)]
    public void DevelopmentFlagNamesAFrenzy(string text, FrenzyType expected)
    {
        bool ok = FrenzyModule.TryParse(text, out var type);
        Assert.Equal(expected != FrenzyType.NONE, ok);
        Assert.Equal(expected, type);
    }
}
