using Mox.Engine;

namespace Mox.Sdk.Services;

/// <summary>The clock every stored time and day comparison reads: the engine's one clock.</summary>
public static class MoxClock
{
    /// <summary>The clock behind <see cref="Now"/> and <see cref="UtcNow"/>; tests set a manual one.</summary>
    public static IClock Source { get => Clock.Source; set => Clock.Source = value; }
    /// <summary>Local time now, from <see cref="Source"/>.</summary>
    public static DateTime Now => Clock.Now;
    /// <summary>Universal time now, from <see cref="Source"/>.</summary>
    public static DateTime UtcNow => Clock.UtcNow;
}
