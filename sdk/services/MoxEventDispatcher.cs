using Tarsiel.Engine;

namespace Mox.Sdk.Services;

/// <summary>Ids of the application-wide events.</summary>
public static class MoxEventID
{
    /// <summary>The gold total changed; the payload is the new total as a double.</summary>
    public const int GOLD_CHANGED = 1;
}

/// <summary>
/// Application-wide events keyed by integer ids, each with one object payload. Listeners may add or
/// remove listeners while an event is being dispatched; a listener that throws is logged and skipped.
/// </summary>
public static class MoxEventDispatcher
{
    static readonly Dictionary<int, Action<object?>[]> _listeners = new();

    public static void AddListener(int id, Action<object?> listener)
    {
        if (listener == null) return;
        _listeners.TryGetValue(id, out var cur);
        cur ??= Array.Empty<Action<object?>>();
        if (Array.IndexOf(cur, listener) >= 0) return;
        var next = new Action<object?>[cur.Length + 1];
        cur.CopyTo(next, 0);
        next[^1] = listener;
        _listeners[id] = next;
    }

    public static void RemoveListener(int id, Action<object?> listener)
    {
        if (listener == null || !_listeners.TryGetValue(id, out var cur)) return;
        int i = Array.IndexOf(cur, listener);
        if (i < 0) return;
        if (cur.Length == 1) { _listeners.Remove(id); return; }
        var next = new Action<object?>[cur.Length - 1];
        for (int r = 0, w = 0; r < cur.Length; r++) if (r != i) next[w++] = cur[r];
        _listeners[id] = next;
    }

    public static void Dispatch(int id, object? payload = null)
    {
        if (!_listeners.TryGetValue(id, out var list)) return;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](payload); }
            catch (Exception e) { Log.Error($"event {id} listener failed: {e}"); }
        }
    }

    public static int ListenerCount(int id) => _listeners.TryGetValue(id, out var l) ? l.Length : 0;

    /// <summary>Forgets every listener (tests, shutdown).</summary>
    public static void Clear() => _listeners.Clear();
}
