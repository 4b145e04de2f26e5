namespace Mox.Engine.Platform.Notifications;

/// <summary>A channel the app's notifications are sent on; importance follows the platform's scale (4 = high).</summary>
public sealed class NotificationChannel
{
    public string id = "";
    public string name = "";
    public string description = "";
    public int importance = 4;
}

/// <summary>One local notification: what it shows, when it fires and the data it hands back when tapped.</summary>
public sealed class LocalNotification
{
    /// <summary>Given by the platform when the notification is scheduled.</summary>
    public int id;
    public string channelId = "";
    public string title = "";
    public string text = "";
    public string smallIcon = "";
    public string largeIcon = "";
    /// <summary>Removed from the tray when tapped.</summary>
    public bool autoCancel = true;
    /// <summary>Local time at which it is shown.</summary>
    public DateTime fireTime;
    /// <summary>Handed back to the app when the player opens it from this notification; null for none.</summary>
    public string? intentData;

    public override string ToString() => $"#{id} '{title}' at {fireTime:yyyy-MM-dd HH:mm:ss}";
}

/// <summary>
/// The platform's local notifications. All calls are made on the main thread. Scheduling answers the id the
/// platform gave; a failure to schedule throws (the caller decides what to do), cancelling never throws.
/// </summary>
public interface ILocalNotifications
{
    /// <summary>Registers a channel; registering the same id again replaces its name and description.</summary>
    void RegisterChannel(NotificationChannel channel);
    IReadOnlyList<NotificationChannel> channels { get; }

    /// <summary>Schedules the notification on its channel and answers its id.</summary>
    int Schedule(LocalNotification notification);
    /// <summary>Cancels one notification, scheduled or shown.</summary>
    void Cancel(int id);
    /// <summary>Cancels every notification of the app.</summary>
    void CancelAll();
    void CancelAllDisplayed();
    void CancelAllScheduled();

    IReadOnlyList<LocalNotification> scheduled { get; }
    IReadOnlyList<LocalNotification> displayed { get; }

    /// <summary>The intent data of the notification that opened the app, or null.</summary>
    string? lastRespondedData { get; }

    /// <summary>Shows every scheduled notification due by <paramref name="now"/> (local time); called while the app runs.</summary>
    void Poll(DateTime now);

    /// <summary>Raised on the main thread for each notification as it is shown.</summary>
    event Action<LocalNotification>? shown;
}

/// <summary>The process's local notifications; tests put a <see cref="FakeLocalNotifications"/> here.</summary>
public static class NotificationServices
{
    internal sealed class State
    {
        public ILocalNotifications? _current;
    }

    static State S => Engine.current.notifications;

    static ILocalNotifications? _current { get => S._current; set => S._current = value; }

    public static ILocalNotifications current
    {
        get => _current ??= new DesktopLocalNotifications();
        set => _current = value;
    }

    public static void Reset() => _current = null;
}
