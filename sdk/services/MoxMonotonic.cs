using Mox.Engine;

namespace Mox.Sdk.Services;

/// <summary>
/// Seconds on a clock that only runs forward (the process's stopwatch): time spent in the background is measured
/// on it, so setting the wall clock back or forth changes nothing. Tests replace it.
/// </summary>
public static class MoxMonotonic
{
    /// <summary>Seconds since the process started, never going back; tests replace it.</summary>
    public static Func<double> now { get; internal set; } = () => Time.realtimeSinceStartup;
    static MoxMonotonic() => global::Mox.Engine.Engine.ResetWithEachEngine(static () => now = static () => Time.realtimeSinceStartup);
}

/// <summary>
/// Notes when the app goes to the background and gives the seconds spent away on return, measured on
/// <see cref="MoxMonotonic"/>.
/// </summary>
internal struct MoxAwayTimer
{
    double _leftAt;
    bool _left;

    public void Leave()
    {
        _leftAt = MoxMonotonic.now();
        _left = true;
    }

    /// <summary>Seconds since <see cref="Leave"/>, never negative; false when no leave was noted.</summary>
    public bool TryReturn(out double away)
    {
        away = 0;
        if (!_left) return false;
        _left = false;
        away = Math.Max(0, MoxMonotonic.now() - _leftAt);
        return true;
    }
}
