namespace Mox.Engine;

/// <summary>
/// Raising an event so that every listener hears it: one that throws is handed to the caller's failure handler
/// and the others still run, in order. The call and the handler take the arguments as one value, so static
/// lambdas serve and raising allocates nothing (the invocation list is walked in place).
/// </summary>
public static class Listeners
{
    /// <summary>Calls each listener of a (multicast) delegate; none is a no-op.</summary>
    public static void InvokeEach<TDelegate, TArgs>(TDelegate? handlers, TArgs args,
        Action<TDelegate, TArgs> call, Action<TDelegate, TArgs, Exception> failed) where TDelegate : Delegate
    {
        if (handlers == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handlers)) Invoke(d, args, call, failed);
    }

    /// <summary>Calls each listener of a list, by index (a listener may add to the list; those added are called too).</summary>
    public static void InvokeEach<TDelegate, TArgs>(List<TDelegate> handlers, TArgs args,
        Action<TDelegate, TArgs> call, Action<TDelegate, TArgs, Exception> failed) where TDelegate : Delegate
    {
        for (int i = 0; i < handlers.Count; i++) Invoke(handlers[i], args, call, failed);
    }

    static void Invoke<TDelegate, TArgs>(TDelegate d, TArgs args, Action<TDelegate, TArgs> call, Action<TDelegate, TArgs, Exception> failed)
    {
        try { call(d, args); }
        catch (Exception e) { failed(d, args, e); }
    }
}
