/*
 * Covers the static event dispatcher, which has two kinds of listeners: those that take any object
 * and those that take a number. The tests register both kinds, send events through Dispatch and
 * DispatchNumber, and compare what was heard and in which order. They also fix what a throwing
 * listener does: the others still hear the event, and the exception is then raised or only
 * counted, depending on Faults.rethrow.
 */
using Mox.Sdk.Services;
using Mox.Engine;
using Mox.Engine.Hosting;

namespace Sdk.Tests.Services;

/// <summary>
/// The listener lists and the fault settings are static, so these tests must not run beside others
/// that use them.
/// </summary>
[Collection("engine")]
public sealed class EventDispatcherTests : IDisposable
{
    /// <summary>
    /// Starts with no listeners left from earlier tests, and keeps the faults provoked here out of
    /// the log.
    /// </summary>
    public EventDispatcherTests() { EngineLoop.ResetAll(); Log.Quiet = true; }
    public void Dispose() { EngineLoop.ResetAll(); Log.Quiet = false; }

    [Fact]
    public void Listeners_get_the_payload_and_may_change_the_list_while_it_is_dispatched()
    {
        // Second is registered twice and heard once, so a repeated registration is ignored. First
        // removes it during the dispatch, yet it still hears 150, because the round under way uses
        // the list as it stood. The next event, 10, reaches first but no longer second.
        var seen = new List<string>();
        Action<object?>? second = null;
        // The lambda needs second before it is assigned, hence the null start value. It is read
        // only when an event is dispatched, and by then it is set.
        Action<object?> first = p => { seen.Add($"first {p}"); MoxEventDispatcher.RemoveListener(MoxEventID.GOLD_CHANGED, second!); };
        second = p => seen.Add($"second {p}");
        Action<object?> broken = _ => throw new InvalidOperationException("bad listener");
        MoxEventDispatcher.AddListener(MoxEventID.GOLD_CHANGED, first);
        MoxEventDispatcher.AddListener(MoxEventID.GOLD_CHANGED, broken);
        MoxEventDispatcher.AddListener(MoxEventID.GOLD_CHANGED, second);
        MoxEventDispatcher.AddListener(MoxEventID.GOLD_CHANGED, second);

        // The broken listener is a fault, raised once the others have heard the event.
        var e = Assert.Throws<InvalidOperationException>(() => MoxEventDispatcher.Dispatch(MoxEventID.GOLD_CHANGED, 150.0));
        Assert.Equal("bad listener", e.Message);
        Assert.Throws<InvalidOperationException>(() => MoxEventDispatcher.DispatchNumber(MoxEventID.GOLD_CHANGED, 10.0));
        // An event with another id must add nothing to the list.
        MoxEventDispatcher.Dispatch(2, "other event");

        Assert.Equal(new[] { "first 150", "second 150", "first 10" }, seen);
        // First and broken remain: throwing does not unregister a listener, and second has been
        // removed.
        Assert.Equal(2, MoxEventDispatcher.ListenerCount(MoxEventID.GOLD_CHANGED));

        // In the game it is counted and logged, and the event goes on.
        Faults.rethrow = false;
        // The flag is static, so it is set back in the finally block even when an assertion fails.
        // Otherwise later tests would miss their faults.
        try
        {
            int faults = Faults.count;
            MoxEventDispatcher.Dispatch(MoxEventID.GOLD_CHANGED, 20.0);
            Assert.Equal(faults + 1, Faults.count);
            Assert.StartsWith("event listener of EventDispatcherTests", Faults.last);
            Assert.Equal("first 20", seen[^1]);
        }
        finally { Faults.rethrow = true; }
    }

    [Fact]
    public void A_number_listener_that_throws_is_a_fault_after_the_rest_heard_it()
    {
        var heard = new List<double>();
        MoxEventDispatcher.AddNumberListener(MoxEventID.GOLD_CHANGED, _ => throw new InvalidOperationException("bad number listener"));
        MoxEventDispatcher.AddNumberListener(MoxEventID.GOLD_CHANGED, heard.Add);
        MoxEventDispatcher.AddListener(MoxEventID.GOLD_CHANGED, p => heard.Add(-(double)p!));
        Assert.Throws<InvalidOperationException>(() => MoxEventDispatcher.DispatchNumber(MoxEventID.GOLD_CHANGED, 4));
        // The object listener was added last but is heard first, so object listeners run before
        // number listeners. The sign tells them apart. The throwing number listener does not keep
        // the one after it from hearing 4.
        Assert.Equal(new[] { -4.0, 4.0 }, heard);
    }

    [Fact]
    public void Number_listeners_hear_numbers_from_either_dispatch_and_object_listeners_get_them_boxed()
    {
        var numbers = new List<double>();
        var objects = new List<object?>();
        Action<double> onNumber = numbers.Add;
        MoxEventDispatcher.AddNumberListener(MoxEventID.GOLD_CHANGED, onNumber);
        MoxEventDispatcher.DispatchNumber(MoxEventID.GOLD_CHANGED, 5);
        MoxEventDispatcher.AddListener(MoxEventID.GOLD_CHANGED, objects.Add);
        MoxEventDispatcher.DispatchNumber(MoxEventID.GOLD_CHANGED, 7.5);
        // An int sent as an object reaches the number listener as 3.0, while the object listener
        // gets the int itself. The text that follows reaches only the object listener.
        MoxEventDispatcher.Dispatch(MoxEventID.GOLD_CHANGED, 3);
        MoxEventDispatcher.Dispatch(MoxEventID.GOLD_CHANGED, "not a number");
        // The count covers both kinds, one of each here.
        Assert.Equal(2, MoxEventDispatcher.ListenerCount(MoxEventID.GOLD_CHANGED));
        MoxEventDispatcher.RemoveNumberListener(MoxEventID.GOLD_CHANGED, onNumber);
        MoxEventDispatcher.DispatchNumber(MoxEventID.GOLD_CHANGED, 9);

        // The 5 is missing from the objects because it was sent before that listener was added,
        // and the 9 is missing from the numbers because theirs was removed by then.
        Assert.Equal(new[] { 5.0, 7.5, 3.0 }, numbers);
        Assert.Equal(new object?[] { 7.5, 3, "not a number", 9.0 }, objects);
    }
}
