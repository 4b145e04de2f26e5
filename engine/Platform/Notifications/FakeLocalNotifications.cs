namespace Mox.Engine.Platform.Notifications;

/// <summary>
/// Local notifications for tests: keeps everything in memory, counts the calls, shows due notifications on
/// <see cref="Poll"/>, and can be made to fail: <see cref="failSchedule"/> makes scheduling throw,
/// <see cref="failCancel"/> makes every cancel call throw (which a real platform may do on a bad state).
/// </summary>
public sealed class FakeLocalNotifications : ILocalNotifications
{
    readonly List<NotificationChannel> _channels = new();
    readonly List<LocalNotification> _scheduled = new();
    readonly List<LocalNotification> _displayed = new();
    int _nextId = 1;

    /// <summary>Scheduling throws; every cancel call throws.</summary>
    public bool failSchedule, failCancel;
    /// <summary>How often each call was made.</summary>
    public int registerCalls, cancelAllCalls, cancelDisplayedCalls, cancelScheduledCalls;
    /// <summary>The order in which the cancel calls came ("all", "displayed", "scheduled", "one").</summary>
    public readonly List<string> cancelOrder = new();
    /// <summary>The intent data the app was opened with; null for none.</summary>
    public string? respondedData;

    /// <inheritdoc/>
    public IReadOnlyList<NotificationChannel> channels => _channels;
    /// <inheritdoc/>
    public IReadOnlyList<LocalNotification> scheduled => _scheduled;
    /// <inheritdoc/>
    public IReadOnlyList<LocalNotification> displayed => _displayed;
    /// <inheritdoc/>
    public string? lastRespondedData => respondedData;
    /// <inheritdoc/>
    public event Action<LocalNotification>? shown;

    /// <inheritdoc/>
    public void RegisterChannel(NotificationChannel channel)
    {
        registerCalls++;
        _channels.RemoveAll(c => c.id == channel.id);
        _channels.Add(channel);
    }

    /// <inheritdoc/>
    public int Schedule(LocalNotification notification)
    {
        if (failSchedule) throw new InvalidOperationException("scheduling refused");
        notification.id = _nextId++;
        _scheduled.Add(notification);
        return notification.id;
    }

    /// <inheritdoc/>
    public void Cancel(int id)
    {
        Cancelling("one");
        _scheduled.RemoveAll(n => n.id == id);
        _displayed.RemoveAll(n => n.id == id);
    }

    /// <inheritdoc/>
    public void CancelAll()
    {
        cancelAllCalls++;
        Cancelling("all");
        _scheduled.Clear();
        _displayed.Clear();
    }

    /// <inheritdoc/>
    public void CancelAllDisplayed()
    {
        cancelDisplayedCalls++;
        Cancelling("displayed");
        _displayed.Clear();
    }

    /// <inheritdoc/>
    public void CancelAllScheduled()
    {
        cancelScheduledCalls++;
        Cancelling("scheduled");
        _scheduled.Clear();
    }

    void Cancelling(string what)
    {
        cancelOrder.Add(what);
        if (failCancel) throw new InvalidOperationException("cancel refused: " + what);
    }

    /// <inheritdoc/>
    public void Poll(DateTime now)
    {
        for (int i = 0; i < _scheduled.Count; i++)
        {
            var n = _scheduled[i];
            if (n.fireTime > now) continue;
            _scheduled.RemoveAt(i--);
            _displayed.Add(n);
            shown?.Invoke(n);
        }
    }
}
