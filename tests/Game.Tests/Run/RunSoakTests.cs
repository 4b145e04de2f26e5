/*
 * Plays 180 x 60 frames of a scripted drag and checks once every 60 frames that listed enemies are
 * live and that their number matches the pool's count in use. Breakthrough offers are declined on
 * the spot, so play continues unattended.
 */
using System.Numerics;
using Mox.Engine;
using Mox.Engine.Hosting;
using Mox.Engine.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Run;

[Collection("engine")]
public class RunSoakTests
{
    [Fact]
    public void ThreeMinutesOfSweepingDragsKeepTheArenaConsistent()
    {
        var offers = 0;
        var h = RunHarness.Create(beforeStart: x => x.screens.Register("LBreakthrough", () => new AlwaysDecline(() => offers++)));
        var centre = new Vector2(540, 900);
        int runs = 0;
        h.gp.onRunStarted += () => runs++;
        for (int i = 0; i < 180 * 60; i++)
        {
            var p = centre + new Vector2(MathF.Sin(i * 0.011f) * 420, MathF.Cos(i * 0.017f) * 700);
            h.b.pointer = UIEventSystem.CanvasToScreen(p);
            // The pointer is up for the last 10 of every 600 frames, so releasing and grabbing
            // again are exercised too.
            h.b.pointerHeld = i % 600 < 590;
            EngineLoop.RunFrame();
            if (i % 60 == 0)
            {
                Assert.All(h.gp.enemies, e => Assert.True(e.isLive));
                Assert.Equal(h.gp.enemies.Count, h.gp._enemyPool!.CountInUse());
            }
        }
        // Finished runs are in the saved record, the current one in the live counter.
        double kills = DatabaseController._user!.totalKill + h.gp.totalKill;
        Assert.True(kills > 10, $"only {kills} kills");
        Assert.True(offers > 0);
        Assert.True(h.gp.level > 1 || runs > 0);
    }

    sealed class AlwaysDecline : IBreakthroughScreen
    {
        readonly Action _seen;
        public AlwaysDecline(Action seen) { _seen = seen; }
        public void Init(int levelNew, int levelAds, Action<bool> callback) { _seen(); callback(false); }
    }
}
