using System.Globalization;
using Mox.Sdk.Services;
using Mox.Engine;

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
        if (parameters == null || parameters.Length == 0) Mox.Engine.Log.Info($"event {eventName}");
        else Mox.Engine.Log.Info($"event {eventName} [{string.Join(", ", parameters)}]");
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
    static GameConfig() => global::Mox.Engine.Engine.ResetWithEachEngine(static () => analytics = new LogAnalytics());

    /// <summary>Logs name + "_d1" while the player is within the first day since install.</summary>
    public static void LogD1(string name, params object?[]? parameters)
    {
        if (analytics.GetTimePlay() <= FIRST_DAY_SECONDS) analytics.Log(D1Name(name), parameters);
    }

    // Event names made once, when the class is first used (at start-up), so logging a milestone in a run allocates nothing.
    const int NAMED_STAGES = 256, NAMED_KILLS = 51;
    static readonly string[] _stageNames = Numbered("stage_", NAMED_STAGES);
    static readonly string[] _killNames = Numbered("kill_", NAMED_KILLS);
    static readonly Dictionary<string, string> _d1Names = D1Names();

    static string[] Numbered(string prefix, int count)
    {
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return names;
    }

    static Dictionary<string, string> D1Names()
    {
        var d = new Dictionary<string, string>(NAMED_STAGES + NAMED_KILLS + 8, StringComparer.Ordinal);
        foreach (var n in _stageNames) d[n] = n + "_d1";
        foreach (var n in _killNames) d[n] = n + "_d1";
        foreach (var n in new[] { "play_game", "end_game" }) d[n] = n + "_d1";
        return d;
    }

    static string D1Name(string name)
    {
        if (!_d1Names.TryGetValue(name, out var d1)) _d1Names[name] = d1 = name + "_d1";
        return d1;
    }

    /// <summary>The event of reaching a stage: "stage_" + stage.</summary>
    public static string StageEvent(int stage) =>
        stage >= 0 && stage < _stageNames.Length ? _stageNames[stage] : "stage_" + stage.ToString(CultureInfo.InvariantCulture);

    static string KillEvent(int milestone) =>
        milestone >= 0 && milestone < _killNames.Length ? _killNames[milestone] : "kill_" + milestone.ToString(CultureInfo.InvariantCulture);

    /// <summary>Logs every kill milestone crossed between the two lifetime totals.</summary>
    public static void LogKill(double oldTotalKill, double totalKill)
    {
        int a = GetK(Truncate(oldTotalKill)), b = GetK(Truncate(totalKill));
        if (a >= b) return;
        for (int i = a + 1; i <= b; i++)
        {
            string name = KillEvent(i);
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
