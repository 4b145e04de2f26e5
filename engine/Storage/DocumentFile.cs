using System.Text;

namespace Mox.Engine;

/// <summary>How a document read ended.</summary>
public enum ReadStatus
{
    /// <summary>The file was read.</summary>
    Ok,
    /// <summary>There is no such file.</summary>
    Missing,
    /// <summary>The file is bigger than the limit; nothing of it was read.</summary>
    TooLarge,
    /// <summary>The bytes are not UTF-8 text.</summary>
    NotText,
    /// <summary>The file could not be opened or read.</summary>
    Failed,
}

/// <summary>
/// The most bytes each document the game reads may have. Anything bigger is refused whole: such a file is
/// damaged or hostile, and reading it would only fill memory.
/// </summary>
public static class DocumentLimits
{
    /// <summary>The player record (a few kilobytes in a long game).</summary>
    public const int Save = 4 << 20;
    /// <summary>The remote configuration document.</summary>
    public const int RemoteConfig = 256 << 10;
    /// <summary>The update notice, from the data folder or the network.</summary>
    public const int UpdateNotice = 64 << 10;
    /// <summary>The schedule of local notifications.</summary>
    public const int Notifications = 256 << 10;
    /// <summary>The per-build SDK settings.</summary>
    public const int SdkSettings = 64 << 10;
    /// <summary>The settings store's file.</summary>
    public const int SettingsFile = 4 << 20;
    /// <summary>The longest text one setting may hold, in characters.</summary>
    public const int SettingValue = 64 << 10;
}

/// <summary>
/// Whole-document reads with a size cap and strict UTF-8: bytes that are not UTF-8 are damage, never text
/// with replacement characters. A byte-order mark is honoured. Nothing throws.
/// </summary>
public static class DocumentFile
{
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's bytes, when it exists and has at most <paramref name="maxBytes"/>.</summary>
    public static ReadStatus TryReadBytes(string path, int maxBytes, out byte[] bytes, out string? error)
    {
        bytes = Array.Empty<byte>();
        error = null;
        try
        {
            if (!File.Exists(path)) return ReadStatus.Missing;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            long length = fs.CanSeek ? fs.Length : -1;
            if (length > maxBytes)
            {
                error = $"{length} bytes, more than the {maxBytes} allowed";
                return ReadStatus.TooLarge;
            }
            // Read at most one byte past the limit: a file that grows while it is read is still refused.
            var buffer = new byte[length >= 0 ? Math.Min(length + 1, (long)maxBytes + 1) : Math.Min(maxBytes + 1, 1 << 16)];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes) break;
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
                }
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n <= 0) break;
                total += n;
            }
            if (total > maxBytes)
            {
                error = $"more than the {maxBytes} bytes allowed";
                return ReadStatus.TooLarge;
            }
            if (total != buffer.Length) Array.Resize(ref buffer, total);
            bytes = buffer;
            return ReadStatus.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return ReadStatus.Failed;
        }
    }

    /// <summary>The file as text (see <see cref="TryDecode"/>), when it exists and has at most <paramref name="maxBytes"/>.</summary>
    public static ReadStatus TryReadText(string path, int maxBytes, out string text, out string? error)
    {
        text = "";
        var status = TryReadBytes(path, maxBytes, out var bytes, out error);
        if (status != ReadStatus.Ok) return status;
        if (!TryDecode(bytes, out text))
        {
            error = "not UTF-8 text";
            return ReadStatus.NotText;
        }
        return ReadStatus.Ok;
    }

    /// <summary>
    /// Reads a document for <paramref name="what"/> and logs why when it cannot be used: null when the file is
    /// missing (said nothing), too large, not text or unreadable.
    /// </summary>
    public static string? ReadTextOrLog(string path, int maxBytes, string what)
    {
        var status = TryReadText(path, maxBytes, out var text, out var error);
        switch (status)
        {
            case ReadStatus.Ok: return text;
            case ReadStatus.Missing: return null;
            case ReadStatus.TooLarge: Log.Warn($"{what}: {path} refused: {error}"); return null;
            default: Log.Warn($"{what}: {path} cannot be read: {error}"); return null;
        }
    }

    /// <summary>Strict UTF-8 to text, a leading byte-order mark dropped; false when the bytes are not UTF-8.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out string text)
    {
        text = "";
        if (bytes.StartsWith(Utf8Bom)) bytes = bytes[3..];
        try { text = StrictUtf8.GetString(bytes); return true; }
        catch (DecoderFallbackException) { return false; }
    }

    /// <summary>The UTF-8 byte-order mark.</summary>
    public static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>A text cut to at most <paramref name="maxChars"/> characters (for log lines about outside text).</summary>
    public static string Clip(string? text, int maxChars = 200)
        => text == null ? "" : text.Length <= maxChars ? text : text[..maxChars] + $"… ({text.Length} characters)";
}
