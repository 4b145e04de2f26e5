namespace Mox.Engine.Platform.Notifications;

/// <summary>A channel the app's notifications are sent on; importance follows the platform's scale (4 = high).</summary>
public sealed class NotificationChannel
{
    /// <summary>The channel's id, which notifications name.</summary>
    public string id = "";
    /// <summary>The channel's name in the system settings.</summary>
    public string name = "";
    /// <summary>The channel's description in the system settings.</summary>
    public string description = "";
    /// <summary>How insistently the channel's notifications appear (the platform's scale; 4 = high).</summary>
    public int importance = 4;
}

/// <summary>One local notification: what it shows, when it fires and the data it hands back when tapped.</summary>
public sealed class LocalNotification
{
    /// <summary>Given by the platform when the notification is scheduled.</summary>
    public int id;
    /// <summary>The channel the notification goes on.</summary>
    public string channelId = "";
    /// <summary>The title.</summary>
    public string title = "";
    /// <summary>The text.</summary>
    public string text = "";
    /// <summary>The small icon's name.</summary>
    public string smallIcon = "";
    /// <summary>The large icon's name.</summary>
    public string largeIcon = "";
    /// <summary>Removed from the tray when tapped.</summary>
    public bool autoCancel = true;
    /// <summary>Local time at which it is shown.</summary>
    public DateTime fireTime;
    /// <summary>Handed back to the app when the player opens it from this notification; null for none.</summary>
    public string? intentData;

    /// <inheritdoc/>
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
    /// <summary>The channels registered.</summary>
    IReadOnlyList<NotificationChannel> channels { get; }

    /// <summary>Schedules the notification on its channel and answers its id.</summary>
    int Schedule(LocalNotification notification);
    /// <summary>Cancels one notification, scheduled or shown.</summary>
    void Cancel(int id);
    /// <summary>Cancels every notification of the app.</summary>
    void CancelAll();
    /// <summary>Removes every notification already shown.</summary>
    void CancelAllDisplayed();
    /// <summary>Cancels every notification not yet shown.</summary>
    void CancelAllScheduled();

    /// <summary>The notifications waiting to be shown, by fire time.</summary>
    IReadOnlyList<LocalNotification> scheduled { get; }
    /// <summary>The notifications shown and still in the tray.</summary>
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

    static State S => Engine.current.Get<State>();

    static ILocalNotifications? _current { get => S._current; set => S._current = value; }

    /// <summary>The notifications in use: the desktop ones unless others were installed.</summary>
    public static ILocalNotifications current
    {
        get => _current ??= new DesktopLocalNotifications();
        set => _current = value;
    }

    /// <summary>Forgets the installed notifications; the next use makes desktop ones.</summary>
    public static void Reset() => _current = null;
}
