/*
 * Covers the loading of the player record: members that are missing, older saves without the
 * starter character, damaged files with and without a backup, and the moments at which the record
 * is written. Most tests put a text derived from Whole into the save file, call _f.Wake() to load
 * it and look at both DatabaseController._user and the files. DatabaseController.ResetStatics()
 * followed by another Wake stands for a restart of the game. Repairs keep progress and leave no
 * ".bad" copy; damage moves the text there.
 */
using Mox.Engine.Json;
using Tarsiel.Game.State;

namespace Game.Tests.State;

[Collection("engine")]
public sealed class LoadRepairTests : IDisposable
{
    readonly StateFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>A whole record as the game writes it, with some progress and one quest.</summary>
    static readonly string Whole = Json.ToJson(new UserData
    {
        gold = 777, totalKill = 90, rank = 120, stage = 3, country = "BR",
        quests = new() { new UserQuest { id = 1, timeRecieved = "20250308000000" } },
    });
    /// <summary>
    /// These two texts must match the serializer's output character for character, because Replace
    /// returns the text unchanged when it finds no match and the case would then test an intact
    /// save.
    /// </summary>
    const string Quests = "\"quests\":[{\"id\":1,\"timeRecieved\":\"20250308000000\"}]";
    const string Tree = "\"userTree\":{\"index\":0,\"gold\":0.0,\"time\":0.0,\"lastPlant\":\"\"}";

