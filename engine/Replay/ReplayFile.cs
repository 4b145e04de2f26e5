using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Mox.Engine.Replay;

/// <summary>
/// The replay file: UTF-8 text, one record per line, each line ending in a tab and an 8-digit check that
/// chains to the line before it (the first 4 bytes of SHA-256 over the previous check and the line), so a
/// changed, lost or moved byte anywhere is found. The first line names the format and its version.
/// </summary>
public static class ReplayFormat
{
    /// <summary>The first word of every replay file.</summary>
    public const string Magic = "TARSIEL-REPLAY";
    /// <summary>The format's version, written after <see cref="Magic"/>.</summary>
    public const int Version = 1;
    /// <summary>Longest line read back; a longer one is damage, not a recording.</summary>
    public const int MaxLineBytes = 64 << 20;

    /// <summary>The next check from the previous one and a line's bytes.</summary>
    public static uint Chain(uint previous, ReadOnlySpan<byte> line)
    {
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(line.Length + 4);
        try
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(buffer, previous);
            line.CopyTo(buffer.AsSpan(4));
            Span<byte> digest = stackalloc byte[32];
            SHA256.HashData(buffer.AsSpan(0, line.Length + 4), digest);
            return System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(digest);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
    }
}

/// <summary>Writes a replay line by line, flushed after each so a crash keeps what was played.</summary>
public sealed class ReplayWriter : IDisposable
{
    readonly Stream _stream;
    readonly char[] _chars = new char[256];
    byte[] _bytes = new byte[1024];
    int _length;
    uint _check;
    bool _failed;

    /// <summary>A writer into the stream; writes the format line at once.</summary>
    public ReplayWriter(Stream stream)
    {
        _stream = stream;
        Begin(); Text(ReplayFormat.Magic).Int(ReplayFormat.Version).End();
    }

    /// <summary>Whether writing failed (a full disk): the game plays on, the recording stops.</summary>
    public bool failed => _failed;

    /// <summary>Starts a line.</summary>
    public ReplayWriter Begin() { _length = 0; return this; }

    /// <summary>Starts a frame's line: the frame number and a one-letter kind.</summary>
    public ReplayWriter Frame(int frame, char kind) { Begin(); Int(frame); return Char(kind); }

    /// <summary>One ASCII letter.</summary>
    public ReplayWriter Char(char c) { Separate(); Put(c < 128 && c > ' ' ? c : '?'); return this; }

    /// <summary>A whole number.</summary>
    public ReplayWriter Int(long v)
    {
        Separate();
        v.TryFormat(_chars, out int n, default, CultureInfo.InvariantCulture);
        return PutChars(n);
    }

    /// <summary>A float in its shortest exact form: it reads back to the same bits.</summary>
    public ReplayWriter Float(float v)
    {
        Separate();
        v.TryFormat(_chars, out int n, "R", CultureInfo.InvariantCulture);
        return PutChars(n);
    }

    /// <summary>A double in its shortest exact form.</summary>
    public ReplayWriter Double(double v)
    {
        Separate();
        v.TryFormat(_chars, out int n, "R", CultureInfo.InvariantCulture);
        return PutChars(n);
    }

    /// <summary>A number in hexadecimal.</summary>
    public ReplayWriter Hex(uint v)
    {
        Separate();
        v.TryFormat(_chars, out int n, "x", CultureInfo.InvariantCulture);
        return PutChars(n);
    }

    /// <summary>Text without tabs or line breaks (those would end the record).</summary>
    public ReplayWriter Text(string s)
    {
        if (s.AsSpan().IndexOfAny('\t', '\n', '\r') >= 0) throw new ArgumentException("a replay field cannot hold tabs or line breaks", nameof(s));
        Separate();
        Grow(Encoding.UTF8.GetMaxByteCount(s.Length));
        _length += Encoding.UTF8.GetBytes(s, _bytes.AsSpan(_length));
        return this;
    }

    /// <summary>Any bytes, as base64.</summary>
    public ReplayWriter Base64(ReadOnlySpan<byte> data)
    {
        Separate();
        int n = ((data.Length + 2) / 3) * 4;
        Grow(n);
        System.Buffers.Text.Base64.EncodeToUtf8(data, _bytes.AsSpan(_length), out _, out int written);
        _length += written;
        return this;
    }

    /// <summary>Ends the line with its check and writes it out.</summary>
    public void End()
    {
        if (_failed) return;
        _check = ReplayFormat.Chain(_check, _bytes.AsSpan(0, _length));
        Grow(10);
        _bytes[_length++] = (byte)'\t';
        _check.TryFormat(_chars, out _, "x8", CultureInfo.InvariantCulture);
        for (int i = 0; i < 8; i++) _bytes[_length++] = (byte)_chars[i];
        _bytes[_length++] = (byte)'\n';
        try
        {
            _stream.Write(_bytes, 0, _length);
            _stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _failed = true;
            Log.Warn($"recording stopped: {e.Message}");
        }
    }

