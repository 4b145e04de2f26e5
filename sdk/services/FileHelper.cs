using Mox.Engine;

namespace Mox.Sdk.Services;

/// <summary>
/// Whole text files in the app's persistent data folder. Reads fail quietly (null); writes are atomic
/// (temporary file, flush, swap) so a failed write never destroys the previous content; nothing throws.
/// </summary>
public static class FileHelper
{
    /// <summary>The toast text shown when a write fails because the disk is full.</summary>
    public const string DiskFullMessage = "Disk full. Please check!";

    /// <summary>The data folder joined with the name; "" answers the folder itself.</summary>
    public static string GetPath(string fileName)
        => string.IsNullOrEmpty(fileName) ? Path.GetFullPath(DataPaths.root) : DataPaths.Combine(fileName);

    /// <summary>The largest file <see cref="LoadTextFromFile"/> reads.</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>
    /// The whole file as text, or null when it is missing, unreadable, larger than <see cref="MaxFileBytes"/> or not
    /// UTF-8 text. A byte-order mark is honoured.
    /// </summary>
    public static string? LoadTextFromFile(string fileName)
    {
        string path;
        try { path = GetPath(fileName); }
        catch (ArgumentException) { return null; }
        return DocumentFile.TryReadText(path, MaxFileBytes, out var text, out _) == ReadStatus.Ok ? text : null;
    }

    /// <summary>Writes the file anew as UTF-8 without a byte-order mark; false when it failed (and says why).</summary>
    public static bool WriteTextToFile(string fileName, string newData) => WriteTextToFile(fileName, newData, keepBackup: false);

    /// <summary>
    /// Writes the file anew; with keepBackup the previous generation is kept as fileName + ".bak".
    /// A full disk shows the disk-full toast; any other failure is logged.
    /// </summary>
    public static bool WriteTextToFile(string fileName, string newData, bool keepBackup)
    {
        var r = TryWriteTextToFile(fileName, newData, keepBackup, out var path, out var error);
        if (r == WriteResult.Ok) return true;
        Log.Warn($"cannot write {path}: {error}");
        if (r == WriteResult.DiskFull) ShowErrorDiskFull();
        return false;
    }

    /// <summary>Writes the file anew and answers how it went, telling nobody: the caller reports the failure.</summary>
    public static WriteResult TryWriteTextToFile(string fileName, string newData, bool keepBackup, out string path, out string? error)
    {
        try { path = GetPath(fileName); }
        catch (ArgumentException e) { path = fileName; error = $"refused: {e.Message}"; return WriteResult.Failed; }
        return AtomicFile.WriteAllText(path, newData ?? "", keepBackup, out error);
    }

    /// <summary>Whether the file exists in the data folder; false for a name that would leave the folder.</summary>
    public static bool CheckFileExists(string fileName)
    {
        try { return File.Exists(GetPath(fileName)); }
        catch (ArgumentException) { return false; }
    }

    /// <summary>Deletes a folder (a full path, such as GetPath("")) with everything in it; failures are logged.</summary>
    public static void DeleteDirection(string path)
    {
        try { if (Directory.Exists(path)) Directory.Delete(path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn($"cannot delete {path}: {e.Message}");
        }
    }

    /// <summary>
    /// The user's pictures folder, found one way for the whole program: the desktop's setting (XDG_PICTURES_DIR from
    /// the environment when it is absolute, else the user-dirs.dirs file in the config folder, "$HOME/…" expanded),
    /// else ~/Pictures. The folder may not exist yet; the caller creates it when it writes.
    /// </summary>
    public static string PicturesFolder()
    {
        string dir = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        if (dir.Length > 0) return dir;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), "Pictures");
    }

    /// <summary>Shows the disk-full toast when the failure message says so (other wording is left alone).</summary>
    public static void ShowErrorDiskFull(string? message)
    {
        if (message != null && message.ToLowerInvariant().Contains("disk full")) ShowErrorDiskFull();
    }

    static void ShowErrorDiskFull() => MoxNotice.Show(DiskFullMessage, MoxNoticeKind.Error);
}
