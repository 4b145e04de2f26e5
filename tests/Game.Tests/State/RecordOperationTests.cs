/*
 * Exercises the operations that change the player's record, checking both the value in memory and
 * whether the save file was written. The constructor wakes the controller, so each test starts
 * from a fresh record, and U reads the live one. Saved wraps an operation and reports whether it
 * reached the file, which separates lookups that must stay silent from operations that must
 * persist. Tests about days and durations move the fixture's clock, which starts at 10:00 on 9
 * March 2025, and compare the results with that time.
 */
using Mox.Sdk.Services;
using Tarsiel.Game.State;

namespace Game.Tests.State;

[Collection("engine")]
public sealed class RecordOperationTests : IDisposable
{
    readonly StateFixture _f = new();
    public RecordOperationTests() => _f.Wake();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read anew on each use, so it follows the static field if the record is replaced. It needs
    /// the Wake in the constructor.
    /// </summary>
    static UserData U => DatabaseController._user!;
    int _marker;

    /// <summary>Whether the last operation wrote the file: a marker changed in memory only shows up after a save.</summary>
    bool Saved(Action op)
    {
        // The counter makes each marker unique (9001, 9002 and so on), so text left by an earlier
        // save cannot match. The price is that countShowRate is overwritten, which a test of that
        // field has to take into account.
        U.countShowRate = 9000 + ++_marker;
        string marker = $"\"countShowRate\":{U.countShowRate}";
        op();
        return _f.SaveText().Contains(marker);
    }

    [Fact]
    public void Gold_never_goes_below_zero_and_every_change_raises_the_gold_event()
    {
        var payloads = new List<object?>();
        MoxEventDispatcher.AddListener(MoxEventID.GOLD_CHANGED, payloads.Add);
        DatabaseController.UpdateGold(100);
        Assert.True(Saved(() => DatabaseController.UpdateGold(-250)));
        Assert.Equal(0.0, U.gold);
        DatabaseController.UpdateGold(double.NaN);
        // The event carries the new total and not the change: 100, then 0 because 100 - 250 is cut
        // off at zero. NaN changes nothing and raises no event.
        Assert.Equal(new object?[] { 100.0, 0.0 }, payloads);
        Assert.Contains("\"gold\":0.0", _f.SaveText());
    }

    [Fact]
    public void Unlock_progress_adds_up_clamps_at_full_unlocks_once_and_then_changes_nothing()
    {
        var row = GameBalance.Current!.GetCharactorDataById(1003)!;
        // Three steps reach 90 and leave the character locked at level 0. The fourth would make
        // 120, is held at 100 and unlocks level 1.
        DatabaseController.UpdateSkin(1003, 30);
        DatabaseController.UpdateSkin(1003, 30);
        DatabaseController.UpdateSkin(1003, 30);
        var skin = U.GetUserSkinById(1003)!;
        Assert.Equal(90, skin.percent);
        Assert.Equal(0, skin.level);
        Assert.Equal(row.quality, skin.quality);

        DatabaseController.UpdateSkin(1003, 30);
        Assert.Equal(100, skin.percent);
        Assert.Equal(1, skin.level);
        Assert.Equal(5.0, skin.bonusExp);   // unlocked at level 1: the base bonus of 5%

        // An owned character gains nothing from more progress, so no save is written either.
        Assert.False(Saved(() => DatabaseController.UpdateSkin(1003, 30)));
        Assert.Equal(100, skin.percent);

        DatabaseController.UpdateSkin(1007, 150);
        // A first grant of 150 is stored as it came; the limit of 100 above was met while adding
        // to existing progress.
        Assert.Equal(150, U.GetUserSkinById(1007)!.percent);
        Assert.Equal(1, U.GetUserSkinById(1007)!.level);
        // Unlocking also moves the collection to the one that holds 1007, by the grouping tested
        // below.
        Assert.Equal(1, U.collection);
    }

    [Fact]
    public void Levels_set_the_bonus_from_the_table_and_an_unknown_character_is_left_alone()
    {
        DatabaseController.UpdateSkin(1012, 100);
        DatabaseController.UpdateLevel(1012, 4);
        Assert.Equal(18.0, U.GetUserSkinById(1012)!.bonusExp);   // 12% at level 1, 2% more for each of 3 levels
        // 1012 is the second member of the third group, and groups count from 0.
        Assert.Equal(2, DatabaseController.GetCollection());

        // The player does not hold 1013, so raising its level must neither create an entry nor
        // write a save.
        Assert.False(Saved(() => DatabaseController.UpdateLevel(1013, 3)));
        Assert.Null(U.GetUserSkinById(1013));
    }

