/*
 * Exercises a notification schedule that is kept in a JSON file. Opening a second instance on the
 * same path plays the part of an application restart, so whatever it sees must have reached the
 * disk through the first. Fire times and poll times are passed in as fixed values, which keeps the
 * real clock out of the results. Warnings are collected in a list, so tests can require exactly
 * one or none.
 */
using Mox.Engine.Platform.Notifications;

namespace Sdk.Tests.Notifications;

public sealed class DesktopNotificationsTests : IDisposable
{
    static readonly DateTime T0 = new(2026, 3, 14, 9, 30, 0);
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives every test its own
    /// folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarsiel-notify-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _warnings = new();

    string FilePath => Path.Combine(_dir, DesktopLocalNotifications.FileName);

    /// <summary>
    /// Registers the channel on each new instance, because Schedule throws for a channel that the
    /// instance does not know.
    /// </summary>
    DesktopLocalNotifications Open()
    {
        var d = new DesktopLocalNotifications(FilePath, _warnings.Add);
        d.RegisterChannel(new NotificationChannel { id = "moxsdk_channel_0", name = "Default Channel" });
        return d;
    }

    static LocalNotification Note(string title, DateTime at, string? data = null) =>
        new() { channelId = "moxsdk_channel_0", title = title, text = title + " text", fireTime = at, intentData = data };

    public void Dispose()
    {
        // A test that wrote nothing may leave no folder behind, and that is not an error.
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void The_schedule_survives_a_restart_and_cancels_stick()
    {
        var a = Open();
        int tree = a.Schedule(Note("tree", T0.AddHours(2), "tree"));
        int spin = a.Schedule(Note("spin", T0.AddHours(5)));
        a.Schedule(Note("daily", T0.AddDays(1)));
        a.Cancel(spin);

        var b = Open();
        // The cancelled entry in the middle is gone, and the others keep the order in which they
        // were scheduled.
        Assert.Equal(new[] { "tree", "daily" }, b.scheduled.Select(n => n.title));
        var t = b.scheduled[0];
        Assert.Equal((tree, T0.AddHours(2), "tree", "tree text"), (t.id, t.fireTime, t.intentData, t.text));
        Assert.True(b.Schedule(Note("next", T0)) > spin);   // ids are not reused after a restart

        b.CancelAll();
        Assert.Empty(Open().scheduled);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Polling_shows_what_is_due_once()
    {
        var d = Open();
        var shown = new List<string>();
        d.shown += n => shown.Add(n.title);
        d.Schedule(Note("a", T0.AddMinutes(1)));
        d.Schedule(Note("b", T0.AddMinutes(10)));

        // Nothing is due at T0. Two minutes later "a" is one minute overdue and is shown; the poll
        // at three minutes must not show it again, and "b" waits for minute ten.
        d.Poll(T0);
        d.Poll(T0.AddMinutes(2));
        d.Poll(T0.AddMinutes(3));
        Assert.Equal(new[] { "a" }, shown);
        Assert.Equal("a", Assert.Single(d.displayed).title);
        Assert.Equal("b", Assert.Single(Open().scheduled).title);   // a shown one leaves the file

        d.CancelAllDisplayed();
        Assert.Empty(d.displayed);
    }

    [Fact]
    public void Scheduling_on_an_unknown_channel_throws()
    {
        // Built directly instead of through Open, so no channel is registered.
        var d = new DesktopLocalNotifications(FilePath, _warnings.Add);
        Assert.Throws<InvalidOperationException>(() => d.Schedule(Note("x", T0)));
        Assert.Empty(d.scheduled);
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, valid JSON with an array at the root, and an
    /// object whose members have the wrong types. Each must lead to one warning and an untouched
    /// copy ending in .bad.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"nextId\": \"many\", \"items\": 7}")]
    public void A_damaged_schedule_file_reads_as_empty_and_is_kept_aside(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);

        var d = Open();
        Assert.Empty(d.scheduled);
        var warning = Assert.Single(_warnings);
        Assert.Contains(FilePath, warning);
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));

        // The schedule goes on working and writes a readable file again.
        d.Schedule(Note("fresh", T0));
        Assert.Equal("fresh", Assert.Single(Open().scheduled).title);
    }

    [Fact]
    public void Entries_with_an_unreadable_time_are_dropped_the_rest_kept()
    {
        Directory.CreateDirectory(_dir);
        // The first fireTime reads as 2026-03-14 10:30:00, one hour after T0. The stored nextId of
        // 9 is higher than either entry's id, so the final assertion shows that numbering
        // continues from the stored value, not from the ids found.
        File.WriteAllText(FilePath,
            "{\"nextId\":9,\"items\":[{\"id\":4,\"channelId\":\"moxsdk_channel_0\",\"title\":\"ok\",\"fireTime\":\"20260314103000\"}," +
            "{\"id\":5,\"title\":\"bad\",\"fireTime\":\"tomorrow\"}]}");

        var d = Open();
        var n = Assert.Single(d.scheduled);
        Assert.Equal(("ok", T0.AddHours(1)), (n.title, n.fireTime));
        Assert.Contains("1 unreadable entry", Assert.Single(_warnings));
        Assert.Equal(9, d.Schedule(Note("x", T0)));
    }
}
