/*
 * Drives the countdown, clock and count-up widgets on a headless engine and reads their digits
 * back from the text elements. `Pair` builds the two digit items of a unit, `CountDown` wires the
 * pairs that a type uses into a widget, and `Read` turns pairs back into text such as "02:05". A
 * test sets a time, starts the count, steps one frame to get it going and then steps a measured
 * time, usually ending a little past or between ticks so that frame rounding cannot change the
 * result. Time in the background is separate: the pause calls measure it on `_monotonic`, which
 * only the tests move.
 */
using Mox.Sdk.UI;
using Mox.Sdk.Widgets.Timers;
using MoxMonotonic = Mox.Sdk.Services.MoxMonotonic;
using Mox.Engine;
using Mox.Engine.UI;

namespace Sdk.Tests.Widgets;

/// <summary>
/// The fixture and the constructor replace static state (clock, HTTP service, data folder,
/// monotonic time). Sharing one collection keeps xUnit from running these tests in parallel with
/// others in it.
/// </summary>
[Collection("engine")]
public sealed class TimerTests : IDisposable
{
    readonly WidgetFixture _f = new();
    /// <summary>
    /// In seconds. The starting value is arbitrary, since the tests depend only on how far it moves
    /// between a pause and a resume.
    /// </summary>
    double _monotonic = 1000;

    /// <summary>
    /// The lambda captures the field, not its value, so a later `_monotonic += 30` is seen at the
    /// next reading.
    /// </summary>
    public TimerTests() { MoxMonotonic.now = () => _monotonic; }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Index 0 is the tens digit and index 1 the units digit; `Read` and the flip checks rely on
    /// that order.
    /// </summary>
    static MoxClockItem[] Pair(string name)
    {
        var items = new MoxClockItem[2];
        for (int i = 0; i < 2; i++)
        {
            var go = new GameObject(name + i);
            var item = go.AddComponent<MoxClockItem>();
            item.txt1 = new UIText("Rest"); item.txt2 = new UIText("Out"); item.txt3 = new UIText("In");
            item.anim = go.AddComponent<MoxFlipAnimator>();
            item.anim.resting = item.txt1; item.anim.outgoing = item.txt2; item.anim.incoming = item.txt3;
            // -1 is no digit, so a new item does not pass for one already showing 0 to 9.
            item.number = -1;
            items[i] = item;
        }
        return items;
    }

    /// <summary>
    /// Reads `txt1`, which holds the new digit as soon as a flip starts, so the result is right
    /// even half-way through an animation.
    /// </summary>
    static string Read(params MoxClockItem[][] pairs) =>
        string.Join(":", pairs.Select(p => p[0].txt1!.text + p[1].txt1!.text));

    /// <summary>
    /// Relies on the enum running from SECONDS up through MINUS and HOURS to DAYS: a type gets its
    /// own pair and those of the smaller units. Units it lacks get an empty array, not null.
    /// </summary>
    MoxCountDown CountDown(MoxCountDownType type, out MoxClockItem[] d, out MoxClockItem[] h, out MoxClockItem[] m, out MoxClockItem[] s)
    {
        var c = new GameObject("CountDown").AddComponent<MoxCountDown>();
        c.type = type;
        c.itemSecs = s = Pair("S");
        c.itemMins = m = type >= MoxCountDownType.MINUS ? Pair("M") : Array.Empty<MoxClockItem>();
        c.itemHours = h = type >= MoxCountDownType.HOURS ? Pair("H") : Array.Empty<MoxClockItem>();
        c.itemDays = d = type >= MoxCountDownType.DAYS ? Pair("D") : Array.Empty<MoxClockItem>();
        return c;
    }

