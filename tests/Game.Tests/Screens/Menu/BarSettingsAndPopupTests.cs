/*
 * Tests the money bar, the settings, the rating popup, the reward popup, the coin burst and the
 * developer panel by opening them on a MenuFixture and calling their click handlers. Each test
 * makes its own fixture and disposes it at the end. Time moves only when the fixture steps, so
 * checks made right after a call see what happened at once, and checks after StepSeconds see what
 * needed frames. The rating tests also use RateSetup, which puts fakes into static service slots
 * before the popup opens. Saved flags, event listeners and controllers are static state too, so
 * the order of calls within a test matters.
 */
using System.Numerics;
using Mox.Sdk.Services;
using Mox.Sdk.Services.Audio;
using Mox.Engine;
using Mox.Engine.Http;
using Mox.Engine.Platform.Review;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Screens.Meta.Daily;
using Tarsiel.Game.Screens.Meta;
using Tarsiel.Game.Screens.Meta.Menu;
using Tarsiel.Game.Screens.Meta.Settings;
using Tarsiel.Game.State;

namespace Game.Tests.Screens.Menu;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, which these tests
/// need because they swap static services and read static flags.
/// </summary>
[Collection("engine")]
public class BarSettingsAndPopupTests
{
    [Fact]
    public void The_gold_counter_follows_gold_changes_only_while_it_is_open()
    {
        using var f = new MenuFixture();
        f.user.gold = 40;
        var bar = f.Open<LMoneyBar>(LMoneyBar.Key);
        Assert.Equal("40", bar.txtGold!.text);
        // 40 + 1234.7 makes a balance of 1274.7, which the counter shows as the whole number 1275.
        DatabaseController.UpdateGold(1234.7);
        Assert.Equal("1275", bar.txtGold.text);
        // The counter shows the amount carried by the event without looking at the record. The
        // balance is still 1274.7, which is why showing the bar again below brings back 1275.
        MoxEventDispatcher.Dispatch(MoxEventID.GOLD_CHANGED, 99.0);
        Assert.Equal("99", bar.txtGold.text);

        // Shown twice, it still listens once (and shows the record's balance); hidden, it hears nothing.
        bar.ShowLayer();
        Assert.Equal(1, MoxEventDispatcher.ListenerCount(MoxEventID.GOLD_CHANGED));
        Assert.Equal("1275", bar.txtGold.text);
        f.manager.HideLayer(bar);
        f.b.Step();
        Assert.Equal(0, MoxEventDispatcher.ListenerCount(MoxEventID.GOLD_CHANGED));
        DatabaseController.UpdateGold(10);
        Assert.Equal("1275", bar.txtGold.text);
    }

    /// <summary>
    /// The open bar lends its gold icon to the fly controller as the landing target. Hiding the bar
    /// must clear that reference, or later coins would head for an icon no longer on show.
    /// </summary>
    [Fact]
    public void Coins_fly_to_the_open_counter_and_elsewhere_once_it_is_gone()
    {
        using var f = new MenuFixture();
        var bar = f.Open<LMoneyBar>(LMoneyBar.Key);
        var fly = FlyItemController.Instance;
        Assert.Same(bar.imgGold, fly.transGold);
        MenuServices.current.FlyGold(new Vector2(540, 900), 8);
        Assert.Equal(8, fly.flyingCount);
        // Allows 0.08 s per coin, 0.64 s for eight, then the scatter and flight times of the last
        // one and 0.1 s of margin.
        f.b.StepSeconds(8 * 0.08f + FlyItemController.SCATTER_TIME + FlyItemController.FLY_TIME + 0.1f);
        Assert.Equal(0, fly.flyingCount);
        Assert.True(Vector2.Distance(fly.items[0].imgIcon.anchoredPosition, bar.goldTarget) < 1f);
        f.manager.HideLayer(bar);
        f.b.Step();
        Assert.Null(fly.transGold);
    }

