using System.Globalization;
using Mox.Sdk.Services;
using Tarsiel.Engine;

namespace Tarsiel.Game.State;

/// <summary>Where game events go until the event funnel exists: a name, alternating key/value parameters.</summary>
public interface IGameAnalytics
{
    void Log(string eventName, object?[]? parameters);
    /// <summary>Seconds since the first launch.</summary>
    float GetTimePlay();
}

/// <summary>Writes events to the engine's log; the play time comes from the install time in the settings store.</summary>
public sealed class LogAnalytics : IGameAnalytics
{
    public const string KEY_TIME_INSTALL = MoxCommon.KEY_TIME_INSTALL;

    public void Log(string eventName, object?[]? parameters)
    {
        if (parameters == null || parameters.Length == 0) Tarsiel.Engine.Log.Info($"event {eventName}");
        else Tarsiel.Engine.Log.Info($"event {eventName} [{string.Join(", ", parameters)}]");
    }

    public float GetTimePlay() => MoxCommon.TimeSinceInstall();
}

/// <summary>Fixed gameplay constants and the kill-milestone events.</summary>
public static class GameConfig
{
    /// <summary>Seconds of invulnerability after a revive.</summary>
    public const float TIME_IMMORTAL_REVIVE = 2f;
    /// <summary>Range of seconds between bonus spawns.</summary>
    public const float TIME_BONUS_MIN = 10f;
    public const float TIME_BONUS_MAX = 15f;
    /// <summary>Speed factor of special enemies.</summary>
    public const float SPECIAL_TARSIEL_SPEED = 2f;
    public const float BONUS_MOVE_SPEED = 0.25f;
    public const float GOLD_BREAKTHROUGH_RATE = 20f;

    /// <summary>Seconds since install during which the "_d1" events are logged.</summary>
    public const float FIRST_DAY_SECONDS = 86400f;

    public static IGameAnalytics analytics { get; internal set; } = new LogAnalytics();

    /// <summary>Logs name + "_d1" while the player is within the first day since install.</summary>
    public static void LogD1(string name, params object?[]? parameters)
    {
        if (analytics.GetTimePlay() <= FIRST_DAY_SECONDS) analytics.Log(name + "_d1", parameters);
    }

    /// <summary>Logs every kill milestone crossed between the two lifetime totals.</summary>
    public static void LogKill(double oldTotalKill, double totalKill)
    {
        int a = GetK(Truncate(oldTotalKill)), b = GetK(Truncate(totalKill));
        if (a >= b) return;
        for (int i = a + 1; i <= b; i++)
        {
            string name = "kill_" + i.ToString(CultureInfo.InvariantCulture);
            LogD1(name);
            analytics.Log(name, null);
        }
    }

    static int Truncate(double v) => double.IsNaN(v) ? 0 : v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;

    /// <summary>The milestone index of a lifetime kill count (0 to 43, then 50 from 2000 kills).</summary>
    public static int GetK(int k)
    {
        if (k < 100) return k < 0 ? 0 : k / 10;
        if (k < 300) return (k - 100) / 20 + 10;
        if (k < 1000) return (k - 300) / 50 + 20;
        if (k < 2000) return (k - 1000) / 100 + 34;
        return 50;
    }
}
