using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using System.Text;

namespace Tarsiel.Game.Startup;

/// <summary>
/// One command-line flag: its name (without the dashes), the name of its value (null for a switch), the line
/// <c>--help</c> and the README show for it, and a check of its value. Modules list theirs in
/// <see cref="IGameModule.flags"/>; the engine's own are <see cref="Cli.EngineFlags"/>.
/// </summary>
public sealed partial class GameFlag
{
    public readonly string name;
    /// <summary>What the value stands for ("N", "DIR"); null for a switch, which takes none.</summary>
    public readonly string? valueName;
    /// <summary>The value may be left out (<c>--gallery</c> and <c>--gallery 1003</c> both work).</summary>
    public readonly bool valueOptional;
    public readonly string description;
    /// <summary>The problem with a given value, for the user, or null when the value is fine.</summary>
    public readonly Func<string, string?>? check;

    GameFlag(string name, string? valueName, bool valueOptional, string description, Func<string, string?>? check)
    {
        if (name.Length == 0 || name.StartsWith('-') || name.Contains('=') || name.Contains(' '))
            throw new ArgumentException($"'{name}' is not a flag name", nameof(name));
        this.name = name;
        this.valueName = valueName;
        this.valueOptional = valueOptional;
        this.description = description;
        this.check = check;
    }

    public bool isSwitch => valueName == null;

    /// <summary>The flag this one only makes sense with (--frenzy-at with --frenzy); null when it stands alone.</summary>
    public string? requires { get; private init; }

    /// <summary>This flag, given only together with <paramref name="other"/> (a name without dashes); alone it is an error.</summary>
    public GameFlag Requiring(string other) => new(name, valueName, valueOptional, description, check) { requires = other };

    /// <summary>How the flag is written in the help and the README: "--run-level N", "--gallery [ID]".</summary>
    public string synopsis => valueName == null ? "--" + name : valueOptional ? $"--{name} [{valueName}]" : $"--{name} {valueName}";

    /// <summary>A flag without a value: given or not.</summary>
    /// <summary>
    /// A description as the terminal shows it: the README's markup taken out (code quotes, and links reduced to
    /// their text).
    /// </summary>
    public static string Plain(string description) => MarkdownLink().Replace(description, "$1").Replace("`", "");

    // Generated at build time: a start does not parse the pattern.
    [System.Text.RegularExpressions.GeneratedRegex(@"\[([^\]]*)\]\([^)]*\)")]
    private static partial System.Text.RegularExpressions.Regex MarkdownLink();

    public static GameFlag Switch(string name, string description) => new(name, null, false, description, null);

    /// <summary>A flag with a free text value (not empty), checked by <paramref name="check"/> when given.</summary>
    public static GameFlag Text(string name, string valueName, string description, Func<string, string?>? check = null) =>
        new(name, valueName, false, description, check);

    /// <summary>A flag whose value may be left out; <see cref="GameOptions.Value"/> answers "" then.</summary>
    public static GameFlag OptionalText(string name, string valueName, string description, Func<string, string?>? check = null) =>
        new(name, valueName, true, description, check);

    /// <summary>A whole number of at least <paramref name="min"/>.</summary>
    public static GameFlag Int(string name, string valueName, string description, int min = int.MinValue) =>
        new(name, valueName, false, description, v =>
            int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min
                ? null
                : min == int.MinValue ? $"--{name} needs a whole number, not '{v}'" : $"--{name} needs a whole number of at least {min}, not '{v}'");

    /// <summary>A number (decimal point, no thousands separators) above <paramref name="above"/>.</summary>
    public static GameFlag Number(string name, string valueName, string description, float above = float.NegativeInfinity) =>
        new(name, valueName, false, description, v =>
            float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) && f > above
                ? null
                : float.IsNegativeInfinity(above) ? $"--{name} needs a number, not '{v}'" : $"--{name} needs a number above {above.ToString(CultureInfo.InvariantCulture)}, not '{v}'");

    /// <summary>One of the given words.</summary>
    public static GameFlag Choice(string name, string valueName, string description, params string[] choices) =>
        new(name, valueName, false, description, v =>
            Array.IndexOf(choices, v) >= 0 ? null : $"--{name} needs one of {string.Join(", ", choices)}, not '{v}'");
}