    /// <summary>
    /// Flips sound and vibration but leaves music alone at first, which shows that each switch
    /// changes only its own setting. The static owners are checked as well as the tick marks.
    /// </summary>
    [Fact]
    public void Switches_flip_through_their_owners_and_persist()
    {
        using var f = new MenuFixture();
        MoxAudioController.Create();
        f.b.Step();
        var s = f.Open<LSetting>(LSetting.Key);
        Assert.True(s.goSoundTick!.active);
        Assert.True(s.goMusicTick!.active);
        Assert.True(s.goVibrationTick!.active);

        f.Click(s.swSound!.track);
        f.Click(s.swVibration!.track);
        Assert.False(s.goSoundTick.active);
        Assert.True(s.goMusicTick.active);
        Assert.False(s.goVibrationTick.active);
        Assert.False(MoxAudioController.isSoundOn);
        Assert.False(HapticController.isHapticOn);

        // What the store keeps survives a restart.
        KeyValueStore.Save();
        KeyValueStore.Load(Path.Combine(f.dir, KeyValueStore.FileName));
        // The fallback is 1, so reading 0 proves that the switched-off value reached the file. The
        // music line would also give 1 if its key were absent.
        Assert.Equal(0, KeyValueStore.GetInt(MoxAudioController.KEY_SOUND_ON, 1));
        Assert.Equal(1, KeyValueStore.GetInt(MoxAudioController.KEY_MUSIC_ON, 1));
        Assert.Equal(0, KeyValueStore.GetInt(HapticController.KEY, 1));

        // Music off stops the music; the close always asks for its interstitial.
        f.Click(s.swMusic!.track);
        Assert.False(MoxAudioController.isMusicOn);
        Assert.Equal(0, KeyValueStore.GetInt(MoxAudioController.KEY_MUSIC_ON, 1));
        s.BtCloseClickListener();
        Assert.Equal(new[] { LSetting.PLACEMENT_CLOSE }, f.interstitials);
    }

    /// <summary>
    /// The version and country are set before the screen opens, so that it has them when it fills
    /// its fields. The flag's sprite carries the country code as its name.
    /// </summary>
    [Fact]
    public void Settings_show_the_version_and_the_players_flag()
    {
        using var f = new MenuFixture();
        ScriptedMenuServices.Current.version = "2.3.4";
        f.user.country = "DE";
        var s = f.Open<LSetting>(LSetting.Key);
        Assert.Equal("Version 2.3.4", s.txtVersion!.text);
        Assert.Equal("DE", s.imgCountry!.sprite!.name);
    }

    /// <summary>
    /// Replaces the network, the review service and the link opener with recorders, so tests can
    /// count posts, launches and opened links while nothing leaves the process.
    /// </summary>
    sealed class RateSetup
    {
        public readonly FakeHttp http = new();
        public readonly FakeReviewService review = new();
        public readonly List<string> links = new();

        public const string FormUrl = "https://forms.example/tarsiel/formResponse";

        public RateSetup(string feedbackUrl = FormUrl)
        {
            // The address is set in two places: the static value for a controller created later,
            // and urlBase for one that already exists and holds its own copy.
            MoxRateAppController.configuredFeedbackUrl = feedbackUrl;
            if (MoxRateAppController.Instance is { } c) c.urlBase = feedbackUrl;
            HttpService.current = http;
            ReviewServices.current = review;
            MoxCommon.linkOpener = links.Add;
        }
    }

