using System.Globalization;

namespace Mox.Engine;

/// <summary>Where "now" comes from; tests put a fixed or stepped clock here.</summary>
public interface IClock
{
    /// <summary>The device's local time.</summary>
    DateTime Now { get; }
    /// <summary>Universal time now.</summary>
    DateTime UtcNow { get; }
}

/// <summary>The computer's clock.</summary>
public sealed class SystemClock : IClock
{
    /// <inheritdoc/>
    public DateTime Now => DateTime.Now;
    /// <inheritdoc/>
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that answers a set time until moved (tests, tools).</summary>
public sealed class ManualClock : IClock
{
    /// <inheritdoc/>
    public DateTime Now { get; set; }
    /// <summary>Offset of local time from UTC used to answer <see cref="UtcNow"/>.</summary>
    public TimeSpan utcOffset = TimeSpan.Zero;
    /// <summary>A clock standing at <paramref name="now"/> (local time).</summary>
    public ManualClock(DateTime now) { Now = now; }
    /// <inheritdoc/>
    public DateTime UtcNow => DateTime.SpecifyKind(Now - utcOffset, DateTimeKind.Utc);
    /// <summary>Moves the clock on by that much.</summary>
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// A clock that starts at a set local time and moves only with the frames, by their unscaled steps: two runs
/// with the same start and the same steps read the same times, whatever the machine's clock and time zone say.
/// </summary>
public sealed class SimulatedClock : IClock
{
    /// <summary>The local time the clock started at.</summary>
    public readonly DateTime start;
    /// <summary>Offset of local time from UTC (zero unless a recording says otherwise).</summary>
    public readonly TimeSpan utcOffset;
    long _ticks;

    /// <summary>
    /// A clock starting at <paramref name="start"/> (local time) that moves only when advanced;
    /// <paramref name="utcOffset"/> is local minus universal time.
    /// </summary>
    public SimulatedClock(DateTime start, TimeSpan utcOffset = default)
    {
        this.start = DateTime.SpecifyKind(start, DateTimeKind.Unspecified);
        this.utcOffset = utcOffset;
    }

    /// <summary>Time since the start, in ticks (whole 100 ns steps, so every step rounds the same way).</summary>
    public long elapsedTicks => _ticks;
    /// <inheritdoc/>
    public DateTime Now => start.AddTicks(_ticks);
    /// <inheritdoc/>
    public DateTime UtcNow => DateTime.SpecifyKind(Now - utcOffset, DateTimeKind.Utc);

    /// <summary>Moves the clock on by that many seconds.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0)) return;
        _ticks += (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
    }
}

/// <summary>
/// The one clock the game and the SDK read for dates and stored times. It is the machine's clock in the window;
/// without a window (and while recording) it is a <see cref="SimulatedClock"/> stepped by the frame loop.
/// </summary>
public static class Clock
{
    /// <summary>Where a simulated clock starts when nothing else is asked for: a Monday morning.</summary>
    public static readonly DateTime DefaultStart = new(2026, 1, 5, 9, 0, 0, DateTimeKind.Unspecified);
    /// <summary>The form of a start time on the command line and in recordings.</summary>
    public const string StartFormat = "yyyy-MM-ddTHH:mm:ss";

    internal sealed class State { public IClock source = new SystemClock(); }

    /// <summary>The clock in use; tests and the simulator put their own.</summary>
    public static IClock Source { get => Engine.current.Get<State>().source; set => Engine.current.Get<State>().source = value; }
    /// <summary>Local time now, from <see cref="Source"/>.</summary>
    public static DateTime Now => Source.Now;
    /// <summary>Universal time now, from <see cref="Source"/>.</summary>
    public static DateTime UtcNow => Source.UtcNow;

    /// <summary>Moves a simulated clock by one frame's unscaled step; other clocks keep their own time.</summary>
    internal static void Step(float unscaledDelta)
    {
        if (Source is SimulatedClock s) s.Advance(unscaledDelta);
    }

    /// <summary>Reads "yyyy-MM-ddTHH:mm:ss" (local time); false for anything else.</summary>
    public static bool TryParseStart(string? text, out DateTime start) =>
        DateTime.TryParseExact(text, StartFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out start);

    /// <summary>The time written in <see cref="StartFormat"/>, invariant culture.</summary>
    public static string FormatStart(DateTime t) => t.ToString(StartFormat, CultureInfo.InvariantCulture);
}