/// <summary>What the command line asked for.</summary>
public sealed class GameOptions
{
    /// <summary>Where saves, settings and the log live (always an absolute path once parsed).</summary>
    public string dataDir = "";
    /// <summary>Where the font atlas and downloaded pictures are cached: the platform's cache folder, or <see cref="dataDir"/> with --data-dir.</summary>
    public string cacheDir = "";
    /// <summary>Where the log is written: the platform's state folder, or <see cref="dataDir"/> with --data-dir.</summary>
    public string stateDir = "";
    /// <summary>--data-dir was given: everything of this start stays in that one folder.</summary>
    public bool oneFolder;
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
    /// <summary>--help was asked for: show the flags and start nothing.</summary>
    public bool help;
    /// <summary>--version was asked for: print the version and start nothing.</summary>
    public bool version;
    /// <summary>--write-icons DIR: write the icon's PNGs there and start nothing.</summary>
    public string? writeIcons;

    /// <summary>The flags this command line was read against: the engine's and every module's.</summary>
    public IReadOnlyList<GameFlag> flags { get; internal set; } = [];

    /// <summary>The modules' flags that were given, by name; a switch or a left-out optional value maps to "".</summary>
    internal readonly Dictionary<string, string> given = new(StringComparer.Ordinal);

    /// <summary>Whether a module's flag was given (e.g. <c>Has("run")</c> for --run). The flag must be declared.</summary>
    public bool Has(string flag) => given.ContainsKey(Declared(flag));

    /// <summary>The value of a module's flag ("" for a switch or a left-out value), or null when absent.</summary>
    public string? Value(string flag) => given.TryGetValue(Declared(flag), out var v) ? v : null;

    string Declared(string flag)
    {
        foreach (var f in flags) if (f.name == flag) return flag;
        throw new ArgumentException($"--{flag} is not declared by any module", nameof(flag));
    }
}

/// <summary>
/// The command line, parsed with System.CommandLine from the engine's flags and those every module declares: an
/// unknown flag, a stray argument or a bad value is an error (the program exits 2 with the usage).
/// </summary>
public static class Cli
{
    public const string ProgramName = "Tarsiel";
    const int HelpWidth = 110;

    /// <summary>The flags of the program itself, read into <see cref="GameOptions"/>' fields.</summary>
    public static readonly IReadOnlyList<GameFlag> EngineFlags =
    [
        GameFlag.Text("data-dir", "DIR", "use DIR as the data folder (created if missing)"),
        GameFlag.Switch("headless", "run without a window: fixed 1/60 s steps, no sound; plays 600 frames unless `--frames` says otherwise"),
        GameFlag.Int("frames", "N", "quit after N frames", min: 1),
        GameFlag.Int("seed", "N", "seed every random draw, for a repeatable run"),
        GameFlag.Text("screenshot", "FILE", "write a PNG of the last frame before quitting (window only)"),
        GameFlag.Text("clock-start", "T", "headless: the game's clock starts at local time T (`2027-03-04T22:30:00`, years 2000 to 2100) or `now`; without it a fixed instant (2026-01-05 09:00). Without a window the clock moves only with the frames, so a seeded run repeats exactly on any day, in any time zone",
            v => v == "now" || TryParseClockStart(v, out _) ? null : $"--clock-start needs a local time from {EarliestClockStart.Year} to {LatestClockStart.Year} as yyyy-MM-ddTHH:mm:ss, or now, not '{v}'"),
        GameFlag.Switch("version", "print the game's version and quit"),
        GameFlag.Text("write-icons", "DIR", "write the game's icon as PNGs at 16 to 512 px into DIR and quit (for packaging)"),
    ];

