using System.Globalization;
using Mox.Engine.Json;

namespace Mox.Engine.Platform.Notifications;

/// <summary>
/// The desktop stand-in for local notifications. The schedule is kept in "notifications.json" in the data
/// folder, so it outlives the process like a phone's would; every change says in the log what would be shown
/// and when. While the game runs, <see cref="Poll"/> shows due notifications: a log line and the
/// <see cref="shown"/> event (the game turns that into a toast). A schedule file that cannot be read is
/// set aside as "notifications.json.bad" and the schedule starts empty, with a warning.
/// </summary>
public sealed class DesktopLocalNotifications : ILocalNotifications
{
    /// <summary>The schedule's file name in the data folder.</summary>
    public const string FileName = "notifications.json";
    /// <summary>The format of stored times (local time).</summary>
    public const string TimeFormat = "yyyyMMddHHmmss";
    /// <summary>The largest schedule file read, in bytes.</summary>
    public const int MaxFileBytes = DocumentLimits.Notifications;

    /// <summary>The stored form of one notification (times as local "yyyyMMddHHmmss" text).</summary>
    public sealed class StoredNotification
    {
        /// <summary>The notification's id.</summary>
        public int id;
        /// <summary>The channel it goes on.</summary>
        public string channelId = "";
        /// <summary>Its title.</summary>
        public string title = "";
        /// <summary>Its text.</summary>
        public string text = "";
        /// <summary>Its small icon.</summary>
        public string smallIcon = "";
        /// <summary>Its large icon.</summary>
        public string largeIcon = "";
        /// <summary>Removed from the tray when tapped.</summary>
        public bool autoCancel = true;
        /// <summary>When it fires, local time in <see cref="TimeFormat"/>.</summary>
        public string fireTime = "";
        /// <summary>The data handed back when tapped, or null.</summary>
        public string? intentData;
    }

    /// <summary>The schedule file: the next id to give out and the scheduled notifications.</summary>
    public sealed class ScheduleDocument
    {
        /// <summary>The id the next notification gets.</summary>
        public int nextId = 1;
        /// <summary>The scheduled notifications.</summary>
        public List<StoredNotification> items = new();
    }

    static DesktopLocalNotifications()
    {
        JsonTypes.Add<ScheduleDocument>();
        JsonTypes.Add<StoredNotification>();
    }

    readonly string? _path;
    readonly Action<string> _warn;
    readonly List<NotificationChannel> _channels = new();
    readonly List<LocalNotification> _scheduled = new();
    readonly List<LocalNotification> _displayed = new();
    int _nextId = 1;
    bool _loaded;
    /// <summary>
    /// Earliest fire time in _scheduled, or MaxValue when it is empty. It must follow each change
    /// to the list, because Poll returns without scanning while now is below it.
    /// </summary>
    DateTime _nextDue = DateTime.MaxValue;

    /// <param name="path">The schedule file (in the data folder by default).</param>
    /// <param name="warn">Where warnings go (the log by default).</param>
    public DesktopLocalNotifications(string? path = null, Action<string>? warn = null)
    {
        _path = path;
        _warn = warn ?? Log.Warn;
    }

    /// <summary>The full path of the schedule file.</summary>
    public string path => _path ?? DataPaths.Combine(FileName);
    /// <inheritdoc/>
    public IReadOnlyList<NotificationChannel> channels => _channels;
    /// <inheritdoc/>
    public IReadOnlyList<LocalNotification> scheduled { get { EnsureLoaded(); return _scheduled; } }
    /// <inheritdoc/>
    public IReadOnlyList<LocalNotification> displayed => _displayed;
    /// <summary>A desktop app is never opened from a notification.</summary>
    public string? lastRespondedData => null;
    /// <inheritdoc/>
    public event Action<LocalNotification>? shown;

