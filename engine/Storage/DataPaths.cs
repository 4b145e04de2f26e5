namespace Mox.Engine;

/// <summary>
/// Where the game keeps its files, by their kind: the data folder (the record, settings, downloaded bundles),
/// the cache folder (files made again when missing: the font atlas, downloaded pictures) and the state folder
/// (the log). Unless the program sets the other two, everything lives in the data folder, as with
/// <c>--data-dir</c>.
/// </summary>
public static class DataPaths
{
    internal sealed class State
    {
        public string? _root, _cacheRoot, _stateRoot;
    }

    static State S => Engine.current.Get<State>();

    const string Maker = "quillfen", Game = "tarsiel";

    /// <summary>
    /// The platform default: <c>$XDG_DATA_HOME/quillfen/tarsiel</c> when that is an absolute path, else
    /// <c>~/.local/share/quillfen/tarsiel</c>. The environment is a parameter so tests can give their own.
    /// </summary>
    public static string DefaultRoot(Func<string, string?>? env = null) => UserFolder(env, "XDG_DATA_HOME", ".local", "share");

    /// <summary><c>$XDG_CACHE_HOME/quillfen/tarsiel</c> when that is an absolute path, else <c>~/.cache/quillfen/tarsiel</c>.</summary>
    public static string DefaultCacheRoot(Func<string, string?>? env = null) => UserFolder(env, "XDG_CACHE_HOME", ".cache");

    /// <summary><c>$XDG_STATE_HOME/quillfen/tarsiel</c> when that is an absolute path, else <c>~/.local/state/quillfen/tarsiel</c>.</summary>
    public static string DefaultStateRoot(Func<string, string?>? env = null) => UserFolder(env, "XDG_STATE_HOME", ".local", "state");

    static string UserFolder(Func<string, string?>? env, string variable, params string[] underHome)
    {
        env ??= Environment.GetEnvironmentVariable;
        string? xdg = env(variable);
        string baseDir;
        // The base directory specification ignores relative values.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) baseDir = xdg;
        else
        {
            string? home = env("HOME");
            if (string.IsNullOrEmpty(home))
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(home)) home = AppContext.BaseDirectory;
            baseDir = Path.Combine([home, .. underHome]);
        }
        return Path.Combine(baseDir, Maker, Game);
    }

    /// <summary>The data folder (absolute once set).</summary>
    public static string root
    {
        get => S._root ??= DefaultRoot();
        set => S._root = Path.GetFullPath(value);
    }

    /// <summary>The cache folder; the data folder unless set.</summary>
    public static string cacheRoot
    {
        get => S._cacheRoot ?? root;
        set => S._cacheRoot = Path.GetFullPath(value);
    }

    /// <summary>The state folder (the log); the data folder unless set.</summary>
    public static string stateRoot
    {
        get => S._stateRoot ?? root;
        set => S._stateRoot = Path.GetFullPath(value);
    }

    /// <summary>A path inside the data directory. Names that would leave it (rooted, "..") are refused.</summary>
    public static string Combine(string fileName) => Inside(root, fileName);

    /// <summary>A path inside the cache folder; names that would leave it are refused.</summary>
    public static string CacheFile(string fileName) => Inside(cacheRoot, fileName);

    /// <summary>A path inside the state folder; names that would leave it are refused.</summary>
    public static string StateFile(string fileName) => Inside(stateRoot, fileName);

    static string Inside(string folder, string fileName)
    {
        var full = Path.GetFullPath(Path.Combine(folder, fileName));
        var rootFull = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal))
            throw new ArgumentException($"'{fileName}' is outside the folder {folder}");
        return full;
    }

    /// <summary>Creates the data folder (throws when it cannot be made).</summary>
    public static void EnsureRoot() => Directory.CreateDirectory(root);

    /// <summary>
    /// Creates the data folder (throws when it cannot be made), then the cache and state folders; one of those
    /// that cannot be made (a read-only <c>~/.cache</c>) falls back to the data folder. Answers a line for each
    /// fallback.
    /// </summary>
    public static List<string> EnsureFolders()
    {
        var said = new List<string>();
        EnsureRoot();
        try { Directory.CreateDirectory(cacheRoot); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            said.Add($"cache folder {cacheRoot} cannot be made ({e.Message}); caching in {root}");
            S._cacheRoot = null;
        }
        try { Directory.CreateDirectory(stateRoot); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            said.Add($"state folder {stateRoot} cannot be made ({e.Message}); the log goes to {root}");
            S._stateRoot = null;
        }
        return said;
    }

    /// <summary>
    /// Moves what an earlier version kept in the data folder to the folder of its kind: each of
    /// <paramref name="cacheNames"/> to the cache folder, each of <paramref name="stateNames"/> to the state folder
    /// (files or folders). An entry already in its new place wins and the old copy is deleted, so this happens once.
    /// Answers one line per entry moved or dropped, and one per failure (the old entry then stays where it was).
    /// </summary>
    public static List<string> MoveEarlierFiles(IEnumerable<string> cacheNames, IEnumerable<string> stateNames)
    {
        var said = new List<string>();
        foreach (var name in cacheNames) MoveOne(name, cacheRoot, said);
        foreach (var name in stateNames) MoveOne(name, stateRoot, said);
        return said;
    }

    static void MoveOne(string name, string toFolder, List<string> said)
    {
        string from = Combine(name), to = Inside(toFolder, name);
        if (from == to) return;
        bool isDir = Directory.Exists(from);
        if (!isDir && !File.Exists(from)) return;
        try
        {
            if (File.Exists(to) || Directory.Exists(to))
            {
                if (isDir) Directory.Delete(from, true); else File.Delete(from);
                said.Add($"{name} of an earlier version removed from {root} ({to} is newer)");
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            if (isDir) MoveFolder(from, to); else File.Move(from, to);
            said.Add($"{name} moved from {root} to {toFolder}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            said.Add($"{name} could not be moved from {root} to {toFolder}: {e.Message}");
        }
    }

    /// <summary>A folder moved, also across file systems (a cache on another disk), where a rename cannot.</summary>
    static void MoveFolder(string from, string to)
    {
        try { Directory.Move(from, to); return; }
        catch (IOException) when (!Directory.Exists(to)) { }
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        Directory.Delete(from, true);
    }
}
