using System.Globalization;

namespace Tarsiel.Game;

/// <summary>What the command line asked for.</summary>
public sealed class GameOptions
{
    /// <summary>Where saves, settings and the log live (always an absolute path once parsed).</summary>
    public string dataDir = "";
    public bool headless;
    /// <summary>Quit after this many frames; null runs until the window closes (headless: a default count).</summary>
    public int? frames;
    /// <summary>Seed of every random draw; null seeds from the clock.</summary>
    public int? seed;
    /// <summary>Where the simulated clock starts (local time); null: a fixed instant, or the machine's now with <see cref="clockStartNow"/>.</summary>
    public DateTime? clockStart;
    /// <summary>The simulated clock starts at the machine's time of start-up (--clock-start now).</summary>
    public bool clockStartNow;
    /// <summary>PNG written from the last frame before quitting (window only).</summary>
    public string? screenshot;
    public bool help;

    /// <summary>Flags this parser does not know, by name without the dashes; a flag given without a value maps to "".</summary>
    public readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);
    readonly HashSet<string> _asked = new(StringComparer.Ordinal);

    /// <summary>Whether a flag the parser leaves to the game's modules was given (e.g. <c>Has("run")</c> for --run).</summary>
    public bool Has(string flag)
    {
        _asked.Add(flag);
        return extras.ContainsKey(flag);
    }

    /// <summary>The value of a module's flag ("" when given bare), or null when absent.</summary>
    public string? Value(string flag)
    {
        _asked.Add(flag);
        return extras.TryGetValue(flag, out var v) ? v : null;
    }

    /// <summary>Extra flags no module asked about: most likely typos.</summary>
    public IEnumerable<string> Unclaimed()
    {
        foreach (var k in extras.Keys) if (!_asked.Contains(k)) yield return k;
    }
}

/// <summary>The command line: the engine's own flags, plus any others kept for the game's modules.</summary>
public static class Cli
{
    public const string Usage = """
        Usage: Tarsiel [options]
          --data-dir DIR      where saves, settings and tarsiel.log live
                              (default: $XDG_DATA_HOME/quillfen/tarsiel or ~/.local/share/quillfen/tarsiel)
          --headless          run without a window (fixed 1/60 s steps, silent)
          --frames N          quit after N frames (headless default: 600)
          --seed N            seed every random draw, for a repeatable run
          --clock-start T     headless: the simulated clock starts at T (yyyy-MM-ddTHH:mm:ss, local time)
                              or "now" (default: 2026-01-05T09:00:00)
          --screenshot FILE   write a PNG of the last frame before quitting (window only)
          --help              show this help
        """;

    /// <summary>Parses the arguments; on a malformed known flag answers false with a message for the user.</summary>
    public static bool TryParse(string[] args, out GameOptions options, out string error) =>
        TryParse(args, Environment.GetEnvironmentVariable, out options, out error);

    public static bool TryParse(string[] args, Func<string, string?> env, out GameOptions options, out string error)
    {
        options = new GameOptions();
        error = "";
        string? dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "-h" or "--help") { options.help = true; continue; }
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                error = $"unexpected argument '{arg}'";
                return false;
            }
            string name = arg[2..];
            string? inline = null;
            int eq = name.IndexOf('=');
            if (eq >= 0) { inline = name[(eq + 1)..]; name = name[..eq]; }
            if (name.Length == 0) { error = $"unexpected argument '{arg}'"; return false; }

            switch (name)
            {
                case "headless":
                    if (inline != null) { error = "--headless takes no value"; return false; }
                    options.headless = true;
                    break;
                case "data-dir":
                    if (!TakeValue(args, ref i, inline, name, "a folder", out var dir, out error)) return false;
                    dataDir = dir;
                    break;
                case "screenshot":
                    if (!TakeValue(args, ref i, inline, name, "a file name", out var shot, out error)) return false;
                    options.screenshot = shot;
                    break;
                case "frames":
                    if (!TakeValue(args, ref i, inline, name, "a number", out var fs, out error)) return false;
                    if (!int.TryParse(fs, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not '{fs}'";
                        return false;
                    }
                    options.frames = frames;
                    break;
                case "seed":
                    if (!TakeValue(args, ref i, inline, name, "a number", out var ss, out error)) return false;
                    if (!int.TryParse(ss, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"--seed needs a whole number, not '{ss}'";
                        return false;
                    }
                    options.seed = seed;
                    break;
                case "clock-start":
                    if (!TakeValue(args, ref i, inline, name, "a time", out var cs, out error)) return false;
                    if (cs == "now") options.clockStartNow = true;
                    else if (Tarsiel.Engine.Clock.TryParseStart(cs, out var start)) options.clockStart = start;
                    else
                    {
                        error = $"--clock-start needs a local time as yyyy-MM-ddTHH:mm:ss, or now, not '{cs}'";
                        return false;
                    }
                    break;
                default:
                    // Left to the game's modules: --name, --name VALUE or --name=VALUE.
                    string value = inline ?? "";
                    if (inline == null && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        value = args[++i];
                    options.extras[name] = value;
                    break;
            }
        }
        options.dataDir = Path.GetFullPath(dataDir ?? DefaultDataDir(env));
        return true;
    }

    static bool TakeValue(string[] args, ref int i, string? inline, string name, string what, out string value, out string error)
    {
        error = "";
        if (inline != null) value = inline;
        else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
        else value = "";
        if (value.Length == 0)
        {
            error = $"--{name} needs {what}";
            return false;
        }
        return true;
    }

    /// <summary>The platform's per-user data folder, read from the given environment.</summary>
    public static string DefaultDataDir(Func<string, string?> env) => Tarsiel.Engine.DataPaths.DefaultRoot(env);
}
