/*
 * Pins the JSON form of the player's save record from three sides: the bytes that reach the disk,
 * the defaults of a new record, and the agreement of two writers. Full and FullRecord hold one
 * record as text and as object, so a change to either needs the matching change in the other. The
 * disk test works through the controller's static state, so it wakes the controller first and
 * waits for the writer before reading. The writer test runs over Records and takes Json.ToJson as
 * the reference for UserDataWriter.
 */
using System.Text;
using Mox.Engine.Json;
using Tarsiel.Game.State;

namespace Game.Tests.State;

[Collection("engine")]
public sealed class SaveFileTests : IDisposable
{
    readonly StateFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Compared as a whole string, so key order, spacing and number form all count: a double keeps
    /// its fraction (1500.0) while an int has none (1500).
    /// </summary>
    const string Full =
        "{\"gold\":1500.0,\"removeAds\":true,\"removeVideoAds\":false,\"kills\":[{\"level\":3,\"kill\":12.0}]," +
        "\"skins\":[{\"id\":1002,\"quality\":1,\"percent\":60.0,\"bonusExp\":5.5,\"level\":2,\"isUse\":false}]," +
        "\"totalKill\":250.0,\"rank\":1500,\"stage\":2,\"collection\":0,\"shadow\":3,\"country\":\"VN\",\"isShowRate\":true," +
        "\"countShowRate\":2,\"lastSignin\":\"20250301101010\",\"lastSignout\":\"20250301111111\"," +
        "\"userTree\":{\"index\":1,\"gold\":700.0,\"time\":600.0,\"lastPlant\":\"20250301090000\"}," +
        "\"quests\":[{\"id\":1,\"timeRecieved\":\"20250228000000\"}],\"questInfo\":[{\"id\":2,\"count\":35.0,\"timeUpdate\":\"20250301\"}]," +
        "\"bonusItems\":[{\"id\":1,\"count\":3}]}";

    /// <summary>
    /// Leaves removeVideoAds, collection and isUse unset; Full still lists them, as false, 0 and
    /// false, so their defaults are checked too.
    /// </summary>
    static UserData FullRecord() => new()
    {
        gold = 1500, removeAds = true, kills = new() { new UserKill { level = 3, kill = 12 } },
        skins = new() { new UserSkin { id = 1002, quality = 1, percent = 60, bonusExp = 5.5, level = 2 } },
        totalKill = 250, rank = 1500, stage = 2, shadow = 3, country = "VN", isShowRate = true, countShowRate = 2,
        lastSignin = "20250301101010", lastSignout = "20250301111111",
        userTree = new UserTree { index = 1, gold = 700, time = 600, lastPlant = "20250301090000" },
        quests = new() { new UserQuest { id = 1, timeRecieved = "20250228000000" } },
        questInfo = new() { new QuestInfo { id = 2, count = 35, timeUpdate = "20250301" } },
        bonusItems = new() { new StorageBonus { id = 1, count = 3 } },
    };

    [Fact]
    public void A_full_record_is_written_as_compact_json_in_field_order_and_reads_back_unchanged()
    {
        // Waking loads the stored record, so the test's own record must be assigned after it.
        _f.Wake();
        DatabaseController._user = FullRecord();
        DatabaseController.SaveUser();
        DatabaseController.WaitForSaves();

        var bytes = File.ReadAllBytes(_f.savePath);
        Assert.Equal(Full, Encoding.UTF8.GetString(bytes));
        // 0xEF is the first byte of a UTF-8 byte order mark; the file has to begin with the brace
        // itself.
        Assert.NotEqual(0xEF, bytes[0]);

        Assert.True(DatabaseController.TryParseRecord(Full, out var back, out _));
        Assert.Equal(Full, Json.ToJson(back));
    }

    [Fact]
    public void A_fresh_record_starts_with_the_documented_defaults()
    {
        Assert.StartsWith("{\"gold\":0.0,\"removeAds\":false,\"removeVideoAds\":false,\"kills\":[],\"skins\":[],\"totalKill\":0.0,\"rank\":0,",
            Json.ToJson(new UserData()));
        Assert.Contains("\"shadow\":1,\"country\":\"US\"", Json.ToJson(new UserData()));
        Assert.Contains("\"quests\":null", Json.ToJson(new UserData()));
    }

    /// <summary>
    /// The text is the case name reported on failure. The cases cover null lists and a null list
    /// element, NaN, infinities and negative zero, and control characters, lone surrogates and a
    /// 5000-character string.
    /// </summary>
    public static TheoryData<string, UserData> Records => new()
    {
        { "full", FullRecord() },
        { "fresh", new UserData() },
        { "nulls", new UserData { kills = null, skins = new() { null! }, userTree = null, quests = null, questInfo = null, bonusItems = null, country = null!, lastSignin = null! } },
        { "awkward numbers", new UserData { gold = 1e20, totalKill = 0.1 + 0.2, kills = new() { new UserKill { level = int.MinValue, kill = double.NaN }, new UserKill { level = -1, kill = -0.0 } },
            userTree = new UserTree { gold = double.PositiveInfinity, time = double.NegativeInfinity, lastPlant = "" }, rank = int.MaxValue, countShowRate = -7,
            questInfo = new() { new QuestInfo { id = 2, count = 1.5e-300, timeUpdate = "20250301" } }, bonusItems = new() { new StorageBonus { id = 5, count = 2 } } } },
        { "awkward texts", new UserData { country = "\"\\/\b\f\n\r\t\u0001\u001f\u007f é € 🦖 \ud83d lone \ude00", lastSignin = "\u2028\u2029", lastSignout = new string('x', 5000),
            quests = new() { new UserQuest { id = 1, timeRecieved = "\ud800\udc00" } } } },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_buffered_writer_gives_the_same_bytes_as_the_reflective_one(string name, UserData record)
    {
        var buffer = new JsonBuffer(16);
        UserDataWriter.Write(record, buffer);
        Assert.True(Encoding.UTF8.GetBytes(Json.ToJson(record)).AsSpan().SequenceEqual(buffer.Written), name);
        // Writing again after Clear shows that nothing of the first pass stays in the reused
        // buffer.
        buffer.Clear();
        UserDataWriter.Write(record, buffer);
        Assert.Equal(Json.ToJson(record), Encoding.UTF8.GetString(buffer.Written));
    }
}
