using System.Numerics;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Game.Tests.Run;

[Collection("engine")]
public class SpawnTests
{
    static RunHarness Scripted(out ScriptedRandom random, UserData? user = null)
    {
        random = new ScriptedRandom();
        var h = RunHarness.Create(random: random, user: user);
        h.Quiet();
        h.gp.spwamAPercent = 50;
        return h;
    }

    /// <summary>One spawn with a scripted side draw and index; answers the start point and clears the arena.</summary>
    static Vector3 SpawnOnce(RunHarness h, ScriptedRandom r, float side, int index)
    {
        r.floats.Enqueue(side);
        r.ints.Enqueue(index);
        var e = h.gp.SpwamEnemy()!;
        var at = e.transform.position;
        e.EndGame(true);
        return at;
    }

    [Theory]
    [InlineData(new float[] { 10, 35, 90 }, new[] { 40f, 30f, 40f }, new[] { true, true, false })]
    [InlineData(new float[] { 60, 65, 45 }, new[] { 60f, 70f, 60f }, new[] { false, false, true })]
    [InlineData(new float[] { 49.9f, 50, 39.9f }, new[] { 40f, 50f, 40f }, new[] { true, false, true })]
    public void SidesAlternateMoreOftenThanChance(float[] draws, float[] percentAfter, bool[] firstSide)
    {
        var h = Scripted(out var r);
        for (int i = 0; i < draws.Length; i++)
        {
            int index = firstSide[i] ? 2 : 8;
            var at = SpawnOnce(h, r, draws[i], index);
            Assert.Equal(percentAfter[i], h.gp.spwamAPercent, 3);
            Assert.Equal(firstSide[i], at.X < 0);
            Assert.Equal(h.gp.goSpwamPos[index], at);
        }
    }

    [Fact]
    public void RepeatOfTheCacheFrontIsSwappedForAnotherPoint()
    {
        var h = Scripted(out var r);
        var cache = h.gp.goSpwamCache;
        Assert.Equal(0, cache[0]);
        // Index 0 heads the cache: it is swapped for the entry at position 4 of the rest (point 5).
        r.ints.Enqueue(0);
        r.ints.Enqueue(4);
        r.floats.Enqueue(10);
        var e = h.gp.SpwamEnemy()!;
        Assert.Equal(h.gp.goSpwamPos[5], e.transform.position);
        Assert.Equal(new[] { 5, 1, 2, 3, 4, 6, 7, 8, 9, 10, 11, 0 }, cache);
        e.EndGame(true);

        // Drawing the new front again yields yet another point.
        r.floats.Enqueue(10);
        r.ints.Enqueue(5);
        r.ints.Enqueue(0);
        var e2 = h.gp.SpwamEnemy()!;
        Assert.Equal(h.gp.goSpwamPos[1], e2.transform.position);
        Assert.Equal(1, cache[0]);
        Assert.Equal(5, cache[^1]);
        e2.EndGame(true);

        // Any other pick leaves the cache as it is.
        var before = cache.ToArray();
        SpawnOnce(h, r, 10, 3);
        Assert.Equal(before, cache);
    }

    [Fact]
    public void EnemiesCrossToTheMirroredPoint()
    {
        var h = Scripted(out var r);
        r.floats.Enqueue(10);
        r.ints.Enqueue(3);
        var e = h.gp.SpwamEnemy()!;
        var start = h.gp.goSpwamPos[3];
        Assert.Equal(new Vector3(-start.X, 0, start.Z), e.posEnd);
        Assert.True(e.direction.X > 0.99f);
    }

    [Fact]
    public void LevelOnePlayerWithOneEnemyAliveMeetsItsOwnLevel()
    {
        var h = Scripted(out var r);
        h.Enemy(1, new Vector3(-3, 0, 5));
        // A draw that would give a level-5 enemy is not made while at most one enemy is alive.
        r.floats.Enqueue(99);
        r.ints.Enqueue(4);
        var second = h.gp.SpwamEnemy(new Vector3(-7, 0, 0), new Vector3(7, 0, 0), 1)!;
        Assert.Equal(1, second.level);
        Assert.Equal(1f, second.transform.localScale.X, 4);

        // With two alive the balance data's draw applies: above the threshold, level + 1..5.
        r.floats.Enqueue(99);
        r.ints.Enqueue(4);
        var third = h.gp.SpwamEnemy(new Vector3(-7, 0, 2), new Vector3(7, 0, 2), 1)!;
        Assert.Equal(5, third.level);
        Assert.Equal(1.6f, third.transform.localScale.X, 4);
        Assert.Equal(third.colors[1], third.txtLevel!.color);
    }

    [Fact]
    public void SpecialEnemiesComeOnlyAfterTheUnlockAndRunTwiceAsFast()
    {
        var h = Scripted(out var r);
        r.floats.Enqueue(1);
        var normal = h.gp.SpwamEnemy(new Vector3(-7, 0, 0), new Vector3(7, 0, 0), 1)!;
        Assert.Equal(2f, normal.speed);
        normal.EndGame(true);

        DatabaseController._user!.totalKill = RunServices.tuning.specialUnlock;
        r.floats.Enqueue(1);   // below the 10 % special chance
        r.floats.Enqueue(50);  // below the 100 % skin chance
        var special = h.gp.SpwamEnemy(new Vector3(-7, 0, 0), new Vector3(7, 0, 0), 1)!;
        Assert.Equal(4f, special.speed);
        Assert.Equal(1, special.skin);
        Assert.Equal(2f, special.subCharactor!.animTimeScale);
    }
}
