/*
 * Runs the loaders of the save, the remote configuration, the notification schedule, the SDK
 * settings, the update notice and the settings store against one table of bad contents. Names
 * supplies the case names and Document turns a name into bytes, so both must list the same names.
 * Each test writes the bytes where its loader looks, runs the loader and checks its fallback. The
 * same content can be damage for one loader and harmless for another: an empty object is refused
 * as a save but accepted as remote configuration.
 */
using System.Text;
using Mox.Sdk.Services.Config;
using Mox.Sdk.Services.Update;
using Mox.Engine;
using Mox.Engine.Json;
using Mox.Engine.Platform.Analytics;
using Mox.Engine.Platform.Notifications;
using Tarsiel.Game.Services;
using Tarsiel.Game.State;

namespace Game.Tests.State;

/// <summary>
/// Every document the game reads from its data folder, fed the same table of hostile contents: each loader
/// gives its documented answer, nothing throws, and the save's backup generation survives.
/// </summary>
[Collection("engine")]
public sealed class HostileDocumentTests : IDisposable
{
    readonly StateFixture _f = new();
    public void Dispose() => _f.Dispose();

    static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Built on first use and then shared between the tests, so the array must not be changed. It
    /// is 52,428,800 bytes long: 12 bytes of opening, 2 of closing and a string value between them,
    /// which makes it well-formed JSON whose only fault is its size.
    /// </summary>
    static readonly Lazy<byte[]> FiftyMegabytes = new(() =>
    {
        var bytes = new byte[50 << 20];
        Array.Fill(bytes, (byte)'m');
        B("{\"message\":\"").CopyTo(bytes, 0);
        B("\"}").CopyTo(bytes, bytes.Length - 2);
        return bytes;
    });

    /// <summary>
    /// The entries fail at different stages. "wrong types" and "1e999" are valid JSON with unusable
    /// values, NaN is not JSON at all, and the deep document has balanced brackets, so only its
    /// depth is the problem. An unknown name throws, so a misspelt case cannot pass unnoticed.
    /// </summary>
    static byte[] Document(string name) => name switch
    {
        "blank" => [],
        "white space" => B(" \r\n\t "),
        "byte-order mark only" => [0xEF, 0xBB, 0xBF],
        "empty object" => B("{}"),
        "unknown keys only" => B("{\"asd\":\"sdf\",\"vip\":{\"level\":9}}"),
        "wrong types" => B("{\"gold\":\"lots\",\"kills\":{},\"nextId\":\"seven\",\"items\":{},\"urlLog\":5,\"isDeveloper\":\"yes\",\"version\":true,\"is_lock\":\"no\"}"),
        "NaN" => B("{\"gold\":NaN,\"nextId\":NaN,\"version\":NaN}"),
        "1e999" => B("{\"gold\":1e999,\"nextId\":1e999,\"waitAFKTime\":1e999}"),
        "100 000 levels deep" => B("{\"a\":" + new string('[', 100_000) + new string(']', 100_000) + "}"),
        "invalid UTF-8" => [.. B("{\"title\":\""), 0xFF, 0xFE, 0xC3, 0x28, .. B("\",\"version\":\"9.0\"}")],
        "50 MB string" => FiftyMegabytes.Value,
        "random bytes" => RandomBytes(),
        _ => throw new ArgumentException(name),
    };

    static byte[] RandomBytes()
    {
        var bytes = new byte[4096];
        // The fixed seed gives the same bytes on each call, so a failure can be repeated.
        new Random(11).NextBytes(bytes);
        return bytes;
    }

    public static TheoryData<string> Names => new()
    {
        "blank", "white space", "byte-order mark only", "empty object", "unknown keys only", "wrong types", "NaN", "1e999",
        "100 000 levels deep", "invalid UTF-8", "50 MB string", "random bytes",
    };

    string InData(string file) => Path.Combine(_f.dir, file);

