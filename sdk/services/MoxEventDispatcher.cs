using Mox.Engine;

namespace Mox.Sdk.Services;

/// <summary>Ids of the application-wide events.</summary>
public static class MoxEventID
{
    /// <summary>The gold total changed; the payload is the new total as a double.</summary>
    public const int GOLD_CHANGED = 1;
}

/// <summary>
/// Application-wide events keyed by integer ids, each with one object payload. Listeners may add or
/// remove listeners while an event is being dispatched; a listener that throws is a fault (<see cref="Faults"/>),
/// reported once every other listener has heard the event.
/// </summary>
public static class MoxEventDispatcher
{
    static readonly MoxListenerFaults s_faults = new("event listener");

    static readonly Dictionary<int, Action<object?>[]> _listeners = new();
    static readonly Dictionary<int, Action<double>[]> _numberListeners = new();

    // Listeners belong to the objects of one engine: a new engine starts with none.
    static MoxEventDispatcher() => Mox.Engine.Engine.ResetWithEachEngine(Clear);

    /// <summary>
    /// Adds a listener for the event id; it gets the payload of every <see cref="Dispatch"/> of that id.
    /// </summary>
    public static void AddListener(int id, Action<object?> listener) => Add(_listeners, id, listener);

    /// <summary>Removes one registration of the listener; a listener that is not registered is ignored.</summary>
    public static void RemoveListener(int id, Action<object?> listener) => Remove(_listeners, id, listener);

    /// <summary>A listener that takes a number payload as it is, without the box (counters that change on every pickup).</summary>
    public static void AddNumberListener(int id, Action<double> listener) => Add(_numberListeners, id, listener);

    /// <summary>
    /// Removes one registration of a number listener; a listener that is not registered is ignored.
    /// </summary>
    public static void RemoveNumberListener(int id, Action<double> listener) => Remove(_numberListeners, id, listener);

    static void Add<T>(Dictionary<int, T[]> all, int id, T listener) where T : Delegate
    {
        if (listener == null) return;
        all.TryGetValue(id, out var cur);
        cur ??= Array.Empty<T>();
        if (Array.IndexOf(cur, listener) >= 0) return;
        var next = new T[cur.Length + 1];
        cur.CopyTo(next, 0);
        next[^1] = listener;
        all[id] = next;
    }

    static void Remove<T>(Dictionary<int, T[]> all, int id, T listener) where T : Delegate
    {
        if (listener == null || !all.TryGetValue(id, out var cur)) return;
        int i = Array.IndexOf(cur, listener);
        if (i < 0) return;
        if (cur.Length == 1) { all.Remove(id); return; }
        var next = new T[cur.Length - 1];
        for (int r = 0, w = 0; r < cur.Length; r++) if (r != i) next[w++] = cur[r];
        all[id] = next;
    }

    /// <summary>Calls the event's listeners; number listeners hear a number payload (double, float, int, long).</summary>
    public static void Dispatch(int id, object? payload = null)
    {
        if (_listeners.TryGetValue(id, out var list))
        {
            for (int i = 0; i < list.Length; i++)
            {
                try { list[i](payload); }
                catch (Exception e) { s_faults.Add(list[i], e); }
            }
        }
        if (payload is double or float or int or long && _numberListeners.ContainsKey(id)) CallNumbers(id, Convert.ToDouble(payload, System.Globalization.CultureInfo.InvariantCulture));
        s_faults.ReportAll();
    }

    /// <summary>Dispatches a number: it is boxed only for the listeners that take an object.</summary>
    public static void DispatchNumber(int id, double payload)
    {
        if (_listeners.TryGetValue(id, out var list) && list.Length > 0)
        {
            object boxed = payload;
            for (int i = 0; i < list.Length; i++)
            {
                try { list[i](boxed); }
                catch (Exception e) { s_faults.Add(list[i], e); }
            }
        }
        CallNumbers(id, payload);
        s_faults.ReportAll();
    }

    static void CallNumbers(int id, double payload)
    {
        if (!_numberListeners.TryGetValue(id, out var list)) return;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](payload); }
            catch (Exception e) { s_faults.Add(list[i], e); }
        }
    }

    /// <summary>How many listeners of both kinds the event id has.</summary>
    public static int ListenerCount(int id) =>
        (_listeners.TryGetValue(id, out var l) ? l.Length : 0) + (_numberListeners.TryGetValue(id, out var n) ? n.Length : 0);

    /// <summary>Forgets every listener; runs by itself each time an engine is built.</summary>
    public static void Clear()
    {
        _listeners.Clear();
        _numberListeners.Clear();
    }
}
