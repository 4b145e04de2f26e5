using System.Globalization;
using System.Text;

namespace Mox.Engine;

/// <summary>
/// The device's settings: int, float and string values by key, kept in one file ("settings.kv") in the
/// data directory. Changes are handed at the end of the frame they happen in to a writer thread, which puts the
/// whole file on disk atomically. A damaged file is read as far as its lines parse; the rest answers defaults,
/// and the log says so.
/// </summary>
public static class KeyValueStore
{
    internal sealed class State
    {
        public readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
        public bool _dirty;
        public bool _loaded;
        public string? _path;
        /// <summary>Unscaled time of the next try of a write that failed; negative when none is due.</summary>
        public float _retryAt = -1;
        /// <summary>From a failed write until one works: the log told it once for the spell.</summary>
        public bool _failing;
    }

    static State S => Engine.current.Get<State>();

    internal enum Kind : byte { Int, Float, String }
    // Float values are held in double precision: a time in seconds since 1970 needs more than a float's 24 bits.
    internal readonly record struct Entry(Kind kind, int i, double f, string? s);

    /// <summary>The settings file's name in the data directory.</summary>
    public const string FileName = "settings.kv";
    /// <summary>Seconds between tries while the settings file cannot be written (a full disk, a read-only folder).</summary>
    public const float RetrySeconds = 2f;
    static Dictionary<string, Entry> _values => S._values;
    static bool _dirty { get => S._dirty; set => S._dirty = value; }
    static bool _loaded { get => S._loaded; set => S._loaded = value; }
    static string? _path { get => S._path; set => S._path = value; }

    /// <summary>The settings file's full path.</summary>
    public static string path => _path ??= DataPaths.Combine(FileName);

    /// <summary>Loads from a file (tests and the Program pass the data directory's file).</summary>
    public static void Load(string? filePath = null)
    {
        Flush();
        _path = filePath ?? DataPaths.Combine(FileName);
        _values.Clear();
        _dirty = false;
        _loaded = true;
        S._retryAt = -1;
        S._failing = false;
        if (!File.Exists(_path)) return;
        int bad = 0, tooLong = 0;
        try
        {
            using var fs = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (fs.Length > DocumentLimits.SettingsFile)
                Log.Warn($"settings file {_path} is {fs.Length} bytes, more than {DocumentLimits.SettingsFile}; only lines of a sane length are read");
            foreach (var line in BoundedLines(fs, MaxLineBytes, () => tooLong++))
            {
                if (line.Length == 0) continue;
                if (!TryParseLine(line, out var key, out var entry)) { bad++; continue; }
                _values[key] = entry;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"settings file {_path} unreadable ({e.Message}); using defaults");
            return;
        }
        if (bad > 0) Log.Warn($"settings file {_path}: {bad} damaged line(s) ignored; those settings use defaults");
        if (tooLong > 0)
        {
            Log.Warn($"settings file {_path}: {tooLong} oversized value(s) dropped; those settings use defaults");
            _dirty = true; // written back without them
        }
    }

    /// <summary>The longest line a setting can take: its key and a value of the most characters allowed, encoded.</summary>
    const int MaxLineBytes = 4 * 3 * DocumentLimits.SettingValue / 3 + 4096;

    /// <summary>
    /// The file's lines as UTF-8 text, without reading a longer line than <paramref name="maxLine"/> into memory:
    /// such a line is skipped to its end and counted.
    /// </summary>
    static IEnumerable<string> BoundedLines(Stream s, int maxLine, Action onTooLong)
    {
        var buffer = new byte[64 * 1024];
        var line = new MemoryStream();
        bool skipping = false;
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
        {
            int start = 0;
            for (int i = 0; i < n; i++)
            {
                if (buffer[i] != (byte)'\n') continue;
                if (!skipping) line.Write(buffer, start, i - start);
                if (!skipping && line.Length > 0) yield return Utf8.GetString(line.GetBuffer(), 0, (int)line.Length).TrimEnd('\r');
                line.SetLength(0);
                skipping = false;
                start = i + 1;
            }
            if (!skipping)
            {
                line.Write(buffer, start, n - start);
                if (line.Length > maxLine) { skipping = true; line.SetLength(0); onTooLong(); }
            }
        }
        if (!skipping && line.Length > 0) yield return Utf8.GetString(line.GetBuffer(), 0, (int)line.Length).TrimEnd('\r');
    }

    static readonly UTF8Encoding Utf8 = new(false);

    static void EnsureLoaded() { if (!_loaded) Load(); }

    static bool TryParseLine(string line, out string key, out Entry entry)
    {
        key = ""; entry = default;
        var parts = line.Split('\t');
        if (parts.Length != 3 || parts[0].Length != 1) return false;
        try { key = Encoding.UTF8.GetString(Convert.FromBase64String(parts[1])); }
        catch (FormatException) { return false; }
        switch (parts[0][0])
        {
            case 'i':
                if (!int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return false;
                entry = new Entry(Kind.Int, i, 0, null); return true;
            case 'f':
                if (!double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double f)) return false;
                entry = new Entry(Kind.Float, 0, f, null); return true;
            case 's':
                try
                {
                    var text = Encoding.UTF8.GetString(Convert.FromBase64String(parts[2]));
                    if (text.Length > DocumentLimits.SettingValue) return false;
                    entry = new Entry(Kind.String, 0, 0, text);
                    return true;
                }
                catch (FormatException) { return false; }
            default: return false;
        }
    }

