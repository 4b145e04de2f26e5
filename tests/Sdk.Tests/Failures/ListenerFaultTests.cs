/*
 * Checks what happens to an event when one of its listeners throws, for notifications and
 * countdowns alike. Each entry in Sites builds an event source with a throwing listener and
 * returns a function that adds a second listener, calls a hook and raises the event. The test runs
 * every entry twice, first with Faults.rethrow on and then with it off. That flag is static, so
 * Dispose has to turn it back on for the tests that follow.
 */
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.Platform.Notifications;
using Mox.Sdk.UI;

namespace Sdk.Tests.Failures;

/// <summary>
/// A listener that throws goes to the fault policy: a test sees the failure, and in the game the failure is
/// counted and logged while the other listeners still hear the event.
/// </summary>
[Collection("engine")]
public sealed class ListenerFaultTests : IDisposable
{
    readonly HeadlessBackend _b = Harness.Start();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarsiel-faults-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Mox.Engine.Faults.rethrow = true;
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Assert.Throws accepts only the exact type, so a private exception keeps an unrelated failure
    /// from passing as the expected one.
    /// </summary>
    sealed class Boom() : Exception("listener bug");

    /// <summary>Raises one event whose first listener throws; returns what the second heard.</summary>
    public static TheoryData<string, Func<HeadlessBackend, string, Action, Action<Action<int>>>> Sites => new()
    {
        { "a shown notification", (_, dir, before) =>
            {
                // The entry is built twice in the same folder, so each build gets its own file
                // name and cannot load a schedule saved by the other.
                var n = new DesktopLocalNotifications(Path.Combine(dir, "n-" + Guid.NewGuid().ToString("N") + ".json"), _ => { });
                n.RegisterChannel(new NotificationChannel { id = "c", name = "Default Channel" });
                var t0 = new DateTime(2026, 3, 14, 9, 30, 0);
                n.Schedule(new LocalNotification { channelId = "c", title = "tree", text = "ready", fireTime = t0 });
                n.shown += _ => throw new Boom();
                // The hook runs after both listeners are attached and just before the raise, so
                // the setup is still done with rethrow on. Polling one minute past the fire time
                // makes the notification due.
                return heard => { n.shown += _ => heard(1); before(); n.Poll(t0.AddMinutes(1)); };
            } },
        { "a countdown's end", (b, _, before) =>
            {
                var c = new GameObject("Countdown").AddComponent<MoxCountDownLite>();
                c.SetSeconds(1);
                c.OnCountDownComplete += () => throw new Boom();
                return heard => { c.OnCountDownComplete += () => heard(1); before(); c.StartCountDown(); b.StepSeconds(2); };
            } },
        { "a countdown's step", (b, _, before) =>
            {
                var c = new GameObject("Countdown").AddComponent<MoxCountDownLite>();
                c.SetSeconds(3);
                c.OnChangeNumber += _ => throw new Boom();
                // 1.5 s of a 3 s count passes a step but stays short of the end.
                return heard => { c.OnChangeNumber += _ => heard(1); before(); c.StartCountDown(); b.StepSeconds(1.5f); };
            } },
    };

    [Theory]
    [MemberData(nameof(Sites))]
    public void A_throwing_listener_fails_a_test_and_in_the_game_is_reported_while_the_rest_still_hear_it(
        string site, Func<HeadlessBackend, string, Action, Action<Action<int>>> make)
    {
        Directory.CreateDirectory(_dir);
        // The hook does nothing here, so rethrow is still on and the exception must come out of
        // the raise.
        Assert.Throws<Boom>(() => make(_b, _dir, () => { })(_ => { }));

        int heard = 0, before = 0;
        // The fault count is read inside the hook, so only faults from the raise itself can make
        // it grow.
        var raise = make(_b, _dir, () => { Mox.Engine.Faults.rethrow = false; before = Mox.Engine.Faults.count; });
        raise(n => heard += n);
        // Checks for more than zero, not an exact number, since a site may raise its event more
        // than once.
        Assert.True(heard > 0, $"{site}: the other listener did not hear it");
        Assert.True(Mox.Engine.Faults.count > before, $"{site}: the failure was not reported");
    }
}