    [Fact]
    public void Minutes_count_down_with_the_minutes_pair_flipping_at_the_turn()
    {
        var c = CountDown(MoxCountDownType.MINUS, out _, out _, out var m, out var s);
        c.SetSeconds(125);
        Assert.Equal("02:05", Read(m, s));
        c.StartCountDown();
        _f.engine.Step();
        // Five ticks fall within 5.5 seconds: 125 - 5 = 120, shown as 02:00. The next step brings
        // the total to 6.05, just past the sixth tick, so the minute has turned and its flip is
        // still under way.
        _f.engine.StepSeconds(5.5f);
        Assert.Equal("02:00", Read(m, s));
        _f.engine.StepSeconds(0.55f);
        Assert.Equal("01:59", Read(m, s));
        Assert.True(m[1].anim!.isPlaying);    // 2 → 1 flips
        Assert.True(m[1].txt2!.active && m[1].txt2!.text == "2");
        Assert.False(m[0].anim!.isPlaying);   // the tens stay 0
        // By now the flip is over: only the resting text may be active, with the outgoing and
        // incoming ones hidden again.
        _f.engine.StepSeconds(0.5f);
        Assert.True(m[1].txt1!.active);
        Assert.False(m[1].txt2!.active || m[1].txt3!.active);
    }

    [Fact]
    public void In_the_special_phase_every_pair_written_takes_the_special_colour()
    {
        var c = CountDown(MoxCountDownType.MINUS, out _, out _, out var m, out var s);
        c.timeShowSpecial = 3;
        c.colorSpecial = new Color(1, 0, 0);
        c.SetSeconds(125);
        c.StartCountDown();
        _f.engine.Step();
        // Running past 02:00 matters, because only the turn of the minute writes the minutes pair
        // again. The phase still holds with 119 seconds left, so the 3 is met by the seconds pair
        // at 02:03 and not by the whole time.
        _f.engine.StepSeconds(6.05f);                      // 02:05 → 01:59, special since 02:03
        Assert.Equal("01:59", Read(m, s));
        Assert.True(c.isShowSpecial);
        Assert.All(m.Concat(s), i => Assert.Equal((c.colorSpecial, c.colorSpecial, c.colorSpecial), (i.txt1!.color, i.txt2!.color, i.txt3!.color)));
    }

    /// <summary>
    /// Steps are the seconds rounded up, plus one, because 00 stays up for a full second before
    /// completion. From 3 the display runs 03, 02, 01, 00 and the fourth step completes.
    /// </summary>
    public static TheoryData<MoxCountDownType, float, string, int> Units => new()
    {
        // type, seconds, display, steps until complete
        { MoxCountDownType.SECONDS, 3, "03", 4 },
        { MoxCountDownType.SECONDS, 2.5f, "03", 4 },                // a fraction shows as the next second up
        { MoxCountDownType.MINUS, 61, "01:01", 62 },
        { MoxCountDownType.MINUS, 3700, "61:40", 3701 },          // the largest unit carries the hour
        { MoxCountDownType.HOURS, 3601, "01:00:01", 3602 },
        { MoxCountDownType.DAYS, 86400 + 3661, "01:01:01:01", 90062 },
    };

    [Theory]
    [MemberData(nameof(Units))]
    public void Each_type_shows_its_pairs_and_completes_after_the_last_second(MoxCountDownType type, float secs, string shown, int steps)
    {
        var c = CountDown(type, out var d, out var h, out var m, out var s);
        int done = 0;
        c.AddListener(() => done++, null);
        c.SetSeconds(secs);
        // Drops the units this type does not have, so that `Read` gets only filled pairs, largest
        // unit first.
        var pairs = new[] { d, h, m, s }.Where(p => p.Length > 0).ToArray();
        Assert.Equal(shown, Read(pairs));
        c.StartCountDown();
        _f.engine.Step();
        // A fractional time has a shorter first tick: 2.5 shows 03 and drops to 02 after half a
        // second. Whole seconds wait a full one.
        float first = secs - MathF.Floor(secs) is > 0 and var fr ? fr : 1f;
        // Completion comes at `first + steps - 1`, so this stops half a second before it. For 3
        // seconds that is 3.5: the display has reached 00 but the listener has not been called.
        // One more second crosses the end.
        _f.engine.StepCounting(first + steps - 1.5f, c);
        Assert.Equal(0, done);
        Assert.Equal(string.Join(":", pairs.Select(_ => "00")), Read(pairs));
        _f.engine.StepSeconds(1f);
        Assert.Equal(1, done);
        Assert.True(c.isCountDone);
        Assert.False(c.isCounDown);
        Assert.Equal(string.Join(":", pairs.Select(_ => "00")), Read(pairs));   // the display keeps its digits
    }

