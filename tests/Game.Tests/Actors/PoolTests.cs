/*
 * Exercises the object pool on a headless engine: filling, borrowing, growing, giving back, and
 * the memory cost of giving back. Every test starts from Pool, which resets the engine's global
 * state and then builds a pool of copies of an empty object. The tests then read the pool's list
 * and its items' flags directly, because whether a copy is lent out shows there and not on the
 * object itself.
 */
using Mox.Engine.Hosting;
using Mox.Sdk.Services.Pool;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.Headless;

namespace Game.Tests.Actors;

[Collection("engine")]
public class PoolTests
{
    /// <summary>
    /// The engine is reset and started before the pool makes its copies, so objects left by an
    /// earlier test cannot reach this one.
    /// </summary>
    static MoxObjectPoolManager Pool(int amount, out int given)
    {
        EngineLoop.ResetAll();
        Log.Quiet = true;
        EngineLoop.Init(new HeadlessBackend());
        var template = new Prefab("Item", p => new GameObject("Item", p));
        var pool = MoxObjectPoolManager.Create("Pool", template, amount);
        given = 0;
        return pool;
    }

    [Fact]
    public void InitMakesInactiveCopiesOnceAndBorrowingNeverActivates()
    {
        var pool = Pool(3, out _);
        Assert.Equal(3, pool.pool.Count);
        Assert.All(pool.pool, i => Assert.False(i.gameObject.activeSelf));
        // A second Init must add nothing; Create has already filled the pool.
        pool.Init();
        Assert.Equal(3, pool.pool.Count);
        var a = pool.BorrowObject()!;
        Assert.False(a.activeSelf);
        Assert.Same(pool.pool[0].gameObject, a);
    }

    [Fact]
    public void FullPoolGrowsByOneWithTheNextNumber()
    {
        var pool = Pool(2, out _);
        pool.BorrowObject();
        pool.BorrowObject();
        var c = pool.BorrowObject()!;
        Assert.Equal(3, pool.pool.Count);
        Assert.Equal("Item3", c.name);
        // The counter holds the number for the next copy: with Item3 just made, it stands at 4.
        Assert.Equal(4, pool.count);
    }

    [Fact]
    public void GivingBackTwiceLeavesOneFreeCopy()
    {
        var pool = Pool(1, out _);
        int calls = 0;
        pool.pool[0].onGiveBack += () => calls++;
        var go = pool.BorrowObject()!;
        var elsewhere = new GameObject("Elsewhere");
        go.transform.SetParent(elsewhere.transform);
        go.SetActive(true);
        pool.GiveBackObject(go);
        pool.GiveBackObject(go);
        Assert.Single(pool.pool);
        Assert.False(pool.pool[0].isUsing);
        Assert.False(go.activeSelf);
        Assert.Same(pool.transform, go.transform.parent);
        // The callback runs on both calls, though the second finds the copy already free, so a
        // handler has to bear the repeat.
        Assert.Equal(2, calls);
        Assert.Same(go, pool.BorrowObject());
    }

    [Fact]
    public void GiveBackAllReturnsEveryLentCopy()
    {
        var pool = Pool(3, out _);
        for (int i = 0; i < 3; i++) pool.BorrowObject()!.SetActive(true);
        pool.GiveBackAll();
        Assert.Equal(0, pool.CountInUse());
        Assert.All(pool.pool, i => Assert.False(i.gameObject.activeSelf));
    }

    [Fact]
    public void ItemGiveBackOnlyMarksFree()
    {
        var pool = Pool(1, out _);
        var go = pool.BorrowObject()!;
        go.SetActive(true);
        pool.pool[0].GiveBack();
        Assert.False(pool.pool[0].isUsing);
        // GiveBack on the item clears its flag and leaves the object active, while GiveBackObject
        // on the pool also deactivates it and moves it back under the pool.
        Assert.True(go.activeSelf);
    }

    [Fact]
    public void CopiesLentOutWhileThePoolGrewComeBackWithoutAllocating()
    {
        var pool = Pool(4, out _);
        var holder = new GameObject("Holder");
        // Every copy is out when the pool has to grow, so the new ones are made with the pool's object nearly empty.
        var lent = new List<GameObject>();
        // Four copies exist at first, so 66 of the 70 loans make the pool grow.
        for (int i = 0; i < 70; i++)
        {
            var go = pool.BorrowObject()!;
            go.transform.SetParent(holder.transform);
            lent.Add(go);
        }
        Assert.Equal(70, pool.pool.Count);

        // The counter is per thread and is read after the list is built, so the difference covers
        // the give-back loop alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var go in lent) pool.GiveBackObject(go);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(70, pool.transform.childCount);
        Assert.Equal(0, pool.CountInUse());
    }
}
