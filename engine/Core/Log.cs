namespace Mox.Engine;

/// <summary>
/// Process-wide log: stderr plus an optional log file (the state folder's <c>tarsiel.log</c>). Each line starts
/// with the local time to the millisecond and the level: <c>2027-01-04 20:42:29.123 [info] …</c>. Logging never throws: a log file
/// that cannot be written (full disk, removed drive) is dropped with one line on stderr, and a failing stderr
/// is ignored, so the game plays on.
/// </summary>
public static class Log
{
    internal sealed class State
    {
        public readonly HashSet<string> _onceKeys = new();
    }

    static State S => Engine.current.Get<State>();

    static TextWriter? _file;
    static string? _filePath;
    static HashSet<string> _onceKeys => S._onceKeys;
    static readonly object _gate = new();
    /// <summary>No lines are written to the console (tests); the file and the listener still get them.</summary>
    public static bool Quiet;
    /// <summary>Sees every line (level, message) as it is written; for tests and tools.</summary>
    public static Action<string, string>? listener;

    /// <summary>
    /// Writes every line to the file as well, from now on (appended); a file that cannot be opened is reported once.
    /// </summary>
    public static void OpenFile(string path)
    {
        CloseFile();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            lock (_gate)
            {
                _file = new StreamWriter(path, append: false) { AutoFlush = true };
                _filePath = path;
            }
        }
        catch (Exception e) { Error($"cannot open log file {path}: {e.Message}"); }
    }

    /// <summary>Stops writing to the file.</summary>
    public static void CloseFile()
    {
        lock (_gate)
        {
            var f = _file;
            _file = null;
            _filePath = null;
            if (f == null) return;
            try { f.Dispose(); }
            catch (Exception) { /* whatever was not written is gone; closing must not fail */ }
        }
    }

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Write("info", message);
    /// <summary>Writes a warning line.</summary>
    public static void Warn(string message) => Write("warn", message);
    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write("error", message);

    /// <summary>Logs a warning only the first time this key is seen.</summary>
    public static void WarnOnce(string key, string message)
    {
        bool first;
        lock (_gate) first = _onceKeys.Add(key);
        if (first) Write("warn", message);
    }

    static void Write(string level, string message)
    {
        try { listener?.Invoke(level, message); }
        catch (Exception) { /* a listener's fault is not the game's */ }
        string line = Line(DateTime.Now, level, message);
        if (!Quiet) ToStderr(line);
        lock (_gate)
        {
            if (_file == null) return;
            try { _file.WriteLine(line); }
            catch (Exception e)
            {
                string? path = _filePath;
                var f = _file;
                _file = null;
                _filePath = null;
                try { f.Dispose(); } catch (Exception) { }
                ToStderr($"[warn] log file {path} dropped: {e.Message}; the log goes on to stderr only");
            }
        }
    }

    /// <summary>One line as the log writes it: local time to the millisecond, the level, the message.</summary>
    public static string Line(DateTime at, string level, string message) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{at:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}");

    static void ToStderr(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception) { /* nowhere left to tell */ }
    }
}
