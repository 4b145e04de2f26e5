/*
 * Feeds the player database damaged, blank and unwritable save files and checks what ends up in
 * memory, in the save, in its backup and in the copy kept aside. A test writes the files first,
 * then _f.Wake() starts the controller, which loads and repairs them. Saves are written in the
 * background, so WaitForSaves marks the points where the files may be compared. Log messages and
 * player notices go through static hooks that the constructor points at recorders.
 */
using System.Text;
using Mox.Sdk.Services;
using Mox.Engine;
using Mox.Engine.Json;
using Tarsiel.Game.State;

namespace Game.Tests.State;

sealed class RecordingNotifier : IMoxNotifier
{
    public readonly List<(string text, MoxNoticeKind kind)> shown = new();
    public void Notify(string text, MoxNoticeKind kind) => shown.Add((text, kind));
}

/// <summary>Saves that are blank, not a record, or cannot be written; leftovers of an interrupted save.</summary>
[Collection("engine")]
public sealed class DamagedSaveTests : IDisposable
{
    readonly StateFixture _f = new();
    readonly List<string> _warnings = new();
    readonly RecordingNotifier _toasts = new();

    public DamagedSaveTests()
    {
        // Collects each message above "info", so a test can ask both that something was reported
        // and what it named.
        Log.listener = (level, msg) => { if (level != "info") _warnings.Add(msg); };
        MoxNotice.Current = _toasts;
    }

    public void Dispose()
    {
        // The listener is static and holds this test's list, so it is released before the fixture
        // goes.
        Log.listener = null;
        _f.Dispose();
    }

    string BakPath => _f.savePath + DatabaseController.BACKUP_SUFFIX;
    string BadPath => _f.savePath + DatabaseController.DAMAGED_SUFFIX;
    string TmpPath => _f.savePath + ".tmp";

    /// <summary>A whole record as the game writes it.</summary>
    static string Record(double gold, double totalKill = 90, int rank = 120)
        => Json.ToJson(new UserData
        {
            gold = gold, totalKill = totalKill, rank = rank, stage = 3, country = "BR",
            kills = new() { new UserKill { level = 2, kill = 40 } },
            skins = new() { Starter() },
            quests = new() { new UserQuest { id = 1, timeRecieved = "20250308000000" } },
        });

    /// <summary>The starting character as every record the game saves holds it.</summary>
    static UserSkin Starter() => new()
    {
        id = DatabaseController.STARTER_ID, quality = 1, percent = 100, level = 1,
        bonusExp = GameBalance.Current!.GetCharactorDataById(DatabaseController.STARTER_ID)!.GetExpBonus(1),
    };

    static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Each entry is damaged in one way only. The flipped keys keep valid JSON of the same length,
    /// so only a check for missing members can notice them. In the Latin-1 text the é is a single
    /// byte that does not form valid UTF-8. The oversized name alone is DocumentLimits.Save
    /// characters long, so the document around it pushes the total past that limit.
    /// </summary>
    public static TheoryData<string, byte[]> NotARecord => new()
    {
        { "empty", [] },
        { "white space", Bytes("  \r\n\t ") },
        { "only a byte-order mark", [0xEF, 0xBB, 0xBF] },
        { "an empty object", Bytes("{}") },
        { "unknown keys only", Bytes("{\"asd\":\"sdf\"}") },
        { "a key with a flipped bit", Bytes(Record(900).Replace("\"totalKill\"", "\"totilKill\"")) },
        { "a nested key with a flipped bit", Bytes(Record(900).Replace("\"kill\":40.0", "\"kilm\":40.0")) },
        { "invalid UTF-8", [.. Bytes(Record(900)[..^2]), 0xC3, 0x28, (byte)'}'] },
        { "Latin-1 text", Encoding.Latin1.GetBytes(Record(900).Replace("BR", "Café")) },
        { "UTF-16 without a mark", Encoding.Unicode.GetBytes(Record(900)) },
        { "too large", Bytes(Record(900).Replace("\"BR\"", "\"" + new string('x', DocumentLimits.Save) + "\"")) },
    };

    [Theory]
    [MemberData(nameof(NotARecord))]
    public void A_save_that_is_not_a_whole_record_is_kept_aside_and_the_backup_restored(string name, byte[] content)
    {
        // Save and backup hold different amounts, 900 in most entries against 500, so the gold in
        // memory tells which of the two was loaded.
        File.WriteAllBytes(_f.savePath, content);
        File.WriteAllText(BakPath, Record(500, totalKill: 60));
        _f.Wake();

        var u = DatabaseController._user!;
        Assert.True(500 == u.gold, name);
        Assert.Equal(60, u.totalKill);
        Assert.Equal(content, File.ReadAllBytes(BadPath));
        Assert.Contains(_warnings, w => w.Contains("restored"));

        // The next saves never rotate the damaged text or a fresh record over the good generation.
        DatabaseController.UpdateGold(1);
        // Without this wait the save of 501 could be dropped in favour of 502, and the backup
        // would not hold 501. The trace is 500 restored, 501 written, then 502 written with 501
        // moved to the backup.
        DatabaseController.WaitForSaves(); // each write keeps the one before as the backup
        DatabaseController.UpdateGold(1);
        Assert.Contains("\"gold\":501.0", _f.Read(BakPath));
        Assert.Contains("\"gold\":502.0", _f.SaveText());
        _f.AssertSettingsUntouched();
    }