    /// <summary>
    /// The rows sit on the borders of the groups. They fit (id - 1001) / 5 in whole numbers: 1005
    /// gives 4 / 5 = 0, 1006 gives 5 / 5 = 1 and 1015 gives 14 / 5 = 2.
    /// </summary>
    [Theory]
    [InlineData(1001, 0)]
    [InlineData(1005, 0)]
    [InlineData(1006, 1)]
    [InlineData(1010, 1)]
    [InlineData(1015, 2)]
    public void Collections_group_characters_by_five(int id, int collection)
    {
        DatabaseController.SetCollection(id);
        Assert.Equal(collection, DatabaseController.GetCollection());
    }

    [Fact]
    public void Day_counters_roll_over_at_midnight()
    {
        // Two minutes before midnight, so the jump below crosses a date although only three
        // minutes pass.
        _f.clock.Now = new DateTime(2025, 3, 9, 23, 58, 0);
        DatabaseController.AdsUpdate();
        DatabaseController.AdsUpdate();
        DatabaseController.UpdateKill(12, new Dictionary<int, double> { [3] = 10, [4] = 2 });
        // The flag picks the counter: false asks for today's ads, true for today's kills.
        Assert.Equal(2, DatabaseController.GetQuestCountToday(false));
        Assert.Equal(12, DatabaseController.GetQuestCountToday(true));
        DatabaseController.LoginUpdate();

        _f.clock.Now = new DateTime(2025, 3, 10, 0, 1, 0);
        // The lookup answers the new day without writing; the explicit rollover writes it once.
        Assert.False(Saved(() => Assert.Equal(0, DatabaseController.GetQuestCountToday(false))));
        // The stored date is still the old one, which shows that the lookup worked out its 0
        // without touching the counter.
        Assert.Equal("20250309", DatabaseController.GetQuestInfo(QuestInfo.ID_ADS).timeUpdate);
        Assert.True(Saved(() => Assert.True(DatabaseController.RollOverDay())));
        Assert.False(Saved(() => Assert.False(DatabaseController.RollOverDay())));
        Assert.Equal("20250310", DatabaseController.GetQuestInfo(QuestInfo.ID_ADS).timeUpdate);
        Assert.Equal(0, DatabaseController.GetQuestInfo(QuestInfo.ID_ADS).count);
        // The rollover clears the ads but not the logins, which add up over days: 1 here and 2
        // after the next login.
        Assert.Equal(1, DatabaseController.GetQuestInfo(QuestInfo.ID_LOGIN).count);
        DatabaseController.AdsUpdate();
        Assert.Equal(1, DatabaseController.GetQuestCountToday(false));
        DatabaseController.UpdateKill(5, new Dictionary<int, double> { [4] = 5 });
        Assert.Equal(5, DatabaseController.GetQuestCountToday(true));
        DatabaseController.LoginUpdate();
        Assert.Equal(2, DatabaseController.GetQuestInfo(QuestInfo.ID_LOGIN).count);

        // Lifetime kills ignore the date: 12 + 5 = 17 in all, with 10 at level 3 and 2 + 5 = 7 at
        // level 4.
        Assert.Equal(17, U.totalKill);
        Assert.Equal(10, DatabaseController.GetUserKillByLevel(3)!.kill);
        Assert.Equal(7, DatabaseController.GetUserKillByLevel(4)!.kill);
        Assert.Equal(4, U.UserKillLvMax());
    }

    [Fact]
    public void A_new_counter_holds_yesterday_and_is_saved_by_the_rollover_not_the_lookup()
    {
        Assert.False(Saved(() => DatabaseController.GetQuestInfo(7)));
        var q = DatabaseController.GetQuestInfo(7);
        // Dated the day before, a counter created by a lookup does not count for today.
        Assert.Equal("20250308", q.timeUpdate);
        Assert.Same(q, DatabaseController.GetQuestInfo(7));

        // The rollover creates the three day counters a fresh record lacks, and saves them once.
        Assert.True(Saved(() => Assert.True(DatabaseController.RollOverDay())));
        Assert.False(Saved(() => Assert.False(DatabaseController.RollOverDay())));
        // Counter 7 stays in front because the lookup added it first; the rollover appends the
        // missing ones behind it.
        Assert.Equal(new[] { 7, 1, 2, 3 }, U.questInfo!.Select(c => c.id));
        Assert.Contains("\"questInfo\":[{\"id\":7", _f.SaveText());
    }

