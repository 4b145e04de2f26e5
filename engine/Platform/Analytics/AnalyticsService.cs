using System.Globalization;

namespace Mox.Engine.Platform.Analytics;

public enum AnalyticsValueKind { Integer, Float, Text }

/// <summary>One event parameter: a name and an integer, floating-point or text value.</summary>
public readonly struct AnalyticsParameter
{
    public readonly string name;
    public readonly AnalyticsValueKind kind;
    public readonly long integer;
    public readonly double number;
    public readonly string? text;

    AnalyticsParameter(string name, AnalyticsValueKind kind, long integer, double number, string? text)
    {
        this.name = name ?? "";
        this.kind = kind;
        this.integer = integer;
        this.number = number;
        this.text = text;
    }

    public static AnalyticsParameter Integer(string name, long value) => new(name, AnalyticsValueKind.Integer, value, 0, null);
    public static AnalyticsParameter Float(string name, double value) => new(name, AnalyticsValueKind.Float, 0, value, null);
    public static AnalyticsParameter Text(string name, string? value) => new(name, AnalyticsValueKind.Text, 0, 0, value ?? "");

    /// <summary>The value as a plain object: long, double or string.</summary>
    public object value => kind switch
    {
        AnalyticsValueKind.Integer => integer,
        AnalyticsValueKind.Float => number,
        _ => text ?? "",
    };

    public override string ToString() => name + "=" + kind switch
    {
        AnalyticsValueKind.Integer => integer.ToString(CultureInfo.InvariantCulture),
        AnalyticsValueKind.Float => number.ToString("R", CultureInfo.InvariantCulture),
        _ => text,
    };
}

/// <summary>
/// An analytics and remote-configuration service. Events go to the service with their parameters; remote
/// values are fetched and activated as a whole and then read by key as text. Answers arrive on the main thread.
/// </summary>
public interface IAnalyticsService
{
    bool isInitialized { get; }
    /// <summary>Checks that the service can run; the callback gets true when it is available.</summary>
    void Initialize(Action<bool> onDone);
    void SetCollectionEnabled(bool enabled);
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters);

    /// <summary>How often a fetch may reach the server and how long it may take.</summary>
    void SetFetchSettings(int minimumFetchIntervalMs, int fetchTimeoutMs);
    /// <summary>Values answered for keys that no fetch has activated.</summary>
    void SetDefaults(IReadOnlyDictionary<string, string> defaults);
    /// <summary>Fetches the remote values and activates them; the callback gets true when fresh values came.</summary>
    void FetchAndActivate(Action<bool> onDone);
    /// <summary>Every key with a value: activated ones and defaults.</summary>
    IReadOnlyCollection<string> keys { get; }
    /// <summary>The value of a key as text, "" when it has none.</summary>
    string GetValue(string key);
}

/// <summary>The analytics service of this process; the game installs its own, tests put a scripted one here.</summary>
public static class AnalyticsPlatform
{
    internal sealed class State
    {
        public IAnalyticsService? _service;
    }

    static State S => Engine.current.analytics;

    static IAnalyticsService? _service { get => S._service; set => S._service = value; }

    public static IAnalyticsService service
    {
        get => _service ??= new DesktopAnalyticsService();
        set => _service = value;
    }

    public static void Reset() => _service = null;
}
