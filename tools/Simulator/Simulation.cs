using System.Diagnostics;
using System.Globalization;

namespace Tarsiel.Simulator;

/// <summary>What to simulate: how many autopilot sessions, how many at once, how long each, from which seed.</summary>
public sealed class SimulationOptions
{
    public int sessions = 20;
    public int jobs = DefaultJobs;
    /// <summary>This machine's part of a sweep split across machines: shard <see cref="shard"/> of <see cref="shards"/> (1-based).</summary>
    public int shard = 1, shards = 1;
    public double minutes = 10;
    public int seed = 1;
    /// <summary>A balance file the sessions play with instead of the shipped one.</summary>
    public string? balance;
    /// <summary>The autopilot's profile (the game's <c>--bot PROFILE</c>); null for its default.</summary>
    public string? bot;
    /// <summary>The game's executable; by default the one built next to the simulator.</summary>
    public string game = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Tarsiel.exe" : "Tarsiel");
    /// <summary>Longest a session may take in real time before it is stopped.</summary>
    public TimeSpan timeout = TimeSpan.FromMinutes(30);

    /// <summary>Frames of one session at the game's fixed step of 1/60 s.</summary>
    public int frames => Math.Max(1, (int)Math.Round(minutes * 60 * 60));
    /// <summary>The seed of a session (0-based): one after another from <see cref="seed"/>.</summary>
    public int SeedOf(int session) => unchecked(seed + session);

    /// <summary>
    /// Sessions at once by default. A session keeps about 1.1 cores busy (the game's main thread plus its
    /// background writers), so one per core only adds contention once the cores are full.
    /// </summary>
    public static int DefaultJobs => Math.Max(1, (int)Math.Round(Environment.ProcessorCount / 1.1));

    /// <summary>
    /// The session numbers (1-based, unique across the whole sweep) this shard plays: shard I of N takes the I-th
    /// of N consecutive ranges, so shards split by seed range and their CSVs merge without clashes.
    /// </summary>
    public (int first, int last) ShardRange()
    {
        long first = (long)(shard - 1) * sessions / shards + 1;
        long last = (long)shard * sessions / shards;
        return ((int)first, (int)last);
    }
}

/// <summary>What one session left: its finished runs, the run still going at the end, and how it exited.</summary>
public sealed record SessionResult(int session, int seed, List<RunRow> runs, RunRow? unfinished, int exitCode, string error);

/// <summary>
/// Runs autopilot sessions of the game headless, each in its own process and its own throw-away data folder (the
/// game keeps static state, so processes, not threads), from a fresh record through menus, spins, runs and results.
/// </summary>
public static class Simulation
{
    public static async Task<List<SessionResult>> RunAsync(SimulationOptions o, Action<SessionResult>? finished = null,
        Action<int>? runFinished = null, CancellationToken cancel = default)
    {
        if (!File.Exists(o.game)) throw new FileNotFoundException($"the game's executable is not at {o.game} (build the solution first)");
        using var slots = new SemaphoreSlim(Math.Max(1, o.jobs));
        var tasks = new List<Task<SessionResult>>();
        var (first, last) = o.ShardRange();
        for (int s = first; s <= last; s++)
        {
            int session = s;
            tasks.Add(Task.Run(async () =>
            {
                await slots.WaitAsync(cancel).ConfigureAwait(false);
                try
                {
                    var r = await RunSessionAsync(o, session, runFinished, cancel).ConfigureAwait(false);
                    finished?.Invoke(r);
                    return r;
                }
                finally { slots.Release(); }
            }, cancel));
        }
        var results = await Task.WhenAll(tasks).ConfigureAwait(false);
        return results.OrderBy(r => r.session).ToList();
    }

    /// <summary>The game's command line for a session.</summary>
    public static List<string> Arguments(SimulationOptions o, int session, string dataDir)
    {
        var args = new List<string>
        {
            "--headless", "--bot", "--seed", o.SeedOf(session - 1).ToString(CultureInfo.InvariantCulture),
            "--frames", o.frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir,
        };
        if (o.bot != null) args.Insert(2, o.bot);
        if (o.balance != null) args.AddRange(["--balance", Path.GetFullPath(o.balance)]);
        return args;
    }

