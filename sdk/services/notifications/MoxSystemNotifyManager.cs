using Mox.Engine;
using Mox.Engine.Platform;
using Mox.Engine.Platform.Notifications;

namespace Mox.Sdk.Services.Notifications;

/// <summary>
/// The persistent owner of the app's local notifications. When it starts it registers the app's channel and
/// clears every notification of the app, shown or scheduled, so a player who opens the game finds none of its
/// reminders left. It schedules reminders, hands back the data of the notification that opened the app, and
/// while the game runs lets the platform show the ones that fall due (checked once a second).
/// </summary>
public sealed class MoxSystemNotifyManager : Behaviour
{
    /// <summary>The name of the notification channel the user sees in the system settings.</summary>
    public const string CHANNEL_NAME = "Default Channel";
    /// <summary>The description of the notification channel.</summary>
    public const string CHANNEL_DESCRIPTION = "Generic notifications";
    /// <summary>The platform's high importance.</summary>
    public const int CHANNEL_IMPORTANCE = 4;
    /// <summary>The small icon of the notifications.</summary>
    public const string ICON_SMALL = "icon_small_1";
    /// <summary>The large icon of the notifications.</summary>
    public const string ICON_LARGE = "icon_large_1";
    /// <summary>The latest a reminder may be set (about ten years), so a bad delay cannot overflow the clock.</summary>
    public const double MAX_SECONDS_AHEAD = 10 * 365.25 * 24 * 3600;
    const float POLL_INTERVAL = 1f;

    static MoxSystemNotifyManager? _instance;
    /// <summary>The clock used for start and fire times (local time); tests replace it.</summary>
    public static Func<DateTime> now { get; internal set; } = static () => Clock.Now;

    /// <summary>The id of the channel the notifications go to.</summary>
    public string androidChannelId = "moxsdk_channel_0";
    /// <summary>Kept for other platforms.</summary>
    public string iosKey = "moxsdk";
    /// <summary>When the game started, the time the day's notifications are counted from.</summary>
    public DateTime dTimeStart;

    ILocalNotifications? _platform;
    float _pollIn;

    /// <summary>The manager of the game, found in the scene when not yet known; null when there is none.</summary>
    public static MoxSystemNotifyManager? Instance
    {
        get
        {
            if (_instance != null && _instance.gameObject.alive) return _instance;
            _instance = GameObject.FindObjectOfType<MoxSystemNotifyManager>();
            return _instance;
        }
    }

    /// <summary>The manager, made (persistent) when there is none.</summary>
    public static MoxSystemNotifyManager Ensure() =>
        Instance ?? new GameObject("MoxSystemNotifyManager").AddComponent<MoxSystemNotifyManager>();

    /// <summary>The platform it talks to (the process's one unless set before it starts).</summary>
    public ILocalNotifications platform
    {
        get => _platform ??= NotificationServices.current;
        set => _platform = value;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (!MoxSingleton.Claim(ref _instance, this)) return;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (_instance != this) return;
        dTimeStart = now();
        try
        {
            platform.RegisterChannel(new NotificationChannel
            {
                id = androidChannelId, name = CHANNEL_NAME, description = CHANNEL_DESCRIPTION, importance = CHANNEL_IMPORTANCE,
            });
        }
        catch (Exception e) { Log.Warn($"notifications: channel '{androidChannelId}' not registered: {e.Message}"); }
        RemoveAllNotification();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        _pollIn -= Time.unscaledDeltaTime;
        if (_pollIn > 0f) return;
        _pollIn = POLL_INTERVAL;
        try { platform.Poll(now()); }
        catch (Exception e) { Log.WarnOnce("notify-poll", $"notifications: cannot show due notifications: {e.Message}"); }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Cancels every notification of the app, then the shown ones, then the scheduled ones; failures are ignored.</summary>
    public void RemoveAllNotification()
    {
        var p = platform;
        try { p.CancelAll(); } catch (Exception) { }
        try { p.CancelAllDisplayed(); } catch (Exception) { }
        try { p.CancelAllScheduled(); } catch (Exception) { }
    }

    /// <summary>
    /// Schedules a reminder <paramref name="secondPush"/> seconds from now with the translations of
    /// <paramref name="title"/> and <paramref name="info"/>, handing back <paramref name="data"/> when it opens
    /// the app. <paramref name="index"/> and <paramref name="subTitle"/> are not shown. Answers the platform's id,
    /// or -1 when nothing was scheduled (a delay that is not a number, or the platform refused; both logged).
    /// A delay below zero fires at once.
    /// </summary>
    public int CreateNotification(int index, string title, string subTitle, string info, string data, double secondPush)
    {
        if (double.IsNaN(secondPush) || double.IsInfinity(secondPush) || secondPush > MAX_SECONDS_AHEAD)
        {
            Log.Warn($"notifications: '{title}' not scheduled: {secondPush} s is not a usable delay");
            return -1;
        }
        if (secondPush < 0) secondPush = 0;
        var loc = PlatformServices.localization;
        var n = new LocalNotification
        {
            channelId = androidChannelId,
            title = loc.Translate(title ?? ""),
            text = loc.Translate(info ?? ""),
            smallIcon = ICON_SMALL,
            largeIcon = ICON_LARGE,
            autoCancel = true,
            fireTime = now().AddSeconds(secondPush),
            intentData = string.IsNullOrEmpty(data) ? null : data,
        };
        try { return platform.Schedule(n); }
        catch (Exception e)
        {
            Log.Warn($"notifications: '{n.title}' not scheduled: {e.Message}");
            return -1;
        }
    }

    /// <summary>The data of the notification the player tapped to open the app, or null.</summary>
    public string? GetLastRespondedData()
    {
        try { return platform.lastRespondedData; }
        catch (Exception) { return null; }
    }

    /// <summary>Seconds since the manager started.</summary>
    public double GetSecondFromOpenApp() => (now() - dTimeStart).TotalSeconds;

    static MoxSystemNotifyManager() => global::Mox.Engine.Engine.ResetWithEachEngine(Reset);

    /// <summary>Forgets the instance and the clock; runs by itself each time an engine is built.</summary>
    public static void Reset()
    {
        _instance = null;
        now = static () => Clock.Now;
    }
}
