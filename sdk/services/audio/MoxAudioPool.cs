using Tarsiel.Engine;

namespace Mox.Sdk.Services.Audio;

/// <summary>
/// The sound players of the audio controller: copies are made in advance, lent out first-free in creation
/// order, and never destroyed; the pool grows by one when every copy is busy.
/// </summary>
public sealed class MoxAudioPool : Behaviour
{
    public int amountFirst = 8;
    public readonly List<MoxAudioItem> pool = new();
    int _count = 1;

    public void Init()
    {
        while (pool.Count < amountFirst) CreateObject().gameObject.SetActive(false);
    }

    MoxAudioItem CreateObject()
    {
        var go = new GameObject("AudioItem" + _count++, transform);
        go.AddComponent<AudioSource>();
        var item = go.AddComponent<MoxAudioItem>();
        item.isUsing = false;
        pool.Add(item);
        return item;
    }

    /// <summary>Lends a free player (not activated).</summary>
    public MoxAudioItem Borrow()
    {
        for (int i = 0; i < pool.Count; i++)
        {
            var it = pool[i];
            if (!it.isUsing && it.gameObject.alive) { it.isUsing = true; return it; }
        }
        var made = CreateObject();
        made.gameObject.SetActive(false);
        made.isUsing = true;
        return made;
    }

    public void GiveBack(MoxAudioItem item)
    {
        item.isUsing = false;
        item.gameObject.SetActive(false);
        if (item.transform.parent != transform) item.transform.SetParent(transform, true);
    }

    public int lentCount
    {
        get { int n = 0; for (int i = 0; i < pool.Count; i++) if (pool[i].isUsing) n++; return n; }
    }
}
