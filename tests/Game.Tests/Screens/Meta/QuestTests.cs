/*
 * Checks the quest screen from list order and progress text to claiming, by button or by
 * advertisement. The constructor swaps the shipped quests for five small ones, so the expected
 * numbers depend on this class alone. Each test sets progress through DatabaseController or
 * TakenAgo, opens the screen, finds cards by quest id and calls their click handlers directly.
 * Results are read from the cards, the player record and the fixture's recorders.
 */
using Tarsiel.Game.Screens.Meta.Quests;
using Tarsiel.Game.State;
using TypeNotify = Mox.Sdk.UI.MoxNotifyController.TypeNotify;

namespace Game.Tests.Screens.Meta;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the fixture
/// replaces static state.
/// </summary>
[Collection("engine")]
public sealed class QuestTests : IDisposable
{
    readonly MetaFixture _f = new();

    public QuestTests()
    {
        // The list belongs to the fixture's own copy of the balance data, so editing it does not
        // reach other tests. Quests 3 and 5 share a counter and a condition but differ in isAds,
        // which lets one set of kills complete both.
        var q = _f.data.listQuest;
        q.Clear();
        q.Add(new DataQuest { id = 1, typeQuest = GameQuest.COIN_FREE, des = "Free gold", condition = 1, typeBonus = BonusType.NONE, count = 200 });
        q.Add(new DataQuest { id = 2, typeQuest = GameQuest.COIN_FREE, des = "Bonus gold", condition = 1, typeBonus = BonusType.NONE, count = 500, isAds = true });
        q.Add(new DataQuest { id = 3, typeQuest = GameQuest.TOTAL_KILL, des = "Eat dinosaurs", condition = 10, typeBonus = BonusType.NONE, count = 300 });
        q.Add(new DataQuest { id = 4, typeQuest = GameQuest.VIEW_ADS, des = "Watch videos", condition = 3, typeBonus = BonusType.HEART, count = 2 });
        q.Add(new DataQuest { id = 5, typeQuest = GameQuest.TOTAL_KILL, des = "Big hunt", condition = 10, typeBonus = BonusType.IMMORTAL, count = 3, isAds = true });
        // The fixture has already prepared quest records for the shipped list. Dropping them and
        // running the check again makes records that match the five quests above.
        MetaFixture.U.quests = null;
        DatabaseController.InitCheckData(_f.data);
    }

    public void Dispose() => _f.Dispose();

    static UserData U => MetaFixture.U;

    LQuest Open() => _f.Open<LQuest>(LQuest.Key);
    static UILQuest Card(LQuest l, int id) => l.uiItems!.Find(c => c.data!.id == id)!;

    /// <summary>Quest ids in the order the list shows them, top first.</summary>
    static List<int> Shown(LQuest l)
    {
        // Follows the order of the content's children, which is the order under test, and skips
        // children that are not quest cards.
        var ids = new List<int>();
        foreach (var e in l.goContent!.Children) if (e is UILQuest c) ids.Add(c.data!.id);
        return ids;
    }

    /// <summary>
    /// Writes the claim time as the text the record stores. Negative minutes give a time in the
    /// future.
    /// </summary>
    static void TakenAgo(int id, double minutes) =>
        U.quests!.Find(q => q.id == id)!.timeRecieved = GameTime.TimeText(GameTime.Now.AddMinutes(-minutes));