    [Fact]
    public void The_widget_fades_in_when_its_time_is_reached_and_shows_at_once_below_it()
    {
        var c = CountDown(MoxCountDownType.SECONDS, out _, out _, out _, out _);
        var group = new UIElement("Group");
        c.canvasGroup = group;
        c.timeShowCanvas = 5;
        c.timeShowSpecial = 2;
        c.colorSpecial = new Color(1, 0, 0);
        int special = 0;
        c.AddListener(null, () => special++);
        c.SetSeconds(7);
        Assert.Equal(0f, group.alpha);
        c.StartCountDown();
        _f.engine.Step();
        // Two ticks take 7 to 5, and only 0.05 seconds of the fade have run, so alpha is still
        // low. The next 0.3 seconds must finish it.
        _f.engine.StepSeconds(2.05f);        // 5 reached
        Assert.True(c.isShowed);
        Assert.InRange(group.alpha, 0f, 0.5f);
        _f.engine.StepSeconds(0.3f);
        Assert.Equal(1f, group.alpha);
        _f.engine.StepSeconds(3f);           // 2 reached
        Assert.Equal(1, special);
        Assert.Equal(new Color(1, 0, 0), c.itemSecs[1].txt1!.color);

        // 3 is already below the 5 of `timeShowCanvas`, so there is no fade and alpha is 1 without
        // stepping a frame.
        c.SetSeconds(3);
        Assert.Equal(1f, group.alpha);
        c.timeShowCanvas = 0;
        c.SetSeconds(30);
        Assert.Equal(1f, group.alpha);       // 0 means always visible
    }

