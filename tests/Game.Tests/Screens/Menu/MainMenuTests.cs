/*
 * Checks the main menu through a headless engine: a MenuFixture is built, the player record and
 * the scripted services are set, the menu layer is opened, and then its fields are read. Later
 * changes to the record or the clock reach the buttons through ReloadLayer, while timed changes
 * are driven by stepping the fixture's backend. The pure calculations, such as parade timing and
 * badge scale, and the stage strip are tested without a fixture. The last test goes through the
 * whole route from Play to the wheel to a running game.
 */
using Mox.Engine;
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Meta;
using Tarsiel.Game.Screens.Meta.Menu;
using Tarsiel.Game.Screens.Meta.Spin;
using Tarsiel.Game.State;

namespace Game.Tests.Screens.Menu;

/// <summary>
/// The fixtures reset and fill static engine and player state, so these tests share one xUnit
/// collection, whose tests do not run in parallel with each other.
/// </summary>
[Collection("engine")]
public class MainMenuTests
{
    [Theory]
    // kills, claims so far, video ads removed: remove-ad, quest, daily, kill/rank/shop, tutorial, shadow
    [InlineData(0, 0, false, false, false, false, false, true, false)]
    [InlineData(1, 0, false, true, false, false, true, false, false)]
    [InlineData(10, 0, true, false, false, false, true, false, false)]
    [InlineData(11, 0, false, true, true, true, true, false, false)]
    [InlineData(11, 7, false, true, true, false, true, false, false)]
    [InlineData(51, 6, false, true, true, true, true, false, true)]
    public void Buttons_appear_with_progress(double kills, int claims, bool removedVideo,
        bool removeAd, bool quest, bool daily, bool killRankShop, bool tutorial, bool shadow)
    {
        using var f = new MenuFixture();
        // The kills and the claim count are set before opening, because the buttons are worked out
        // when the menu loads. The rows bracket the limits: quest, shop and rank are off at 10
        // kills and on at 11, and the seventh claim takes the daily button away.
        f.user.totalKill = kills;
        f.user.removeVideoAds = removedVideo;
        DatabaseController.GetQuestInfo(QuestInfo.ID_LOGIN).count = claims;
        var menu = f.Open<LMainMenu>(LMainMenu.Key);
        Assert.Equal(removeAd, menu.goBtRemoveAd!.active);
        Assert.Equal(quest, menu.goBtDailyQuest!.active);
        Assert.Equal(daily, menu.goBtDailyReward!.active);
        Assert.Equal(killRankShop, menu.goBtKill!.active);
        Assert.Equal(killRankShop, menu.goBtRank!.active);
        Assert.Equal(killRankShop, menu.goBtShop!.active);
        Assert.Equal(tutorial, menu.goTutorial!.active);
        Assert.Equal(shadow, menu.goBtShadow!.active);
        Assert.True(menu.btStart!.activeInHierarchy);
        Assert.Equal(kills.ToString("F0"), menu.txtTotalKill!.text);
    }

    [Fact]
    public void The_gold_tree_waits_two_minutes_after_install_then_counts_down_to_its_dot()
    {
        using var f = new MenuFixture();
        double now = 1_750_000_000;
        // Both times are delegates read on demand, so a later swap of installTimeOf needs only a
        // ReloadLayer to take effect. An age of 100 seconds is under the two minutes, 121 is just
        // over.
        ScriptedMenuServices.Current.nowSecondsOf = () => now;
        ScriptedMenuServices.Current.installTimeOf = () => now - 100;
        var menu = f.Open<LMainMenu>(LMainMenu.Key);
        Assert.False(menu.goTreeGold!.active);

        // Past two minutes with nothing planted: the button shows its dot.
        ScriptedMenuServices.Current.installTimeOf = () => now - 121;
        menu.ReloadLayer();
        Assert.True(menu.goTreeGold.active);
        Assert.True(menu.goTreeGoldNotify!.active);
        Assert.False(menu.goTreeGoldTime!.active);

        // A tree planted for 3 seconds counts down, then turns into the dot.
        DatabaseController.TreeGoldPlant(100, 3);
        menu.ReloadLayer();
        Assert.True(menu.goTreeGoldTime.active);
        Assert.False(menu.goTreeGoldNotify.active);
        // Only the last two characters are compared, so the test does not depend on how the text
        // before the seconds is laid out.
        Assert.Equal("03", menu.moxTreeGoldCountdown!.txtCountDown!.text[^2..]);
        // There is no ReloadLayer after this step: the countdown itself has to swap the time for
        // the dot once its 3 seconds have run out.
        f.b.StepSeconds(3.2f);
        Assert.False(menu.goTreeGoldTime.active);
        Assert.True(menu.goTreeGoldNotify.active);
    }