    void Separate() { if (_length > 0) { Grow(1); _bytes[_length++] = (byte)' '; } }

    void Put(char c) { Grow(1); _bytes[_length++] = (byte)c; }

    ReplayWriter PutChars(int n)
    {
        Grow(n);
        for (int i = 0; i < n; i++) _bytes[_length++] = (byte)_chars[i];
        return this;
    }

    void Grow(int more)
    {
        if (_length + more <= _bytes.Length) return;
        Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + more));
    }

    /// <summary>Ends writing and closes the stream.</summary>
    public void Dispose()
    {
        try { _stream.Dispose(); }
        catch (IOException) { }
    }
}

/// <summary>A replay file read back and checked; every line's fields split on single spaces.</summary>
public sealed class ReplayDocument
{
    /// <summary>The format version the file names.</summary>
    public int version;
    /// <summary>The lines after the first, each split into its fields.</summary>
    public readonly List<string[]> lines = new();
    /// <summary>The file stops in the middle of a line (writing it failed); that line is dropped.</summary>
    public bool cut;

    /// <summary>Largest replay file read: about a day and a half of play.</summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>Reads and checks a replay; false with a message for the player when it is damaged or not a replay.</summary>
    public static bool TryLoad(string path, out ReplayDocument doc, out string error)
    {
        doc = new ReplayDocument();
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = $"no replay file at {path}"; return false; }
            if (info.Length > MaxFileBytes) { error = $"{path} is too large to be a replay ({info.Length >> 20} MB)"; return false; }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the replay {path} cannot be read: {e.Message}";
            return false;
        }
        return TryParse(data, out doc, out error);
    }

    /// <summary>A check as written: eight lower-case hex digits.</summary>
    static byte[] CheckText(uint check) => Encoding.ASCII.GetBytes(check.ToString("x8", CultureInfo.InvariantCulture));

    /// <summary>
    /// Reads and checks replay bytes; false with a message for the player when they are damaged or not a replay.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> data, out ReplayDocument doc, out string error)
    {
        doc = new ReplayDocument();
        error = "";
        var magic = Encoding.ASCII.GetBytes(ReplayFormat.Magic + " ");
        if (!data.StartsWith(magic))
        {
            error = "this is not a Tarsiel replay (it does not start with the replay header)";
            return false;
        }
        var utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
        uint check = 0;
        int lineNo = 0, pos = 0;
        while (pos < data.Length)
        {
            lineNo++;
            int nl = data[pos..].IndexOf((byte)'\n');
            bool last = nl < 0;
            var line = last ? data[pos..] : data.Slice(pos, nl);
            pos = last ? data.Length : pos + nl + 1;
            if (line.Length > ReplayFormat.MaxLineBytes) { error = $"the replay is damaged at line {lineNo} (the line is too long)"; return false; }
            int tab = line.LastIndexOf((byte)'\t');
            bool ok = tab >= 0 && line.Length - tab - 1 == 8 && line[(tab + 1)..].SequenceEqual(CheckText(ReplayFormat.Chain(check, line[..tab])));
            if (!ok)
            {
                // A write cut short (a full disk) leaves the last line without its check; everything before it stands.
                // Any other line that fails its check was changed.
                if (last && lineNo > 1 && line.IndexOf((byte)'\t') < 0) { doc.cut = true; break; }
                error = $"the replay is damaged at line {lineNo}: its check does not match, so the file was changed or is incomplete";
                return false;
            }
            check = ReplayFormat.Chain(check, line[..tab]);
            string text;
            try { text = utf8.GetString(line[..tab]); }
            catch (DecoderFallbackException) { error = $"the replay is damaged at line {lineNo} (not UTF-8 text)"; return false; }
            var fields = text.Split(' ');
            if (lineNo == 1)
            {
                if (fields.Length < 2 || fields[0] != ReplayFormat.Magic || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out doc.version))
                {
                    error = "this is not a Tarsiel replay (the header is not readable)";
                    return false;
                }
                if (doc.version != ReplayFormat.Version)
                {
                    error = doc.version > ReplayFormat.Version
                        ? $"the replay was made by a newer version of the game (format {doc.version}; this one reads format {ReplayFormat.Version})"
                        : $"the replay has format {doc.version}, which this version of the game does not read";
                    return false;
                }
                continue;
            }
            doc.lines.Add(fields);
        }
        if (lineNo == 0) { error = "the replay is empty"; return false; }
        return true;
    }
}