    /// <summary>A setting of that key exists.</summary>
    public static bool HasKey(string key) { EnsureLoaded(); return _values.ContainsKey(key); }

    /// <summary>The int setting, or the default when it is missing (or not an int).</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var e) && e.kind == Kind.Int ? e.i : defaultValue;
    }

    /// <summary>The float setting, or the default when it is missing (or not a number).</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var e) && e.kind == Kind.Float ? (float)e.f : defaultValue;
    }

    /// <summary>A float setting in full precision (one set by <see cref="SetDouble"/>, or an older float).</summary>
    public static double GetDouble(string key, double defaultValue = 0)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.f : defaultValue;
    }

    /// <summary>The text setting, or the default when it is missing (or not a text).</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var e) && e.kind == Kind.String ? e.s ?? defaultValue : defaultValue;
    }

    /// <summary>Stores an int setting.</summary>
    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    /// <summary>Stores a float setting.</summary>
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    /// <summary>Keeps a float setting in full precision under the same key; <see cref="GetFloat"/> still reads it.</summary>
    public static void SetDouble(string key, double value) => Set(key, new Entry(Kind.Float, 0, value, null));
    /// <summary>Stores a text; one longer than <see cref="DocumentLimits.SettingValue"/> characters is refused (the old value stays).</summary>
    public static void SetString(string key, string value)
    {
        value ??= "";
        if (value.Length > DocumentLimits.SettingValue)
        {
            Log.Warn($"setting {key} not stored: {value.Length} characters, more than the {DocumentLimits.SettingValue} allowed");
            return;
        }
        Set(key, new Entry(Kind.String, 0, 0, value));
    }

    static void Set(string key, Entry e)
    {
        EnsureLoaded();
        if (_values.TryGetValue(key, out var old) && old == e) return;
        _values[key] = e;
        _dirty = true;
    }

    /// <summary>Deletes the setting; a missing key is ignored.</summary>
    public static void DeleteKey(string key) { EnsureLoaded(); if (_values.Remove(key)) _dirty = true; }
    /// <summary>Deletes every setting.</summary>
    public static void DeleteAll() { EnsureLoaded(); if (_values.Count > 0) { _values.Clear(); _dirty = true; } }

    /// <summary>One writer for the process: the file goes to disk off the main thread, which never waits for it.</summary>
    static readonly BackgroundFileWriter Writer = new("settings writer");
    static string? _writerPath;

    /// <summary>
    /// Hands pending changes to the writer (the loop calls this at the end of each frame, and at quit); the file
    /// is on disk moments later, or after <see cref="Flush"/>. A write that fails is tried again every
    /// <see cref="RetrySeconds"/> until one works, so nothing set while the disk was full is lost.
    /// </summary>
    public static void Save()
    {
        ReportWrite();
        bool retry = S._retryAt >= 0 && Time.unscaledTime >= S._retryAt;
        if ((!_dirty && !retry) || !_loaded || _path == "") return;
        _dirty = false;
        S._retryAt = -1;
        var sb = new StringBuilder();
        foreach (var (k, e) in _values)
        {
            sb.Append(e.kind switch { Kind.Int => 'i', Kind.Float => 'f', _ => 's' }).Append('\t');
            sb.Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(k))).Append('\t');
            sb.Append(e.kind switch
            {
                Kind.Int => e.i.ToString(CultureInfo.InvariantCulture),
                Kind.Float => FloatText(e.f),
                _ => Convert.ToBase64String(Encoding.UTF8.GetBytes(e.s ?? "")),
            }).Append('\n');
        }
        // Only the latest snapshot of one file is kept waiting: another store's file (a new data folder) waits for this one's.
        if (_writerPath != null && _writerPath != path) Flush();
        _writerPath = path;
        Writer.Submit(path, Encoding.UTF8.GetBytes(sb.ToString()), keepBackup: false);
    }

    /// <summary>Waits until everything handed to the writer is on disk (at quit, and before the file is read again).</summary>
    public static void Flush()
    {
        Writer.Flush();
        ReportWrite();
    }

    static void ReportWrite()
    {
        if (!Writer.TryTakeResult(out var r, out var p, out var err) || p != _writerPath) return;
        if (r == WriteResult.Ok)
        {
            if (S._failing) Log.Info($"settings saved again to {p}");
            S._failing = false;
            return;
        }
        // The values stay in memory; the whole file is handed in again after a pause.
        S._retryAt = Time.unscaledTime + RetrySeconds;
        if (S._failing) return;
        S._failing = true;
        Log.Warn($"settings not saved to {p}: {err}; kept in memory, trying again every {RetrySeconds} s");
    }

    // A value set as a float keeps its short float form ("0.1", not "0.10000000149011612").
    static string FloatText(double v) =>
        (double)(float)v == v ? ((float)v).ToString("R", CultureInfo.InvariantCulture) : v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Forgets everything and keeps values in memory only, with no file (tests, headless tools).</summary>
    public static void UseMemory() { _values.Clear(); _dirty = false; _loaded = true; _path = ""; }
}
