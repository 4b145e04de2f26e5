/*
 * Checks file reading, writing and deletion inside a data folder, and which write failures reach
 * the player as a toast. The constructor points DataPaths.root at a new temporary folder and puts
 * a recording notifier in MoxNotice.Current, so a test can compare what is on disk with what was
 * shown. Failures are provoked by occupying the ".tmp" path that a write with keepBackup goes
 * through. Dispose removes the outer folder, and the data folder with it.
 */
using Mox.Engine.Hosting;
using Mox.Sdk.Services;
using Mox.Engine;

namespace Sdk.Tests.Services;

sealed class RecordingNotifier : IMoxNotifier
{
    public readonly List<(string text, MoxNoticeKind kind)> shown = new();
    public void Notify(string text, MoxNoticeKind kind) => shown.Add((text, kind));
}

[Collection("engine")]
public sealed class FileHelperTests : IDisposable
{
    // The data folder sits one level inside a folder of its own, so a name that escapes it lands where only this test looks.
    readonly string _outer = Path.Combine(Path.GetTempPath(), "tarsiel-files-" + Guid.NewGuid().ToString("N"));
    readonly string _dir;
    readonly RecordingNotifier _toasts = new();

    public FileHelperTests()
    {
        _dir = Path.Combine(_outer, "data");
        EngineLoop.ResetAll();
        Directory.CreateDirectory(_dir);
        DataPaths.root = _dir;
        MoxNotice.Current = _toasts;
        Log.Quiet = true;
    }

    public void Dispose()
    {
        Log.Quiet = false;
        // A locked or already missing folder raises an IOException kind, which must not turn a
        // passed test into a failed one.
        try { Directory.Delete(_outer, true); } catch (IOException) { }
    }

    [Fact]
    public void Missing_files_read_as_none_and_an_empty_write_leaves_an_empty_file()
    {
        Assert.Null(FileHelper.LoadTextFromFile("nothing.dino"));
        Assert.False(FileHelper.CheckFileExists("nothing.dino"));

        Assert.True(FileHelper.WriteTextToFile("a.dino", "hello"));
        // The empty write replaces "hello" instead of being skipped. Loading then gives "" and not
        // null, which keeps an empty file distinct from a missing one.
        Assert.True(FileHelper.WriteTextToFile("a.dino", ""));
        Assert.Equal("", FileHelper.LoadTextFromFile("a.dino"));
        Assert.True(FileHelper.CheckFileExists("a.dino"));
        Assert.Empty(_toasts.shown);
    }

    [Fact]
    public void Names_that_leave_the_data_folder_are_refused()
    {
        // One level up from the data folder is _outer, so an escaped write would create
        // _outer/escape.txt, the path tested at the end.
        Assert.False(FileHelper.WriteTextToFile("../escape.txt", "x"));
        Assert.Null(FileHelper.LoadTextFromFile("../../etc/passwd"));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_dir)!, "escape.txt")));
    }

    [FactNeedsFile("/dev/full")]
    public void A_full_disk_shows_the_toast_once_per_failed_write_whatever_the_wording()
    {
        File.WriteAllText(Path.Combine(_dir, "user.dino"), "old");
        for (int i = 0; i < 2; i++)
        {
            // Writes to /dev/full fail for lack of space, so the link turns the temporary file
            // into a full disk. Creating it again in the second round would throw if the first
            // failed write had left it behind.
            File.CreateSymbolicLink(Path.Combine(_dir, "user.dino.tmp"), "/dev/full");
            Assert.False(FileHelper.WriteTextToFile("user.dino", new string('x', 1 << 16), keepBackup: true));
        }
        Assert.Equal(2, _toasts.shown.Count);
        Assert.All(_toasts.shown, t => Assert.Equal(("Disk full. Please check!", MoxNoticeKind.Error), t));
        // The failure hits the temporary file before the real one is replaced, so the earlier
        // content survives.
        Assert.Equal("old", File.ReadAllText(Path.Combine(_dir, "user.dino")));
    }

    [Fact]
    public void Other_write_failures_are_reported_but_show_no_toast()
    {
        // A directory in the temporary file's place makes the write fail for a reason other than
        // space.
        Directory.CreateDirectory(Path.Combine(_dir, "user.dino.tmp"));
        Assert.False(FileHelper.WriteTextToFile("user.dino", "x", keepBackup: true));
        Assert.Empty(_toasts.shown);

        // The text is matched without regard to case: "DISK FULL" inside a longer message gives
        // one toast, "access denied" gives none.
        FileHelper.ShowErrorDiskFull("Write failed: DISK FULL on /data");
        FileHelper.ShowErrorDiskFull("access denied");
        Assert.Single(_toasts.shown);
    }

    [Fact]
    public void The_data_folder_can_be_deleted_whole()
    {
        FileHelper.WriteTextToFile("sub.dino", "x");
        FileHelper.DeleteDirection(FileHelper.GetPath(""));
        Assert.False(Directory.Exists(_dir));
        FileHelper.DeleteDirection(FileHelper.GetPath("")); // already gone: nothing happens
    }
}

/// <summary>A test that needs a device file (such as "/dev/full"): reported as skipped, not passed, where the file is missing.</summary>
sealed class FactNeedsFileAttribute : FactAttribute
{
    public FactNeedsFileAttribute(string path)
    {
        // xUnit reports a test as skipped when Skip is not null, so the property is left unset
        // where the path exists.
        if (!File.Exists(path)) Skip = $"{path} is not available here";
    }
}
