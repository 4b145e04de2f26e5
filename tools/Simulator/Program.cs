/*
 * Turns the command line into SimulationOptions, plays the sessions and writes the results to a
 * folder. Main parses and checks the arguments first, then takes one of two paths: a single
 * SimulateTo followed by a report, or Compare, which calls SimulateTo once per balance file.
 * Rejected arguments give exit code 2 with the usage text, while failed sessions and the run-time
 * errors caught in Main give 1. SimulateTo turns results into runs.csv and chart.png; its callers
 * write the text summaries.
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
    /// Keep these lines in step with the switch in Main; the text is printed as it stands for
    /// --help and after an argument error.
    /// </summary>
    public const string Usage = """
        Usage: Tarsiel.Simulator --simulate N [options]
               Tarsiel.Simulator --simulate-compare A.json B.json [--simulate N] [options]
          --simulate N        autopilot sessions to play (default 20)
          --jobs J            sessions at once, each its own game process (default: the number of cores)
          --minutes M         simulated minutes per session (default 10)
          --seed S            seed of the first session; the others follow on (default 1)
          --balance FILE      play with this balance file instead of the shipped one
          --out DIR           where runs.csv, chart.png and summary.txt go (default: ./simulation)
          --game EXE          the game's executable (default: the one built next to this tool)
        """;

    public static async Task<int> Main(string[] args)
    {
        var o = new SimulationOptions();
        string outDir = Path.GetFullPath("simulation");
        string? compareA = null, compareB = null;
        bool simulate = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Returns the value after the current argument and moves i onto it, so the loop
                // goes on with the next flag. When nothing follows, it throws and names the
                // argument i still stands on.
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--simulate": o.sessions = Int(Next(), 1, 100_000, "--simulate"); simulate = true; break;
                    case "--jobs": o.jobs = Int(Next(), 1, 1024, "--jobs"); break;
                    case "--minutes": o.minutes = Number(Next(), 0.05, 24 * 60, "--minutes"); break;
                    case "--seed": o.seed = Int(Next(), int.MinValue, int.MaxValue, "--seed"); break;
                    case "--balance": o.balance = Next(); break;
                    case "--out": outDir = Path.GetFullPath(Next()); break;
                    case "--game": o.game = Path.GetFullPath(Next()); break;
                    // The calls run in order, so A is the first file and B the second. A missing
                    // second file throws, so a non-null compareA means that compareB is set too.
                    case "--simulate-compare": compareA = Next(); compareB = Next(); break;
                    case "-h" or "--help": Console.WriteLine(Usage); return 0;
                    default: throw new FormatException($"unknown argument '{args[i]}'");
                }
            }
            if (!simulate && compareA == null) throw new FormatException("say --simulate N or --simulate-compare A.json B.json");
            if (compareA != null && o.balance != null) throw new FormatException("--balance and --simulate-compare cannot be used together");
            // Checked up front, so that a mistyped path ends in a usage error before any session
            // has started.
            foreach (var f in new[] { o.balance, compareA, compareB })
                if (f != null && !File.Exists(f)) throw new FormatException($"no balance file at {f}");
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Tarsiel.Simulator: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // The errors caught below are those of writing files and starting the game; Win32Exception
        // covers an executable that cannot be launched. Other exception types pass through.
        try
        {
            Directory.CreateDirectory(outDir);
            if (compareA != null) return await Compare(o, compareA, compareB!, outDir);
            var summary = await SimulateTo(o, outDir, "shipped balance");
            Report.Print(summary, o);
            File.WriteAllText(Path.Combine(outDir, "summary.txt"), Report.Text(summary, o));
            AnsiConsole.MarkupLine($"CSV [blue]{Markup.Escape(Path.Combine(outDir, "runs.csv"))}[/], chart [blue]{Markup.Escape(Path.Combine(outDir, "chart.png"))}[/]");
            return summary.failedSessions == 0 ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"Tarsiel.Simulator: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Both bounds are included. Only digits and a leading sign are accepted, so 1,000 and 1e3 are
    /// rejected; a number too large for int fails to parse and gives the same message.
    /// </summary>
    static int Int(string s, int min, int max, string flag) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
            ? v : throw new FormatException($"{flag} needs a whole number from {min} to {max}, not '{s}'");

    /// <summary>
    /// Exponents such as 1e2 are accepted, and the decimal mark is a point whatever the system's
    /// locale. NaN and infinity may parse but then fail the range test.
    /// </summary>
    static double Number(string s, double min, double max, string flag) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= min && v <= max
            ? v : throw new FormatException($"{flag} needs a number from {min} to {max}, not '{s}'");

    /// <summary>Plays the sessions with a live progress bar, then writes runs.csv and chart.png to the folder.</summary>
    public static async Task<Summary> SimulateTo(SimulationOptions o, string outDir, string title)
    {
        List<SessionResult> results;
        // The live display redraws itself in place, which needs an interactive console; otherwise
        // one plain line is printed per session.
        if (AnsiConsole.Profile.Capabilities.Interactive)
        {
            results = await AnsiConsole.Progress()
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn(), new SpinnerColumn())
                .StartAsync(async ctx =>
                {
                    var task = ctx.AddTask($"{title}: {o.sessions} sessions × {o.minutes:0.##} min", maxValue: o.sessions);
                    // Sessions run side by side and may report at the same moment, so the counters
                    // change through Interlocked and are read through Volatile.
                    int runs = 0, done = 0;
                    var r = await Simulation.RunAsync(o,
                        finished: s => { Interlocked.Increment(ref done); task.Increment(1); Describe(); },
                        runFinished: _ => { Interlocked.Increment(ref runs); Describe(); });
                    return r;

                    void Describe() => task.Description = $"{title}: {Volatile.Read(ref done)}/{o.sessions} sessions, {Volatile.Read(ref runs)} runs";
                });
        }
        else
        {
            int done = 0;
            results = await Simulation.RunAsync(o, finished: s =>
            {
                // Using the value Increment returns, and not done itself, gives two sessions that
                // end together different counts. The count follows the order of finishing, not the
                // session numbers.
                int n = Interlocked.Increment(ref done);
                Console.WriteLine($"{title}: session {s.session} (seed {s.seed}) done, {s.runs.Count} runs{(s.exitCode != 0 ? $", exit {s.exitCode}: {s.error}" : "")} [{n}/{o.sessions}]");
            });
        }
        // Failed sessions are listed here but stay in the results passed on to the CSV and the
        // summary.
        foreach (var r in results.Where(r => r.exitCode != 0))
            AnsiConsole.MarkupLine($"[red]session {r.session} (seed {r.seed}) exited {r.exitCode}[/] {Markup.Escape(r.error)}");
        Simulation.WriteCsv(Path.Combine(outDir, "runs.csv"), results);
        var summary = new Summary(results);
        Chart.Write(Path.Combine(outDir, "chart.png"), summary, title);
        return summary;
    }

    static async Task<int> Compare(SimulationOptions o, string a, string b, string outDir)
    {
        // The two sets differ only in balance, so both sides play the same seeds. Options are
        // copied one by one: a new one must be added to both lines, or it falls back to its
        // default here.
        var sa = new SimulationOptions { sessions = o.sessions, jobs = o.jobs, minutes = o.minutes, seed = o.seed, game = o.game, balance = a, timeout = o.timeout };
        var sb = new SimulationOptions { sessions = o.sessions, jobs = o.jobs, minutes = o.minutes, seed = o.seed, game = o.game, balance = b, timeout = o.timeout };
        string da = Path.Combine(outDir, "A"), db = Path.Combine(outDir, "B");
        Directory.CreateDirectory(da);
        Directory.CreateDirectory(db);
        // B starts only after A has finished, so the two sides do not add up to more than o.jobs
        // sessions at once.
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
