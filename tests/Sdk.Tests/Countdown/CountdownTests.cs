/*
 * Drives a countdown component frame by frame on a headless engine and checks the label text, the
 * colour and the callbacks it produces. Make builds the component and its label, and a test then
 * sets a time, starts the count and moves the engine on with StepSeconds, so no test waits for
 * real seconds. Many assertions accept a narrow range instead of one value, because time advances
 * in frames. Clocks, time scale and localization are static, so a test changes them only after
 * Make has started its engine.
 */
using Mox.Sdk.Services;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.Platform;
using Mox.Engine.UI;

namespace Sdk.Tests.Countdown;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which matters because the engine
/// state these tests change is static.
/// </summary>
[Collection("engine")]
public class CountdownTests
{
    /// <summary>
    /// Differs from the white the label otherwise has, so a colour assertion can tell the two
    /// states apart.
    /// </summary>
    static readonly Color Special = new(1, 0, 0);

    /// <summary>
    /// Runs setup after the label and special colour are assigned but before the first frame, so
    /// the component enters that frame with the test's settings. The returned label is the object
    /// the component writes to, so tests read results straight from it.
    /// </summary>
    static (HeadlessBackend b, MoxCountDownLite c, UIText label) Make(Action<MoxCountDownLite>? setup = null)
    {
        var b = Harness.Start();
        var c = new GameObject("Countdown").AddComponent<MoxCountDownLite>();
        var label = new UIText("Time");
        c.txtCountDown = label;
        c.colorSpecial = Special;
        setup?.Invoke(c);
        b.Step();
        return (b, c, label);
    }

    /// <summary>
    /// The larger numbers are sums of units: 90061 is 86400 + 3600 + 60 + 1, which gives one day
    /// and 01:01:01. Pairs such as 59 and 60, or 3599 and 3600, sit on either side of the point
    /// where another group appears.
    /// </summary>
    public static TheoryData<int, MoxCountDownType, bool, bool, string> Texts => new()
    {
        // seconds, unit, auto, hms, text
        { 0, MoxCountDownType.SECONDS, true, false, "00" },
        { 59, MoxCountDownType.SECONDS, true, false, "59" },
        { 60, MoxCountDownType.SECONDS, true, false, "01:00" },
        { 3599, MoxCountDownType.SECONDS, true, false, "59:59" },
        { 3600, MoxCountDownType.SECONDS, true, false, "01:00:00" },
        { 86399, MoxCountDownType.SECONDS, true, false, "23:59:59" },
        { 86400, MoxCountDownType.SECONDS, true, false, "01 day, 00:00:00" },
        { 90061, MoxCountDownType.SECONDS, true, false, "01 day, 01:01:01" },
        { 172800, MoxCountDownType.SECONDS, true, false, "02 days, 00:00:00" },
        { 90061, MoxCountDownType.SECONDS, true, true, "01 day, 01h 01m 01s" },
        { 3725, MoxCountDownType.SECONDS, true, true, "01h 02m 05s" },
        { 75, MoxCountDownType.SECONDS, true, true, "01m 15s" },
        // Never below the configured unit, with or without the automatic choice.
        { 75, MoxCountDownType.HOURS, true, false, "00:01:15" },
        { 75, MoxCountDownType.HOURS, false, false, "00:01:15" },
        { 5, MoxCountDownType.MINUS, true, false, "00:05" },
        // Without the automatic choice a small unit keeps counting up past its range.
        { 150, MoxCountDownType.SECONDS, false, false, "150" },
        { 7260, MoxCountDownType.MINUS, false, false, "121:00" },
    };

    /// <summary>
    /// The count is never started and no frame runs after SetSeconds, so the text must be written
    /// by SetSeconds itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void The_text_takes_the_unit_that_fits(int seconds, MoxCountDownType unit, bool auto, bool hms, string text)
    {
        var (_, c, label) = Make(x => { x.typeCountDown = unit; x.autoChangeType = auto; x.showHms = hms; });
        c.SetSeconds(seconds);
        Assert.Equal(text, label.text);
    }

