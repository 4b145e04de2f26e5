/*
 * Plays a sweep of game sessions, plays the same seeds against two balance files, or merges the
 * folders of finished shards. Main reads and checks the arguments first, then makes the output
 * folder and hands over to SimulateTo, Compare or Merge. Fresh and merged results both pass
 * through Write, which saves the data and chart and returns the Summary that Report prints. The
 * exit code is 0 for success or help, 1 when a session failed or the work broke off, and 2 for bad
 * arguments or unreadable shard data.
 */
using System.Globalization;
using Spectre.Console;

namespace Tarsiel.Simulator;

/// <summary>
/// The balance simulator: many autopilot sessions of the game, a CSV of their runs, a chart and a summary table;
/// or the same seeds against two balance files, side by side.
/// </summary>
public static class Program
{
    /// <summary>
    /// Goes to stdout for --help and to stderr after a bad argument. The defaults named here are
    /// plain text, so a change to one in SimulationOptions or Main must be repeated by hand.
    /// </summary>
    public const string Usage = """
        Usage: Tarsiel.Simulator --simulate N [options]
               Tarsiel.Simulator --simulate-compare A.json B.json [--simulate N] [options]
               Tarsiel.Simulator --merge DIR... [--out DIR]
          --simulate N        autopilot sessions to play (default 20)
          --shard I/N         play only the I-th of N equal seed ranges of the N sessions (a sweep split across
                              machines); --merge the shards' output folders afterwards
          --merge DIR...      one summary and chart from the output folders of several shards
          --jobs J            sessions at once, each its own game process (default: the cores / 1.1)
          --minutes M         simulated minutes per session (default 10)
          --seed S            seed of the first session; the others follow on (default 1)
          --balance FILE      play with this balance file instead of the shipped one
          --bot PROFILE       the autopilot's profile: seasoned (default) or novice, a first-time player
          --out DIR           where runs.csv, chart.png and summary.txt go (default: ./simulation)
          --game EXE          the game's executable (default: the one built next to this tool)
        """;

