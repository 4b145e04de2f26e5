using System.Numerics;
using Mox.Engine;

namespace Mox.Sdk.Services.Pool;

/// <summary>
/// Keeps reusable copies of one template so that frequently spawned things are not built and
/// destroyed all the time. Borrowing takes the first free copy or makes a new one; giving back
/// marks it free, deactivates it and puts it back under the pool. Copies are never destroyed.
/// </summary>
public class MoxObjectPoolManager : Behaviour
{
    /// <summary>The template copies are made from; null leaves the pool empty.</summary>
    public Prefab? itemTemplate;
    /// <summary>Every copy made so far, in creation order.</summary>
    public readonly List<MoxObjectPoolItem> pool = new();
    /// <summary>World position at which new copies are created.</summary>
    public Vector3 hidePosition = new(0, -100, 0);
    /// <summary>Copies made in advance by <see cref="Init"/>.</summary>
    public int amountFirst;
    /// <summary>Running number appended to the names of new copies.</summary>
    public int count = 1;

    /// <summary>Builds a pool on a new scene object under the parent and fills it at once.</summary>
    public static MoxObjectPoolManager Create(string name, Prefab template, int amount, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var m = go.AddComponent<MoxObjectPoolManager>();
        m.itemTemplate = template;
        m.amountFirst = amount;
        m.Init();
        return m;
    }

    /// <inheritdoc/>
    protected override void Start() => Init();

    /// <summary>Tops the pool up to <see cref="amountFirst"/> inactive copies.</summary>
    public void Init()
    {
        while (pool.Count < amountFirst)
        {
            var item = CreateObject();
            if (item == null) return;
            item.gameObject.SetActive(false);
        }
    }

    /// <summary>Makes one new free copy under the pool's object, or null without a template.</summary>
    public MoxObjectPoolItem? CreateObject()
    {
        if (itemTemplate == null)
        {
            Log.WarnOnce("pool-template:" + name, $"pool {name} has no template");
            return null;
        }
        var go = itemTemplate.Instantiate(transform);
        go.transform.position = hidePosition;
        go.name = go.name + count;
        count++;
        var item = go.GetComponent<MoxObjectPoolItem>() ?? go.AddComponent<MoxObjectPoolItem>();
        item.isUsing = false;
        item.poolOwner = this;
        pool.Add(item);
        // Room under the pool for every copy, so taking back copies lent out meanwhile grows nothing.
        transform.ReserveChildren(pool.Count);
        return item;
    }

    MoxObjectPoolItem? Take()
    {
        MoxObjectPoolItem? found = null;
        for (int i = 0; i < pool.Count; i++)
        {
            var it = pool[i];
            if (!it.isUsing && it.gameObject.alive) { found = it; break; }
        }
        found ??= CreateObject();
        if (found != null) found.isUsing = true;
        return found;
    }

    /// <summary>Lends a copy; it is not activated (the borrower places and activates it).</summary>
    public GameObject? BorrowObject() => Take()?.gameObject;

    /// <summary>Lends a copy, optionally re-parented, and answers its component of type T.</summary>
    public T? BorrowObject<T>(Transform? parent = null) where T : class
    {
        var it = Take();
        if (it == null) return null;
        if (parent != null) it.transform.SetParent(parent, true);
        return it.gameObject.GetComponent<T>();
    }

    /// <summary>Returns a copy: free, raises its give-back event, inactive and back under the pool.</summary>
    public void GiveBackObject(GameObject? obj)
    {
        if (obj == null || !obj.alive) return;
        var item = obj.GetComponent<MoxObjectPoolItem>();
        if (item != null)
        {
            item.isUsing = false;
            item.OnGiveBackCallBack();
        }
        obj.SetActive(false);
        if (obj.transform.parent != transform) obj.transform.SetParent(transform, true);
    }

    /// <summary>Returns every lent copy, in creation order.</summary>
    public void GiveBackAll()
    {
        for (int i = 0; i < pool.Count; i++)
            if (pool[i].isUsing) GiveBackObject(pool[i].gameObject);
    }

    /// <summary>Copies lent out at the moment.</summary>
    public int CountInUse()
    {
        int n = 0;
        for (int i = 0; i < pool.Count; i++) if (pool[i].isUsing) n++;
        return n;
    }
}
