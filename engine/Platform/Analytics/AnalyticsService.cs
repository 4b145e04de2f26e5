using System.Globalization;

namespace Mox.Engine.Platform.Analytics;

/// <summary>The type of a remote-configuration value.</summary>
public enum AnalyticsValueKind
{
    /// <summary>A whole number.</summary>
    Integer,
    /// <summary>A number with a fraction.</summary>
    Float,
    /// <summary>A string.</summary>
    Text
}

/// <summary>One event parameter: a name and an integer, floating-point or text value.</summary>
public readonly struct AnalyticsParameter
{
    /// <summary>The parameter's name.</summary>
    public readonly string name;
    /// <summary>Which of the value fields holds the value.</summary>
    public readonly AnalyticsValueKind kind;
    /// <summary>The value of an integer parameter.</summary>
    public readonly long integer;
    /// <summary>The value of a float parameter.</summary>
    public readonly double number;
    /// <summary>The value of a text parameter; null for none.</summary>
    public readonly string? text;

    AnalyticsParameter(string name, AnalyticsValueKind kind, long integer, double number, string? text)
    {
        this.name = name ?? "";
        this.kind = kind;
        this.integer = integer;
        this.number = number;
        this.text = text;
    }

    /// <summary>An integer parameter.</summary>
    public static AnalyticsParameter Integer(string name, long value) => new(name, AnalyticsValueKind.Integer, value, 0, null);
    /// <summary>A float parameter.</summary>
    public static AnalyticsParameter Float(string name, double value) => new(name, AnalyticsValueKind.Float, 0, value, null);
    /// <summary>A text parameter.</summary>
    public static AnalyticsParameter Text(string name, string? value) => new(name, AnalyticsValueKind.Text, 0, 0, value ?? "");

    /// <summary>The value as a plain object: long, double or string.</summary>
    public object value => kind switch
    {
        AnalyticsValueKind.Integer => integer,
        AnalyticsValueKind.Float => number,
        _ => text ?? "",
    };

    /// <inheritdoc/>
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
    /// <summary><see cref="Initialize"/> found the service available.</summary>
    bool isInitialized { get; }
    /// <summary>Checks that the service can run; the callback gets true when it is available.</summary>
    void Initialize(Action<bool> onDone);
    /// <summary>Switches sending events on or off (the player's consent).</summary>
    void SetCollectionEnabled(bool enabled);
    /// <summary>Sends an event with its parameters (none for null); nothing while collection is off.</summary>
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

    static State S => Engine.current.Get<State>();

    static IAnalyticsService? _service { get => S._service; set => S._service = value; }

    /// <summary>The service in use: the desktop one unless another was installed.</summary>
    public static IAnalyticsService service
    {
        get => _service ??= new DesktopAnalyticsService();
        set => _service = value;
    }

    /// <summary>Forgets the installed service; the next use makes a desktop one.</summary>
    public static void Reset() => _service = null;
}