    [Fact]
    public void A_fresh_list_offers_the_free_gold_at_once_and_the_daily_quests_once_their_counts_are_reached()
    {
        var l = Open();
        var free = Card(l, 1);
        Assert.Equal("Free gold (Success)", free.txtDes.text);
        Assert.True(free.complete);
        Assert.True(free.btReceive.active);
        Assert.False(free.goReceiveDisable.active);
        var kills = Card(l, 3);
        Assert.Equal("Eat dinosaurs (0/10)", kills.txtDes.text);
        Assert.False(kills.btReceive.active);
        Assert.True(kills.goReceiveDisable.active);
        var bonus = Card(l, 2);
        Assert.Equal("[Bonus]Bonus gold (Success)", bonus.txtDes.text);
        Assert.True(bonus.btAds.active);
        Assert.False(bonus.btReceive.active);
        Assert.False(bonus.goReceiveDisable.active);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Shown(l));
    }

    /// <summary>
    /// The text shows minutes passed, rounded up, and the bar shows the share of an hour: 25.5
    /// minutes gives 26m and 25.5 / 60 = 0.425. At exactly 60 the text already says Success, but
    /// the claim opens only beyond that. A time in the future reads as 0m with an empty bar.
    /// </summary>
    [Theory]
    [InlineData(25.5, "Free gold (26m)", false, 0.425f)]
    [InlineData(59.7, "Free gold (60m)", false, 0.995f)]
    [InlineData(60, "Free gold (Success)", false, 1f)]
    [InlineData(61, "Free gold (Success)", true, 1f)]
    [InlineData(-30, "Free gold (0m)", false, 0f)]
    public void The_free_gold_comes_back_an_hour_after_it_was_taken(double minutesAgo, string text, bool complete, float fill)
    {
        TakenAgo(1, minutesAgo);
        var card = Card(Open(), 1);
        Assert.Equal(text, card.txtDes.text);
        Assert.Equal(complete, card.complete);
        Assert.Equal(complete, card.btReceive.active);
        Assert.Equal(fill, card.imgProgress.value, 3);
    }

    /// <summary>
    /// The bar stops at full while the text keeps the real count: 12 of 10 reads (12/10) with a
    /// fill of 1.
    /// </summary>
    [Theory]
    [InlineData(7, "Eat dinosaurs (7/10)", false, 0.7f)]
    [InlineData(12, "Eat dinosaurs (12/10)", true, 1f)]
    public void A_daily_quest_counts_todays_kills_against_its_condition(double killsToday, string text, bool claimable, float fill)
    {
        DatabaseController.UpdateKill(killsToday, null);
        var card = Card(Open(), 3);
        Assert.Equal(text, card.txtDes.text);
        Assert.Equal(claimable, card.btReceive.active);
        Assert.Equal(fill, card.imgProgress.value, 3);
    }

    [Fact]
    public void Claiming_pays_once_marks_the_quest_and_moves_it_to_the_end()
    {
        DatabaseController.UpdateKill(12, null);
        for (int i = 0; i < 3; i++) DatabaseController.AdsUpdate();
        var l = Open();
        // Quests ready for the plain button come first (1, 3, 4), then the finished ones that need
        // an advertisement (2, 5).
        Assert.Equal(new[] { 1, 3, 4, 2, 5 }, Shown(l));

        var kills = Card(l, 3);
        kills.BtReceivedClickListener();
        // The second click must pay nothing: gold stays at 300, with one coin flight and one
        // sound.
        kills.BtReceivedClickListener();
        Assert.Equal(300, U.gold);
        // The 8 is the number of coins in the flight, not the 300 gold paid.
        Assert.Equal(new[] { 8 }, _f.flights.ConvertAll(f => f.coins));
        Assert.Equal(new[] { "sfx_reward" }, _f.sounds);
        Assert.True(kills.goComplete.active);
        Assert.Equal(GameTime.TimeText(_f.clock.Now), U.quests!.Find(q => q.id == 3)!.timeRecieved);
        Assert.Equal(3, Shown(l)[^1]);

        // A stored item is shown by the reward popup.
        Card(l, 4).BtReceivedClickListener();
        Assert.Equal(2, DatabaseController.GetItemCount(BonusType.HEART));
        Assert.Equal((BonusType.HEART, 2), (_f.rewardPopups[^1][0].type, _f.rewardPopups[^1][0].quantity));
        Assert.Single(_f.rewardPopups[^1]);

        // Reopened: one card per quest, the claimed ones taken for today.
        l.BtCloseClickListener();
        _f.b.StepSeconds(0.5f);
        l = Open();
        Assert.Equal(5, l.goContent!.childCount);
        Assert.True(Card(l, 3).isReceived);
        Assert.False(Card(l, 3).btReceive.active);
        // The claimed quests 3 and 4 now come after those still open, including the advertisement
        // ones.
        Assert.Equal(new[] { 1, 2, 5, 3, 4 }, Shown(l));

        // Taken yesterday, claimable again today.
        _f.clock.Now = _f.clock.Now.Date.AddDays(1).AddHours(8);
        // Ten kills made on the new day meet the condition without leaning on the twelve from the
        // day before.
        DatabaseController.UpdateKill(10, null);
        l.BtCloseClickListener();
        _f.b.StepSeconds(0.5f);
        l = Open();
        Assert.True(Card(l, 3).btReceive.active);
    }

    [Fact]
    public void A_bonus_quest_is_claimed_by_advertisement_once_however_many_advertisements_end()
    {
        DatabaseController.UpdateKill(10, null);
        var l = Open();
        var big = Card(l, 5);
        Assert.Equal("[Bonus]Big hunt (10/10)", big.txtDes.text);
        Assert.True(big.btAds.active);

        // With holdAds off the callback runs inside the click, so the toast and the unpaid item
        // can be checked at once.
        _f.adEarned = false;
        big.BtAdsClickListener();
        Assert.Equal(("Ads are loading, Please try again!", TypeNotify.Error), _f.toasts[^1]);
        Assert.Equal(0, DatabaseController.GetItemCount(BonusType.IMMORTAL));

        _f.holdAds = true;
        // Both requests go out before either is answered, so two earned answers reach one quest.
        // The reward of 3 must be paid by the first alone.
        big.BtAdsClickListener();
        big.BtAdsClickListener();
        _f.AnswerAd(true);
        _f.AnswerAd(true);
        Assert.Equal(3, DatabaseController.GetItemCount(BonusType.IMMORTAL));
        Assert.Single(_f.events.FindAll(e => e == "ad_x2_quest"));
        Assert.Single(_f.rewardPopups);
        Assert.All(_f.rewarded, p => Assert.Equal("LQuest_Btx2Ad", p));
        // A click on the claimed quest asks for no advertisement: the count stays at 3, one failed
        // and two held.
        big.BtAdsClickListener();
        Assert.Equal(3, _f.rewarded.Count);
    }
}
