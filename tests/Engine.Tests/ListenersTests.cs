/*
 * Checks how `Listeners.InvokeEach` raises an event to a multicast delegate and to a list of
 * delegates. Both forms take the listeners, one argument, a delegate that calls a listener and one
 * that receives what a listener throws. The first test compares the order of what was heard; the
 * second measures allocated bytes around repeated raises.
 */
using Mox.Engine;

namespace Engine.Tests;

public class ListenersTests
{
    static readonly Action<Action<List<string>>, List<string>> Call = static (h, log) => h(log);
    static readonly Action<Action<List<string>>, List<string>, Exception> Failed = static (_, log, e) => log.Add("failed: " + e.Message);

    [Fact]
    public void Every_listener_hears_the_event_in_order_and_one_that_throws_goes_to_the_handler()
    {
        Action<List<string>> handlers = log => log.Add("first");
        handlers += _ => throw new InvalidOperationException("second");
        handlers += log => log.Add("third");
        var heard = new List<string>();
        Listeners.InvokeEach(handlers, heard, Call, Failed);
        Assert.Equal(new[] { "first", "failed: second", "third" }, heard);

        var list = new List<Action<List<string>>> { log => log.Add("a"), _ => throw new InvalidOperationException("b") };
        // The count test lets this listener append just once, as the list then holds four. The
        // appended one is heard in the same raise.
        list.Add(log => { log.Add("c"); if (list.Count == 3) list.Add(l => l.Add("added while raising")); });
        heard.Clear();
        Listeners.InvokeEach(list, heard, Call, Failed);
        Assert.Equal(new[] { "a", "failed: b", "c", "added while raising" }, heard);

        heard.Clear();
        // Without the cast, null would not say whether the delegate or the list form is meant.
        Listeners.InvokeEach((Action<List<string>>?)null, heard, Call, Failed);
        Assert.Empty(heard);
    }

    [Fact]
    public void Raising_to_several_listeners_allocates_nothing()
    {
        int calls = 0;
        Action<int> handlers = v => calls += v;
        handlers += v => calls += v;
        handlers += v => calls += v;
        var list = new List<Action<int>> { v => calls += v, v => calls += v };
        void Raise()
        {
            Listeners.InvokeEach(handlers, 1, static (h, v) => h(v), static (_, _, _) => { });
            Listeners.InvokeEach(list, 1, static (h, v) => h(v), static (_, _, _) => { });
        }
        // One raise before measuring lets the cached static lambdas be created outside the
        // measured span.
        Raise();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Raise();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // 101 raises reach 3 + 2 listeners, each adding 1: 505.
        Assert.Equal(505, calls);
    }
}