    /// <summary>
    /// Thresholds are inclusive and compare the exact time, not the rounded display: 2.5 is not yet
    /// special at 2, and 5.01 is still hidden at 5. The last row shows that 0 turns the special
    /// phase off even when the time itself is 0.
    /// </summary>
    public static TheoryData<int, int, float, bool, bool> Thresholds => new()
    {
        // special at, shown at, seconds set → special, visible
        { 2, 5, 2, true, true },        // at the thresholds themselves
        { 5, 5, 5, true, true },
        { 2, 5, 2.5f, false, true },
        { 2, 5, 5.01f, false, false },
        { 0, 0, 0, false, true },       // 0: never special, always visible
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void Setting_the_time_decides_the_special_colour_and_the_visibility_at_their_thresholds(int special, int shown, float secs, bool isSpecial, bool visible)
    {
        var c = CountDown(MoxCountDownType.SECONDS, out _, out _, out _, out var s);
        c.canvasGroup = new UIElement("Group");
        c.timeShowSpecial = special;
        c.timeShowCanvas = shown;
        c.colorSpecial = new Color(1, 0, 0);
        c.colorNormal = new Color(0, 0, 1);
        // White is neither the normal nor the special colour, so an item left unpainted can be
        // told from a painted one. That is the outcome expected when the special threshold is 0.
        foreach (var item in s) item.SetColor(Color.White);
        c.SetSeconds(secs);
        Assert.Equal(isSpecial, c.isShowSpecial);
        Assert.Equal(visible ? 1f : 0f, c.canvasGroup.alpha);
        var colour = special == 0 ? Color.White : isSpecial ? c.colorSpecial : c.colorNormal;
        Assert.All(s, i => Assert.Equal(colour, i.txt1!.color));
    }

    [Fact]
    public void A_count_flips_its_seconds_keeps_its_exact_time_and_a_new_time_stops_it()
    {
        var c = CountDown(MoxCountDownType.SECONDS, out _, out _, out _, out var s);
        c.timeShowSpecial = 3;
        c.SetSeconds(-4);
        Assert.Equal("00", Read(s));                      // nothing below zero
        c.SetSeconds(10);
        c.StartCountDown();
        _f.engine.Step();
        _f.engine.StepSeconds(1.02f);
        Assert.Equal("09", Read(s));
        Assert.True(s[1].anim!.isPlaying);                 // the units flip
        Assert.False(c.isShowSpecial);                     // not yet: 3 is the threshold
        _f.engine.StepSeconds(0.5f);
        // About 1.52 seconds have run, leaving some 8.48 while the display still says 09:
        // `GetSeconds` includes the running fraction.
        Assert.InRange(c.GetSeconds(), 8.3f, 8.6f);

        c.SetSeconds(30);                                  // a new time stops the count until it is started again
        Assert.False(c.isCounDown);
        _f.engine.StepSeconds(3f);
        Assert.Equal("30", Read(s));
    }

    [Fact]
    public void Background_time_comes_off_every_unit()
    {
        var c = CountDown(MoxCountDownType.DAYS, out var d, out var h, out var m, out var s);
        c.SetSeconds(2 * 86400 + 3 * 3600 + 5);
        c.StartCountDown();
        _f.engine.Step();
        c.OnApplicationPause(true);
        // One day and one hour away: 2 days 3 hours 5 seconds becomes 1 day 2 hours 5 seconds,
        // with minutes and seconds untouched.
        _monotonic += 86400 + 3600;
        c.OnApplicationPause(false);
        Assert.Equal("01:02:00:05", Read(d, h, m, s));
    }

    [Fact]
    public void Starting_a_running_countdown_restarts_it_instead_of_counting_twice_as_fast()
    {
        var c = CountDown(MoxCountDownType.SECONDS, out _, out _, out _, out var s);
        c.SetSeconds(10);
        c.StartCountDown();
        c.StartCountDown();
        _f.engine.Step();
        // Three ticks take 10 to 07. Two counts running side by side would have taken off six and
        // shown 04.
        _f.engine.StepSeconds(3.5f);
        Assert.Equal("07", Read(s));
    }

    [Fact]
    public void Background_time_is_taken_off_on_a_clock_that_the_wall_clock_cannot_turn_back()
    {
        var c = CountDown(MoxCountDownType.MINUS, out _, out _, out var m, out var s);
        c.SetSeconds(100);
        c.StartCountDown();
        _f.engine.Step();
        c.OnApplicationPause(true);
        // 100 - 30 = 70, shown as 01:10. Measured on the wall clock, which goes back five hours
        // below, the time away would be negative.
        _monotonic += 30;
        _f.clock.Advance(TimeSpan.FromHours(-5));   // the user sets the clock back while away
        c.OnApplicationPause(false);
        Assert.Equal("01:10", Read(m, s));
        Assert.True(c.isCounDown);

        int done = 0;
        c.AddListener(() => done++, null);
        c.OnApplicationPause(true);
        // 500 seconds exceed the 70 left, so the resume call itself must complete the count and
        // call the listener; no frame is stepped in between.
        _monotonic += 500;
        c.OnApplicationPause(false);
        Assert.Equal(1, done);
        Assert.True(c.isCountDone);
        Assert.Equal("00:00", Read(m, s));
    }

    [Fact]
    public void A_flip_to_the_digit_shown_does_nothing()
    {
        var item = Pair("X")[0];
        item.SetText(4);
        item.StartAminText(4);
        Assert.False(item.anim!.isPlaying);
        // During a flip the outgoing text keeps the old 4 and the incoming one has the 5, while
        // the resting text already holds the 5 for when the flip ends.
        item.StartAminText(5);
        Assert.True(item.anim.isPlaying);
        Assert.Equal(("4", "5", "5"), (item.txt2!.text, item.txt3!.text, item.txt1!.text));
        item.SetText(7);                                   // setting a digit ends a flip half-way
        Assert.False(item.anim.isPlaying);
        Assert.Equal(("7", true, false, false), (item.txt1.text, item.txt1.active, item.txt2.active, item.txt3.active));
    }

    [Fact]
    public void The_clock_ticks_from_three_to_zero_a_second_apart_and_stops()
    {
        var clock = new GameObject("Clock").AddComponent<MoxClock>();
        clock.itemMins = Pair("M");
        clock.itemSecs = Pair("S");
        _f.engine.Step();
        clock.Setup(3);
        var seen = new List<string> { Read(clock.itemMins, clock.itemSecs) };
        // Only changes are recorded, and the loop goes on after the last tick, so a clock that ran
        // past zero would add a fifth entry.
        for (int i = 0; i < 60 * 5; i++)
        {
            _f.engine.Step();
            var now = Read(clock.itemMins, clock.itemSecs);
            if (now != seen[^1]) seen.Add(now);
        }
        Assert.Equal(new[] { "00:03", "00:02", "00:01", "00:00" }, seen);
        clock.Setup(3725);                 // the hour is dropped: 62:05 shows as 02:05
        Assert.Equal("02:05", Read(clock.itemMins, clock.itemSecs));
    }

    [Fact]
    public void The_count_up_starts_from_the_next_second_up_and_steps_after_the_fraction()
    {
        var up = new GameObject("Up").AddComponent<MoxCountUpLite>();
        var label = new UIText("Label");
        up.txtCountDown = label;
        _f.engine.Step();
        up.SetSeconds(5.25f);
        Assert.Equal("06", label.text);
        up.StartCountUp();
        _f.engine.Step();
        // 5.25 shows as 06 and moves on after its fraction of 0.25 seconds: not yet at 0.2, but
        // done at 0.3.
        _f.engine.StepSeconds(0.2f);
        Assert.Equal("06", label.text);
        _f.engine.StepSeconds(0.1f);
        Assert.Equal("07", label.text);
        up.autoChangeType = true;
        up.SetSeconds(3599);
        up.StartCountUp();
        _f.engine.Step();
        // 3599 + 1 reaches the hour, and `autoChangeType` widens the label to hours, minutes and
        // seconds.
        _f.engine.StepSeconds(1.05f);
        Assert.Equal("01:00:00", label.text);

        up.OnApplicationPause(true);
        // The count stood about 0.05 seconds past 3600, so 60 more make 3660.05, which shows as
        // the next second up, 01:01:01.
        _monotonic += 60;
        up.OnApplicationPause(false);
        Assert.Equal("01:01:01", label.text);
        up.StopCountUp();
        _f.engine.StepSeconds(2f);
        Assert.Equal("01:01:01", label.text);

        up.autoChangeType = false;
        up.StartCountUp();
        up.SetSeconds(10);                                 // a new time stops the count until it is started again
        _f.engine.StepSeconds(2f);
        Assert.Equal("10", label.text);
        Assert.True(up.isCountDone);
    }
}

static class StepHelper
{
    /// <summary>Steps until the countdown has run the given seconds since it started (long counts in big frames).</summary>
    public static void StepCounting(this Mox.Engine.Headless.HeadlessBackend b, float seconds, MoxCountDown c)
    {
        float old = b.fixedStep;
        try
        {
            float left = seconds;
            // All but the last 10 seconds run in 0.1 second frames, then the normal step returns
            // for an exact landing. The day row needs 90061.5 seconds: 90051.5 coarse, 10 fine.
            if (left > 20) { b.fixedStep = 0.1f; b.StepSeconds(left - 10); left = 10; b.fixedStep = old; }
            b.StepSeconds(left);
        }
        finally { b.fixedStep = old; }
    }
}