    /// <summary>
    /// The expected numbers fit a crossing of 2.8 seconds. Two figures are 2.8 / 2 = 1.4 apart and
    /// four are 2.8 / 4 = 0.7 apart; six keep the 0.7 and the two extra ones give an end delay of 2
    /// * 0.7 = 1.4.
    /// </summary>
    [Theory]
    [InlineData(2, 1.4f, 0f)]
    [InlineData(4, 0.7f, 0f)]
    [InlineData(6, 0.7f, 1.4f)]
    public void Parade_timing_spreads_few_figures_and_queues_many(int n, float spacing, float delayEnd)
    {
        var (s, d) = LMainMenu.ParadeTiming(n);
        Assert.Equal(spacing, s, 4);
        Assert.Equal(delayEnd, d, 4);
    }

    [Fact]
    public void Only_characters_at_exactly_level_ten_join_the_two_that_always_run()
    {
        using var f = new MenuFixture();
        // The fixture has already added 1001 at level 1, so the list is emptied to leave only the
        // skins named here.
        f.user.skins!.Clear();
        f.user.skins.Add(new UserSkin { id = 1004, level = 10 });
        f.user.skins.Add(new UserSkin { id = 1001, level = 3 });
        f.user.skins.Add(new UserSkin { id = 1002, level = 9 });
        f.user.skins.Add(new UserSkin { id = 1003, level = 10 });
        f.user.skins.Add(new UserSkin { id = 1099, level = 10 }); // no figure for it: skipped
        var menu = f.Open<LMainMenu>(LMainMenu.Key);
        // Figures 0 and 1 come first, then the level ten skins in the order of the player's list:
        // 1004 was added before 1003, hence 4 before 3. Skin 1002 at level 9 stays out.
        Assert.Equal(new[] { 0, 1, 4, 3 }, menu.ParadeIndexes());
        for (int i = 0; i < menu.gUICharactors.Count; i++)
            Assert.Equal(i is 0 or 1 or 3 or 4, menu.gUICharactors[i].gameObject.activeSelf);

        // Four figures start a quarter of the crossing apart and keep running while the game is paused.
        var fig = menu.gUICharactors[3];
        Assert.Equal(menu.sPoint, fig.pointStart);
        Assert.Equal(-menu.sPoint.X, fig.pointEnd.X);
        Time.timeScale = 0;
        // Figure 3 is last of the four, so it sets off after three quarters of 2.8 seconds, which
        // is 2.1. The further 1.4 seconds take it well away from its start, although the time
        // scale is zero.
        f.b.StepSeconds(2.8f * 3 / 4 + 1.4f);
        Assert.True(fig.transform.localPosition.X > menu.sPoint.X + 0.1f);

        // Closing the menu stops the parade; screens closed above it do not restart it.
        Time.timeScale = 1;
        f.manager.HideLayer(menu);
        f.b.StepSeconds(0.5f);
        Assert.All(menu.gUICharactors, c => Assert.False(c.gameObject.activeSelf));
    }

    [Fact]
    public void The_collection_panel_of_the_last_changed_group_tints_owned_characters()
    {
        using var f = new MenuFixture();
        f.user.skins!.Add(new UserSkin { id = 1007, level = 2 });
        // A skin at level 0 does not count as owned, even with 40 percent collected, so its icon
        // keeps the same colour as 1006, which the player lacks entirely.
        f.user.skins.Add(new UserSkin { id = 1008, level = 0, percent = 40 });
        f.user.collection = 1;
        var menu = f.Open<LMainMenu>(LMainMenu.Key);
        Assert.False(menu.collections[0].active);
        Assert.True(menu.collections[1].active);
        var panel = menu.collections[1];
        Assert.Equal(panel.colors[1], panel.GetImage(MenuArt.IconOf(1007))!.color);
        Assert.Equal(panel.colors[0], panel.GetImage(MenuArt.IconOf(1008))!.color);
        Assert.Equal(panel.colors[0], panel.GetImage(MenuArt.IconOf(1006))!.color);
        Assert.Null(panel.GetImage(null));
    }

    /// <summary>
    /// The block starts at (stage - 1) / 5 * 5 + 1 in whole numbers and the slot is (stage - 1) %
    /// 5. Stage 13 gives 12 / 5 = 2, so the block starts at 11 and the slot is 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(5, 1, 4)]
    [InlineData(6, 6, 0)]
    [InlineData(13, 11, 2)]
    public void The_stage_strip_shows_the_block_of_five(int stage, int first, int slot)
    {
        var strip = new UILMainMenuStageProgress();
        strip.LoadStage(stage);
        for (int j = 0; j < 5; j++) Assert.Equal((first + j).ToString(), strip.txtStages[j].text);
        for (int j = 0; j < 5; j++)
        {
            // The current stage is enlarged to 1.3 except in the last slot, which keeps its size
            // and is marked by colour instead.
            float expected = j == slot && slot != 4 ? 1.3f : 1f;
            Assert.Equal(expected, strip.goStages[j].scale.X, 3);
        }
        Assert.Equal(slot == 4 ? strip.cBgs[2] : strip.cBgs[3], strip.imgStages[4].color);
        // Any slot above 0 means the first stage of the block has been passed, which gives it the
        // colour at index 1.
        if (slot > 0) Assert.Equal(strip.cBgs[1], strip.imgStages[0].color);
    }

