/*
 * Checks when coroutines and delayed calls started on a component resume, and what ends them. The
 * constructor gives each test a host that has already lived through one frame, and Step then
 * advances the frames by hand. Bodies report through captured variables, the counter array of
 * Counter or the Trace log. A routine runs up to its first yield inside StartCoroutine, so the
 * expected counts begin at 1 before any Step.
 */
using System.Collections;
using Mox.Engine;

namespace Engine.Tests;

public class RoutineTests : EngineTest
{
    readonly RoutineHost host;

    /// <summary>
    /// The first frame is run and its events thrown away, so the tests that compare the whole trace
    /// see only what they cause themselves.
    /// </summary>
    public RoutineTests() { host = new GameObject("host").AddComponent<RoutineHost>(); Step(); Trace.Clear(); }

    /// <summary>
    /// Counts before it yields, so n[0] is the number of times the body was entered, the run inside
    /// StartCoroutine included. It never ends by itself and yields the same wait object each time
    /// round.
    /// </summary>
    static IEnumerator Counter(int[] n, object? wait)
    {
        while (true) { n[0]++; yield return wait; }
    }

    [Fact]
    public void Yield_null_runs_at_once_up_to_the_first_wait_then_once_per_frame()
    {
        var n = new int[1];
        host.StartCoroutine(Counter(n, null));
        Assert.Equal(1, n[0]);
        Step();
        Assert.Equal(2, n[0]);
        Step(5);
        Assert.Equal(7, n[0]);
    }