    [Fact]
    public void The_tree_counts_down_from_its_planting_and_clears_on_a_new_day_without_gold()
    {
        Assert.Equal(-1, DatabaseController.GetPlantSeconds());
        DatabaseController.TreeGoldPlant(250, 600);
        _f.clock.Now = _f.clock.Now.AddSeconds(240);
        // 600 seconds planted less 240 passed leaves 360.
        Assert.Equal(360, DatabaseController.GetPlantSeconds());
        DatabaseController.TreeGoldCollect();
        // Collecting on the same day moves the tree on by one and empties it.
        Assert.Equal(1, U.userTree!.index);
        Assert.Equal(0, U.userTree.gold);

        DatabaseController.TreeGoldPlant(700, 600);
        _f.clock.Now = new DateTime(2025, 3, 10, 9, 0, 0);
        double left = DatabaseController.GetPlantSeconds();
        // Planted at 10:04 and read at 9:00 the next day, 82,560 seconds later, so 600 - 82,560 =
        // -81,960 remain. A ripe tree that still holds gold thus gives a negative time and not the
        // -1 for nothing planted.
        Assert.True(left < 0 && left > -86400, $"{left}");
        DatabaseController.TreeGoldCollect();
        // Collecting after the date has changed starts again at 0 instead of going on to 2.
        Assert.Equal(0, U.userTree.index);

        // An empty tree of an earlier day reads as not planted; the rollover clears it, once.
        Assert.False(Saved(() => Assert.Equal(-1, DatabaseController.GetPlantSeconds())));
        Assert.NotEqual("", U.userTree.lastPlant);
        // Set by hand to a value other than 0, so the check below can see the rollover reset it.
        U.userTree.index = 4;
        Assert.True(Saved(() => DatabaseController.RollOverDay()));
        Assert.Equal("", U.userTree.lastPlant);
        Assert.Equal(0, U.userTree.index);
        Assert.False(Saved(() => DatabaseController.RollOverDay()));
    }

    [Fact]
    public void Offline_time_is_measured_from_the_last_sign_out_and_never_negative()
    {
        Assert.Equal(0, DatabaseController.GetOfflineSeconds());
        DatabaseController.UpdateLogoutTime();
        _f.clock.Now = _f.clock.Now.AddSeconds(3600);
        string signin = U.lastSignin;
        Assert.Equal(3600, DatabaseController.GetOfflineSeconds());
        // Asking for the offline time must not count as signing in.
        Assert.Equal(signin, U.lastSignin);
        // With the clock set back, the sign-out lies in the future and the difference is held at
        // 0.
        _f.clock.Now = _f.clock.Now.AddDays(-2);
        Assert.Equal(0, DatabaseController.GetOfflineSeconds());
    }

    [Fact]
    public void Rewards_of_type_none_are_gold_and_other_types_are_stored_items()
    {
        DatabaseController.ItemRecieved(BonusType.NONE, 120);
        DatabaseController.ItemRecieved(BonusType.HEART, 2.9);
        DatabaseController.ItemUpdate(BonusType.HEART, 1);
        DatabaseController.ItemUpdate(BonusType.BOOM, -4);
        Assert.Equal(120, U.gold);
        // 2.9 hearts are stored as 2, and one more makes 3; rounding up would have given 4.
        Assert.Equal(3, DatabaseController.GetItemCount(BonusType.HEART));
        // Removing more than is there stops at 0.
        Assert.Equal(0, DatabaseController.GetItemCount(BonusType.BOOM));
        Assert.Equal(0, DatabaseController.GetItemCount(BonusType.IMMORTAL));
        Assert.Same(U.bonusItems, DatabaseController.GetStorageBonus());
    }

    [Fact]
    public void Flags_counters_and_positions_are_saved_at_once()
    {
        Assert.True(Saved(() => DatabaseController.UpdateRemoveVideoAds()));
        Assert.True(U.removeAds && U.removeVideoAds);
        int before = U.countShowRate;
        DatabaseController.UpdateShowRate(0);
        DatabaseController.UpdateShowRate(-3);
        // An argument of zero or less adds one, whatever its size. The count starts from the
        // marker left by Saved, so 9001 becomes 9003.
        Assert.Equal(before + 2, U.countShowRate);
        DatabaseController.UpdateShowRate(5);
        // A positive argument replaces the count and also sets isShowRate.
        Assert.Equal(5, U.countShowRate);
        Assert.True(U.isShowRate);
        Assert.True(Saved(() => DatabaseController.UpdateRank(57)));
        Assert.True(Saved(() => DatabaseController.UpdateStage(4)));
        Assert.True(Saved(() => DatabaseController.UpdateShadow(6)));
        Assert.Contains("\"rank\":57,\"stage\":4,\"collection\":0,\"shadow\":6", _f.SaveText());
        DatabaseController.QuestUpdate(99);
        // A quest that is not yet in the list is added, stamped with the current time.
        Assert.Equal("20250309100000", U.quests!.Single(q => q.id == 99).timeRecieved);
    }

    [Fact]
    public void Reset_empties_the_save_files_but_keeps_the_live_record()
    {
        DatabaseController.UpdateGold(80);
        DatabaseController.ResetData();
        Assert.Equal("", _f.SaveText());
        Assert.Equal("", File.ReadAllText(Path.Combine(_f.dir, DatabaseController.FILE_DAILY_QUEST)));
        // Only the files are emptied; the record in memory keeps its 80 gold.
        Assert.Equal(80, U.gold);
    }
}
