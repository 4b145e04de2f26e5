using Mox.Sdk.UI;
using Mox.Engine;
using TypeNotify = Mox.Sdk.UI.MoxNotifyController.TypeNotify;

namespace Sdk.Tests.UI;

[Collection("engine")]
public class NotifyTests
{
    /// <summary>Records every text that comes up on a toast, frame by frame.</summary>
    static List<string> Watch(Mox.Engine.Headless.HeadlessBackend b, MoxNotifyController c, float seconds)
    {
        var shown = new List<string>();
        var last = new Dictionary<MoxNotifyItem, NotifyItemData?>();
        int frames = (int)(seconds / b.fixedStep);
        for (int f = 0; f < frames; f++)
        {
            foreach (var item in c.notis ?? new List<MoxNotifyItem>())
            {
                last.TryGetValue(item, out var before);
                if (item.currentItem != null && item.currentItem != before) shown.Add(item.txtNoti!.text);
                last[item] = item.currentItem;
            }
            b.Step();
        }
        return shown;
    }

    [Fact]
    public void The_queue_drops_a_repeat_of_the_message_on_screen_or_of_the_last_queued()
    {
        var b = Harness.Start();
        var c = MoxNotifyController.Create();
        b.Step();

        // Three taps on a button whose ad is not ready: one toast.
        for (int i = 0; i < 3; i++) c.AddNotify("Ads are loading, Please try again!", TypeNotify.Error);
        // Empty and null messages are dropped without taking a strip.
        c.AddNotify("", TypeNotify.Error);
        c.AddNotify(null, TypeNotify.Error);
        Assert.Equal(new[] { "Ads are loading, Please try again!" }, Watch(b, c, 3f));
        Assert.Single(c.notis!);

        // With X on screen, A, B, B, A queue as A, B, A: only a repeat of the last queued one goes.
        c.AddNotify("X");
        c.AddNotify("A");
        c.AddNotify("B");
        c.AddNotify("B");
        c.AddNotify("A");
        c.AddNotify("X"); // equals the one on screen
        // Six calls give four toasts: the second B equals the last one queued, and the closing X
        // equals the one on screen although A was queued last. The later A stays because B stands
        // between the two.
        Assert.Equal(new[] { "X", "A", "B", "A" }, Watch(b, c, 10f));
    }

    [Fact]
    public void Toasts_show_their_kind_and_time_out_while_the_game_is_paused()
    {
        var b = Harness.Start();
        var c = MoxNotifyController.Create();
        b.Step();
        Time.timeScale = 0f;

        c.AddNotify("Saved!", TypeNotify.Success);
        var item = c.notis![0];
        Assert.True(item.isActive);
        // The entry animation has to finish within 0.3 seconds of unscaled time, as timeScale is
        // 0.
        b.StepSeconds(0.3f);
        Assert.Equal(1f, item.group!.alpha, 3);
        // The colour arrays are indexed by the numeric value of TypeNotify, so reordering the enum
        // or the arrays changes which colours a kind gets.
        Assert.Equal(item.cBackgrounds[(int)TypeNotify.Success], item.imgBackground!.color);
        Assert.Equal(item.cTexts[(int)TypeNotify.Success], item.txtNoti!.color);

        // Once its time is up a strip is no longer active in the queue's sense, but its object
        // stays on until the exit animation ends. In that gap it cannot take a new message.
        b.StepSeconds(item.timeDelay);
        Assert.False(item.isActive); // leaving
        Assert.True(item.gameObject.activeSelf);

        // A message while the first one leaves goes to a second strip.
        c.AddNotify("Not enought Gold", TypeNotify.Error);
        Assert.Equal(2, c.notis.Count);
        // By now the exit is over: the object and its group are off and the group rests more than
        // 300 units up its Y axis. The strip stays in the list for reuse.
        b.StepSeconds(0.7f);
        Assert.False(item.gameObject.activeSelf);
        Assert.False(item.group.active);
        Assert.True(item.group.anchoredPosition.Y > 300f);
        b.StepSeconds(item.timeDelay + 0.7f);
        Assert.All(c.notis, n => Assert.False(n.gameObject.activeSelf));

        // A free strip is reused rather than a new one made.
        c.AddNotify("Again");
        Assert.Equal(2, c.notis.Count);
    }