    /// <inheritdoc/>
    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        int i = _channels.FindIndex(c => c.id == channel.id);
        if (i >= 0) _channels[i] = channel;
        else _channels.Add(channel);
        Log.Info($"notifications: channel '{channel.id}' ({channel.name}, importance {channel.importance}) registered");
    }

    /// <inheritdoc/>
    public int Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        EnsureLoaded();
        if (_channels.FindIndex(c => c.id == notification.channelId) < 0)
            throw new InvalidOperationException($"no notification channel '{notification.channelId}'");
        notification.id = _nextId++;
        _scheduled.Add(notification);
        if (notification.fireTime < _nextDue) _nextDue = notification.fireTime;
        Save();
        Log.Info($"notifications: would show '{notification.title}: {notification.text}' at {notification.fireTime:yyyy-MM-dd HH:mm:ss} (#{notification.id})");
        return notification.id;
    }

    /// <inheritdoc/>
    public void Cancel(int id)
    {
        EnsureLoaded();
        _displayed.RemoveAll(n => n.id == id);
        if (_scheduled.RemoveAll(n => n.id == id) > 0) Changed();
    }

    /// <inheritdoc/>
    public void CancelAll()
    {
        _displayed.Clear();
        CancelAllScheduled();
    }

    /// <inheritdoc/>
    public void CancelAllDisplayed() => _displayed.Clear();

    /// <inheritdoc/>
    public void CancelAllScheduled()
    {
        EnsureLoaded();
        if (_scheduled.Count == 0) return;
        Log.Info($"notifications: {_scheduled.Count} scheduled notification(s) cancelled");
        _scheduled.Clear();
        Changed();
    }

    /// <inheritdoc/>
    public void Poll(DateTime now)
    {
        EnsureLoaded();
        if (now < _nextDue) return;
        bool any = false;
        for (int i = 0; i < _scheduled.Count; i++)
        {
            var n = _scheduled[i];
            if (n.fireTime > now) continue;
            _scheduled.RemoveAt(i--);
            _displayed.Add(n);
            any = true;
            Log.Info($"notifications: showing '{n.title}: {n.text}' (#{n.id})");
            Listeners.InvokeEach(shown, n, static (l, x) => l(x),
                static (l, _, e) => Faults.Report("notification listener", Faults.Where(l), "the others still hear it", e));
        }
        if (any) Changed();
        else RecomputeNextDue();
    }

    void Changed()
    {
        RecomputeNextDue();
        Save();
    }

    void RecomputeNextDue()
    {
        _nextDue = DateTime.MaxValue;
        for (int i = 0; i < _scheduled.Count; i++)
            if (_scheduled[i].fireTime < _nextDue) _nextDue = _scheduled[i].fireTime;
    }

    void EnsureLoaded()
    {
        if (_loaded) return;
        // Set before loading, so a failed read is not retried on each call; Load appends to
        // _scheduled, and a second run would duplicate entries.
        _loaded = true;
        Load();
        RecomputeNextDue();
    }

    void Load()
    {
        string p = path;
        string? error;
        switch (DocumentFile.TryReadBytes(p, MaxFileBytes, out var bytes, out error))
        {
            case ReadStatus.Ok: break;
            case ReadStatus.Missing: return;
            case ReadStatus.TooLarge: SetAside(p, $"is too large ({error})"); return;
            default:
                _warn($"notifications: cannot read {p}: {error}; starting with no scheduled notifications");
                return;
        }
        if (IsBlank(bytes)) return;
        if (!Mox.Engine.Json.Json.TryFromJson<ScheduleDocument>(bytes, out var doc, out error) || doc == null)
        {
            SetAside(p, "is not a schedule (" + (error ?? "empty") + ")");
            return;
        }
        int maxId = 0, dropped = 0;
        foreach (var s in doc.items ?? new List<StoredNotification>())
        {
            if (s == null || !DateTime.TryParseExact(s.fireTime, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
            {
                dropped++;
                continue;
            }
            _scheduled.Add(new LocalNotification
            {
                id = s.id, channelId = s.channelId ?? "", title = s.title ?? "", text = s.text ?? "",
                smallIcon = s.smallIcon ?? "", largeIcon = s.largeIcon ?? "", autoCancel = s.autoCancel,
                fireTime = at, intentData = s.intentData,
            });
            if (s.id > maxId) maxId = s.id;
        }
        if (dropped > 0) _warn($"notifications: {dropped} unreadable entr{(dropped == 1 ? "y" : "ies")} in {p} dropped");
        _nextId = Math.Max(Math.Max(doc.nextId, maxId + 1), 1);
    }

    static bool IsBlank(ReadOnlySpan<byte> b)
    {
        // The byte order mark is three bytes long and is not whitespace, so it is cut off before
        // the scan.
        if (b.StartsWith(DocumentFile.Utf8Bom)) b = b[3..];
        foreach (byte c in b) if (c is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    /// <summary>
    /// Copies rather than moves: the unreadable file stays in place until the next successful save
    /// replaces it. An earlier copy is overwritten, and if copying fails the reason takes the
    /// copy's name in the warning.
    /// </summary>
    void SetAside(string p, string why)
    {
        string bad = p + ".bad";
        try { File.Copy(p, bad, overwrite: true); }
        catch (Exception e) { bad = "(cannot keep a copy: " + e.Message + ")"; }
        _warn($"notifications: {p} {why}; kept as {bad}, starting with no scheduled notifications");
    }

    void Save()
    {
        var doc = new ScheduleDocument { nextId = _nextId };
        foreach (var n in _scheduled)
            doc.items.Add(new StoredNotification
            {
                id = n.id, channelId = n.channelId, title = n.title, text = n.text, smallIcon = n.smallIcon,
                largeIcon = n.largeIcon, autoCancel = n.autoCancel,
                fireTime = n.fireTime.ToString(TimeFormat, CultureInfo.InvariantCulture), intentData = n.intentData,
            });
        string p = path;
        try
        {
            var dir = Path.GetDirectoryName(p);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            _warn($"notifications: cannot create the folder of {p}: {e.Message}");
            return;
        }
        if (AtomicFile.WriteAllText(p, Mox.Engine.Json.Json.ToJson(doc), keepBackup: false, out var error) != WriteResult.Ok)
            _warn($"notifications: cannot write {p}: {error}");
    }
}
