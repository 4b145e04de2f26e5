using System.Text;

namespace Mox.Engine;

/// <summary>Outcome of a file write: ok, or why not (disk full is told apart, whatever the platform's words).</summary>
public enum WriteResult
{
    /// <summary>The file was written and swapped in.</summary>
    Ok,
    /// <summary>The disk (or the quota) is full; the old file is untouched.</summary>
    DiskFull,
    /// <summary>Any other failure; the old file is untouched.</summary>
    Failed
}

/// <summary>
/// Whole-file writes that never leave a half-written file: write a temporary file beside the target,
/// flush it to disk, then swap it in, keeping the previous generation as target + ".bak" when asked.
/// </summary>
public static class AtomicFile
{
    internal sealed class State
    {
        public Action<string>? beforeReplace;
    }

    static State S => Engine.current.Get<State>();

    /// <summary>The temporary file beside the target: path + this.</summary>
    public const string TempSuffix = ".tmp";

    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the target.</summary>
    internal static Action<string>? beforeReplace { get => S.beforeReplace; set => S.beforeReplace = value; }

    /// <summary>
    /// Writes the text (UTF-8, no byte-order mark) as the whole file, keeping the old file as path + ".bak" when
    /// asked; the reason in <paramref name="error"/> on failure.
    /// </summary>
    public static WriteResult WriteAllText(string path, string text, bool keepBackup, out string? error)
        => WriteAllBytes(path, Utf8NoBom.GetBytes(text), keepBackup, out error);

    /// <summary>
    /// Writes the bytes as the whole file, keeping the old file as path + ".bak" when asked; the reason in
    /// <paramref name="error"/> on failure.
    /// </summary>
    public static WriteResult WriteAllBytes(string path, byte[] bytes, bool keepBackup, out string? error)
        => WriteAllBytes(path, bytes, bytes.Length, keepBackup, out error);

    /// <summary>Writes the first <paramref name="length"/> bytes of the array.</summary>
    public static WriteResult WriteAllBytes(string path, byte[] bytes, int length, bool keepBackup, out string? error)
    {
        error = null;
        string tmp = path + TempSuffix;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, length);
                fs.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke(tmp);
            if (File.Exists(path))
            {
                if (keepBackup) File.Replace(tmp, path, path + ".bak", ignoreMetadataErrors: true);
                else File.Move(tmp, path, overwrite: true);
            }
            else File.Move(tmp, path);
            return WriteResult.Ok;
        }
        catch (Exception e)
        {
            error = e.Message;
            TryDelete(tmp);
            return IsDiskFull(e) ? WriteResult.DiskFull : WriteResult.Failed;
        }
    }

    /// <summary>Disk full is recognised by its error code (ENOSPC on Unix, ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows).</summary>
    public static bool IsDiskFull(Exception e)
    {
        if (e is not IOException io) return false;
        int code = io.HResult & 0xFFFF;
        const int ENOSPC = 28, ERROR_HANDLE_DISK_FULL = 39, ERROR_DISK_FULL = 112;
        return OperatingSystem.IsWindows() ? code is ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL : code == ENOSPC;
    }

    static void TryDelete(string p)
    {
        try { if (File.Exists(p)) File.Delete(p); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
