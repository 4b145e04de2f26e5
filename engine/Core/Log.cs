namespace Tarsiel.Engine;

/// <summary>Process-wide log: stderr plus an optional log file in the data directory.</summary>
public static class Log
{
    static TextWriter? _file;
    static readonly HashSet<string> _onceKeys = new();
    public static bool Quiet;
    /// <summary>Sees every line (level, message) as it is written; for tests and tools.</summary>
    public static Action<string, string>? listener;

    public static void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _file = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (Exception e) { Error($"cannot open log file {path}: {e.Message}"); }
    }

    public static void CloseFile() { _file?.Dispose(); _file = null; }

    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    /// <summary>Logs a warning only the first time this key is seen.</summary>
    public static void WarnOnce(string key, string message)
    {
        if (_onceKeys.Add(key)) Write("warn", message);
    }

    static void Write(string level, string message)
    {
        listener?.Invoke(level, message);
        string line = $"[{level}] {message}";
        if (!Quiet) Console.Error.WriteLine(line);
        _file?.WriteLine(line);
    }
}
