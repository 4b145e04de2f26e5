/*
 * Checks the gold tree screen and the offline reward screen. Planting, through a button or
 * straight through DatabaseController, fills U.userTree, and LoadTree then sets the picture, the
 * offer and the buttons by the time. Two times run apart here: _f.clock is the wall clock behind
 * growth and sign-out times, while _f.b.StepSeconds runs engine frames for countdowns and closing
 * layers. A test moves the one it needs, and mostly reloads the tree after a jump of the clock.
 */
using Tarsiel.Game.Screens.Meta.Tree;
using Tarsiel.Game.State;
using TypeNotify = Mox.Sdk.UI.MoxNotifyController.TypeNotify;

namespace Game.Tests.Screens.Meta;

[Collection("engine")]
public sealed class TreeTests : IDisposable
{
    readonly MetaFixture _f = new();
    public void Dispose() => _f.Dispose();

    static UserData U => MetaFixture.U;

    [Fact]
    public void A_tree_is_planted_for_gold_grows_through_its_pictures_by_the_clock_and_is_harvested_once()
    {
        var table = _f.data.treeDatas;
        U.gold = table.prices[0] + 10;
        var l = _f.Open<LTreeGold>(LTreeGold.Key);
        Assert.Equal(0, l.shownTree);
        // The first row of the tree table: 100 gold to plant, 2 minutes, 250 gold, an ad harvest pays x2.
        Assert.Equal("Plant a tree for 2 minutes to get 250", l.txtDesc!.text);
        Assert.Equal("100", l.txtPrice!.text);

        l.BtPriceGoldClickListener();
        Assert.Equal(10, U.gold);
        Assert.Equal(250, U.userTree!.gold);
        Assert.Equal(1, l.shownTree);
        Assert.True(l.txtWait!.active);
        Assert.Equal(TreeCountdown.Format((int)table.times[0]), l.moxCountdown!.txtCountDown!.text);
        // Format leaves out the hours when there are none: 120 seconds give 02:00, and 3725 = 3600
        // + 2·60 + 5 gives 01:02:05.
        Assert.Equal(("02:00", "01:02:05"), (TreeCountdown.Format(120), TreeCountdown.Format(3725)));
        Assert.False(l.goBtCollect!.active);
        Assert.Equal("+250", l.txtGold!.text);
        Assert.Contains("gold_treegold_plant", _f.events);

        // Less than half grown: the sprout; half or more: the young tree; then ripe with both harvest buttons.
        _f.clock.Advance(TimeSpan.FromSeconds(table.times[0] * 0.49));
        l.ShowTreePlant();
        Assert.Equal(1, l.shownTree);
        // 0.49 and 0.02 add up to 0.51 of the growing time, just past the half where the picture
        // changes.
        _f.clock.Advance(TimeSpan.FromSeconds(table.times[0] * 0.02));
        l.ShowTreePlant();
        Assert.Equal(2, l.shownTree);
        _f.clock.Advance(TimeSpan.FromSeconds(table.times[0]));
        l.LoadTree();
        Assert.Equal(3, l.shownTree);
        Assert.True(l.goBtCollect.active);
        Assert.True(l.goBtBonusAd!.active);
        Assert.Equal("x2", l.txtXGold!.text);

        l.BtCollectClickListener();
        // Pressed twice on purpose: the second press finds nothing to harvest, so gold ends at 10
        // + 250 = 260.
        l.BtCollectClickListener();
        Assert.Equal(260, U.gold);
        Assert.Equal(new[] { 8 }, _f.flights.ConvertAll(f => f.coins));
        Assert.Single(_f.events.FindAll(e => e == "free_treegold_collect"));
        Assert.Equal(1, U.userTree.index);
        Assert.Equal(0, l.shownTree);
        Assert.Equal(300, l.price);   // the second harvest of the day offers the second row
    }

    [Fact]
    public void The_countdown_ending_on_the_open_screen_turns_the_tree_ripe()
    {
        DatabaseController.TreeGoldPlant(300, 2);
        var l = _f.Open<LTreeGold>(LTreeGold.Key);
        Assert.False(l.goBtCollect!.active);
        // Both times must move: the clock makes the tree ripe and the frames let the countdown
        // reach its end. The test does not call LoadTree, so the screen has to turn by itself.
        _f.clock.Advance(TimeSpan.FromSeconds(2));
        _f.b.StepSeconds(2f);
        Assert.Equal(3, l.shownTree);
        Assert.True(l.goBtCollect.active);
    }

    [Fact]
    public void Harvests_of_one_day_climb_the_table_and_a_new_day_starts_again_at_the_first_row()
    {
        var table = _f.data.treeDatas;
        var l = _f.Open<LTreeGold>(LTreeGold.Key);
        var offers = new List<float>();
        // One round more than the table has rows, to see what is offered past its end. Planting
        // straight through DatabaseController skips the price button, so the player's gold does
        // not limit the loop.
        for (int i = 0; i < table.times.Count + 1; i++)
        {
            l.LoadTree();
            offers.Add(l.time);
            DatabaseController.TreeGoldPlant(l.gold, l.time);
            _f.clock.Advance(TimeSpan.FromSeconds(l.time + 1));
            l.LoadTree();
            l.BtCollectClickListener();
        }
        // Rows past the end of the table reuse the last one.
        var expected = new List<float>(table.times) { table.times[^1] };
        Assert.Equal(expected, offers);

        _f.clock.Now = _f.clock.Now.Date.AddDays(1).AddHours(9);
        l.LoadTree();
        Assert.Equal(table.times[0], l.time);
    }

