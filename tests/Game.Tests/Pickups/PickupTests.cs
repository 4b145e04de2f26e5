/*
 * Drives gold, meat and bonus pickups through simulated frames and checks where they land, what
 * they pay and when they leave the floor. Tests start from Arena and, where it matters, put the
 * player at a chosen spot, because touching an item collects it. Time moves only through Step and
 * StepSeconds, so a wait can end just before or just after a deadline. The player record, the
 * flight sound hook and the flight controller are static, which is why the class belongs to the
 * "engine" collection.
 */
using System.Numerics;
using Game.Tests.Run;
using Mox.Engine;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Pickups;

[Collection("engine")]
public class PickupTests
{
    /// <summary>
    /// Returns the pooled gold so that later counts start from none in use. The sound hook is
    /// static, so each call replaces the list left by the test before.
    /// </summary>
    static RunHarness Arena(List<string>? coinSounds = null)
    {
        var h = RunHarness.Create();
        h.Quiet();
        h.gp._goldPool!.GiveBackAll();
        var sounds = coinSounds ?? new List<string>();
        FlyItemController.playSound = sounds.Add;
        return h;
    }

    /// <summary>
    /// A number of 0 still sends one coin. Five coins need 4 × 0.08 + 0.35 + 0.8 = 1.47 s until the
    /// last lands, and twenty need 19 × 0.04 + 1.15 = 1.91 s.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0f)]
    [InlineData(0, false, 0f)]
    [InlineData(5, true, 0.08f)]
    [InlineData(20, true, 0.04f)]
    public void CoinFlightsFinishWhilePaused(int number, bool scatters, float gap)
    {
        var sounds = new List<string>();
        var h = Arena(sounds);
        var fly = FlyItemController.Instance;
        int arrived = 0;
        var start = new Vector3(540, 700, 0);
        // Pausing sets timeScale to 0, so the coins can only arrive below if their flight does not
        // depend on scaled time.
        GamePlayController.PauseGame(false);
        Assert.Equal(0f, Time.timeScale);

        fly.FlyGold(start, number, () => arrived++);
        int coins = Math.Max(1, number);
        Assert.Equal(coins, fly.flyingCount);

        // Shortly after the start: a lone coin waits where it is, several have begun to scatter.
        h.b.StepSeconds(0.2f);
        bool anyMoved = false;
        for (int i = 0; i < fly.items.Count; i++)
            if (fly.items[i].isActive && Vector2.Distance(fly.items[i].imgIcon.anchoredPosition, new Vector2(start.X, start.Y)) > 1f) anyMoved = true;
        Assert.Equal(scatters, anyMoved);

        // The last coin leaves after (coins - 1) gaps, scatters or waits 0.35 s, then flies 0.8 s.
        float last = (coins - 1) * gap + FlyItemController.SCATTER_TIME + FlyItemController.FLY_TIME;
        // Takes off the 0.2 s already played and stops 0.05 s early; the next 0.1 s ends 0.05 s
        // late. For five coins the two checks fall at 1.42 s and 1.52 s.
        h.b.StepSeconds(last - 0.2f - 0.05f);
        Assert.True(arrived < coins, "the last coin arrives on time, not early");
        h.b.StepSeconds(0.1f);
        Assert.Equal(coins, arrived);
        Assert.Equal(coins, sounds.FindAll(s => s == "sfx_coinCollect").Count);
        Assert.Equal(0, fly.flyingCount);
        Assert.Equal(0f, Time.timeScale);

        // Icons are reused: a second burst of the same size makes no new ones.
        int made = fly.items.Count;
        // The first burst has fully landed, so its icons are free again. A null callback is
        // accepted.
        fly.FlyGold(start, number, null);
        h.b.StepSeconds(last + 0.1f);
        Assert.Equal(made, fly.items.Count);
    }

    [Fact]
    public void ExperienceMeatArcsAndLandsWhereAimed()
    {
        var h = Arena();
        var from = new Vector3(0.5f, 0, 1f);
        var drop = new Vector3(0.8f, 0, 0.7f);
        var item = h.gp.CreateExpDrop(from, drop, 0);
        Assert.NotNull(item);
        Assert.True(item!.isMoving);
        Assert.Equal(from + new Vector3(0, 1.5f, 0), item.transform.position);

        // Out of the player's way, so the flight is not cut short by a pickup.
        h.me.transform.position = new Vector3(-4, 0, -4);
        float peak = 0;
        // The cap of 40 frames ends the loop even if the meat never lands; the assertion after it
        // then fails.
        for (int i = 0; i < 40 && item.isMoving; i++)
        {
            h.b.Step();
            // Frames sample the arc at intervals and can step over its exact top, so the range
            // checked below reaches further under 2.39 than above it.
            peak = MathF.Max(peak, item.transform.position.Y);
        }
        Assert.False(item.isMoving);
        Assert.True(Vector3.Distance(drop, item.transform.position) < 1e-3f, $"landed at {item.transform.position}");
        Assert.Equal(Vector3.One, item.transform.localScale);
        // From 1.5 up the arc adds 4 × (0.75 + 0.8) × v(1 − v): its top is about 2.39 above the floor.
        Assert.InRange(peak, 2.3f, 2.42f);
        Assert.True(item.gameObject.activeSelf, "the meat lies on the floor until eaten");
        Assert.Equal(2.39f, MaxOfArc(from + new Vector3(0, 1.5f, 0), drop, 0.75f + 0.8f), 2);
    }

