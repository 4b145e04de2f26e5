using System.Diagnostics;
using System.Globalization;

namespace Tarsiel.Simulator;

/// <summary>What to simulate: how many autopilot sessions, how many at once, how long each, from which seed.</summary>
public sealed class SimulationOptions
{
    public int sessions = 20;
    public int jobs = Environment.ProcessorCount;
    public double minutes = 10;
    public int seed = 1;
    /// <summary>A balance file the sessions play with instead of the shipped one.</summary>
    public string? balance;
    /// <summary>The game's executable; by default the one built next to the simulator.</summary>
    public string game = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Tarsiel.exe" : "Tarsiel");
    /// <summary>Longest a session may take in real time before it is stopped.</summary>
    public TimeSpan timeout = TimeSpan.FromMinutes(30);

    /// <summary>Frames of one session at the game's fixed step of 1/60 s.</summary>
    public int frames => Math.Max(1, (int)Math.Round(minutes * 60 * 60));
    /// <summary>The seed of a session (0-based): one after another from <see cref="seed"/>.</summary>
    public int SeedOf(int session) => unchecked(seed + session);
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
        for (int i = 0; i < o.sessions; i++)
        {
            int session = i + 1;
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
    public static void WriteCsv(string path, IEnumerable<SessionResult> results)
    {
        using var w = new StreamWriter(path, false, new System.Text.UTF8Encoding(false));
        w.NewLine = "\n";
        w.WriteLine(RunRow.CsvHeader);
        foreach (var r in results) foreach (var row in r.runs) w.WriteLine(row.ToCsv());
    }
}