    /// <summary>The earliest and latest start of the simulated clock (the flag and a replay's clock record): the
    /// game's dates are computed around it, so the ends of time are not a clock to play on.</summary>
    public static readonly DateTime EarliestClockStart = new(2000, 1, 1), LatestClockStart = new(2100, 12, 31, 23, 59, 59);

    /// <summary>Reads a clock start ("yyyy-MM-ddTHH:mm:ss") within <see cref="EarliestClockStart"/>..<see cref="LatestClockStart"/>.</summary>
    public static bool TryParseClockStart(string? text, out DateTime start) =>
        Mox.Engine.Clock.TryParseStart(text, out start) && IsClockStartInRange(start);

    /// <summary>Whether a clock start lies within <see cref="EarliestClockStart"/>..<see cref="LatestClockStart"/>.</summary>
    public static bool IsClockStartInRange(DateTime start) => start >= EarliestClockStart && start <= LatestClockStart;

    const string HelpDescription = "list the flags and quit";

    /// <summary>The engine's flags and the given modules' flags; a name declared twice is a programming error.</summary>
    public static IReadOnlyList<GameFlag> Collect(IEnumerable<IGameModule> modules)
    {
        var fromModules = new List<GameFlag>();
        foreach (var m in modules) fromModules.AddRange(m.flags);
        fromModules.Sort(static (a, b) => string.CompareOrdinal(a.name, b.name));
        var all = new List<GameFlag>(EngineFlags);
        all.AddRange(fromModules);
        var seen = new HashSet<string>(StringComparer.Ordinal) { "help" };
        foreach (var f in all)
            if (!seen.Add(f.name)) throw new InvalidOperationException($"the flag --{f.name} is declared twice");
        return all;
    }