    /// <summary>
    /// Samples the arc at 1001 points and keeps the greatest height. For the values above the
    /// height is 1.5(1 − v) + 6.2v(1 − v), which peaks near v = 0.38 at about 2.39.
    /// </summary>
    static float MaxOfArc(Vector3 from, Vector3 to, float height)
    {
        float best = 0;
        for (int i = 0; i <= 1000; i++) best = MathF.Max(best, ExpItem.ArcPoint(from, to, height, i / 1000f).Y);
        return best;
    }

    [Fact]
    public void CollectedGoldIsAddedToTheRecordOnceAndFlies()
    {
        var h = Arena();
        DatabaseController._user!.gold = 100;
        h.me.transform.position = new Vector3(-3, 0, -3);
        // The player stands about 7 units away, so the coin must survive these frames without
        // being collected.
        var coin = h.gp.DropCoin(7, new Vector3(2, 0, 2))!;
        h.b.Step(2);
        Assert.True(coin.gameObject.activeSelf);
        Assert.Equal(100, DatabaseController._user.gold);

        h.me.transform.position = new Vector3(2, 0, 2);
        h.b.Step();
        // The record is paid on the frame of the touch, while the coin icon is still flying; the
        // flight is only for show.
        Assert.Equal(107, DatabaseController._user.gold);
        Assert.False(coin.gameObject.activeSelf);
        Assert.False(coin.isUsing);
        Assert.Equal(1, FlyItemController.Instance.flyingCount);
        Assert.Contains("sfx_coinEat", h.sounds);

        // A second collection of the same coin changes nothing.
        coin.GetGold();
        h.b.Step(3);
        Assert.Equal(107, DatabaseController._user.gold);
        Assert.Equal(1, FlyItemController.Instance.flyingCount);
        // A lone coin waits 0.35 s and flies 0.8 s, so 1.3 s covers its 1.15 s.
        h.b.StepSeconds(1.3f);
        Assert.Equal(0, FlyItemController.Instance.flyingCount);
    }

    [Fact]
    public void UntouchedGoldGoesBackToItsPool()
    {
        var h = Arena();
        h.me.transform.position = new Vector3(-3, 0, -3);
        var coin = h.gp.DropCoin(3, new Vector3(2, 0, 2))!;
        // Checks 0.2 s before the hiding time and again 0.2 s after it, so the coin must vanish
        // within that window.
        h.b.StepSeconds(coin.timeHide - 0.2f);
        Assert.True(coin.gameObject.activeSelf);
        h.b.StepSeconds(0.4f);
        Assert.False(coin.gameObject.activeSelf);
        Assert.False(coin.isUsing);
        // No flight starts, which tells a coin that timed out from one that was collected.
        Assert.Equal(0, FlyItemController.Instance.flyingCount);
    }

    [Fact]
    public void AFullGoldPoolLendsTheCoinNearestToVanishingWithoutBuildingOne()
    {
        var h = Arena();
        h.me.transform.position = new Vector3(-4, 0, -4);
        var pool = h.gp._goldPool!;
        int size = pool.pool.Count;
        // These two take the first places of the pool and are a second older than the coins that
        // fill the rest.
        var young = h.gp.DropCoin(1, new Vector3(2, 0, 2))!;
        var oldest = h.gp.DropCoin(1, new Vector3(2, 0, 2))!;
        h.b.StepSeconds(1f);
        // Starts at 2 because two coins are already out, so the pool ends exactly full.
        for (int i = 2; i < size; i++) Assert.NotNull(h.gp.DropCoin(2, new Vector3(2, 0, 2)));
        h.b.Step(2);
        // The first place of the pool is taken again by the newest coin: age, not place, decides.
        pool.GiveBackObject(young.gameObject);
        Assert.Same(young, h.gp.DropCoin(3, new Vector3(2, 0, 2)));
        h.b.Step(2);
        // With young dropped afresh, the coin called oldest is now the one with the least time
        // left, although it is not in the first place.
        Assert.Equal(size, pool.CountInUse());

        // Nothing but the drop may stand between the two readings, since the counter includes
        // whatever this thread allocates, even by an assertion.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var extra = h.gp.DropCoin(5, new Vector3(1, 0, 1));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(size, pool.pool.Count);
        // The same object comes back with new gold and a new place, and the pool's size and use
        // count stay as they were.
        Assert.Same(oldest, extra);
        Assert.Equal(5, extra!.gold);
        Assert.True(extra.gameObject.activeSelf);
        Assert.Equal(new Vector3(1, 0, 1), extra.transform.position);
        Assert.Equal(size, pool.CountInUse());
        // The reused coin lies for its whole time again.
        h.b.StepSeconds(extra.timeHide - 1.5f);
        Assert.True(extra.gameObject.activeSelf);
    }

    [Fact]
    public void AMissedBonusPickupIsParkedOnTheHud()
    {
        var h = Arena();
        var row = h.gp._data.GetBonusType(BonusType.EXP_X2)!;
        var item = h.gp.bonusItems.Find(b => b.bonusType == BonusType.EXP_X2)!;
        h.me.transform.position = new Vector3(-4, 0, -4);
        item.Init(row, new Vector3(3, 0, 2), new Vector3(4, 0, 2), false);
        // The pickup must still be there at 3.9 s and be gone at 4.1 s, so its life on the floor
        // is about four seconds.
        h.b.StepSeconds(3.9f);
        Assert.True(item.gameObject.activeSelf);
        Assert.Empty(h.hud.parked);
        h.b.StepSeconds(0.2f);
        Assert.False(item.gameObject.activeSelf);
        Assert.Null(item.dataBonus);
        Assert.Contains(row, h.hud.parked);
        // Clearing an item whose dataBonus is already null must neither throw nor show it again.
        item.Clear();
        Assert.False(item.gameObject.activeSelf);
    }
}
