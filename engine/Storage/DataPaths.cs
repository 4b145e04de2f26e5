namespace Tarsiel.Engine;

/// <summary>The persistent data directory: saves, settings and the log live here.</summary>
public static class DataPaths
{
    static string? _root;

    /// <summary>The platform default: $XDG_DATA_HOME/quillfen/tarsiel, else ~/.local/share/quillfen/tarsiel.</summary>
    public static string DefaultRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir;
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) baseDir = xdg;
        else
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
            baseDir = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(baseDir, "quillfen", "tarsiel");
    }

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

    public static void EnsureRoot() => Directory.CreateDirectory(root);
}
