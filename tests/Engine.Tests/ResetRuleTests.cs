/*
 * Checks that a callback registered with ResetWithEachEngine puts static state back when an engine
 * is built. The static constructor registers one callback, which the tests steer and observe
 * through the static fields. A test therefore sets those fields first and builds its engine
 * afterwards.
 */
using Mox.Engine;
using Mox.Engine.Hosting;

namespace Engine.Tests;

/// <summary>Process-wide statics registered with the engine start over with every engine built.</summary>
public sealed class ResetRuleTests : EngineTest
{
    static int s_setting = 7;
    static readonly List<Mox.Engine.Engine> s_seen = new();
    static bool s_failOnce;

    static ResetRuleTests() => Mox.Engine.Engine.ResetWithEachEngine(static () =>
    {
        s_setting = 7;
        s_seen.Add(Mox.Engine.Engine.current);
        // The flag is cleared before the throw, so a single engine build fails and later tests are
        // not affected.
        if (s_failOnce) { s_failOnce = false; throw new InvalidOperationException("reset broke"); }
    });

    [Fact]
    public void Each_engine_built_runs_the_reset_with_itself_current()
    {
        s_setting = 99;
        s_seen.Clear();
        var first = new Mox.Engine.Engine(memoryStore: true);
        Assert.Equal(7, s_setting);
        s_setting = 42;
        // Disposes of the first engine and builds another, so the callback runs a second time and
        // undoes the 42.
        EngineLoop.ResetAll();
        Assert.Equal(7, s_setting);
        Assert.Equal(2, s_seen.Count);
        Assert.Same(first, s_seen[0]);
        Assert.Same(Mox.Engine.Engine.current, s_seen[1]);
        Assert.True(first.disposed);
    }

    [Fact]
    public void A_failing_reset_is_reported_and_the_other_resets_still_run()
    {
        ContainFaults();
        s_failOnce = true;
        bool laterRan = false;
        Mox.Engine.Engine.ResetWithEachEngine(() => laterRan = true);
        _ = new Mox.Engine.Engine(memoryStore: true);
        Assert.Equal(1, Faults.count);
        Assert.StartsWith("reset of ResetRuleTests", Faults.last);
        Assert.True(laterRan);
    }
}
