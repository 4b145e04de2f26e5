namespace Mox.Engine;

/// <summary>The persistent data directory: saves, settings and the log live here.</summary>
public static class DataPaths
{
    internal sealed class State
    {
        public string? _root;
    }

    static State S => Engine.current.dataPaths;

    static string? _root { get => S._root; set => S._root = value; }

    /// <summary>
    /// The platform default: <c>$XDG_DATA_HOME/quillfen/tarsiel</c> when that is an absolute path, else
    /// <c>~/.local/share/quillfen/tarsiel</c>. The environment is a parameter so tests can give their own.
    /// </summary>
    public static string DefaultRoot(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string? xdg = env("XDG_DATA_HOME");
        string baseDir;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) baseDir = xdg;
        else
        {
            string? home = env("HOME");
            if (string.IsNullOrEmpty(home))
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(home)) home = AppContext.BaseDirectory;
            baseDir = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(baseDir, "quillfen", "tarsiel");
    }

    /// <summary>The data directory (full path); <c>--data-dir</c> sets it, else the platform default.</summary>
    public static string root
    {
        get => _root ??= DefaultRoot();
        set => _root = Path.GetFullPath(value);
    }

    /// <summary>A path inside the data directory. Names that would leave it (rooted, "..") are refused.</summary>
    public static string Combine(string fileName)
    {
        var full = Path.GetFullPath(Path.Combine(root, fileName));
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal))
            throw new ArgumentException($"'{fileName}' is outside the data directory");
        return full;
    }

    /// <summary>Creates the data directory when it is missing.</summary>
    public static void EnsureRoot() => Directory.CreateDirectory(root);
}