    /// <summary>
    /// "no quests" also removes the comma in front, so the text stays valid JSON and only the
    /// member is missing. "lists of nothing" covers a list that holds null beside lists that are
    /// null.
    /// </summary>
    public static TheoryData<string, string> Files => new()
    {
        { "kills null", Whole.Replace("\"kills\":[]", "\"kills\":null") },
        { "skins null", Whole.Replace("\"skins\":[]", "\"skins\":null") },
        { "tree null", Whole.Replace(Tree, "\"userTree\":null") },
        { "no quests", Whole.Replace("," + Quests, "") },
        { "quests null", Whole.Replace(Quests, "\"quests\":null") },
        { "unknown keys", Whole.Replace("{\"gold\"", "{\"vip\":{\"level\":9},\"legacy\":[1,2],\"gold\"") },
        { "lists of nothing", Whole.Replace("\"kills\":[]", "\"kills\":[null]").Replace("\"questInfo\":[]", "\"questInfo\":null")
            .Replace("\"bonusItems\":[]", "\"bonusItems\":null") },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_member_that_is_missing_is_recreated_and_the_rest_of_the_progress_stays(string name, string text)
    {
        File.WriteAllText(_f.savePath, text);
        _f.Wake();

        var u = DatabaseController._user!;
        Assert.True(777 == u.gold, name);
        Assert.Equal(90, u.totalKill);
        Assert.Equal(120, u.rank);
        Assert.Equal(3, u.stage);
        Assert.Equal("BR", u.country);
        Assert.NotNull(u.kills);
        Assert.NotNull(u.skins);
        Assert.NotNull(u.userTree);
        Assert.NotNull(u.questInfo);
        Assert.NotNull(u.bonusItems);
        Assert.NotNull(u.quests);
        Assert.NotEmpty(u.quests!);
        // A missing or null member counts as an older or incomplete record, not as damage, so no
        // copy is kept aside.
        Assert.False(File.Exists(_f.savePath + ".bad"));
        Assert.Contains("\"gold\":777.0", _f.SaveText());
        _f.AssertSettingsUntouched();
    }

    [Fact]
    public void A_missing_quest_list_is_rebuilt_from_the_quest_table()
    {
        File.WriteAllText(_f.savePath, Whole.Replace("," + Quests, ""));
        _f.Wake();
        var quests = DatabaseController._user!.quests!;
        Assert.Equal(GameBalance.Current!.listQuest.Select(q => q.id), quests.Select(q => q.id));
        // The rebuilt quests are dated to the day before the one the clock stands on, not to the
        // moment of the repair.
        Assert.All(quests, q => Assert.Equal("20250308000000", q.timeRecieved));
    }

    [Fact]
    public void A_first_start_places_the_player_last_on_the_ladder_with_the_device_country()
    {
        _f.Wake();

        var u = DatabaseController._user!;
        Assert.Equal(0, u.gold);
        // The last place equals the number of ladder entries, which is the 400 found in the saved
        // text further down.
        Assert.Equal(DatabaseController._rank.datas.Count, u.rank);
        Assert.Equal("DE", u.country);
        Assert.Equal(1, u.shadow);
        Assert.NotNull(u.quests);
        // No file at all is a normal first start and must not be treated like a damaged save.
        Assert.False(File.Exists(_f.savePath + ".bad"));
        Assert.StartsWith("{\"gold\":0.0,\"removeAds\":false,\"removeVideoAds\":false,\"kills\":[],\"skins\":[{\"id\":1001,", _f.SaveText());
        Assert.Contains("\"rank\":400,", _f.SaveText());
        var starter = Assert.Single(u.skins!);
        Assert.Equal((1001, 100.0, 1), (starter.id, starter.percent, starter.level));
        Assert.Equal(GameBalance.Current!.GetCharactorDataById(1001)!.GetExpBonus(1), starter.bonusExp);
        _f.AssertSettingsUntouched();
    }

    /// <summary>
    /// The three cases are a save without the starter, one with the starter only partly collected
    /// at 30 percent, and one with the starter owned at level 7. The first two end at 100 percent
    /// and level 1, the third keeps its level and its bonus of 9.
    /// </summary>
    [Theory]
    [InlineData("\"skins\":[{\"id\":1003,\"quality\":1,\"percent\":40.0,\"bonusExp\":0.0,\"level\":0,\"isUse\":false}]", 1)]
    [InlineData("\"skins\":[{\"id\":1001,\"quality\":1,\"percent\":30.0,\"bonusExp\":0.0,\"level\":0,\"isUse\":false}]", 1)]
    [InlineData("\"skins\":[{\"id\":1001,\"quality\":1,\"percent\":100.0,\"bonusExp\":9.0,\"level\":7,\"isUse\":false}]", 7)]
    public void An_older_save_gets_the_starter_owned_and_keeps_its_other_characters(string skins, int starterLevel)
    {
        File.WriteAllText(_f.savePath, Whole.Replace("\"skins\":[]", skins));
        _f.Wake();

        var u = DatabaseController._user!;
        var starter = u.GetUserSkinById(1001)!;
        Assert.Equal((100.0, starterLevel), (starter.percent, starter.level));
        // A starter the player already owns keeps what was saved; a repaired one gets the bonus of its level.
        Assert.Equal(starterLevel == 1 ? GameBalance.Current!.GetCharactorDataById(1001)!.GetExpBonus(1) : 9.0, starter.bonusExp);
        if (skins.Contains("1003")) Assert.Equal(40, u.GetUserSkinById(1003)!.percent);
        Assert.Equal(777, u.gold);
        // The repair is written back, so the next start reads the starter from the file.
        DatabaseController.ResetStatics();
        // With the backup gone the second load can only take the starter from the save itself.
        File.Delete(_f.savePath + ".bak");
        _f.Wake();
        Assert.Equal(starterLevel, DatabaseController._user!.GetUserSkinById(1001)!.level);
    }

    /// <summary>
    /// The texts are a record cut short, plain text, a number member holding text, and two valid
    /// JSON values that are not objects. None of them has a backup to fall back on.
    /// </summary>
    [Theory]
    [InlineData("{\"gold\":12.0,\"kil")]
    [InlineData("not json at all")]
    [InlineData("{\"gold\":\"lots\"}")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    public void A_damaged_save_without_a_backup_is_kept_aside_and_a_fresh_record_starts(string text)
    {
        File.WriteAllText(_f.savePath, text);
        _f.Wake();

        // The damaged text is kept unchanged, so it can still be repaired by hand after the fresh
        // record has taken over the save.
        Assert.Equal(text, _f.Read(_f.savePath + ".bad"));
        Assert.Equal(0, DatabaseController._user!.gold);
        Assert.Equal(400, DatabaseController._user.rank);
        Assert.StartsWith("{\"gold\":0.0,", _f.SaveText());
        _f.AssertSettingsUntouched();
    }

    [Fact]
    public void A_damaged_save_with_a_good_backup_loses_only_the_last_save()
    {
        _f.Wake();
        DatabaseController.UpdateGold(100);
        // Makes sure 100 reaches the disk as a save of its own. Otherwise 150 could supersede it
        // and the backup would hold the amount before it.
        DatabaseController.WaitForSaves();
        DatabaseController.UpdateGold(50); // the backup now holds 100, the save 150
        Assert.Contains("\"gold\":100.0", _f.Read(_f.savePath + ".bak"));
        File.WriteAllText(_f.savePath, "{\"gold\":150.0,\"remo"); // the last save got damaged

        // Drops the record in memory, so the next Wake has to read the files as a new process
        // would.
        DatabaseController.ResetStatics();
        _f.Wake();

        Assert.Equal(100, DatabaseController._user!.gold);
        Assert.Equal("{\"gold\":150.0,\"remo", _f.Read(_f.savePath + ".bad"));
        Assert.Contains("\"gold\":100.0", _f.SaveText());
        _f.AssertSettingsUntouched();

        // The restored copy is the save again: the next start reads it directly.
        DatabaseController.ResetStatics();
        _f.Wake();
        Assert.Equal(100, DatabaseController._user!.gold);
    }

    [Fact]
    public void A_damaged_backup_too_means_a_fresh_record_and_both_files_stay_readable_for_repair()
    {
        File.WriteAllText(_f.savePath, "{broken");
        File.WriteAllText(_f.savePath + ".bak", "{also broken");
        _f.Wake();
        Assert.Equal(0, DatabaseController._user!.gold);
        Assert.Equal("{broken", _f.Read(_f.savePath + ".bad"));
        // Writing the fresh record must not push anything over the backup, even though the backup
        // is unreadable too.
        Assert.Equal("{also broken", _f.Read(_f.savePath + ".bak"));
    }

    [Fact]
    public void A_save_that_fails_before_its_swap_leaves_the_previous_file_readable()
    {
        _f.Wake();
        DatabaseController.UpdateGold(300);
        DatabaseController.WaitForSaves();
        Directory.CreateDirectory(_f.savePath + ".tmp"); // the temporary file cannot be created

        DatabaseController.UpdateGold(200);

        // The operation succeeds in memory at 300 + 200 = 500 while the file stays at 300, since
        // the old save is only replaced by a finished temporary file.
        Assert.Equal(500, DatabaseController._user!.gold);
        Assert.Contains("\"gold\":300.0", _f.SaveText());
        Directory.Delete(_f.savePath + ".tmp");
        // Follows the unblocking directly, with no frame stepped here, because a retry could
        // otherwise still write the 500 to disk.
        DatabaseController.ResetStatics();
        _f.Wake();
        Assert.Equal(300, DatabaseController._user!.gold);
    }

    [Fact]
    public void Damaged_time_texts_count_as_no_time_and_negative_gold_as_none()
    {
        // The times are unreadable in three ways: free text, a date in another format and question
        // marks. The counts beside them are valid, which shows whether a bad time makes them count
        // for today.
        File.WriteAllText(_f.savePath, "{\"gold\":-40.0,\"rank\":7,\"lastSignout\":\"yesterday-ish\"," +
            "\"userTree\":{\"index\":3,\"gold\":500.0,\"time\":60.0,\"lastPlant\":\"2025-03-09\"}," +
            "\"questInfo\":[{\"id\":2,\"count\":40.0,\"timeUpdate\":\"??\"},{\"id\":1,\"count\":2.0,\"timeUpdate\":\"\"}]," + Quests + "}");
        _f.Wake();

        Assert.Equal(0, DatabaseController._user!.gold);
        DatabaseController.UpdateGold(3);
        Assert.Equal(3, DatabaseController._user.gold);
        Assert.Equal(0, DatabaseController.GetOfflineSeconds());
        // An unreadable planting time gives -1, while the unreadable sign-out time above gives 0
        // seconds.
        Assert.Equal(-1, DatabaseController.GetPlantSeconds());
        Assert.Equal(0, DatabaseController.GetQuestCountToday(true));
        // Days that cannot be read count as past, so the rollover takes place. It clears the tree
        // and dates the kill quest to today, which lets the 4 kills below count from 0 and not
        // from an old total.
        Assert.True(DatabaseController.RollOverDay());
        Assert.Equal(0, DatabaseController._user!.userTree!.index);
        Assert.Equal("", DatabaseController._user.userTree.lastPlant);
        Assert.Equal(0, DatabaseController.GetQuestCountToday(true));
        Assert.Equal("20250309", DatabaseController.GetQuestInfo(QuestInfo.ID_KILL).timeUpdate);
        DatabaseController.UpdateKill(4, null);
        Assert.Equal(4, DatabaseController.GetQuestCountToday(true));
        DatabaseController.LoginUpdate();
        // The login count goes on from the saved 2, although its day was empty.
        Assert.Equal(3, DatabaseController.GetQuestInfo(QuestInfo.ID_LOGIN).count);
        DatabaseController.TreeGoldCollect();
        // With the tree cleared by the rollover there is nothing to collect, and the call must
        // leave it that way.
        Assert.Equal(0, DatabaseController._user.userTree.index);
    }

    [Fact]
    public void Pause_quit_and_disable_write_the_record_and_wait_for_it_to_be_on_disk()
    {
        string Raw() => File.ReadAllText(_f.savePath); // read as it is: these moments wait for the save writer themselves
        var db = _f.Wake();
        // Set directly on the record, so no save is requested and only the event under test can
        // bring the value to disk. Each step uses another amount, so an earlier write cannot
        // satisfy a later check.
        DatabaseController._user!.gold = 42; // changed without an operation
        db.OnApplicationPause(false);
        // Returning from a pause writes nothing, so the file still holds the 0 of the first start.
        Assert.Contains("\"gold\":0.0", Raw());
        _f.clock.Now = new DateTime(2025, 3, 9, 11, 30, 15);
        db.OnApplicationPause(true);
        Assert.Contains("\"gold\":42.0", Raw());
        Assert.Contains("\"lastSignout\":\"20250309113015\"", Raw());

        // Leaving the window waits for the save writer too.
        DatabaseController._user.gold = 45;
        // Losing the focus is tested as a wait only, so the save is requested here first.
        DatabaseController.SaveUser();
        db.OnApplicationFocus(false);
        Assert.Contains("\"gold\":45.0", Raw());

        DatabaseController._user.gold = 43;
        db.gameObject.SetActive(false);
        Assert.Contains("\"gold\":43.0", Raw());

        // Enabled again so that quitting is tested on an active controller and not on the one just
        // disabled.
        db.gameObject.SetActive(true);
        DatabaseController._user.gold = 44;
        db.OnApplicationQuit();
        Assert.Contains("\"gold\":44.0", Raw());
    }

    [Fact]
    public void A_second_controller_destroys_itself_and_the_first_stays()
    {
        var first = _f.Wake();
        DatabaseController.UpdateGold(10);
        var second = _f.Wake();
        // The removal is checked after one step, which gives the engine a frame to carry it out.
        _f.backend.Step();
        Assert.False(second.gameObject.alive);
        Assert.Same(first, DatabaseController.Instance);
        // The second controller must not load the record anew or replace the one in use.
        Assert.Equal(10, DatabaseController._user!.gold);
    }

    [Fact]
    public void The_backup_is_the_record_as_it_was_at_the_last_wait_however_many_saves_followed()
    {
        File.WriteAllText(_f.savePath, Whole);
        _f.Wake();   // the load's repair is saved, and waited for
        Assert.Equal(Whole, _f.Read(_f.savePath + ".bak"));
        for (int round = 0; round < 3; round++)
        {
            // Saves in quick succession: the writer drops the ones a later one supersedes, as the threads happen to run.
            string atWait = _f.SaveText();
            // Each round adds 300, so the save ends at 1077, 1377 and 1677. However many of those
            // writes really happen, the backup has to stay at the text read before the loop.
            for (int i = 0; i < 300; i++) DatabaseController.UpdateGold(1);
            DatabaseController.WaitForSaves();
            Assert.Equal(atWait, File.ReadAllText(_f.savePath + ".bak"));
            Assert.Contains($"\"gold\":{777 + 300 * (round + 1)}.0", File.ReadAllText(_f.savePath));
        }
    }

    /// <summary>
    /// These are the first and the last second a DateTime can hold. Stepping past either end
    /// throws, and an exception while the record is read could make a good save look damaged.
    /// </summary>
    [Theory]
    [InlineData("0001-01-01T00:00:00")]
    [InlineData("9999-12-31T23:59:59")]
    public void A_whole_save_read_while_the_clock_stands_at_an_end_of_time_is_the_save_and_stays(string now)
    {
        // A quest in progress: its record's defaults read the clock.
        File.WriteAllText(_f.savePath, Whole.Replace("\"questInfo\":[]", "\"questInfo\":[{\"id\":1,\"count\":2.0,\"timeUpdate\":\"20250308\"}]"));
        Assert.True(Mox.Engine.Clock.TryParseStart(now, out var t));
        _f.clock.Now = t;
        _f.Wake();
        Assert.False(File.Exists(_f.savePath + DatabaseController.DAMAGED_SUFFIX), "the save was taken for damaged");
        Assert.Equal(777, DatabaseController._user!.gold);
        Assert.Contains("\"gold\":777.0", _f.SaveText());
    }
}
