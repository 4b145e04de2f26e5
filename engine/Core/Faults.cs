using System.Runtime.ExceptionServices;

namespace Mox.Engine;

/// <summary>
/// The one answer of the frame to a callback that throws, in every phase (behaviour hooks, routines,
/// tweens, trigger handlers, UI callbacks, main-thread callbacks): the caller stops the piece that threw
/// (disables the behaviour, ends the routine or tween, drops the gesture), then reports it here with where
/// it ran. The failure is logged and the frame goes on. Test assemblies set <see cref="rethrow"/>, so a
/// failure fails the test instead of scrolling past in a log; the piece is stopped first either way.
/// </summary>
public static class Faults
{
    /// <summary>Throw the failure on after logging it, out of the frame (test assemblies). A setting of the process, not of one engine.</summary>
    public static bool rethrow;

    internal sealed class State { public int count; public string? last; }

    static State S => Engine.current.Get<State>();

    /// <summary>Failures reported by the current engine.</summary>
    public static int count => S.count;

    /// <summary>The last failure's place, as logged ("Update of Enemy (Walker) failed, behaviour disabled").</summary>
    public static string? last => S.last;

    /// <summary>Logs a failure of a phase at a place, with what was stopped, and rethrows when asked to.</summary>
    public static void Report(string phase, string where, string stopped, Exception error)
    {
        var s = S;
        s.count++;
        s.last = $"{phase} of {where} failed, {stopped}";
        Log.Error($"{s.last}: {error}");
        if (rethrow) ExceptionDispatchInfo.Capture(error).Throw();
    }

    /// <summary>A behaviour's place: its object's name and its component type.</summary>
    public static string Where(Behaviour b) => $"{b.gameObject?.name ?? "detached"} ({b.GetType().Name})";

    /// <summary>A callback's place: the type that wrote it and its method (a lambda's method names the one it is in).</summary>
    public static string Where(Delegate d)
    {
        var type = d.Method.DeclaringType;
        // A lambda's method lives in a class the compiler made inside the type that wrote it.
        while (type is { DeclaringType: { } outer } && type.Name.StartsWith('<')) type = outer;
        return type != null ? $"{type.Name}.{d.Method.Name}" : d.Method.Name;
    }
}