    static async Task<SessionResult> RunSessionAsync(SimulationOptions o, int session, Action<int>? runFinished, CancellationToken cancel)
    {
        int seed = o.SeedOf(session - 1);
        string dir = Path.Combine(Path.GetTempPath(), $"tarsiel-sim-{Environment.ProcessId}-{session}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var runs = new List<RunRow>();
        RunRow? unfinished = null;
        try
        {
            var psi = new ProcessStartInfo(o.game)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = dir,
            };
            foreach (var a in Arguments(o, session, dir)) psi.ArgumentList.Add(a);
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
            var stderr = p.StandardError.ReadToEndAsync(cancel);
            string? line;
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(o.timeout);
            try
            {
                while ((line = await p.StandardOutput.ReadLineAsync(timeout.Token).ConfigureAwait(false)) != null)
                {
                    var row = RunRow.Parse(line, session, runs.Count + 1, seed);
                    if (row == null) continue;
                    if (row.end == "exit") { unfinished = row; continue; }
                    runs.Add(row);
                    runFinished?.Invoke(session);
                }
                await p.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                if (cancel.IsCancellationRequested) throw;
                return new SessionResult(session, seed, runs, unfinished, -1, $"stopped after {o.timeout.TotalMinutes:0} minutes");
            }
            string err = p.ExitCode == 0 ? "" : LastLines(await stderr.ConfigureAwait(false), 3);
            return new SessionResult(session, seed, runs, unfinished, p.ExitCode, err);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static string LastLines(string text, int n) => string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(n));

    /// <summary>Writes one row per finished run.</summary>
    public static void WriteCsv(string path, IEnumerable<SessionResult> results) =>
        WriteRows(path, RunRow.CsvHeader, results.SelectMany(r => r.runs).Select(row => row.ToCsv()));

    public const string SessionsHeader = "session,seed,minutes,exit_code,error";

    /// <summary>
    /// Writes what a later merge needs besides the runs: one row per session (sessions.csv) and the run each
    /// session was still playing when its time ran out (unfinished.csv, in the runs' columns).
    /// </summary>
    public static void WriteSessions(string dir, IReadOnlyList<SessionResult> results, double minutes)
    {
        WriteRows(Path.Combine(dir, "sessions.csv"), SessionsHeader, results.Select(r => string.Create(CultureInfo.InvariantCulture,
            $"{r.session},{r.seed},{minutes:0.####},{r.exitCode},{r.error.Replace(',', ';').Replace('\n', ' ')}")));
        WriteRows(Path.Combine(dir, "unfinished.csv"), RunRow.CsvHeader, results.Where(r => r.unfinished != null).Select(r => r.unfinished!.ToCsv()));
    }

    static void WriteRows(string path, string header, IEnumerable<string> rows)
    {
        using var w = new StreamWriter(path, false, new System.Text.UTF8Encoding(false));
        w.NewLine = "\n";
        w.WriteLine(header);
        foreach (var row in rows) w.WriteLine(row);
    }

    /// <summary>
    /// The sessions of several output folders (shards of one sweep) read back as one set. Refuses folders that
    /// played the same session twice or for a different number of simulated minutes.
    /// </summary>
    public static (List<SessionResult> results, double minutes) Merge(IEnumerable<string> dirs)
    {
        var byNumber = new SortedDictionary<int, (SessionResult r, string dir)>();
        double? minutes = null;
        foreach (var dir in dirs)
        {
            string sessionsCsv = Path.Combine(dir, "sessions.csv");
            if (!File.Exists(sessionsCsv)) throw new FormatException($"{dir} has no sessions.csv (was it written by --simulate?)");
            var runs = ReadRuns(Path.Combine(dir, "runs.csv")).ToLookup(r => r.session);
            var cut = ReadRuns(Path.Combine(dir, "unfinished.csv")).ToDictionary(r => r.session);
            foreach (var line in File.ReadLines(sessionsCsv).Skip(1))
            {
                if (line.Length == 0) continue;
                var f = line.Split(',', 5);
                if (f.Length < 4) throw new FormatException($"{sessionsCsv}: '{line}' is not a session row");
                int session = int.Parse(f[0], CultureInfo.InvariantCulture);
                double m = double.Parse(f[2], CultureInfo.InvariantCulture);
                if (minutes is { } mm && Math.Abs(mm - m) > 1e-9)
                    throw new FormatException($"{dir} played {m:0.##} minutes per session, the others {mm:0.##}");
                minutes = m;
                if (byNumber.TryGetValue(session, out var seen))
                    throw new FormatException($"session {session} is in both {seen.dir} and {dir}");
                var r = new SessionResult(session, int.Parse(f[1], CultureInfo.InvariantCulture), runs[session].OrderBy(x => x.run).ToList(),
                    cut.GetValueOrDefault(session), int.Parse(f[3], CultureInfo.InvariantCulture), f.Length > 4 ? f[4] : "");
                byNumber[session] = (r, dir);
            }
        }
        if (minutes == null) throw new FormatException("no sessions to merge");
        return (byNumber.Values.Select(v => v.r).ToList(), minutes.Value);
    }

    static IEnumerable<RunRow> ReadRuns(string path) =>
        File.Exists(path)
            ? File.ReadLines(path).Skip(1).Where(l => l.Length > 0).Select(l => RunRow.FromCsv(l) ?? throw new FormatException($"{path}: '{l}' is not a run row"))
            : [];
}
