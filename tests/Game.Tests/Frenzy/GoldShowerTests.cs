/*
 * Checks the coin shower that enough kills set off during a run. One test takes a whole shower
 * through the harness step by step, the other shows that an armed frenzy countdown holds it back.
 * Both quiet the run, clear stopSpwam, feed kills through UpdateKill and count the coins in use in
 * the gold pool.
 */
using Game.Tests.Run;
using Mox.Engine;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Run;

namespace Game.Tests.Frenzy;

[Collection("engine")]
public class GoldShowerTests
{
    static int CoinsOut(RunHarness h) => h.gp._goldPool!.CountInUse();

    [Fact]
    public void ShowerFollowsEnoughKillsRainsCoinsOnTheSafeArenaAndResumes()
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.gp.stopSpwam = false;
        h.gp._goldPool!.GiveBackAll();
        var d = h.gp._data;
        // Stops one kill short of levelBonus, so the single kill below is the one that crosses the
        // threshold.
        h.gp.UpdateKill(1, d.levelBonus - 1);
        Assert.False(h.gp.stopSpwam);
        h.gp.UpdateKill(1, 1);
        Assert.True(h.gp.stopSpwam);

        // Three seconds of calm, then a coin every half second.
        h.b.StepSeconds(2.95f);
        Assert.Equal(0, CoinsOut(h));
        int most = 0;
        float t = 0;
        // The 20 s limit ends the loop even if the shower never does; the check on stopSpwam below
        // then fails.
        while (h.gp.stopSpwam && t < 20f)
        {
            h.b.Step();
            t += h.b.fixedStep;
            most = Math.Max(most, CoinsOut(h));
            foreach (var c in h.gp._goldPool.pool)
            {
                if (!c.isUsing) continue;
                var p = c.transform.position;
                Assert.InRange(p.X, h.gp.xSafeBorder.X, h.gp.xSafeBorder.Y);
                Assert.InRange(p.Z, h.gp.ySafeBorder.X, h.gp.ySafeBorder.Y);
                var gold = c.GetComponent<GoldItem>()!.gold;
                // InRange includes both ends, so the - 1 keeps maxBonus itself out.
                Assert.InRange(gold, d.minBonus, d.maxBonus - 1);
            }
        }
        // Coins lie 6 s, longer than the shower: every coin of it is still out at the end.
        Assert.InRange(most, d.minBonusCount, d.maxBonusCount - 1);
        Assert.False(h.gp.stopSpwam);
        Assert.Equal(0, h.gp.countBonus);
        Assert.False(h.gp.isBoss);
    }

    [Fact]
    public void NoShowerWhileAFrenzyCountdownIsArmed()
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.gp.stopSpwam = false;
        h.gp.isBoss = true;
        h.gp.timeFreenzy = 30f;
        // Twice the needed kills, and 4 s is past the calm, so only the countdown can hold the
        // shower back.
        h.gp.UpdateKill(1, h.gp._data.levelBonus * 2);
        h.b.StepSeconds(4f);
        Assert.False(h.gp.stopSpwam);
        Assert.Equal(0, CoinsOut(h));
    }
}