    /// <summary>
    /// Parses the arguments against these flags (the engine's and the modules', see <see cref="Collect"/>); on a bad
    /// command line answers false with a message for the user.
    /// </summary>
    public static bool TryParse(string[] args, Func<string, string?> env, IReadOnlyList<GameFlag> flags, out GameOptions options, out string error)
    {
        options = new GameOptions { flags = flags };
        error = "";
        if (Repeated(args, flags) is string twice)
        {
            error = $"--{twice} is given more than once";
            return false;
        }
        var (command, map) = Build(flags, describe: false);
        var result = command.Parse(args, Config);
        if (result.Errors.Count > 0)
        {
            var sb = new StringBuilder();
            foreach (var e in result.Errors)
            {
                if (sb.Length > 0) sb.Append('\n');
                sb.Append(e.Message);
            }
            error = sb.ToString();
            return false;
        }
        if (result.Action is HelpAction) options.help = true;

        string? dataDir = null;
        foreach (var (flag, option) in map)
        {
            if (result.GetResult(option) is not { Implicit: false } r) continue;
            string value = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            switch (flag.name)
            {
                case "data-dir": dataDir = value; break;
                case "headless": options.headless = true; break;
                case "frames": options.frames = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "seed": options.seed = int.Parse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture); break;
                case "screenshot": options.screenshot = value; break;
                case "version": options.version = true; break;
                case "write-icons": options.writeIcons = value; break;
                case "clock-start":
                    if (value == "now") options.clockStartNow = true;
                    else if (TryParseClockStart(value, out var start)) options.clockStart = start;
                    break;
                default: options.given[flag.name] = value; break;
            }
        }
        foreach (var (flag, option) in map)
        {
            if (flag.requires == null || result.GetResult(option) is not { Implicit: false }) continue;
            bool with = false;
            foreach (var (other, o) in map) if (other.name == flag.requires && result.GetResult(o) is { Implicit: false }) with = true;
            if (!with)
            {
                error = $"--{flag.name} works only with --{flag.requires}";
                return false;
            }
        }
        options.dataDir = Path.GetFullPath(dataDir ?? DefaultDataDir(env));
        // With --data-dir (tests, replays, the simulator) every file of the start stays in that folder.
        options.oneFolder = dataDir != null;
        options.cacheDir = dataDir != null ? options.dataDir : Path.GetFullPath(Mox.Engine.DataPaths.DefaultCacheRoot(env));
        options.stateDir = dataDir != null ? options.dataDir : Path.GetFullPath(Mox.Engine.DataPaths.DefaultStateRoot(env));
        return true;
    }

    /// <summary>The first declared flag written twice ("--frames 3 --frames", "--seed=1 --seed 2"), or null.</summary>
    static string? Repeated(string[] args, IReadOnlyList<GameFlag> flags)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var arg in args)
        {
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2) continue;
            int eq = arg.IndexOf('=');
            string name = eq < 0 ? arg[2..] : arg[2..eq];
            bool declared = false;
            foreach (var f in flags) if (f.name == name) { declared = true; break; }
            if (declared && !seen.Add(name)) return name;
        }
        return null;
    }

    /// <summary>The text of <c>--help</c> for these flags: the usage and every flag with its description.</summary>
    public static string UsageFor(IReadOnlyList<GameFlag> flags)
    {
        var (command, _) = Build(flags, describe: true);
        var result = command.Parse(["--help"], Config);
        var text = new StringWriter();
        result.Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString().TrimEnd() + "\n";
    }

    /// <summary>The README's flag table: one row per flag, the same descriptions as <c>--help</c>.</summary>
    public static string MarkdownTable(IReadOnlyList<GameFlag> flags)
    {
        var sb = new StringBuilder();
        sb.Append("| flag | meaning |\n| --- | --- |\n");
        foreach (var f in flags) sb.Append("| `").Append(f.synopsis).Append("` | ").Append(f.description).Append(" |\n");
        sb.Append("| `-?`, `-h`, `--help` | ").Append(HelpDescription).Append(" |\n");
        return sb.ToString();
    }

    // No response files ("@file" stays an argument, and so an error) and no bundling of short flags.
    static readonly ParserConfiguration Config = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>The command for these flags; with <paramref name="describe"/> each carries its help text (only --help shows them).</summary>
    static (Command, List<(GameFlag, Option)>) Build(IReadOnlyList<GameFlag> flags, bool describe)
    {
        var command = new Command(ProgramName, "A portrait action game: eat the dinosaurs your size or smaller, dodge the bigger ones, grow.");
        var map = new List<(GameFlag, Option)>(flags.Count);
        foreach (var flag in flags)
        {
            Option option;
            if (flag.isSwitch) option = new Option<bool>("--" + flag.name) { Arity = ArgumentArity.Zero };
            else
            {
                var text = new Option<string>("--" + flag.name)
                {
                    HelpName = flag.valueName,
                    Arity = flag.valueOptional ? ArgumentArity.ZeroOrOne : ArgumentArity.ExactlyOne,
                };
                text.Validators.Add(r =>
                {
                    if (r.Tokens.Count == 0) return;
                    string v = r.Tokens[0].Value;
                    string? problem = v.Length == 0 || v.StartsWith("--", StringComparison.Ordinal)
                        ? $"--{flag.name} needs {flag.valueName}"
                        : flag.check?.Invoke(v);
                    if (problem != null) r.AddError(problem);
                });
                option = text;
            }
            if (describe) option.Description = GameFlag.Plain(flag.description);
            command.Options.Add(option);
            map.Add((flag, option));
        }
        var help = new HelpOption { Description = HelpDescription };
        if (help.Action is HelpAction action) action.MaxWidth = HelpWidth;
        command.Options.Add(help);
        return (command, map);
    }

    /// <summary>Where a simulated clock starts: the flag's time, the machine's time with "now", else a fixed instant.</summary>
    public static DateTime StartOfClock(GameOptions options) =>
        options.clockStart ?? (options.clockStartNow ? TruncateToSeconds(DateTime.Now) : Mox.Engine.Clock.DefaultStart);

    static DateTime TruncateToSeconds(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Unspecified);

    /// <summary>The platform's per-user data folder, read from the given environment.</summary>
    public static string DefaultDataDir(Func<string, string?> env) => Mox.Engine.DataPaths.DefaultRoot(env);
}
