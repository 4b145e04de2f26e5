using Mox.Engine;

namespace Mox.Sdk.Services;

/// <summary>The clock every stored time and day comparison reads: the engine's one clock.</summary>
public static class MoxClock
{
    public static IClock Source { get => Clock.Source; set => Clock.Source = value; }
    public static DateTime Now => Clock.Now;
    public static DateTime UtcNow => Clock.UtcNow;
}
