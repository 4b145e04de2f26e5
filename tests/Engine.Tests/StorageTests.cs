/*
 * Checks how settings and documents reach the disk and come back: the key-value store, the atomic
 * file write, the size-limited UTF-8 reader and the background writer. Tests work mostly on real
 * files in a folder of their own, writing, loading again and comparing, or blocking the temporary
 * path to force a failure. xUnit builds a new instance for each test, so the constructor and
 * Dispose run around each one and reset the static state they share.
 */
using System.Text;
using Mox.Engine;

namespace Engine.Tests;

/// <summary>
/// Tests in one xUnit collection do not run at the same time, which matters here because the store,
/// the log and the beforeReplace hook are static.
/// </summary>
[Collection("engine")]
public sealed class StorageTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarsiel-storage-" + Guid.NewGuid().ToString("N"));

    public StorageTests() { Directory.CreateDirectory(_dir); Log.Quiet = true; }

    public void Dispose()
    {
        // A throwing hook left in place would make the writes of later tests fail too.
        AtomicFile.beforeReplace = null;
        KeyValueStore.UseMemory();
        Log.Quiet = false;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Settings_survive_a_restart()
    {
        var path = Path.Combine(_dir, "settings.kv");
        KeyValueStore.Load(path);
        KeyValueStore.SetInt("GAME_SOUND_ON", 0);
        KeyValueStore.SetFloat("TIME_INSTALL", 1.7e9f);
        // Tab and newline are the separators of the file format, so a text holding them shows that
        // values are encoded before they are written.
        KeyValueStore.SetString("TUT_MONEY", "tab\tand\nnew line");
        KeyValueStore.Save();

        // No Flush stands between Save and this Load, so the pair alone must carry the values
        // over.
        KeyValueStore.Load(path);
        Assert.Equal(0, KeyValueStore.GetInt("GAME_SOUND_ON", 1));
        Assert.Equal(1.7e9f, KeyValueStore.GetFloat("TIME_INSTALL", -1));
        Assert.Equal("tab\tand\nnew line", KeyValueStore.GetString("TUT_MONEY"));
        Assert.Equal(5, KeyValueStore.GetInt("MISSING", 5));
        // A key read as another kind than it was stored answers the default, not a reinterpreted value.
        Assert.Equal((-1f, -1.0, "none"), (KeyValueStore.GetFloat("GAME_SOUND_ON", -1), KeyValueStore.GetDouble("TUT_MONEY", -1), KeyValueStore.GetString("TIME_INSTALL", "none")));
        Assert.Equal(-1, KeyValueStore.GetInt("TIME_INSTALL", -1));
    }

    [Fact]
    public void A_double_keeps_full_precision_in_the_float_key_and_an_older_float_line_still_reads()
    {
        var path = Path.Combine(_dir, "settings.kv");
        KeyValueStore.Load(path);
        // Near 1.77e9 neighbouring floats lie 128 apart, so a float would turn this value into
        // 1767603584; only a stored double keeps the .125.
        KeyValueStore.SetDouble("TIME_INSTALL", 1767603600.125);
        KeyValueStore.SetFloat("GAME_SOUND_VOLUME", 0.1f);
        KeyValueStore.Save();
        KeyValueStore.Flush();
        // Widened to a double, 0.1f would print as 0.10000000149011612, so the short form shows
        // that floats are written as floats.
        Assert.Contains("\t0.1\n", File.ReadAllText(path));

        KeyValueStore.Load(path);
        Assert.Equal(1767603600.125, KeyValueStore.GetDouble("TIME_INSTALL", -1));
        // A key stored as a double may be read as a float, with the usual rounding, while other
        // mixed kinds answer the default.
        Assert.Equal(1767603600.125f, KeyValueStore.GetFloat("TIME_INSTALL", -1));
        Assert.Equal(0.1f, KeyValueStore.GetFloat("GAME_SOUND_VOLUME"));

        // A line an older build wrote from a float.
        File.WriteAllText(path, "f\t" + Convert.ToBase64String("TIME_INSTALL"u8.ToArray()) + "\t1.7676036E+09\n");
        KeyValueStore.Load(path);
        // The text has to be parsed as a double: going through a float would give 1767603584
        // instead of 1767603600.
        Assert.Equal(1.7676036E+09, KeyValueStore.GetDouble("TIME_INSTALL", -1));
    }

    [Fact]
    public void A_damaged_settings_file_keeps_its_good_lines_and_answers_defaults_for_the_rest()
    {
        var path = Path.Combine(_dir, "settings.kv");
        static string Key(string k) => Convert.ToBase64String(Encoding.UTF8.GetBytes(k));
        // A line is kind, Base64 key and value, split by tabs. The good first and last lines
        // enclose three bad ones: no tabs, a number that does not parse and a key that is not
        // Base64.
        File.WriteAllText(path,
            $"i\t{Key("HAPTIC_ON")}\t0\n" +
            "garbage without tabs\n" +
            $"i\t{Key("USER_SESSION")}\tfour\n" +
            "i\t!!notbase64\t3\n" +
            $"s\t{Key("CHECK_DATA")}\t{Convert.ToBase64String(Encoding.UTF8.GetBytes("{}"))}\n");

        KeyValueStore.Load(path);
        Assert.Equal(0, KeyValueStore.GetInt("HAPTIC_ON", 1));
        // The damaged line leaves no entry behind, so the caller's default 7 comes back rather
        // than 0.
        Assert.Equal(7, KeyValueStore.GetInt("USER_SESSION", 7));
        Assert.Equal("{}", KeyValueStore.GetString("CHECK_DATA"));

        File.WriteAllBytes(path, new byte[] { 0, 159, 146, 150, 10, 255, 254 });
        KeyValueStore.Load(path);
        // The earlier load had 0 for this key, so getting the default 1 shows that loading a
        // ruined file also clears the old values.
        Assert.Equal(1, KeyValueStore.GetInt("HAPTIC_ON", 1));
    }

    [Fact]
    public void A_write_that_fails_before_the_swap_leaves_the_old_file_whole()
    {
        var path = Path.Combine(_dir, "user.dino");
        Assert.Equal(WriteResult.Ok, AtomicFile.WriteAllText(path, "{\"gold\":1.0}", keepBackup: true, out _));
        // The hook throws once the new text is ready but before it takes the place of the old
        // file, which stands in for a crash at that moment.
        AtomicFile.beforeReplace = _ => throw new IOException("power cut");

        var r = AtomicFile.WriteAllText(path, "{\"gold\":2.0}", keepBackup: true, out var error);

        Assert.Equal(WriteResult.Failed, r);
        Assert.Contains("power cut", error);
        Assert.Equal("{\"gold\":1.0}", File.ReadAllText(path));
        // A failed write also removes its temporary file.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Each_write_keeps_the_previous_generation_as_a_backup_without_a_byte_order_mark()
    {
        var path = Path.Combine(_dir, "user.dino");
        AtomicFile.WriteAllText(path, "one", keepBackup: true, out _);
        // Each write moves the current file to .bak, so only one generation is kept: after the
        // third write "two" is the backup and "one" is gone.
        AtomicFile.WriteAllText(path, "two", keepBackup: true, out _);
        AtomicFile.WriteAllText(path, "three", keepBackup: true, out _);
        Assert.Equal("three", File.ReadAllText(path));
        Assert.Equal("two", File.ReadAllText(path + ".bak"));
        // Compared as bytes because ReadAllText drops a leading byte-order mark without a word.
        Assert.Equal(Encoding.UTF8.GetBytes("three"), File.ReadAllBytes(path));
        // Without a backup asked for, the one there stays as it is.
        AtomicFile.WriteAllText(path, "four", keepBackup: false, out _);
        Assert.Equal(("four", "two"), (File.ReadAllText(path), File.ReadAllText(path + ".bak")));
        // A folder deleted while the game runs is made again by the next write.
        var gone = Path.Combine(_dir, "gone", "user.dino");
        Assert.Equal(WriteResult.Ok, AtomicFile.WriteAllText(gone, "five", keepBackup: true, out _));
        Assert.Equal("five", File.ReadAllText(gone));
    }

    [FactNeedsFile("/dev/full")]
    public void A_full_disk_is_told_apart_by_its_error_code()
    {
        var path = Path.Combine(_dir, "full.txt");
        // The link sits where the writer puts its temporary file, so the data goes to /dev/full,
        // which answers each write with a "no space left" error.
        File.CreateSymbolicLink(path + ".tmp", "/dev/full");
        var r = AtomicFile.WriteAllText(path, new string('x', 1 << 16), keepBackup: true, out var error);
        Assert.Equal(WriteResult.DiskFull, r);
        Assert.NotNull(error);
    }

    /// <summary>
    /// Each row holds a label, the file's bytes (null means no file), the expected status and the
    /// expected text. In the invalid row 0xC3 opens a two-byte sequence that 0x28 cannot continue.
    /// In the UTF-16 row the zero bytes would pass as UTF-8; the lone surrogate is encoded as the
    /// replacement character, bytes FD FF, and those make it fail.
    /// </summary>
    public static TheoryData<string, byte[]?, ReadStatus, string> Documents => new()
    {
        { "missing", null, ReadStatus.Missing, "" },
        { "empty", Array.Empty<byte>(), ReadStatus.Ok, "" },
        { "text with a byte-order mark", [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}'], ReadStatus.Ok, "{}" },
        { "exactly at the limit", Encoding.UTF8.GetBytes(new string('a', 64)), ReadStatus.Ok, new string('a', 64) },
        { "one byte over the limit", Encoding.UTF8.GetBytes(new string('a', 65)), ReadStatus.TooLarge, "" },
        { "invalid UTF-8", [(byte)'{', 0xC3, 0x28, (byte)'}'], ReadStatus.NotText, "" },
        { "UTF-16 without a mark", Encoding.Unicode.GetBytes("{\"\uD83D"), ReadStatus.NotText, "" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Documents_are_read_whole_within_their_limit_and_only_as_strict_utf8(string name, byte[]? content, ReadStatus expected, string text)
    {
        var path = Path.Combine(_dir, "doc.json");
        if (content != null) File.WriteAllBytes(path, content);
        // The limit of 64 counts bytes, and the rows of 64 and 65 letters stand on either side of
        // it.
        var status = DocumentFile.TryReadText(path, 64, out var read, out var error);
        Assert.True(expected == status, $"{name}: {status} ({error})");
        // The text is empty, not null, whenever the read does not succeed.
        Assert.Equal(text, read);
        if (expected is ReadStatus.TooLarge or ReadStatus.NotText) Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_device_file_without_a_length_is_still_cut_at_the_limit()
    {
        if (!File.Exists("/dev/zero")) return;
        // /dev/zero never ends, so the reader must count the bytes it gets; trusting the reported
        // length would let it run on.
        Assert.Equal(ReadStatus.TooLarge, DocumentFile.TryReadBytes("/dev/zero", 1 << 20, out var bytes, out _));
        Assert.Empty(bytes);
    }

    /// <summary>
    /// Builds one line as the store reads it. Only the kind 's' has its value in Base64, since text
    /// may hold tabs or newlines; numbers stand as they are.
    /// </summary>
    static string Line(char kind, string key, string value) =>
        $"{kind}\t{Convert.ToBase64String(Encoding.UTF8.GetBytes(key))}\t{(kind == 's' ? Convert.ToBase64String(Encoding.UTF8.GetBytes(value)) : value)}\n";

    [Fact]
    public void An_oversized_text_never_enters_the_settings_store_and_one_stored_before_is_dropped_at_load()
    {
        var path = Path.Combine(_dir, "settings.kv");
        var warnings = new List<string>();
        Log.listener = (level, msg) => { if (level == "warn") warnings.Add(msg); };
        try
        {
            // One character over the limit; plain ASCII, so characters and UTF-8 bytes give the
            // same count.
            string huge = new string('m', DocumentLimits.SettingValue + 1);
            // The oversized line stands between two good ones, to show that loading goes on after
            // dropping it.
            File.WriteAllText(path, Line('i', "GAME_SOUND_ON", "0") + Line('s', "CHECK_DATA", huge) + Line('s', "TUT_MONEY", "done"));
            KeyValueStore.Load(path);
            Assert.Equal("", KeyValueStore.GetString("CHECK_DATA"));
            Assert.Equal(0, KeyValueStore.GetInt("GAME_SOUND_ON", 1));
            Assert.Equal("done", KeyValueStore.GetString("TUT_MONEY"));
            Assert.NotEmpty(warnings);

            KeyValueStore.SetString("CHECK_DATA", "small");
            KeyValueStore.SetString("CHECK_DATA", huge);
            // A refused SetString leaves the earlier value in place instead of clearing it.
            Assert.Equal("small", KeyValueStore.GetString("CHECK_DATA"));
            KeyValueStore.Save();
            KeyValueStore.Flush();
            // So small a file can hold neither the refused text nor the one dropped at load.
            Assert.True(new FileInfo(path).Length < 1024);
        }
        finally { Log.listener = null; }
    }

    [Fact]
    public void A_large_settings_file_reads_whole_across_its_read_blocks_and_damaged_or_endless_lines_are_dropped()
    {
        var path = Path.Combine(_dir, "settings.kv");
        // Values of every length around the reader's 64 KiB blocks, so lines straddle block ends at many offsets.
        var text = new StringBuilder();
        var want = new Dictionary<string, string>();
        for (int i = 0; i < 40; i++)
        {
            // Lengths run from 13 to 997 * 39 + 13 = 38896 characters.
            string key = $"CHECK_DATA_{i}", value = new string((char)('a' + i % 26), 997 * i + 13);
            want[key] = value;
            text.Append(Line('s', key, value));
        }
        text.Append("i\tR0FNRV9TT1VORF9PTg==\n");                     // two fields
        text.Append("ii\tR0FNRV9TT1VORF9PTg==\t1\n");                 // a kind of two letters
        text.Append("i\t!!not base64!!\t1\n");
        // The newline is trimmed first, so the million extra letters belong to this same line. The
        // reader must skip to its end and still find the LAST line after it.
        text.Append(Line('s', "ENDLESS", "x").TrimEnd('\n')).Append(new string('x', 1 << 20)).Append('\n');
        text.Append(Line('i', "LAST", "7"));
        File.WriteAllText(path, text.ToString());

        KeyValueStore.Load(path);
        foreach (var (key, value) in want) Assert.True(value == KeyValueStore.GetString(key), $"{key} did not read back");
        Assert.Equal(7, KeyValueStore.GetInt("LAST"));
        Assert.Equal(-1, KeyValueStore.GetInt("GAME_SOUND_ON", -1));
        Assert.False(KeyValueStore.HasKey("ENDLESS"));
        Assert.False(KeyValueStore.HasKey(""));

        // The endless line is not kept: the file is written back without it. A deleted key stays deleted.
        KeyValueStore.DeleteKey("LAST");
        KeyValueStore.Save();
        KeyValueStore.Flush();
        // The forty good values take about 1.04 million bytes in Base64, just under 1 << 20 =
        // 1048576, so the file passes only if the endless line is gone.
        Assert.True(new FileInfo(path).Length < 1 << 20);
        KeyValueStore.Load(path);
        Assert.False(KeyValueStore.HasKey("LAST"));
        Assert.Equal(want["CHECK_DATA_39"], KeyValueStore.GetString("CHECK_DATA_39"));
    }

    [Fact]
    public void The_background_writer_always_ends_on_the_latest_snapshot_with_a_whole_previous_generation()
    {
        var path = Path.Combine(_dir, "user.dino");
        var writer = new BackgroundFileWriter();
        writer.Submit(path, "{\"n\":0}"u8, keepBackup: true);
        // Waiting here puts a first generation on disk, so the burst below has something to back
        // up.
        writer.Flush();
        for (int i = 1; i <= 2000; i++)
            writer.Submit(path, Encoding.UTF8.GetBytes($"{{\"n\":{i}}}"), keepBackup: true);
        writer.Flush();

        Assert.Equal("{\"n\":2000}", File.ReadAllText(path));
        // Which snapshots get written depends on timing, so the backup may hold any number; it
        // only has to be a whole document.
        Assert.Matches("^\\{\"n\":\\d+\\}$", File.ReadAllText(path + ".bak"));
        // Superseded snapshots count as completed too, otherwise the two counters would drift
        // apart.
        Assert.Equal(writer.submitted, writer.completed);
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
        // The whole run of writes to this path leaves a single outcome to take.
        Assert.True(writer.TryTakeResult(out var r, out var where, out _));
        Assert.Equal((WriteResult.Ok, path), (r, where));
        Assert.False(writer.TryTakeResult(out _, out _, out _)); // each outcome is taken once
    }

    [Fact]
    public void A_snapshot_that_keeps_the_backup_passes_that_on_when_a_later_one_supersedes_it()
    {
        var path = Path.Combine(_dir, "user.dino");
        var writer = new BackgroundFileWriter();
        writer.Submit(path, "first"u8, keepBackup: false);
        writer.Flush();
        // Whichever of these the writer happens to take, the file as it was before them becomes the backup once.
        for (int round = 0; round < 200; round++)
        {
            // Read after a flush, so the file is settled: in round 1 this is "round 0 step 4".
            string before = File.ReadAllText(path);
            writer.Submit(path, Encoding.UTF8.GetBytes($"keep {round}"), keepBackup: true);
            // If one of these replaces the "keep" snapshot before it is written, it must inherit
            // the wish for a backup. If "keep" was written already, the later ones must leave its
            // backup alone.
            for (int i = 0; i < 5; i++) writer.Submit(path, Encoding.UTF8.GetBytes($"round {round} step {i}"), keepBackup: false);
            writer.Flush();
            Assert.Equal(before, File.ReadAllText(path + ".bak"));
            Assert.Equal($"round {round} step 4", File.ReadAllText(path));
        }
    }

    [Fact]
    public void The_background_writer_reports_a_failed_write_and_the_next_one_that_works()
    {
        var path = Path.Combine(_dir, "user.dino");
        var writer = new BackgroundFileWriter();
        writer.Submit(path, "old"u8, keepBackup: true);
        writer.Flush();
        // A directory at the temporary path cannot be opened as a file, so the next write fails
        // before it touches the target.
        Directory.CreateDirectory(path + AtomicFile.TempSuffix);
        writer.Submit(path, "new"u8, keepBackup: true);
        writer.Flush();
        // The success of the first write was never taken; the later failure is what comes out.
        Assert.True(writer.TryTakeResult(out var r, out _, out var error));
        Assert.Equal(WriteResult.Failed, r);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal("old", File.ReadAllText(path));

        Directory.Delete(path + AtomicFile.TempSuffix);
        writer.Submit(path, "new"u8, keepBackup: true);
        writer.Flush();
        Assert.True(writer.TryTakeResult(out r, out _, out _));
        Assert.Equal(WriteResult.Ok, r);
        // The failed attempt did not shift the generations, so the backup is still "old".
        Assert.Equal(("new", "old"), (File.ReadAllText(path), File.ReadAllText(path + ".bak")));
    }
}

/// <summary>A test that needs a device file (such as "/dev/full"): reported as skipped, not passed, where the file is missing.</summary>
sealed class FactNeedsFileAttribute : FactAttribute
{
    /// <summary>
    /// The check runs when the attribute is built, so the test is skipped before its body starts.
    /// </summary>
    public FactNeedsFileAttribute(string path)
    {
        if (!File.Exists(path)) Skip = $"{path} is not available here";
    }
}
