namespace Mox.Engine;

/// <summary>
/// A list of live items in the order they joined, with O(1) removal: a removed item leaves a hole that is closed,
/// keeping the order, the next time the list is read (or once holes make up half of it). Each item keeps its own slot number, read and written through the two accessors.
/// </summary>
internal sealed class Registry<T> where T : class
{
    readonly List<T> _items;   // holes are null until compacted
    readonly Func<T, int> _getSlot;
    readonly Action<T, int> _setSlot;
    int _holes;

    public Registry(int capacity, Func<T, int> getSlot, Action<T, int> setSlot)
    {
        _items = new List<T>(capacity);
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public void Add(T item)
    {
        if (_getSlot(item) >= 0) return;
        // A list nobody reads (renderers without a window) still stays within twice its live items.
        if (_holes > 16 && _holes * 2 > _items.Count) Compact();
        _setSlot(item, _items.Count);
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int slot = _getSlot(item);
        if (slot < 0) return;
        _setSlot(item, -1);
        if (slot < _items.Count && ReferenceEquals(_items[slot], item))
        {
            _items[slot] = null!;
            _holes++;
        }
    }

    /// <summary>Forgets every item.</summary>
    public void Clear()
    {
        foreach (var it in Items) _setSlot(it, -1);
        _items.Clear();
    }

    /// <summary>The live items in joining order, without holes.</summary>
    public List<T> Items
    {
        get
        {
            if (_holes > 0) Compact();
            return _items;
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            T? it = _items[r];
            if (it == null) continue;
            if (w != r) { _items[w] = it; _setSlot(it, w); }
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
