using Mox.Engine;

namespace Engine.Tests;

public sealed class ClockTests : EngineTest
{
    [Fact]
    public void A_simulated_clock_moves_with_the_frames_unscaled_and_rounds_every_step_alike()
    {
        var clock = new SimulatedClock(new DateTime(2026, 1, 5, 23, 59, 59), TimeSpan.FromHours(2));
        Clock.Source = clock;
        Time.timeScale = 0;   // a pause stops the game's time, not the day's
        Step(60);
        Assert.Equal(new DateTime(2026, 1, 6, 0, 0, 0), clock.Now, TimeSpan.FromMilliseconds(1));
        Assert.Equal(60 * (long)Math.Round(1.0f / 60f * (double)TimeSpan.TicksPerSecond), clock.elapsedTicks);
        Assert.Equal(clock.Now.AddHours(-2), clock.UtcNow);
        Assert.Equal(DateTimeKind.Utc, clock.UtcNow.Kind);

        // A long gap is clamped like the frame step, so the clock cannot jump ahead of the game.
        backend.fixedStep = 5f;
        long before = clock.elapsedTicks;
        Step();
        Assert.Equal((long)Math.Round(Time.MaxDeltaTime * (double)TimeSpan.TicksPerSecond), clock.elapsedTicks - before);
    }

    [Fact]
    public void Other_clocks_are_not_moved_by_the_frames()
    {
        var manual = new ManualClock(new DateTime(2025, 5, 1, 12, 0, 0));
        Clock.Source = manual;
        Step(120);
        Assert.Equal(new DateTime(2025, 5, 1, 12, 0, 0), manual.Now);
    }
}