    [Fact]
    public void Term_keys_are_translated_and_untranslated_ones_shown_as_they_are()
    {
        var b = Harness.Start();
        var c = MoxNotifyController.Create();
        b.Step();
        MoxNotifyController.translate = term => term == "NO_GOLD" ? "Not enough gold" : null;
        try
        {
            c.AddNotify("NO_GOLD", TypeNotify.Error);
            Assert.Equal("Not enough gold", c.notis![0].txtNoti!.text);
            b.StepSeconds(3f);
            c.AddNotify("Plain text");
            Assert.Equal("Plain text", c.notis[0].txtNoti!.text);
        }
        finally { MoxNotifyController.translate = null; }

        // Without a hook of its own the toast asks the platform's localisation.
        var terms = new Mox.Engine.Platform.DictionaryLocalization("en");
        terms.Set("ADS_LOADING", "Ads are loading, Please try again!");
        Mox.Engine.Platform.PlatformServices.localization = terms;
        try
        {
            b.StepSeconds(3f);
            c.AddNotify("ADS_LOADING", TypeNotify.Error);
            Assert.Equal("Ads are loading, Please try again!", c.notis![0].txtNoti!.text);
        }
        finally { Mox.Engine.Platform.PlatformServices.localization = null!; }
    }

    [Fact]
    public void A_second_controller_destroys_itself_and_the_first_survives_scene_loads()
    {
        var b = Harness.Start();
        SceneManager.Register("Empty", () => { });
        var first = MoxNotifyController.Create();
        // Create hands back the running controller when there is one, so a caller may use it
        // without checking Instance first.
        var second = MoxNotifyController.Create();
        Assert.Same(first, second);
        b.Step();
        SceneManager.LoadScene("Empty");
        b.Step();
        Assert.True(first.gameObject.alive);
        Assert.Same(first, MoxNotifyController.Instance);
    }

    [Fact]
    public void Running_text_crosses_its_strip_and_hides()
    {
        var b = Harness.Start();
        var c = MoxNotifyController.Create();
        b.Step();
        var run = c.moxTextRun!;
        // A high speed keeps the crossing, and so the test, short.
        run.speed = 1000f;
        c.ShowNotifyRun("Double gold weekend!");
        Assert.True(c.goTextRun!.activeSelf);
        b.StepSeconds(1.1f);
        // Half the canvas is 540 wide, so the text begins beyond the edge and ends as far out on
        // the other side.
        Assert.True(run.xStart > 540f);
        Assert.Equal(-run.xStart, run.xEnd);
        // Travel time is distance over speed: with xStart above 540 the way is longer than 1080
        // units, a little over a second at 1000 per second. The extra half second covers the
        // hiding.
        b.StepSeconds((run.xStart - run.xEnd) / run.speed + 0.5f);
        Assert.False(c.goTextRun.activeSelf);
    }

    [Fact]
    public void Notices_of_the_services_reach_the_player_as_toasts_once_the_controller_is_up()
    {
        var b = Harness.Start();
        Mox.Sdk.Services.MoxNotice.Current = new Mox.Sdk.Services.LogNotifier();
        // A notice from before the controller exists (a save failing during the boot) still reaches the player.
        Mox.Sdk.Services.MoxNotice.Show("Cannot save. Please check!", Mox.Sdk.Services.MoxNoticeKind.Error);
        var c = MoxNotifyController.Create();
        b.Step();
        try
        {
            Mox.Sdk.Services.MoxNotice.Show("Disk full. Please check!", Mox.Sdk.Services.MoxNoticeKind.Error);
            Assert.Equal(new[] { "Cannot save. Please check!", "Disk full. Please check!" }, Watch(b, c, 6f));
            Assert.All(c.notis!, n => Assert.Same(c.content, n.group!.parent)); // on the toast canvas, where it is drawn
        }
        finally
        {
            GameObject.Destroy(c.gameObject);
            b.Step();
        }
        // Without the controller the notices go back to the log.
        Assert.IsType<Mox.Sdk.Services.LogNotifier>(Mox.Sdk.Services.MoxNotice.Current);
    }
}
