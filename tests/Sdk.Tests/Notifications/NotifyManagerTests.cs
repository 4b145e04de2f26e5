/*
 * Tests the notification manager against a fake platform that records the calls it receives and
 * can be told to fail. The constructor starts the engine and then installs the fake and a clock
 * fixed at T0; Started creates the manager and runs one frame, so its start-up work is finished
 * before a test acts. Time moves only when a test replaces the manager's now function, which makes
 * fire times exact. Dispose resets the engine loop after each test.
 */
using Mox.Engine.Hosting;
using Mox.Sdk.Services.Notifications;
using Mox.Engine;
using Mox.Engine.Platform;
using Mox.Engine.Platform.Notifications;

namespace Sdk.Tests.Notifications;

[Collection("engine")]
public sealed class NotifyManagerTests : IDisposable
{
    static readonly DateTime T0 = new(2026, 3, 14, 9, 30, 0);
    readonly FakeLocalNotifications _platform = new();

    /// <summary>
    /// The fake and the fixed clock go in after Harness.Start, so that starting the engine cannot
    /// replace them.
    /// </summary>
    public NotifyManagerTests()
    {
        Harness.Start();
        NotificationServices.current = _platform;
        MoxSystemNotifyManager.now = () => T0;
    }

    public void Dispose()
    {
        EngineLoop.ResetAll();
        Log.Quiet = false;
    }

    /// <summary>
    /// The frame is part of the setup: once it has run, the channel is registered and earlier
    /// notifications are cancelled.
    /// </summary>
    MoxSystemNotifyManager Started()
    {
        var m = MoxSystemNotifyManager.Ensure();
        EngineLoop.RunFrame();
        return m;
    }

    [Fact]
    public void Start_registers_the_channel_once_and_clears_old_notifications()
    {
        // Placed on the platform before the manager exists, like a notification remaining from an
        // earlier run.
        _platform.Schedule(new LocalNotification { title = "left over", fireTime = T0.AddHours(1) });
        var m = Started();

        var ch = Assert.Single(_platform.channels);
        Assert.Equal(("moxsdk_channel_0", "Default Channel", "Generic notifications", 4), (ch.id, ch.name, ch.description, ch.importance));
        Assert.Equal(new[] { "all", "displayed", "scheduled" }, _platform.cancelOrder);
        Assert.Empty(_platform.scheduled);
        Assert.Equal(T0, m.dTimeStart);

        // A second copy (a scene that brings its own) destroys itself and touches nothing.
        new GameObject("again").AddComponent<MoxSystemNotifyManager>();
        // Two frames give the copy time to start and its destruction time to take effect before
        // the call counts are checked.
        EngineLoop.RunFrame();
        EngineLoop.RunFrame();
        Assert.Equal(1, _platform.registerCalls);
        Assert.Equal(1, _platform.cancelAllCalls);
        Assert.Same(m, MoxSystemNotifyManager.Instance);

        MoxSystemNotifyManager.now = () => T0.AddSeconds(75);
        // Elapsed time is measured from dTimeStart, so moving the clock gives 75; the last
        // argument is the number of decimal places compared.
        Assert.Equal(75, m.GetSecondFromOpenApp(), 3);
    }

    [Fact]
    public void Failing_cancels_are_swallowed_and_every_step_is_still_tried()
    {
        _platform.failCancel = true;
        var m = Started();
        // The fake notes each attempt even when it fails, so three entries prove that one failure
        // does not skip the next step. The explicit removal below tries the same three again,
        // making six.
        Assert.Equal(new[] { "all", "displayed", "scheduled" }, _platform.cancelOrder);
        m.RemoveAllNotification();
        Assert.Equal(6, _platform.cancelOrder.Count);
    }

    [Fact]
    public void CreateNotification_translates_and_schedules_on_the_channel()
    {
        var loc = new FakeLocalization();
        loc.Set("NOTI_TREE_TITLE", "Your tree is ripe");
        PlatformServices.localization = loc;
        var m = Started();

        // The title is a key with a translation, while the body has none and is passed through as
        // written. The last argument is a delay in seconds, so 3600 becomes T0 plus one hour.
        int id = m.CreateNotification(3, "NOTI_TREE_TITLE", "unused", "Come back and harvest", "tree", 3600);
        // Empty data must reach the platform as null, and a delay of zero is accepted.
        int bare = m.CreateNotification(4, "Hello", "", "", "", 0);

        Assert.True(id > 0 && bare > 0 && id != bare);
        var n = _platform.scheduled[0];
        Assert.Equal(("moxsdk_channel_0", "Your tree is ripe", "Come back and harvest"), (n.channelId, n.title, n.text));
        Assert.Equal(("icon_small_1", "icon_large_1", true), (n.smallIcon, n.largeIcon, n.autoCancel));
        Assert.Equal(T0.AddHours(1), n.fireTime);
        Assert.Equal("tree", n.intentData);
        Assert.Null(_platform.scheduled[1].intentData);
    }

    /// <summary>
    /// The last value is finite but far beyond what a DateTime can hold, so it must be refused like
    /// the other two.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(1e300)]
    public void Unusable_delays_schedule_nothing(double seconds)
    {
        var m = Started();
        Assert.Equal(-1, m.CreateNotification(0, "t", "", "i", "", seconds));
        Assert.Empty(_platform.scheduled);
    }

    [Fact]
    public void A_past_delay_fires_now_and_a_refusing_platform_answers_minus_one()
    {
        var m = Started();
        Assert.True(m.CreateNotification(0, "t", "", "i", "", -30) > 0);
        // A delay of -30 is treated as zero: the fire time is T0, not thirty seconds earlier.
        Assert.Equal(T0, _platform.scheduled[0].fireTime);

        _platform.failSchedule = true;
        Assert.Equal(-1, m.CreateNotification(0, "t", "", "i", "", 10));
        // Still only the entry from the first call, so the refused one left nothing behind.
        Assert.Single(_platform.scheduled);
    }

    [Fact]
    public void Responded_data_comes_from_the_platform()
    {
        var m = Started();
        Assert.Null(m.GetLastRespondedData());
        _platform.respondedData = "daily";
        Assert.Equal("daily", m.GetLastRespondedData());
    }

    [Fact]
    public void Due_notifications_are_shown_while_the_game_runs()
    {
        var m = Started();
        var shown = new List<string>();
        _platform.shown += n => shown.Add(n.title);
        m.CreateNotification(0, "soon", "", "", "", 5);
        m.CreateNotification(0, "later", "", "", "", 3600);

        // Six seconds on, the 5 s notification is due and the one set for an hour is not.
        MoxSystemNotifyManager.now = () => T0.AddSeconds(6);
        for (int i = 0; i < 70; i++) EngineLoop.RunFrame();   // the manager looks once a second

        Assert.Equal(new[] { "soon" }, shown);
        Assert.Equal("later", Assert.Single(_platform.scheduled).title);
    }
}