    public static async Task<int> Main(string[] args)
    {
        var o = new SimulationOptions();
        string outDir = Path.GetFullPath("simulation");
        string? compareA = null, compareB = null;
        var merge = new List<string>();
        // Records that --simulate was given; o.sessions cannot tell, since it has a value without
        // the flag.
        bool simulate = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Takes the next argument and moves i past it, so the outer loop goes on behind
                // the value. It accepts a value that begins with a dash, which lets --seed take
                // -5. When nothing follows, i stays put and the message names the argument last
                // read.
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--simulate": o.sessions = Int(Next(), 1, 100_000, "--simulate"); simulate = true; break;
                    case "--jobs": o.jobs = Int(Next(), 1, 1024, "--jobs"); break;
                    case "--minutes": o.minutes = Number(Next(), 0.05, 24 * 60, "--minutes"); break;
                    case "--seed": o.seed = Int(Next(), int.MinValue, int.MaxValue, "--seed"); break;
                    case "--balance": o.balance = Next(); break;
                    case "--bot": o.bot = Profile(Next()); break;
                    case "--out": outDir = Path.GetFullPath(Next()); break;
                    case "--game": o.game = Path.GetFullPath(Next()); break;
                    case "--simulate-compare": compareA = Next(); compareB = Next(); break;
                    case "--shard": (o.shard, o.shards) = Shard(Next()); break;
                    // Folders are collected up to the next argument that begins with "--". For
                    // "--merge a b --out c" this adds a and b and leaves i on b, so the outer loop
                    // reads --out next. A second --merge adds to the same list.
                    case "--merge":
                        while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) merge.Add(Path.GetFullPath(args[++i]));
                        if (merge.Count == 0) throw new FormatException("--merge needs at least one folder");
                        break;
                    // Help ends the program at once, so arguments after it are not checked.
                    case "-h" or "--help": Console.WriteLine(Usage); return 0;
                    default: throw new FormatException($"unknown argument '{args[i]}'");
                }
            }
            // Flags may come in any order, so the checks that involve several of them wait until
            // the loop is over.
            if (!simulate && compareA == null && merge.Count == 0) throw new FormatException("say --simulate N, --simulate-compare A.json B.json or --merge DIR...");
            if (merge.Count > 0 && (simulate || compareA != null)) throw new FormatException("--merge reads finished folders; it does not play sessions");
            // Compare copies no shard fields into its options, so a shard would be ignored without
            // a word; it is refused here instead.
            if (o.shards > 1 && compareA != null) throw new FormatException("--shard splits --simulate, not --simulate-compare");
            // With more shards than sessions, some shard would have nothing to play.
            if (o.shards > o.sessions) throw new FormatException($"--shard {o.shard}/{o.shards} needs at least {o.shards} sessions");
            // In a comparison each side brings its own balance file, which leaves no place for a
            // third.
            if (compareA != null && o.balance != null) throw new FormatException("--balance and --simulate-compare cannot be used together");
            // Null stands for a flag that was not given. Checking now reports a mistyped path
            // before any session is played.
            foreach (var f in new[] { o.balance, compareA, compareB })
                if (f != null && !File.Exists(f)) throw new FormatException($"no balance file at {f}");
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Tarsiel.Simulator: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        try
        {
            Directory.CreateDirectory(outDir);
            if (merge.Count > 0) return Merge(merge, outDir);
            // --simulate may accompany --simulate-compare; it then only sets how many sessions
            // each side plays, because this branch comes first.
            if (compareA != null) return await Compare(o, compareA, compareB!, outDir);
            var summary = await SimulateTo(o, outDir, "shipped balance");
            Report.Print(summary, o);
            File.WriteAllText(Path.Combine(outDir, "summary.txt"), Report.Text(summary, o));
            AnsiConsole.MarkupLine($"CSV [blue]{Markup.Escape(Path.Combine(outDir, "runs.csv"))}[/], chart [blue]{Markup.Escape(Path.Combine(outDir, "chart.png"))}[/]");
            // The CSV, chart and summary are already written when sessions failed; the exit code 1
            // is there for scripts.
            return summary.failedSessions == 0 ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Win32Exception is what Process.Start throws when an executable cannot be started.
            // Exception types outside the filter are not caught and end the program.
            Console.Error.WriteLine($"Tarsiel.Simulator: {e.Message}");
            return 1;
        }
    }

    static string Profile(string s) => s is "seasoned" or "novice"
        ? s : throw new FormatException($"--bot needs a profile (seasoned or novice), not '{s}'");

    /// <summary>
    /// NumberStyles.None admits digits only, so signs and spaces are refused. "2/4" gives (2, 4);
    /// "0/4" and "5/4" fail the range test, and "2" fails for want of a second part.
    /// </summary>
    static (int shard, int shards) Shard(string s)
    {
        var parts = s.Split('/');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int i)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && i >= 1 && i <= n)
            return (i, n);
        throw new FormatException($"--shard needs I/N with 1 <= I <= N (e.g. 2/4), not '{s}'");
    }

    /// <summary>Reads the shards' folders back as one simulation and writes its CSVs, chart and summary.</summary>
    static int Merge(List<string> dirs, string outDir)
    {
        List<SessionResult> results;
        double minutes;
        // Bad content in a shard's folder is caught here because Main's filter does not cover
        // these two types. It gives exit code 2, while I/O errors pass on to Main and give 1.
        try { (results, minutes) = Simulation.Merge(dirs); }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Console.Error.WriteLine($"Tarsiel.Simulator: {e.Message}");
            return 2;
        }
        // The options of the original sweep are rebuilt from its results for the report. The
        // smallest seed stands for the first session's, and Min would throw on an empty list.
        var o = new SimulationOptions { sessions = results.Count, minutes = minutes, seed = results.Min(r => r.seed) };
        var summary = Write(results, o, outDir, $"{dirs.Count} shards merged");
        Report.Print(summary, o);
        File.WriteAllText(Path.Combine(outDir, "summary.txt"), Report.Text(summary, o));
        return summary.failedSessions == 0 ? 0 : 1;
    }

    /// <summary>
    /// Shared by SimulateTo and Merge. The folder must exist already. WriteSessions stores what
    /// --merge later reads beside runs.csv; summary.txt is left to the callers.
    /// </summary>
    static Summary Write(List<SessionResult> results, SimulationOptions o, string outDir, string title)
    {
        Simulation.WriteCsv(Path.Combine(outDir, "runs.csv"), results);
        Simulation.WriteSessions(outDir, results, o.minutes);
        var summary = new Summary(results);
        Chart.Write(Path.Combine(outDir, "chart.png"), summary, title);
        return summary;
    }

    /// <summary>
    /// Both bounds are included. Only a leading sign is allowed besides digits, so "1,000", "1e3"
    /// and " 5" are refused.
    /// </summary>
    static int Int(string s, int min, int max, string flag) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
            ? v : throw new FormatException($"{flag} needs a whole number from {min} to {max}, not '{s}'");

    /// <summary>
    /// NaN parses as a number but fails both comparisons, and infinity exceeds the maximum, so
    /// neither gets through. The decimal sign is a point in any locale.
    /// </summary>
    static double Number(string s, double min, double max, string flag) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= min && v <= max
            ? v : throw new FormatException($"{flag} needs a number from {min} to {max}, not '{s}'");

    /// <summary>Plays the sessions with a live progress bar, then writes runs.csv and chart.png to the folder.</summary>
    public static async Task<Summary> SimulateTo(SimulationOptions o, string outDir, string title)
    {
        List<SessionResult> results;
        var (first, last) = o.ShardRange();
        // Both ends are part of the range: sessions 4 to 6 are 3.
        int count = last - first + 1;
        if (o.shards > 1) title += $", shard {o.shard}/{o.shards} (sessions {first}-{last})";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // A live bar needs a terminal that can redraw; otherwise each finished session prints one
        // plain line.
        if (AnsiConsole.Profile.Capabilities.Interactive)
        {
            results = await AnsiConsole.Progress()
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn(), new SpinnerColumn())
                .StartAsync(async ctx =>
                {
                    var task = ctx.AddTask($"{title}: {count} sessions × {o.minutes:0.##} min", maxValue: count);
                    // Sessions run side by side, so the callbacks may come from several threads at
                    // once; hence Interlocked for counting and Volatile for reading.
                    int runs = 0, done = 0;
                    var r = await Simulation.RunAsync(o,
                        finished: s => { Interlocked.Increment(ref done); task.Increment(1); Describe(); },
                        runFinished: _ => { Interlocked.Increment(ref runs); Describe(); });
                    return r;

                    void Describe() => task.Description = $"{title}: {Volatile.Read(ref done)}/{count} sessions, {Volatile.Read(ref runs)} runs";
                });
        }
        else
        {
            int done = 0;
            results = await Simulation.RunAsync(o, finished: s =>
            {
                // The number comes from the increment itself. Reading done again could show the
                // same count twice when two sessions end together.
                int n = Interlocked.Increment(ref done);
                Console.WriteLine($"{title}: session {s.session} (seed {s.seed}) done, {s.runs.Count} runs{(s.exitCode != 0 ? $", exit {s.exitCode}: {s.error}" : "")} [{n}/{count}]");
            });
        }
        // Error text is escaped because Spectre would take its square brackets for markup.
        foreach (var r in results.Where(r => r.exitCode != 0))
            AnsiConsole.MarkupLine($"[red]session {r.session} (seed {r.seed}) exited {r.exitCode}[/] {Markup.Escape(r.error)}");
        double seconds = clock.Elapsed.TotalSeconds;
        // 20 sessions of 10 minutes in 50 s give 200 / 50 = 4.0 minutes per second. The floor of
        // 1e-3 s prevents a division by zero.
        AnsiConsole.MarkupLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} sessions × {o.minutes:0.##} simulated minutes in {seconds:0.0} s with {o.jobs} jobs: [green]{count * o.minutes / Math.Max(seconds, 1e-3):0.0} simulated minutes per second[/]"));
        return Write(results, o, outDir, title);
    }

    static async Task<int> Compare(SimulationOptions o, string a, string b, string outDir)
    {
        // The two option sets differ only in balance. An option added to SimulationOptions must be
        // copied in both lines, or the comparison plays with its default.
        var sa = new SimulationOptions { sessions = o.sessions, jobs = o.jobs, minutes = o.minutes, seed = o.seed, game = o.game, balance = a, bot = o.bot, timeout = o.timeout };
        var sb = new SimulationOptions { sessions = o.sessions, jobs = o.jobs, minutes = o.minutes, seed = o.seed, game = o.game, balance = b, bot = o.bot, timeout = o.timeout };
        string da = Path.Combine(outDir, "A"), db = Path.Combine(outDir, "B");
        Directory.CreateDirectory(da);
        Directory.CreateDirectory(db);
        // The sides play one after the other, so each has all the jobs to itself.
        var A = await SimulateTo(sa, da, "A " + Path.GetFileName(a));
        var B = await SimulateTo(sb, db, "B " + Path.GetFileName(b));
        File.WriteAllText(Path.Combine(da, "summary.txt"), Report.Text(A, sa));
        File.WriteAllText(Path.Combine(db, "summary.txt"), Report.Text(B, sb));
        Report.PrintCompare(A, B, Path.GetFileName(a), Path.GetFileName(b), o);
        File.WriteAllText(Path.Combine(outDir, "compare.txt"), Report.CompareText(A, B, Path.GetFileName(a), Path.GetFileName(b), o));
        AnsiConsole.MarkupLine($"CSVs and charts in [blue]{Markup.Escape(da)}[/] and [blue]{Markup.Escape(db)}[/]");
        return A.failedSessions + B.failedSessions == 0 ? 0 : 1;
    }
}
