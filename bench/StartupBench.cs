using System.Diagnostics;
using Tarsiel.Game;

namespace Tarsiel.Bench;

/// <summary>
/// The start-up benchmark (needs a display): starts the game as a fresh process, in a fresh data folder, and
/// times from the process start to its first presented frame and to its first gameplay frame (the menu after
/// the loading bar), as seen by this process reading the game's log lines. A bare raylib window started the
/// same way (`dotnet` on a dll, one cleared frame) is timed in between, as the yardstick. Alternating runs,
/// medians printed.
/// </summary>
public static class StartupBench
{
    public const string BareMark = "bare: first frame presented";
    const int DefaultRuns = 5;

    /// <summary>The child side of the yardstick: a bare window, one line on stderr once its first frame is up.</summary>
    public static int BareChild(BenchArgs args)
    {
        bool ok = Mox.Engine.Desktop.BareWindow.Run(args.frames ?? 30, () => Console.Error.WriteLine(BareMark));
        return ok ? 0 : 1;
    }

    public static int Run(BenchArgs args)
    {
        int runs = args.frames ?? DefaultRuns;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("start-up benchmark needs a display (try xvfb-run)");
            return 1;
        }
        string dir = AppContext.BaseDirectory;
        string gameDll = Path.Combine(dir, "Tarsiel.dll"), benchDll = Path.Combine(dir, "Tarsiel.Bench.dll");
        var bare = new List<double>();
        var cold = new List<double>();
        var coldPlay = new List<double>();
        var warm = new List<double>();
        var warmPlay = new List<double>();
        var phases = new Dictionary<string, List<double>>();
        // One untimed start of each warms the disk cache.
        Time(benchDll, new[] { "bare-window" }, BareMark, null, out _, out _);
        Time(gameDll, GameArgs(out var warmDir), StartupMarks.FirstFrame, StartupMarks.FirstGameplayFrame, out _, out _);
        TryDelete(warmDir);
        for (int r = 0; r < runs; r++)
        {
            if (Time(benchDll, new[] { "bare-window" }, BareMark, null, out double b, out _)) bare.Add(b);
            // A first start, in a new data folder.
            var argv = GameArgs(out string data);
            if (Time(gameDll, argv, StartupMarks.FirstFrame, StartupMarks.FirstGameplayFrame, out double f, out double g, phases))
            {
                cold.Add(f);
                if (g > 0) coldPlay.Add(g);
            }
            // A later start of the same build: a new data folder holding only what the first start cached.
            var argv2 = GameArgs(out string data2);
            try
            {
                Directory.CreateDirectory(data2);
                File.Copy(Path.Combine(data, Tarsiel.Game.Program.FontCacheFile), Path.Combine(data2, Tarsiel.Game.Program.FontCacheFile));
            }
            catch (IOException) { }
            if (Time(gameDll, argv2, StartupMarks.FirstFrame, StartupMarks.FirstGameplayFrame, out f, out g, phases))
            {
                warm.Add(f);
                if (g > 0) warmPlay.Add(g);
            }
            TryDelete(data);
            TryDelete(data2);
        }
        if (bare.Count == 0 || cold.Count == 0)
        {
            Console.Error.WriteLine("start-up benchmark: the window did not come up");
            return 1;
        }
        double mb = Stats.Median(bare), mc = Stats.Median(cold), mw = Stats.Median(warm);
        Console.WriteLine($"startup: from process start (as seen by the parent), {runs} alternating runs, medians");
        Console.WriteLine($"  bare raylib window   : {mb:F0} ms to its first presented frame  ({Join(bare)})");
        Console.WriteLine($"  first start          : first frame {mc:F0} ms ({mc / mb:F2}×), first gameplay frame {Stats.Median(coldPlay):F0} ms  (first frames {Join(cold)})");
        Console.WriteLine($"  later start (cached) : first frame {mw:F0} ms ({mw / mb:F2}×), first gameplay frame {Stats.Median(warmPlay):F0} ms  (first frames {Join(warm)})");
        if (phases.Count > 0)
            Console.WriteLine($"  the game's steps from Main (medians of all starts, ms): {string.Join(", ", phases.Select(p => $"{p.Key} {Stats.Median(p.Value):F0}"))}");
        Console.WriteLine($"  the loading bar alone takes {Tarsiel.Game.State.SceneStart.BAR_SECONDS:F1} s before the gameplay scene loads");
        return 0;
    }

    static string[] GameArgs(out string dataDir)
    {
        dataDir = Path.Combine(Path.GetTempPath(), $"tarsiel-startbench-{Environment.ProcessId}-{Guid.NewGuid():N}");
        return new[] { "--data-dir", dataDir, "--frames", "240", "--seed", "1" };
    }

    /// <summary>Adds the steps of one "startup: phases (ms): command line 22, window 150, …" line.</summary>
    internal static void AddPhases(string line, Dictionary<string, List<double>> into)
    {
        int colon = line.IndexOf("):", StringComparison.Ordinal);
        if (colon < 0) return;
        foreach (var part in line[(colon + 2)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            int space = part.LastIndexOf(' ');
            if (space <= 0 || !double.TryParse(part[(space + 1)..], System.Globalization.CultureInfo.InvariantCulture, out double ms)) continue;
            string name = part[..space];
            if (!into.TryGetValue(name, out var list)) into[name] = list = new List<double>();
            list.Add(ms);
        }
    }

    static string Join(List<double> xs) => string.Join(", ", xs.Select(x => x.ToString("F0")));

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Runs `dotnet dll args` and notes when each marker line arrives on its stderr (ms after the start).</summary>
    static bool Time(string dll, string[] argv, string mark, string? mark2, out double ms, out double ms2,
                     Dictionary<string, List<double>>? phases = null)
    {
        double got = -1, got2 = -1;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in argv) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            double t = sw.Elapsed.TotalMilliseconds;
            if (got < 0 && e.Data.Contains(mark, StringComparison.Ordinal)) got = t;
            if (mark2 != null && got2 < 0 && e.Data.Contains(mark2, StringComparison.Ordinal)) got2 = t;
            if (phases != null && e.Data.Contains(StartupMarks.Phases, StringComparison.Ordinal)) lock (phases) AddPhases(e.Data, phases);
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (!p.WaitForExit(60_000)) { try { p.Kill(true); } catch (InvalidOperationException) { } }
        p.WaitForExit();
        ms = got; ms2 = got2;
        return got > 0;
    }
}