    [Theory]
    [InlineData("")]
    [InlineData("\uFEFF")]
    [InlineData("{}")]
    public void A_blank_or_empty_save_without_a_backup_is_kept_aside_and_the_game_starts_fresh(string text)
    {
        // The mark is written as the three bytes EF BB BF, so that file is not empty although it
        // holds no text.
        File.WriteAllText(_f.savePath, text);
        _f.Wake();
        Assert.Equal(0, DatabaseController._user!.gold);
        Assert.True(File.Exists(BadPath));
        Assert.NotEmpty(_warnings);
        Assert.StartsWith("{\"gold\":0.0,", _f.SaveText());
    }

    [Fact]
    public void A_save_with_one_damaged_key_and_no_good_backup_keeps_the_rest_of_its_progress()
    {
        // The renamed key makes the stage unreadable while the rest still parses. A good backup
        // would win over such a save, as the table above shows, but here the backup is cut off, so
        // the save is used and only the stage drops to 0.
        string text = Record(900, totalKill: 70).Replace("\"stage\"", "\"stagf\"");
        File.WriteAllText(_f.savePath, text);
        File.WriteAllText(BakPath, "{\"gold\":1.0");
        _f.Wake();

        var u = DatabaseController._user!;
        Assert.Equal(900, u.gold);
        Assert.Equal(70, u.totalKill);
        Assert.Equal(0, u.stage);
        Assert.Equal(text, _f.Read(BadPath));
        Assert.Contains(_warnings, w => w.Contains("stage"));
    }

    [Fact]
    public void Negative_kill_counts_are_repaired_like_negative_gold()
    {
        File.WriteAllText(_f.savePath, Record(-5, totalKill: -12).Replace("\"kill\":40.0", "\"kill\":-3.0"));
        _f.Wake();
        var u = DatabaseController._user!;
        Assert.Equal(0, u.gold);
        Assert.Equal(0, u.totalKill);
        Assert.Equal(0, u.kills![0].kill);
        // Out-of-range numbers are set to 0 in place. The file does not count as damaged, so no
        // copy is kept aside.
        Assert.False(File.Exists(BadPath));
    }

    [Fact]
    public void A_stray_temporary_file_is_removed_at_start_and_a_missing_backup_comes_back_at_the_next_save()
    {
        File.WriteAllText(_f.savePath, Record(300));
        // The leftover holds the newer amount, 301, but it was never swapped in, so the load must
        // ignore it and keep 300.
        File.WriteAllText(TmpPath, Record(301)[..40]); // a save cut short before its swap
        _f.Wake();

        Assert.False(File.Exists(TmpPath));
        Assert.False(File.Exists(BakPath));
        Assert.Equal(300, DatabaseController._user!.gold);

        DatabaseController.UpdateGold(5);
        // The first save after the start moves the loaded 300 into the backup before 305 takes its
        // place.
        Assert.Contains("\"gold\":300.0", _f.Read(BakPath));
        Assert.Contains("\"gold\":305.0", _f.SaveText());
    }

    [Fact]
    public void A_save_that_cannot_be_written_tells_the_player_once_per_spell_and_is_retried_until_it_works()
    {
        _f.Wake();
        DatabaseController.UpdateGold(100);
        DatabaseController.WaitForSaves();
        // A directory under the temporary file's name blocks its creation on any platform, and the
        // existing save stays untouched.
        Directory.CreateDirectory(TmpPath); // no temporary file can be made: every write fails

        DatabaseController.UpdateGold(10);
        DatabaseController.WaitForSaves();
        DatabaseController.UpdateGold(10);
        DatabaseController.WaitForSaves();
        // Gives the retries time to run and fail as well. They belong to the same spell, so they
        // must not add a second notice.
        _f.backend.Step(120);
        DatabaseController.WaitForSaves();
        var toast = Assert.Single(_toasts.shown);
        Assert.Equal(MoxNoticeKind.Error, toast.kind);
        Assert.Equal(DatabaseController.SAVE_FAILED_MESSAGE, toast.text);
        Assert.Contains("\"gold\":100.0", _f.SaveText());
        Assert.Equal(120, DatabaseController._user!.gold);

        // Writing works again: the progress reaches the file without any further change.
        Directory.Delete(TmpPath);
        // Only frames pass here. The 120 in memory was never saved, and the retry alone has to
        // bring it to disk.
        _f.backend.Step(5 * 60);
        Assert.Contains("\"gold\":120.0", _f.SaveText());

        // A new spell of failures is told again.
        Directory.CreateDirectory(TmpPath);
        DatabaseController.UpdateGold(1);
        DatabaseController.WaitForSaves();
        // The list is never cleared: one notice from the first spell and one from this spell make
        // 2.
        Assert.Equal(2, _toasts.shown.Count);
    }

    [Fact]
    public void A_full_disk_names_the_cause()
    {
        // On Linux this device answers each write with "no space left". Where it does not exist
        // the test ends without checking anything.
        if (!File.Exists("/dev/full")) return;
        _f.Wake();
        for (int i = 0; i < 2; i++)
        {
            // Creating the link throws if the name is still taken, so the second round also proves
            // that the first failed write removed it.
            File.CreateSymbolicLink(TmpPath, "/dev/full"); // a failed write removes its temporary file
            DatabaseController.UpdateGold(10);
            DatabaseController.WaitForSaves();
        }
        Assert.Equal(new[] { (FileHelper.DiskFullMessage, MoxNoticeKind.Error) }, _toasts.shown);
        Assert.Equal(20, DatabaseController._user!.gold);
    }
}
