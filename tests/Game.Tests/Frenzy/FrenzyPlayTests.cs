using System.Numerics;
using Game.Tests.Run;
using Mox.Engine;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Frenzy;

/// <summary>Each frenzy, started by the countdown in a live run, plays out and gives the run back.</summary>
[Collection("engine")]
public class FrenzyPlayTests
{
    [Theory]
    [InlineData(FrenzyType.METEOR_RAIN, 20f)]
    [InlineData(FrenzyType.DINO_CIRCLE, 20f)]
    [InlineData(FrenzyType.DINO_BOSS, 60f)]
    public void FrenzyPlaysOutAndHandsBack(FrenzyType type, float within)
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.gp.PlayerImmortal(1000);
        h.gp.stopSpwam = false;
        h.gp.isBoss = true;
        h.gp.frenzyLast = type;
        h.gp.timeFreenzy = 5.05f;
        h.b.StepSeconds(5.1f);
        Assert.True(h.gp.FrenzyActorRunning());

        // Spawning stays stopped and the countdown held at zero for as long as the actor is at work.
        float t = 0;
        while (h.gp.FrenzyActorRunning() && t < within)
        {
            Assert.True(h.gp.stopSpwam);
            Assert.True(h.gp.timeFreenzy <= 0);
            h.b.Step();
            t += h.b.fixedStep;
        }
        Assert.False(h.gp.FrenzyActorRunning());
        Assert.False(h.gp.stopSpwam);
        Assert.True(h.gp.isBoss);
        Assert.InRange(h.gp.timeFreenzy, h.gp._data.tFrenzy - 0.05f, h.gp._data.tFrenzy);
        Assert.Equal(RunServices.tuning.waitAFKTime, h.gp.afkTime, 0);

        // Ordinary spawning is back: the held spawn timer brings an enemy in the next frame.
        Assert.True(h.gp.timeSpwanNext <= 0);
        int before = h.gp.enemies.Count;
        h.b.Step();
        Assert.True(h.gp.timeSpwanNext > 0);
        Assert.Equal(before + 1, h.gp.enemies.Count);
    }

    [Fact]
    public void CircleStreamsItsEnemiesOutOfThePortalTowardEveryBorder()
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.gp.PlayerImmortal(1000);
        var circle = (DinoCircleFrenzyController)h.gp._dinoCircleControl!;
        circle.maxEnemy = 26;
        h.gp.StopSpwan();
        h.gp.isBoss = true;
        h.gp.timeFreenzy = 0;
        circle.StartGame(h.gp.special5Pos);
        var portal = circle.goPortal!.transform.position;
        Assert.Contains(h.gp.special5Pos, p => Vector3.Distance(p, portal) < 1e-4f);
        Assert.True(circle.goPortal.activeSelf);
        Assert.Equal(22, circle.vtargets.Count);

        // Nobody comes out during the first wait.
        h.b.StepSeconds(circle.timeDelay - 0.05f);
        Assert.Empty(h.gp.enemies);

        var ends = new List<Vector3>();
        var seen = new HashSet<DinoEnemy>();
        float t = 0;
        while (circle.isLive && t < 30f)
        {
            h.b.Step();
            t += h.b.fixedStep;
            foreach (var e in h.gp.enemies)
            {
                if (!seen.Add(e)) continue;
                // Every newcomer leaves from the portal.
                Assert.True(Vector3.Distance(e.transform.position, portal) < 0.5f);
                ends.Add(e.posEnd);
            }
            // A pooled enemy that came back may be reused for a later one.
            seen.RemoveWhere(e => !e.isLive);
        }
        Assert.False(circle.isLive);
        Assert.False(circle.goPortal.activeSelf);
        Assert.Equal(26, ends.Count);
        // All 22 end points in their shuffled order, then the first four again.
        for (int i = 0; i < 26; i++) Assert.Equal(circle.vtargets[i % 22], ends[i]);
        Assert.Equal(4, circle.posEndTop.Count);
        Assert.Equal(7, circle.posEndLeft.Count);
        Assert.All(circle.posEndLeft, p => Assert.Equal(h.gp.xBorder.X - 1.5f, p.X, 4));
        Assert.All(circle.posEndTop, p => Assert.Equal(h.gp.yBorder.Y + 1.5f, p.Z, 4));
    }

    [Fact]
    public void CircleWithNoWaitStillEnds()
    {
        var h = RunHarness.Create();
        h.Quiet();
        var circle = (DinoCircleFrenzyController)h.gp._dinoCircleControl!;
        circle.timeDelay = 0;
        circle.maxEnemy = 3;
        circle.StartGame(h.gp.special5Pos);
        h.b.StepSeconds(3f);
        Assert.False(circle.isLive);
    }

    [Fact]
    public void EndOfRunDuringAFrenzyStopsItWithoutHandingBack()
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.gp.PlayerImmortal(1000);
        var circle = (DinoCircleFrenzyController)h.gp._dinoCircleControl!;
        h.gp.frenzyLast = FrenzyType.DINO_CIRCLE;
        h.gp.FrenzyStart();
        h.b.StepSeconds(3f);
        Assert.True(circle.isLive);
        int sent = circle.curEnemySpwam;
        Assert.True(sent > 0);
        h.gp.EndGame();
        Assert.False(h.gp.FrenzyActorRunning());
        Assert.False(circle.goPortal!.activeSelf);
        // (The quick start begins the next run at once.) The circle sends nobody more.
        h.b.StepSeconds(3f);
        Assert.Equal(sent, circle.curEnemySpwam);
        Assert.False(circle.isLive);
    }
}
