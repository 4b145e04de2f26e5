/*
 * Checks the seven-card daily reward against a clock that the tests set by hand. The login quest
 * record holds the number of claims and the day of the last one, and the layer works out on
 * opening which card is claimable. Tests therefore change the clock or the record first, then use
 * Reopen, and read the result with Claimable.
 */
using Tarsiel.Game.Screens.Meta.Daily;
using Tarsiel.Game.State;

namespace Game.Tests.Screens.Menu;

[Collection("engine")]
public class DailyRewardTests
{
    /// <summary>
    /// Returns the id of the card that is marked ready but not yet received, or 0 if there is none.
    /// If several were open the last would win, so expecting 1 also rules out later cards.
    /// </summary>
    static int Claimable(LDailyReward l)
    {
        int found = 0;
        foreach (var card in l.uiLDailies)
            if (card.gSuccess.active && !card.gRecieved.active) found = card.data!.id;
        return found;
    }

    /// <summary>
    /// Closes the open layer through its own button and waits half a second for it to go, then
    /// opens it again so that the cards are worked out for the current clock. Pass null the first
    /// time.
    /// </summary>
    static LDailyReward Reopen(MenuFixture f, LDailyReward? open)
    {
        if (open != null) { open.BtCollectClickListener(); f.b.StepSeconds(0.5f); }
        return f.Open<LDailyReward>(LDailyReward.Key);
    }

    [Fact]
    public void One_card_a_calendar_day_in_order_without_reset_or_catch_up()
    {
        using var f = new MenuFixture();
        // Starting ten minutes before midnight lets day 2 arrive eleven minutes later, which shows
        // that the calendar date counts and not 24 hours.
        f.clock.Now = new DateTime(2025, 6, 10, 23, 50, 0);

        // First opening ever: day 1 at once.
        var l = Reopen(f, null);
        Assert.Equal(1, Claimable(l));
        Assert.True(l.btClaim!.active);
        Assert.False(l.goClaimDisable!.active);
        l.ButtonClaimClickListener();
        l.ButtonClaimClickListener(); // a second press claims nothing more
        Assert.Equal(1, DatabaseController.GetQuestInfo(QuestInfo.ID_LOGIN).count);
        Assert.Equal(300, f.user.gold);
        Assert.False(l.btClaim.active);
        Assert.True(l.goClaimDisable.active);

        // Still the same day a few minutes later: nothing to claim.
        f.clock.Now = new DateTime(2025, 6, 10, 23, 59, 0);
        l = Reopen(f, l);
        Assert.Equal(0, Claimable(l));
        Assert.False(l.btClaim!.active);
        l.ButtonClaimClickListener();
        Assert.Equal(1, DatabaseController.GetQuestInfo(QuestInfo.ID_LOGIN).count);

        // Just past midnight: day 2.
        f.clock.Now = new DateTime(2025, 6, 11, 0, 1, 0);
        l = Reopen(f, l);
        Assert.Equal(2, Claimable(l));
        l.ButtonClaimClickListener();
        // Day 2 adds 500 to the 300 from day 1.
        Assert.Equal(800, f.user.gold);

        // Day 3 unlocks its character at level 1, even with part of its unlock already earned.
        f.user.skins!.Add(new UserSkin { id = 1003, percent = 40 });
        f.clock.Now = new DateTime(2025, 6, 12, 8, 0, 0);
        l = Reopen(f, l);
        Assert.Equal(3, Claimable(l));
        l.ButtonClaimClickListener();
        var skin = f.user.GetUserSkinById(1003)!;
        Assert.Equal(1, skin.level);
        Assert.Equal(100, skin.percent);
        // The third card pays with the character only, so the gold stays at 800.
        Assert.Equal(800, f.user.gold);

        // Two days skipped: day 4 comes next, no reset and no extra cards.
        f.clock.Now = new DateTime(2025, 6, 15, 12, 0, 0);
        l = Reopen(f, l);
        Assert.Equal(4, Claimable(l));
        for (int d = 1; d <= 3; d++) Assert.True(l.uiLDailies[d - 1].gRecieved.active);
        // Index 4 is day 5, which must stay shut although three days have passed since the last
        // claim.
        Assert.False(l.uiLDailies[4].gSuccess.active);
    }

    [Fact]
    public void A_card_that_is_not_todays_cannot_be_claimed_and_closing_records_the_sign_out()
    {
        using var f = new MenuFixture();
        var l = Reopen(f, null);
        // Only day 1 is open on a first visit, so pressing the fifth card must change neither the
        // claim count nor the gold.
        l.uiLDailies[4].BtReceiveClickListener();
        Assert.Equal(0, DatabaseController.GetQuestInfo(QuestInfo.ID_LOGIN).count);
        Assert.Equal(0, f.user.gold);

        // Cleared first, so the time found afterwards must have been written by this closing.
        f.user.lastSignout = "";
        l.BtCollectClickListener();
        f.b.StepSeconds(0.5f);
        Assert.False(f.IsOpen(LDailyReward.Key));
        Assert.Equal(GameTime.TimeText(f.clock.Now), f.user.lastSignout);
    }

    [Fact]
    public void Claimed_gold_flies_from_the_card_to_the_counter()
    {
        using var f = new MenuFixture();
        var bar = f.Open<Tarsiel.Game.Screens.Meta.Settings.LMoneyBar>(Tarsiel.Game.Screens.Meta.Settings.LMoneyBar.Key);
        var l = Reopen(f, null);
        l.ButtonClaimClickListener();
        f.b.Step();
        Assert.Equal(LDailyReward.COINS_FLOWN, Tarsiel.Game.Actors.FlyItemController.Instance.flyingCount);
        // The counter already shows all 300 while the coins are still flying, because the gold is
        // credited on the claim and not on landing.
        Assert.Equal("300", bar.txtGold!.text);
    }

    [Fact]
    public void After_the_seventh_claim_nothing_is_offered_any_more()
    {
        using var f = new MenuFixture();
        var q = DatabaseController.GetQuestInfo(QuestInfo.ID_LOGIN);
        // Writing the record directly reaches the state after seven claims without playing through
        // the days. It has to happen before opening, when the layer reads it.
        q.count = 7;
        q.timeUpdate = "20250101";
        var l = Reopen(f, null);
        Assert.Equal(0, Claimable(l));
        Assert.All(l.uiLDailies, c => Assert.True(c.gRecieved.active));
        Assert.False(l.btClaim!.active);
    }
}
