using Mox.Sdk.Services;
using Tarsiel.Engine;

namespace Sdk.Tests.Services;

[Collection("engine")]
public sealed class EventDispatcherTests : IDisposable
{
    public EventDispatcherTests() { MoxEventDispatcher.Clear(); Log.Quiet = true; }
    public void Dispose() { MoxEventDispatcher.Clear(); Log.Quiet = false; }

    [Fact]
    public void Listeners_get_the_payload_and_may_change_the_list_while_it_is_dispatched()
    {
        var seen = new List<string>();
        Action<object?>? second = null;
        Action<object?> first = p => { seen.Add($"first {p}"); MoxEventDispatcher.RemoveListener(MoxEventID.GOLD_CHANGED, second!); };
        second = p => seen.Add($"second {p}");
        Action<object?> broken = _ => throw new InvalidOperationException("bad listener");
        MoxEventDispatcher.AddListener(MoxEventID.GOLD_CHANGED, first);
        MoxEventDispatcher.AddListener(MoxEventID.GOLD_CHANGED, broken);
        MoxEventDispatcher.AddListener(MoxEventID.GOLD_CHANGED, second);
        MoxEventDispatcher.AddListener(MoxEventID.GOLD_CHANGED, second);

        MoxEventDispatcher.Dispatch(MoxEventID.GOLD_CHANGED, 150.0);
        MoxEventDispatcher.Dispatch(MoxEventID.GOLD_CHANGED, 10.0);
        MoxEventDispatcher.Dispatch(2, "other event");

        Assert.Equal(new[] { "first 150", "second 150", "first 10" }, seen);
        Assert.Equal(2, MoxEventDispatcher.ListenerCount(MoxEventID.GOLD_CHANGED));
    }
}