    /// <summary>
    /// Follows a low rating from an empty choice to the posted form. Submitting without a star
    /// keeps the popup open, and a later choice replaces an earlier one: the second star is clicked
    /// first, then three is selected, and the form carries 3.
    /// </summary>
    [Fact]
    public void Fewer_than_five_stars_post_the_form_and_the_callback_runs_once()
    {
        using var f = new MenuFixture();
        var r = new RateSetup();
        int done = 0;
        var popup = f.Open<LPopupRate>(LPopupRate.Key);
        popup.SetCloseAction(() => done++);
        Assert.False(popup.btRate!.enabled);
        popup.BtSubmitClickListener(); // nothing chosen yet
        Assert.True(f.IsOpen(LPopupRate.Key));

        // The list counts from zero, so index 1 is the second star, and choosing it lights the
        // first two. BtSelectStarClickListener takes the number of stars instead, counting from
        // one.
        f.Click(popup.goStars[1].parent!); // the second star
        Assert.True(popup.btRate.enabled);
        Assert.Equal(new[] { true, true, false, false, false }, popup.goStars.ConvertAll(s => s.active));
        popup.BtSelectStarClickListener(3);
        popup.BtSubmitClickListener();
        f.b.StepSeconds(0.5f);
        Assert.False(f.IsOpen(LPopupRate.Key));
        Assert.Equal(1, done);
        var post = Assert.Single(r.http.requests);
        Assert.Equal(("POST", RateSetup.FormUrl), (post.method, post.url));
        var form = WebForm.Parse(post.bodyText);
        var c = MoxRateAppController.Instance!;
        Assert.Equal("3", form[c.fieldStarId]);
        // The feedback field is sent even when the player wrote nothing, as an empty string.
        Assert.Equal("", form[c.fieldFeedbackId]);
        Assert.Equal(10f, post.timeoutSeconds);

        // Shown again without a new callback: the old one does not run again.
        var again = f.Open<LPopupRate>(LPopupRate.Key);
        // Opening the popup again must clear the stars of the last visit. The count staying at 1
        // after this close shows that the callback is dropped once it has run.
        Assert.All(again.goStars, s => Assert.False(s.active));
        again.BtCloseClickListener();
        f.b.StepSeconds(0.5f);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Two stars take the form route, so the address alone decides whether a post is made. An empty
    /// address, one without a scheme and a plain http one all send nothing, and the popup still
    /// closes as usual.
    /// </summary>
    [Theory]
    [InlineData("")]                                      // the default: no form is configured
    [InlineData("forms.example/tarsiel/formResponse")]    // no scheme
    [InlineData("http://forms.example/formResponse")]
    public void Without_a_usable_form_address_a_low_rating_posts_nothing(string address)
    {
        using var f = new MenuFixture();
        var r = new RateSetup(address);
        Assert.Equal(address, MoxRateAppController.Ensure().urlBase);
        var popup = f.Open<LPopupRate>(LPopupRate.Key);
        popup.BtSelectStarClickListener(2);
        popup.BtSubmitClickListener();
        f.b.StepSeconds(0.5f);
        Assert.False(f.IsOpen(LPopupRate.Key));
        Assert.Empty(r.http.requests);
    }

    /// <summary>
    /// Walks through the life of a review flow: it is requested ahead of time, held in reviewInfo,
    /// used up by one launch, and then blocked by the saved ignore flag. The fake answers within
    /// the call, so the results can be checked without stepping a frame.
    /// </summary>
    [Fact]
    public void Five_stars_launch_the_held_review_once_and_a_failed_flow_opens_the_store()
    {
        using var f = new MenuFixture();
        var r = new RateSetup();
        var c = MoxRateAppController.Ensure();
        f.b.Step();
        Assert.Equal(1, r.review.requests);
        Assert.NotNull(c.reviewInfo);

        var popup = f.Open<LPopupRate>(LPopupRate.Key);
        popup.BtSelectStarClickListener(5);
        popup.BtSubmitClickListener();
        Assert.Equal(1, r.review.launches);
        Assert.Null(c.reviewInfo);
        Assert.Equal(1, KeyValueStore.GetInt(MoxRateAppController.KEY_RATE_IGNORE, 0));
        Assert.False(c.allowShowRate);
        Assert.True(f.user.countShowRate >= 12);
        Assert.Empty(r.http.requests);

        // Once reviewed, no new flow is prepared, even after coming back from the background.
        f.b.focused = false; f.b.Step();
        f.b.focused = true; f.b.Step();
        c.StartWaitReviewInfo();
        Assert.Equal(1, r.review.requests);

        // With no flow held five stars do nothing; a flow that fails opens the store page.
        c.ShowRate();
        Assert.Equal(1, r.review.launches);
        // Clearing the flag and running Init again makes the controller willing to hold a new
        // flow. When its launch then fails, the store link opens and the flag stays 0, so a failed
        // review does not count as given.
        KeyValueStore.SetInt(MoxRateAppController.KEY_RATE_IGNORE, 0);
        c.Init();
        c.StartWaitReviewInfo();
        r.review.launchError = "not now";
        c.ShowRate();
        Assert.Single(r.links);
        Assert.StartsWith(c.storeDetailsUrl + "?id=", r.links[0]);
        Assert.Equal(0, KeyValueStore.GetInt(MoxRateAppController.KEY_RATE_IGNORE, 0));
    }

    /// <summary>
    /// Unlike the fake, the desktop service does not answer inside the call: the flag is still 0
    /// right after ShowRate and becomes 1 only after the next step. The earlier service is put back
    /// in finally because the slot is static and would otherwise carry over to later tests.
    /// </summary>
    [Fact]
    public void The_desktop_review_answers_on_the_main_thread_after_the_frame()
    {
        using var f = new MenuFixture();
        var old = ReviewServices.current;
        ReviewServices.current = new DesktopReviewService();
        try
        {
            var c = MoxRateAppController.Ensure();
            f.b.Step();
            f.b.Step();
            Assert.NotNull(c.reviewInfo);
            c.ShowRate();
            Assert.Equal(0, KeyValueStore.GetInt(MoxRateAppController.KEY_RATE_IGNORE, 0));
            f.b.Step();
            Assert.Null(c.reviewInfo);
            Assert.Equal(1, KeyValueStore.GetInt(MoxRateAppController.KEY_RATE_IGNORE, 0));
        }
        finally { ReviewServices.current = old; }
    }

    [Fact]
    public void The_reward_popup_brings_cards_in_a_tenth_apart_and_closes_only_after()
    {
        using var f = new MenuFixture();
        var popup = f.Open<LReward>(LReward.Key);
        var rewards = new List<RewardData>
        {
            new(BonusType.NONE, 500), new(BonusType.HEART, 2), new(BonusType.BOOM, 1), new(BonusType.EXP_X2, 3), new(BonusType.IMMORTAL, 1),
        };
        popup.ShowReward(rewards);
        var cells = popup.uiItems!;
        Assert.Equal(5, cells.Count);
        Assert.Equal("500", cells[0].txtQuantity.text);
        Assert.False(popup.goClose!.active);
        // This short offset puts each later check just after a card's moment. The loop looks at
        // 0.12 s, 0.22 s and so on up to 0.52 s, when the card due at 0.1 s, 0.2 s up to 0.5 s is
        // up and the next is still clear.
        f.b.StepSeconds(0.02f);
        Assert.Equal(0f, cells[0].alpha);
        for (int i = 0; i < 5; i++)
        {
            f.b.StepSeconds(0.1f);
            Assert.Equal(1f, cells[i].alpha);
            if (i + 1 < 5) Assert.Equal(0f, cells[i + 1].alpha);
        }
        // Last card at 0.5 s, the close button at 1.0 s.
        f.b.StepSeconds(0.45f);
        // The clock reads 0.97 s here and 1.02 s after the next step, on either side of the close
        // button's moment.
        Assert.False(popup.goClose.active);
        f.b.StepSeconds(0.05f);
        Assert.True(popup.goClose.active);

        // Shown again with fewer rewards: the cards are reused and the rest hidden.
        popup.ShowReward(new List<RewardData> { new(BonusType.HEART, 7) });
        // The cell list keeps its five entries and only one stays active, so code that reads it
        // must filter by active to know how many rewards are shown.
        Assert.Equal(5, cells.Count);
        Assert.Equal("7", cells[0].txtQuantity.text);
        Assert.Single(cells, c => c.active);
    }

    /// <summary>
    /// ShowRewards opens the popup within the call, so the cards can be read without stepping. They
    /// keep the order of the reward lines.
    /// </summary>
    [Fact]
    public void The_menus_services_show_granted_rewards_on_the_reward_popup_one_card_a_line()
    {
        using var f = new MenuFixture();
        SdkMenuServices.Instance.ShowRewards(new[] { new RewardLine(BonusType.NONE, 300), new RewardLine(BonusType.HEART, 2) });
        var popup = Assert.IsType<LReward>(f.manager.GetLayer(LReward.Key));
        var shown = popup.uiItems!.FindAll(c => c.active);
        Assert.Equal(new[] { "300", "2" }, shown.Select(c => c.txtQuantity.text));
    }

    /// <summary>
    /// Covers the ranges of amounts. Zero and negative amounts do nothing, and their callbacks do
    /// not run: the count is only 1 after the first real burst. One gold makes a single coin
    /// without a label, while 100 gold makes between 15 and 24 coins with the label "+100".
    /// </summary>
    [Fact]
    public void The_coin_burst_adds_gold_and_reports_when_the_coins_are_in()
    {
        using var f = new MenuFixture();
        int done = 0;
        LMoney.AddMoney(0, () => done++);
        LMoney.AddMoney(-5, () => done++);
        Assert.False(f.IsOpen(LMoney.Key));
        Assert.Equal(0, f.user.gold);

        LMoney.AddMoney(1, () => done++);
        var money = (LMoney)f.manager.GetLayer(LMoney.Key)!;
        Assert.Equal(1, money.max);
        Assert.Equal(new Vector2(0, -50), money.goMoneys![0].anchoredPosition);
        Assert.False(money.goTxtMoney!.active);
        // The balance rises within the call, before any coin has moved. The callback marks the end
        // of the animation, not the moment the gold is added.
        Assert.Equal(1, f.user.gold);
        f.b.StepSeconds(2.5f);
        Assert.Equal(1, done);
        Assert.False(f.IsOpen(LMoney.Key));

        LMoney.AddMoney(100, () => done++);
        money = (LMoney)f.manager.GetLayer(LMoney.Key)!;
        Assert.InRange(money.max, 15, 24);
        Assert.True(money.goTxtMoney!.active);
        Assert.Equal("+100", money.txtMoney!.text);
        f.b.StepSeconds(2.5f);
        Assert.Equal(2, done);
        Assert.Equal(101, f.user.gold);

        // Less than one coin's worth still finishes (and reports) at once.
        LMoney.AddMoney(0.5, () => done++);
        // Half a gold opens no popup and needs no step, yet its callback runs, unlike those for
        // zero and negative amounts.
        Assert.Equal(3, done);
        Assert.False(f.IsOpen(LMoney.Key));
    }

    /// <summary>
    /// The first click takes every listed decoration to alpha 0 and the second brings it back to 1.
    /// The hidden state is static, so the second click also keeps it from staying on after this
    /// test.
    /// </summary>
    [Fact]
    public void The_developer_switch_fades_the_menu_decorations_and_the_pad_hint()
    {
        using var f = new MenuFixture();
        var menu = f.Open<LMainMenu>(LMainMenu.Key);
        var dev = f.Open<LDeveloper>(LDeveloper.Key);
        dev.BtHideClickListener();
        Assert.True(LDeveloper.isHide);
        Assert.True(UIAttackPad.interfaceHidden());
        Assert.All(menu.goUIs, e => Assert.Equal(0f, e.alpha));
        dev.BtHideClickListener();
        Assert.All(menu.goUIs, e => Assert.Equal(1f, e.alpha));
    }

    [Fact]
    public void The_developer_panel_opens_the_sdk_showcase_with_its_pages()
    {
        using var f = new MenuFixture();
        Tarsiel.Game.Screens.SdkShowcase.ShowcaseModule.RegisterTemplates();
        var dev = f.Open<LDeveloper>(LDeveloper.Key);
        dev.BtShowcaseClickListener();
        f.b.StepSeconds(0.5f);
        var showcase = Assert.IsType<Tarsiel.Game.Screens.SdkShowcase.LSdkShowcase>(f.manager.GetLayer(Tarsiel.Game.Screens.SdkShowcase.LSdkShowcase.Key));
        Assert.True(f.IsOpen(Tarsiel.Game.Screens.SdkShowcase.LSdkShowcase.Key));
        Assert.Equal(new[] { "Content", "Web", "Banners", "Timers", "Behaviours", "Pictures", "Fonts" }, showcase.pages.Select(p => p.key));
        Assert.Equal("Content", showcase.currentPage!.key);
        // Pages are found without regard to case, so "web" opens "Web". ShowPage swaps which page
        // root is active, and returns false for a name it does not know.
        Assert.True(showcase.ShowPage("web"));
        Assert.Equal("Web", showcase.currentPage!.key);
        Assert.True(showcase.pages[1].root.active);
        Assert.False(showcase.pages[0].root.active);
        Assert.False(showcase.ShowPage("Nothing"));
    }
}