    [Fact]
    public void The_daily_dot_shows_a_whole_day_after_the_last_claim()
    {
        using var f = new MenuFixture();
        var q = DatabaseController.GetQuestInfo(QuestInfo.ID_LOGIN);
        q.timeUpdate = GameTime.DayText(f.clock.Now);
        var menu = f.Open<LMainMenu>(LMainMenu.Key);
        Assert.False(menu.goDailyRewardNotify!.active);
        // One minute past midnight is only 15 hours and 1 minute after the fixture's 09:00, yet
        // the dot shows: the change of calendar day counts, not 24 hours since the claim.
        f.clock.Now = f.clock.Now.Date.AddDays(1).AddMinutes(1);
        menu.ReloadLayer();
        Assert.True(menu.goDailyRewardNotify.active);
        // A date that cannot be read must neither throw nor hide the dot; the claim is treated as
        // due.
        q.timeUpdate = "garbage";
        menu.ReloadLayer();
        Assert.True(menu.goDailyRewardNotify.active);
    }

    [Fact]
    public void Closing_a_screen_opened_from_the_menu_refreshes_it_without_restarting_the_parade()
    {
        using var f = new MenuFixture();
        f.user.totalKill = 20;
        var menu = f.Open<LMainMenu>(LMainMenu.Key);
        Assert.True(menu.goDailyRewardNotify!.active);
        // With two figures running, the second sets off after 1.4 seconds. The waits in this test
        // add up to 0.6 + 0.6 + 0.5 = 1.7, enough for it to leave, while a parade restarted on
        // closing would have had only 0.5.
        var fig = menu.gUICharactors[1];
        f.Click(menu.goBtDailyReward!.Children[0]);
        f.b.StepSeconds(0.6f);
        var daily = f.manager.GetLayer(Tarsiel.Game.Screens.Meta.Daily.LDailyReward.Key) as Tarsiel.Game.Screens.Meta.Daily.LDailyReward;
        Assert.NotNull(daily);
        Assert.False(menu.inputEnabled);
        daily!.ButtonClaimClickListener();
        daily.BtCollectClickListener();
        f.b.StepSeconds(0.5f);
        Assert.False(menu.goDailyRewardNotify.active);
        Assert.True(menu.inputEnabled);
        // The parade went on where it was: started over, this figure would still wait at the start.
        Assert.NotEqual(menu.sPoint.X, fig.transform.localPosition.X);

        // The seventh claim hides the button for good.
        DatabaseController.GetQuestInfo(QuestInfo.ID_LOGIN).count = 7;
        menu.ReloadLayer();
        Assert.False(menu.goBtDailyReward.active);
    }

    [Fact]
    public void The_badge_pulses_between_its_sizes_every_four_tenths_of_a_second()
    {
        Assert.Equal(1f, NotifyDot.ScaleAt(0f), 4);
        Assert.Equal(1.15f, NotifyDot.ScaleAt(0.1f), 4);
        Assert.Equal(1.3f, NotifyDot.ScaleAt(0.2f), 4);
        Assert.Equal(1f, NotifyDot.ScaleAt(0.4f), 4);
        // 100 seconds are exactly 250 pulses of 0.4, so this is the peak at 0.2 again. One decimal
        // less is compared because a float is coarser at this size.
        Assert.Equal(1.3f, NotifyDot.ScaleAt(100.2f), 3);
    }

    [Fact]
    public void Play_closes_the_menu_spins_the_wheel_and_starts_a_run()
    {
        using var f = new MenuFixture(arena: true);
        f.user.totalKill = 0;
        f.user.stage = 2;
        // The list must be in place before Play is pressed; its entries 2 and 3 come out as the
        // two frenzies compared below, in the same order.
        ScriptedMenuServices.Current.frenzies = "2,3";
        var menu = f.manager.GetLayer(LMainMenu.Key) as LMainMenu;
        Assert.NotNull(menu); // the run opened it when the arena was set up
        f.b.StepSeconds(0.6f);
        Assert.False(GamePlayController.isPlaying);

        f.Click(menu!.btStart!.face);
        f.b.StepSeconds(0.6f);
        Assert.False(f.IsOpen(LMainMenu.Key));
        Assert.Equal(new[] { FrenzyType.METEOR_RAIN, FrenzyType.DINO_CIRCLE }, f.gp!._data.frenzies);
        var spin = f.manager.GetLayer(LLuckySpin.Key) as LLuckySpin;
        Assert.NotNull(spin);
        Assert.False(GamePlayController.isPlaying);

        f.Click(spin!.goBtSpin!);
        Assert.True(spin.spinWheel!.spinning);
        // At half a second a turn, 3.1 seconds cover a spin of up to six turns; the rest covers
        // the pause on the result and the closing of the wheel.
        f.b.StepSeconds(3.1f + LLuckySpin.RESULT_DELAY + 0.2f);
        // No level-start offer in this build: the run starts at its normal level.
        Assert.True(GamePlayController.isPlaying);
        Assert.Equal(11, f.gp.level);   // two stages of 5 levels passed
        Assert.False(f.IsOpen(LLuckySpin.Key));
    }
}
