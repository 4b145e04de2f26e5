namespace Mox.Sdk.Services;

/// <summary>Where "now" comes from; tests put a fixed or stepped clock here.</summary>
public interface IClock
{
    /// <summary>The device's local time.</summary>
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that answers a set time until moved (tests, tools).</summary>
public sealed class ManualClock : IClock
{
    public DateTime Now { get; set; }
    /// <summary>Offset of local time from UTC used to answer <see cref="UtcNow"/>.</summary>
    public TimeSpan utcOffset = TimeSpan.Zero;
    public ManualClock(DateTime now) { Now = now; }
    public DateTime UtcNow => DateTime.SpecifyKind(Now - utcOffset, DateTimeKind.Utc);
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>The clock every stored time and day comparison reads.</summary>
public static class MoxClock
{
    public static IClock Source = new SystemClock();
    public static DateTime Now => Source.Now;
    public static DateTime UtcNow => Source.UtcNow;
}