    [Theory]
    [MemberData(nameof(Names))]
    public void The_save_is_kept_aside_and_the_backup_restored_and_kept(string name)
    {
        var doc = Document(name);
        string backup = Json.ToJson(new UserData { gold = 640, totalKill = 33, rank = 17, quests = new() });
        File.WriteAllBytes(_f.savePath, doc);
        File.WriteAllText(_f.savePath + ".bak", backup);

        _f.Wake();

        Assert.True(640 == DatabaseController._user!.gold, name);
        Assert.Equal(33, DatabaseController._user.totalKill);
        // Compares lengths only, which spares reading 50 MB back. The similar test in
        // DamagedSaveTests compares the bytes.
        Assert.Equal(doc.Length, new FileInfo(_f.savePath + ".bad").Length);
        Assert.Equal(backup, _f.Read(_f.savePath + ".bak"));
        DatabaseController.UpdateGold(1); // the first save after a restore rotates the restored copy, never the damage
        Assert.Contains("\"gold\":640.0", _f.Read(_f.savePath + ".bak"));
        _f.AssertSettingsUntouched();
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_remote_configuration_is_used_only_when_it_is_a_json_object(string name)
    {
        File.WriteAllBytes(InData(DesktopAnalyticsService.RemoteConfigFile), Document(name));
        bool used = DesktopAnalyticsService.TryReadDocument(InData(DesktopAnalyticsService.RemoteConfigFile), out var values, out var problem);

        // Four names count as objects. The 50 MB text, the deep nesting and the invalid UTF-8 are
        // refused although they start like objects.
        bool isObject = name is "empty object" or "unknown keys only" or "wrong types" or "1e999";
        Assert.True(isObject == used, $"{name}: {problem}");
        if (!used)
        {
            // A refusal has to leave the caller with an empty set and a reason, not with values
            // read halfway.
            Assert.Empty(values);
            Assert.False(string.IsNullOrEmpty(problem));
        }
        if (name == "unknown keys only") Assert.Equal("sdf", values["asd"]);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_notification_schedule_starts_empty_and_a_damaged_one_is_kept_aside(string name)
    {
        var doc = Document(name);
        string path = InData(DesktopLocalNotifications.FileName);
        File.WriteAllBytes(path, doc);
        var warnings = new List<string>();
        var n = new DesktopLocalNotifications(path, warnings.Add);

        Assert.Empty(n.scheduled);
        // Blank files and objects without known keys hold no schedule that could be lost, so they
        // cause neither a copy nor a warning. The other seven names must cause both.
        bool harmless = name is "blank" or "white space" or "byte-order mark only" or "empty object" or "unknown keys only";
        // Comparing with != checks both directions at once: a harmless file has no copy, a damaged
        // one has.
        Assert.True(harmless != File.Exists(path + ".bad"), name);
        Assert.True(harmless == (warnings.Count == 0), string.Join("; ", warnings));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_sdk_settings_keep_their_defaults(string name)
    {
        File.WriteAllBytes(InData(SdkSettings.FILE), Document(name));
        var s = SdkSettings.Load();
        var d = new SdkSettings();
        // Holds for "wrong types" too, where urlLog is a number and isDeveloper a text: such
        // members fall back to their defaults.
        Assert.Equal((d.gameName, d.urlLog, d.urlCheck, d.isDeveloper), (s.gameName, s.urlLog, s.urlCheck, s.isDeveloper));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_update_notice_keeps_the_last_good_document(string name)
    {
        const string good = "{\"version\":\"1.0\",\"title\":\"\",\"message\":\"\",\"link_android\":\"\",\"link_other\":\"\",\"is_lock\":false}";
        // The good notice is stored before the start, so there is something that a bad local file
        // could overwrite.
        KeyValueStore.SetString(MoxGameConfig.KEY_CHECK_DATA, good);
        File.WriteAllBytes(InData(MoxUpdateCheck.LOCAL_FILE), Document(name));
        var config = MoxGameConfig.Create();

        MoxUpdateCheck.Start(config);

        Assert.Equal(good, KeyValueStore.GetString(MoxGameConfig.KEY_CHECK_DATA));
        // The stored notice must stay as it was. The copy in memory may differ, but then it has to
        // be within the size limit.
        Assert.True(config.checkData == good || config.checkData.Length <= DocumentLimits.UpdateNotice, name);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_settings_store_keeps_what_it_can_read_and_takes_no_oversized_text(string name)
    {
        // A good line comes first and the hostile content follows it, so the test shows that the
        // damage does not cost the entry before it.
        File.WriteAllBytes(_f.settingsPath, [.. B("i\tR0FNRV9TT1VORF9PTg==\t0\n"), .. Document(name), (byte)'\n']);
        KeyValueStore.Load(_f.settingsPath);
        // The fallback is 1, so an answer of 0 can only come from the file.
        Assert.Equal(0, KeyValueStore.GetInt("GAME_SOUND_ON", 1));
        Assert.Equal("", KeyValueStore.GetString("message"));
    }
}