    [Fact]
    public void The_day_word_comes_from_the_translation_and_a_trailing_s_is_optional()
    {
        var fr = new FakeLocalization("fr");
        fr.Set("DAY", "Jour");
        fr.Set("DAYS", "Jours");
        // The translation belongs to the engine the harness builds.
        var (_, c, label) = Make(x => { PlatformServices.localization = fr; x.autoChangeType = true; });
        // Three days and five seconds take the plural entry, and the expected text shows that the
        // translated word is lowercased.
        c.SetSeconds(3 * 86400 + 5);
        Assert.Equal("03 jours, 00:00:05", label.text);
        c.showSecondText = true;
        c.autoChangeType = false;
        c.SetSeconds(7);
        Assert.Equal("07s", label.text);
    }

    [Fact]
    public void A_fraction_rounds_up_and_the_first_step_comes_after_the_fraction()
    {
        var steps = new List<int>();
        var (b, c, label) = Make(x => { x.autoChangeType = true; x.OnChangeNumber = steps.Add; });
        // The display rounds 59.5 up to 60 while the half second is kept for timing. After 0.45 s
        // there are 59.05 s left, still shown as 60; after 0.55 s there are 58.95 s left, shown as
        // 59, and that is the first step.
        c.SetSeconds(59.5f);
        Assert.Equal("01:00", label.text);
        Assert.Equal(60, c.seconds);
        c.StartCountDown();
        b.StepSeconds(0.45f);
        Assert.Empty(steps);
        b.StepSeconds(0.1f);
        Assert.Equal(new[] { 59 }, steps);
        Assert.Equal("59", label.text);
        b.StepSeconds(1f);
        Assert.Equal(new[] { 59, 58 }, steps);
        // 1.55 s have passed, so about 57.95 s remain although the label's number is 58.
        Assert.InRange(c.GetSeconds(), 57.9f, 58.0f);
    }

