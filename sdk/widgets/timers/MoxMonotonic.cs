using Tarsiel.Engine;

namespace Mox.Sdk.Widgets.Timers;

/// <summary>
/// Seconds on a clock that only runs forward (the process's stopwatch): time spent in the background is measured
/// on it, so setting the wall clock back or forth changes nothing. Tests replace it.
/// </summary>
public static class MoxMonotonic
{
    public static Func<double> now { get; internal set; } = () => Time.realtimeSinceStartup;
}