    [Fact]
    public void End_of_frame_resumes_after_the_late_updates_of_the_same_frame()
    {
        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            Trace.Add("eof1");
            yield return WaitForEndOfFrame.Instance;
            Trace.Add("eof2");
        }
        host.StartCoroutine(Body());
        Step();
        // The routine was started before the frame, so its first wait ends in that very frame, but
        // only after LateUpdate. The second yield must not resume in the same frame: eof2 appears
        // one Step later.
        Assert.Equal(new[] { "host:LateUpdate", "eof1" }, Trace.Events);
        Step();
        Assert.Equal(new[] { "host:LateUpdate", "eof1", "host:LateUpdate", "eof2" }, Trace.Events);
    }

    [Fact]
    public void Scaled_waits_stop_at_time_scale_zero_and_unscaled_waits_go_on()
    {
        bool scaled = false, unscaled = false;
        IEnumerator Scaled() { yield return new WaitForSeconds(0.25f); scaled = true; }
        IEnumerator Unscaled() { yield return new WaitForSecondsRealtime(0.25f); unscaled = true; }

        host.StartCoroutine(Scaled());
        // The wait is bracketed instead of pinned to one frame: 0.25 s must not be over after 12
        // frames and must be over after 18.
        Step(12);
        Assert.False(scaled);
        Step(6);
        Assert.True(scaled);

        // The clock is stopped before both routines start. The scaled one sees 78 frames pass
        // without progress and needs its full wait once the scale is back at 1.
        Time.timeScale = 0;
        scaled = false;
        host.StartCoroutine(Scaled());
        host.StartCoroutine(Unscaled());
        Step(12);
        Assert.False(unscaled);
        Step(6);
        Assert.True(unscaled);
        Step(60);
        Assert.False(scaled);
        Time.timeScale = 1;
        Step(18);
        Assert.True(scaled);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_resume_on_the_frame_after_the_condition_changes()
    {
        bool open = false, until = false, whileDone = false;
        IEnumerator A() { yield return new WaitUntil(() => open); until = true; }
        IEnumerator B() { yield return new WaitWhile(() => !open); whileDone = true; }
        host.StartCoroutine(A());
        host.StartCoroutine(B());
        Step(5);
        Assert.False(until || whileDone);
        // Changed between two frames, so the next frame's check sees it. Both lambdas read the
        // same captured variable, one of them negated.
        open = true;
        Step();
        Assert.True(until && whileDone);
    }

    [Fact]
    public void Nested_enumerators_run_to_their_end_before_the_outer_one_continues()
    {
        IEnumerator Inner(string tag)
        {
            Trace.Add(tag + "1");
            yield return null;
            Trace.Add(tag + "2");
        }
        IEnumerator Outer()
        {
            yield return Inner("a");
            Trace.Add("mid");
            yield return Inner("b");
            Trace.Add("end");
        }
        var r = host.StartCoroutine(Outer());
        // Fetched before the steps, yet it must show what they add, so this relies on Trace.Events
        // being the live list. The host's own events are then removed from it to leave the order
        // of the routine steps.
        var log = Trace.Events;
        Step(4);
        log.RemoveAll(e => e.StartsWith("host:"));
        Assert.Equal(new[] { "a1", "a2", "mid", "b1", "b2", "end" }, log);
        Assert.True(r.isDone);
    }

    [Fact]
    public void A_routine_waits_for_another_routine_it_yields()
    {
        bool after = false;
        IEnumerator Child() { yield return new WaitForSeconds(0.1f); }
        IEnumerator Parent() { yield return host.StartCoroutine(Child()); after = true; }
        host.StartCoroutine(Parent());
        // The parent resumes only once the child's 0.1 s have passed: not after 3 frames, but
        // within 9.
        Step(3);
        Assert.False(after);
        Step(6);
        Assert.True(after);
    }

    [Fact]
    public void Stopping_by_handle_or_through_the_owner_ends_the_routine()
    {
        var a = new int[1]; var b = new int[1]; var c = new int[1];
        var ra = host.StartCoroutine(Counter(a, null));
        var rb = host.StartCoroutine(Counter(b, null));
        host.StartCoroutine(Counter(c, null));
        Step();
        ra.Stop();
        host.StopCoroutine(rb);
        Step(3);
        // Start and first Step make 2, where a and b stay. The third counter is untouched by the
        // two stops and gets three more frames, hence 5.
        Assert.Equal(2, a[0]);
        Assert.Equal(2, b[0]);
        Assert.Equal(5, c[0]);
        Assert.True(ra.isDone && rb.isDone);

        host.StopAllCoroutines();
        Step(2);
        Assert.Equal(5, c[0]);
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_stops_its_routines_for_good()
    {
        var n = new int[1];
        var r = host.StartCoroutine(Counter(n, null));
        Step();
        host.gameObject.SetActive(false);
        Assert.True(r.isDone);
        Step(3);
        // Becoming active again does not revive the routine: the count stays at the 2 it had
        // before the deactivation.
        host.gameObject.SetActive(true);
        Step(3);
        Assert.Equal(2, n[0]);

        var m = new int[1];
        // The wait is shorter than a frame, so the counter would go up on every frame if the
        // routine outlived its owner.
        var r2 = host.StartCoroutine(Counter(m, new WaitForSeconds(0.01f)));
        GameObject.Destroy(host.gameObject);
        Step(5);
        Assert.True(r2.isDone);
        Assert.Equal(2, m[0]); // ran in the frame of the destroy call, not after
    }

    [Fact]
    public void A_routine_started_on_an_inactive_owner_never_runs()
    {
        host.gameObject.SetActive(false);
        var n = new int[1];
        var r = host.StartCoroutine(Counter(n, null));
        // The caller still gets a handle, already done, and not even the part before the first
        // yield has run.
        Assert.True(r.isDone);
        Assert.Equal(0, n[0]);
    }

    [Fact]
    public void An_exception_ends_only_the_routine_that_threw()
    {
        ContainFaults();
        var n = new int[1];
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var bad = host.StartCoroutine(Faulty());
        var good = host.StartCoroutine(Counter(n, null));
        int late = host.lateUpdates;
        Step(3);
        Assert.True(bad.isDone);
        Assert.False(good.isDone);
        // One run at the start plus three frames: the neighbour misses no frame because of the
        // throw, nor does the host's LateUpdate.
        Assert.Equal(4, n[0]);
        Assert.Equal(late + 3, host.lateUpdates);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_delayed_call_runs_on_the_frame_a_routine_with_the_same_wait_resumes(bool unscaled)
    {
        object wait = unscaled ? new WaitForSecondsRealtime(0.2f) : new WaitForSeconds(0.2f);
        // The frames start at -1 so that a body that never ran is caught. Without the NotEqual
        // check below, two missing runs would compare as equal.
        int routineFrame = -1, callFrame = -1, calls = 0;
        IEnumerator Body() { yield return wait; routineFrame = Time.frameCount; }
        Step(3);
        host.StartCoroutine(Body());
        var call = host.StartDelayedCall(wait, () => { callFrame = Time.frameCount; calls++; });
        Assert.True(call.isRunning);
        // With the scale at 0 only unscaled time moves on, so the unscaled case cannot pass by
        // following the scaled clock.
        if (unscaled) Time.timeScale = 0;
        Step(30);
        if (unscaled) Time.timeScale = 1;
        Assert.NotEqual(-1, routineFrame);
        Assert.Equal(routineFrame, callFrame);
        Assert.Equal(1, calls);
        Assert.False(call.isRunning);
    }

    [Fact]
    public void A_delayed_call_stops_by_handle_or_with_its_owner_and_old_handles_stay_inert()
    {
        var wait = new WaitForSeconds(0.1f);
        var calls = new List<string>();
        var byHandle = host.StartDelayedCall(wait, () => calls.Add("handle"));
        byHandle.Stop();
        host.StartDelayedCall(wait, () => calls.Add("owner"));
        // Switching off and on again within the same frame is enough to end the call for good.
        host.gameObject.SetActive(false);
        host.gameObject.SetActive(true);
        Step(20);
        Assert.Empty(calls);

        // The pooled state of the stopped calls is reused; stopping through the old handle must not reach the new call.
        var fresh = host.StartDelayedCall(wait, () => calls.Add("fresh"));
        byHandle.Stop();
        Assert.False(byHandle.isRunning);
        Assert.True(fresh.isRunning);
        Step(20);
        Assert.Equal(new[] { "fresh" }, calls);

        // Disabling the component alone, with its object still active, also refuses a new call:
        // the handle is not running and nothing is left to fire later.
        host.enabled = false;
        Assert.False(host.StartDelayedCall(wait, () => calls.Add("inactive")).isRunning);
        host.enabled = true;
        Step(20);
        Assert.Equal(new[] { "fresh" }, calls);
    }
}