    [Fact]
    public void Counting_to_zero_raises_the_end_once_and_stays_in_step_over_a_long_count()
    {
        int done = 0;
        var (b, c, label) = Make(x => x.OnCountDownComplete = () => done++);
        c.SetSeconds(120);
        c.StartCountDown();
        b.StepSeconds(60f);
        // After a minute of frames the label shows what is really left (no lag building up step after step).
        Assert.InRange(c.seconds, 60, 61);
        // The shown number is the remaining time rounded up, so it may lead by up to one second;
        // the extra 0.05 is slack for frame timing.
        Assert.InRange(c.seconds - c.GetSeconds(), 0f, 1.05f);
        // 121 s in total, just past the 120 that were set.
        b.StepSeconds(61f);
        Assert.Equal(1, done);
        Assert.True(c.isCountDone);
        Assert.Equal("00", label.text);
        // Frames keep running after the end to prove that the callback is not raised again.
        b.StepSeconds(3f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_special_colour_comes_once_at_its_threshold_and_a_new_time_resets_it()
    {
        int special = 0;
        var (b, c, label) = Make(x => { x.timeShowSpecial = 10; x.OnShowSpecial = () => special++; });
        c.SetSeconds(12);
        c.StartCountDown();
        // 10.95 s remain, which shows as 11 and is still above the threshold of 10. The next
        // second leaves 9.95, which shows as 10 and triggers the special colour.
        b.StepSeconds(1.05f);
        Assert.Equal(0, special);
        Assert.Equal(Color.White, label.color);
        b.StepSeconds(1f);
        Assert.Equal("10", label.text);
        Assert.Equal(1, special);
        Assert.Equal(Special, label.color);
        // The count stays below the threshold for five more seconds, and the callback must not
        // repeat.
        b.StepSeconds(5f);
        Assert.Equal(1, special);

        c.SetSeconds(100);
        Assert.False(c.isShowSpecial);
        Assert.Equal(Color.White, label.color);
    }

    [Fact]
    public void A_negative_or_broken_time_shows_zero_and_ends_after_one_second()
    {
        int done = 0;
        var (b, c, label) = Make(x => x.OnCountDownComplete = () => done++);
        c.SetSeconds(-0.5f);
        Assert.Equal(0, c.seconds);
        Assert.Equal("00", label.text);
        Assert.Equal(0, c.GetSeconds());
        c.SetSeconds(float.NaN);
        Assert.Equal("00", label.text);
        // Starting from zero does not end at once: nothing has happened at 0.9 s, and the end has
        // come by 1.1 s.
        c.StartCountDown();
        b.StepSeconds(0.9f);
        Assert.Equal(0, done);
        b.StepSeconds(0.2f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_stopped_game_clock_holds_the_count_but_background_time_is_taken_off_whatever_the_wall_clock_does()
    {
        var wall = new ManualClock(new DateTime(2025, 5, 1, 12, 0, 0));
        double monotonic = 1000;
        int done = 0;
        // Both clocks start over with the engine the harness builds, so they go in once that engine stands.
        var (b, c, label) = Make(x => { MoxClock.Source = wall; MoxMonotonic.now = () => monotonic; x.reloadAffterPause = true; x.OnCountDownComplete = () => done++; });
        c.SetSeconds(100);
        c.StartCountDown();
        // With the time scale at zero, five stepped seconds must leave the count at 100. The scale
        // is restored afterwards because the later two-second step needs a running clock.
        Time.timeScale = 0;
        b.StepSeconds(5f);
        Assert.Equal(100, c.seconds);
        Time.timeScale = 1;

        // Plays one trip to the background. Both clocks move only between losing and regaining
        // focus, and by independent amounts, so a test can tell which of them the countdown
        // follows. The frame after each focus change lets the engine act on it.
        void Away(double seconds, TimeSpan wallJump)
        {
            b.focused = false;
            b.Step();
            monotonic += seconds;
            wall.Advance(wallJump);
            b.focused = true;
            b.Step();
        }

        // Thirty seconds in the background, while the user sets the clock five hours on.
        Away(30, TimeSpan.FromHours(5));
        // 100 minus 30 leaves 70, with a second of tolerance. Following the wall clock's five
        // hours would have ended the count.
        Assert.InRange(c.seconds, 70, 71);
        Assert.False(c.isCountDone);
        b.StepSeconds(2f);
        Assert.InRange(c.seconds, 68, 69);

        // Ten seconds away while the clock is set back a day: the ten seconds still count.
        Away(10, TimeSpan.FromDays(-1));
        Assert.InRange(c.seconds, 58, 59);
        Assert.Equal(0, done);

        // Longer away than is left: the end comes at once on return.
        Away(3600, TimeSpan.Zero);
        Assert.Equal(1, done);
        Assert.Equal("00", label.text);
    }

    [Fact]
    public void Text_only_and_colour_setters_stop_the_count()
    {
        var (b, c, label) = Make();
        c.SetSeconds(30);
        c.StartCountDown();
        // The second argument selects the special colour. The call also drops the remaining time
        // to zero, so the two seconds stepped below cannot overwrite the text.
        c.ShowTextOnly("READY", true);
        Assert.True(c.isCountDone);
        Assert.Equal(0, c.GetSeconds());
        Assert.Equal(Special, label.color);
        b.StepSeconds(2f);
        Assert.Equal("READY", label.text);

        c.SetSeconds(30);
        c.StartCountDown();
        // The colour decides isShowSpecial, while stopAll decides whether the count ends; the two
        // calls check each separately.
        c.SetColor(Color.White, stopAll: false);
        Assert.False(c.isShowSpecial);
        Assert.False(c.isCountDone);
        c.SetColor(Special, stopAll: true);
        Assert.True(c.isShowSpecial);
        Assert.True(c.isCountDone);

        c.SetSeconds(10);
        // Counting also resumes this way after an earlier stop once a new time is set: 10 minus
        // 1.05 leaves 8.95, shown as 09.
        c.ContinueCountDown();
        b.StepSeconds(1.05f);
        Assert.Equal("09", label.text);
    }
}