    [Fact]
    public void Planting_without_the_gold_or_the_advertisement_changes_nothing()
    {
        U.gold = 0;
        var l = _f.Open<LTreeGold>(LTreeGold.Key);
        l.BtPriceGoldClickListener();
        Assert.Equal(("Not enought Gold", TypeNotify.Error), _f.toasts[^1]);
        _f.adEarned = false;
        l.BtPriceAdClickListener();
        Assert.Equal(("Ads are loading, Please try again!!", TypeNotify.Error), _f.toasts[^1]);
        // A planted tree stores its harvest here, so 0 means neither attempt planted anything.
        Assert.Equal(0, U.userTree!.gold);
        Assert.Equal(0, l.shownTree);
    }

    [Fact]
    public void A_rewarded_planting_silences_the_back_interstitial_and_a_rewarded_harvest_pays_the_multiple()
    {
        var table = _f.data.treeDatas;
        var l = _f.Open<LTreeGold>(LTreeGold.Key);
        l.BtPriceAdClickListener();
        // Set by the rewarded planting and still in force at the back press below, so no
        // interstitial is shown.
        Assert.True(l.isRewarded);
        Assert.Equal(250, U.userTree!.gold);
        _f.clock.Advance(TimeSpan.FromSeconds(table.times[0] + 1));
        l.LoadTree();
        l.BtCollectAdClickListener();
        Assert.Equal(500, U.gold);   // 250 × 2
        Assert.Equal(16, _f.flights[^1].coins);
        Assert.Equal(new[] { "LTreeGold_BtPlantAd", "LTreeGold_BtCollectAd" }, _f.rewarded);
        l.BtBackClickListener();
        Assert.Empty(_f.interstitials);

        // Opened again, a rewarded harvest alone does not silence it.
        _f.b.StepSeconds(0.5f);
        l = _f.Open<LTreeGold>(LTreeGold.Key);
        // Planted without the button, so the only advertisement watched in this opening is the one
        // for the harvest.
        DatabaseController.TreeGoldPlant(100, 1);
        _f.clock.Advance(TimeSpan.FromSeconds(2));
        l.LoadTree();
        l.BtCollectAdClickListener();
        l.BtBackClickListener();
        Assert.Equal(new[] { "UI_LTreeGold_BtBack" }, _f.interstitials);
    }

    /// <summary>
    /// The cases fit 125 gold an hour up to 8 hours: 2 hours give 250, 20 hours count as 8 and give
    /// 1000, and 1.25 hours give 156.25. The bonus is three times that as a whole number, 468 and
    /// not 468.75; the bar shows hours over 8, so 1.25 gives 0.15625.
    /// </summary>
    [Theory]
    [InlineData(2 * 3600.0, 250.0, 750.0, "2h/8h", 0.25f)]
    [InlineData(20 * 3600.0, 1000.0, 3000.0, "8h/8h", 1f)]
    [InlineData(1.25 * 3600.0, 156.25, 468.0, "1.3h/8h", 0.15625f)]
    public void The_offline_reward_pays_for_the_time_away_up_to_the_cap(double seconds, double money, double bonus, string label, float fill)
    {
        var l = _f.Open<LOfflineReward>(LOfflineReward.Key);
        l.Init(seconds);
        Assert.Equal(money, l.money, 6);
        Assert.Equal(bonus, l.moneyBonus);
        Assert.Equal(label, l.txtTime!.text);
        Assert.Equal(money.ToString("F0"), l.txtMoney!.text);
        Assert.Equal("X3", l.txtAdBonus!.text);
        Assert.Equal(fill, l.imgProgress!.value, 4);

        l.BtCollectClickListener();
        l.BtCollectClickListener();
        Assert.Equal(money, U.gold, 6);
        Assert.Equal(new[] { 8 }, _f.flights.ConvertAll(f => f.coins));
        Assert.Equal(new[] { "collect_offline_reward" }, _f.events);
    }

    [Fact]
    public void Collecting_the_offline_reward_through_an_advertisement_pays_the_triple_once_and_restarts_the_offline_clock()
    {
        U.lastSignout = GameTime.TimeText(_f.clock.Now.AddHours(-5));
        var l = _f.Open<LOfflineReward>(LOfflineReward.Key);
        l.Init(2 * 3600.0);

        _f.adEarned = false;
        l.BtCollectAdClickListener();
        Assert.Equal(("Ads are loading, Please try again!!", TypeNotify.Error), _f.toasts[^1]);
        Assert.True(_f.IsOpen(LOfflineReward.Key));

        // Held advertisements let two presses leave two requests open; both are then answered and
        // the plain button pressed too, yet only one payout of 3 · 250 = 750 may follow.
        _f.holdAds = true;
        l.BtCollectAdClickListener();
        l.BtCollectAdClickListener();
        _f.AnswerAd(true);
        _f.AnswerAd(true);
        l.BtCollectClickListener();
        Assert.Equal(750, U.gold);
        Assert.Equal(new[] { "LOfflineReeward_BtBonus", "LOfflineReeward_BtBonus", "LOfflineReeward_BtBonus" }, _f.rewarded);
        Assert.Equal(new[] { "ad_offline_reward" }, _f.events);

        // The clock moves after the payout, so the equality below holds only if the sign-out time
        // is written later than the moment of collecting.
        _f.clock.Advance(TimeSpan.FromSeconds(3));
        _f.b.StepSeconds(0.5f);
        Assert.False(_f.IsOpen(LOfflineReward.Key));
        Assert.Equal(GameTime.TimeText(_f.clock.Now), U.lastSignout);
        // The file is read only after pending saves are waited for; otherwise it could still hold
        // the older record.
        DatabaseController.WaitForSaves();
        Assert.Contains("\"lastSignout\":\"" + U.lastSignout + "\"", File.ReadAllText(Mox.Engine.DataPaths.Combine(DatabaseController.FILE_USER)));
    }
}
