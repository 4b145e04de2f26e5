/*
 * Drives the delay, wait-until, list-reuse and wait-cache helpers on a headless engine whose clock
 * the tests advance by hand. xUnit builds a new instance per test, so the constructor installs a
 * new backend on the static engine loop beforehand and Dispose resets it afterwards. The tests add
 * an empty Behaviour to an object, start an action on it, step time and count how often the action
 * ran.
 */
using Mox.Engine.Hosting;
using Mox.Sdk.Services;
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.UI;

namespace Sdk.Tests.Services;

sealed class Probe : Behaviour { }

[Collection("engine")]
public sealed class ExtensionsTests : IDisposable
{
    readonly HeadlessBackend _b = new();

    public ExtensionsTests()
    {
        EngineLoop.ResetAll();
        EngineLoop.Init(_b);
        Log.Quiet = true;
    }

    public void Dispose() { EngineLoop.ResetAll(); Log.Quiet = false; }

    [Fact]
    public void A_delay_waits_game_time_and_stops_with_its_time_scale()
    {
        var probe = new GameObject("probe").AddComponent<Probe>();
        int ran = 0;
        probe.StartDelayAction(0.5f, () => ran++);
        _b.StepSeconds(0.4f);
        Assert.Equal(0, ran);
        // The first step used 0.4 s of the 0.5 s delay. The paused second adds nothing, so the 0.2
        // s step after it brings game time to 0.6 s and fires the action once.
        Time.timeScale = 0;
        _b.StepSeconds(1f);
        Assert.Equal(0, ran);
        Time.timeScale = 1;
        _b.StepSeconds(0.2f);
        Assert.Equal(1, ran);

        int real = 0;
        Time.timeScale = 0;
        // timeScale is still 0 here, so 0.35 s of stepping can finish this 0.3 s delay only if it
        // counts unscaled time.
        probe.StartDelayIgnoreUnscaleAction(0.3f, () => real++);
        _b.StepSeconds(0.35f);
        Assert.Equal(1, real);
    }

    [Fact]
    public void A_delay_on_an_inactive_object_never_runs()
    {
        var go = new GameObject("off");
        var probe = go.AddComponent<Probe>();
        go.SetActive(false);
        int ran = 0;
        // A null result tells the caller that nothing was started. Reactivating the object later
        // does not revive the request, even after ten times the delay.
        Assert.Null(probe.StartDelayAction(0.1f, () => ran++));
        Assert.Null(probe.StartDelayAction(0.1f, () => ran++));
        go.SetActive(true);
        _b.StepSeconds(1f);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void Wait_until_runs_on_the_first_frame_the_condition_holds_and_dies_with_its_owner()
    {
        var probe = new GameObject("probe").AddComponent<Probe>();
        int frame = -1;
        bool open = false;
        probe.StartActionWaitUntil(() => open, () => frame = Time.frameCount);
        _b.Step(3);
        open = true;
        int expected = Time.frameCount + 1;
        // Two steps are taken so that a second run of the action would overwrite frame with
        // expected + 1 and fail the check.
        _b.Step(2);
        Assert.Equal(expected, frame);

        var other = new GameObject("other").AddComponent<Probe>();
        int ran = 0;
        // This condition can never hold, so the wait is still pending when its owner is destroyed,
        // as is the 0.1 s delay below.
        other.StartActionWaitUntil(() => open && false, () => ran++);
        other.StartDelayAction(0.1f, () => ran++);
        GameObject.Destroy(other.gameObject);
        _b.StepSeconds(0.5f);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void List_items_are_reused_before_new_ones_are_made()
    {
        var items = new List<UIText>();
        var content = new UIElement("content");
        int made = 0;
        UIText Make() { made++; return new UIText("row"); }
        var a = items.GetUIItem(Make, content);
        var b = items.GetUIItem(Make, content);
        Assert.NotSame(a, b);
        items.HideUIElements();
        var c = items.GetUIItem(Make, content);
        Assert.Same(a, c);
        // A reused row is handed back still hidden, so the caller has to activate it.
        Assert.False(c.active);
        Assert.Equal(2, made);
        Assert.Equal(2, content.childCount);
    }

    [Fact]
    public void The_wait_cache_hands_out_one_object_per_duration()
    {
        Assert.Same(Yielder.Get(0.5f), Yielder.Get(0.5f));
        Assert.NotSame(Yielder.Get(0.5f), Yielder.Get(0.25f));
    }
}
