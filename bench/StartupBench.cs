using System.Diagnostics;
using Tarsiel.Game;

namespace Tarsiel.Bench;

/// <summary>
/// The start-up benchmark (needs a display): starts the JIT game, the native game and two bare raylib windows (C#
/// and C) as fresh processes, in alternating rounds, and times from each process start to its first presented frame
/// (the games also to their first gameplay frame: the menu after the loading bar), as seen by this process reading
/// their log lines; the games start once in a fresh data folder and once in one holding what the first start cached.
/// Medians with their spread, ratios, and the resident memory each reports.
/// </summary>
public static class StartupBench
{
    public const string BareMark = "bare: first frame presented";
    public const string BareResident = "bare: resident";
    const int DefaultRuns = 5;

    /// <summary>The child side of the yardstick: a bare window, one line on stderr once its first frame is up.</summary>
    public static int BareChild(BenchArgs args)
    {
        bool ok = Mox.Engine.Desktop.BareWindow.Run(args.frames ?? 30, () => Console.Error.WriteLine(BareMark));
        if (ok) Console.Error.WriteLine($"{BareResident} {Environment.WorkingSet >> 20} MB");
        return ok ? 0 : 1;
    }

    /// <summary>One program started in the alternating rounds.</summary>
    sealed class Subject
    {
        public required string name, file;
        public required string[] prefix;
        public bool game;
        public readonly List<double> first = new(), later = new(), firstPlay = new(), laterPlay = new(), rssMenu = new();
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
        var bareCs = new Subject { name = "bare C# window", file = "dotnet", prefix = new[] { Path.Combine(dir, "Tarsiel.Bench.dll"), "bare-window" } };
        var jit = new Subject { name = "JIT game", file = "dotnet", prefix = new[] { Path.Combine(dir, "Tarsiel.dll") }, game = true };
        var subjects = new List<Subject> { bareCs, jit };
        string? cBuild = BuildBareC(dir, out string cNote);
        Subject? bareC = cBuild == null ? null : new Subject { name = "bare C window", file = cBuild, prefix = Array.Empty<string>() };
        if (bareC != null) subjects.Insert(1, bareC);
        string? nativeExe = FindNative(dir);
        Subject? native = nativeExe == null ? null : new Subject { name = "native game", file = nativeExe, prefix = Array.Empty<string>(), game = true };
        if (native != null) subjects.Add(native);
        var phases = new Dictionary<string, List<double>>();

        // One untimed start of each warms the disk cache.
        foreach (var s in subjects)
        {
            var argv = Argv(s, out string warmDir);
            Time(s.file, argv, s.game ? StartupMarks.FirstFrame : BareMark, s.game ? StartupMarks.FirstGameplayFrame : null, out _, out _, out _);
            TryDelete(warmDir);
        }
        for (int r = 0; r < runs; r++)
        {
            // Alternating: each round starts every subject once, in an order that rotates, so drift on the shared
            // machine falls on all of them alike.
            for (int k = 0; k < subjects.Count; k++)
            {
                var s = subjects[(k + r) % subjects.Count];
                if (!s.game)
                {
                    if (Time(s.file, s.prefix.Append("30").ToArray(), BareMark, null, out double b, out _, out double rss))
                    {
                        s.first.Add(b);
                        if (rss > 0) s.rssMenu.Add(rss);
                    }
                    continue;
                }
                // A first start, in a new data folder, then a later start whose data folder holds only what the
                // first one cached.
                var argv = Argv(s, out string data);
                if (Time(s.file, argv, StartupMarks.FirstFrame, StartupMarks.FirstGameplayFrame, out double f, out double g, out double m, s == jit ? phases : null))
                {
                    s.first.Add(f);
                    if (g > 0) s.firstPlay.Add(g);
                    if (m > 0) s.rssMenu.Add(m);
                }
                var argv2 = Argv(s, out string data2);
                try
                {
                    Directory.CreateDirectory(data2);
                    File.Copy(Path.Combine(data, Tarsiel.Game.Program.FontCacheFile), Path.Combine(data2, Tarsiel.Game.Program.FontCacheFile));
                }
                catch (IOException) { }
                if (Time(s.file, argv2, StartupMarks.FirstFrame, StartupMarks.FirstGameplayFrame, out f, out g, out m))
                {
                    s.later.Add(f);
                    if (g > 0) s.laterPlay.Add(g);
                    if (m > 0) s.rssMenu.Add(m);
                }
                TryDelete(data);
                TryDelete(data2);
            }
        }
        if (bareCs.first.Count == 0 || jit.first.Count == 0)
        {
            Console.Error.WriteLine("start-up benchmark: the window did not come up");
            return 1;
        }
        double mb = Stats.Median(bareCs.first);
        double mcb = bareC is { first.Count: > 0 } ? Stats.Median(bareC.first) : double.NaN;
        Console.WriteLine($"startup: from process start (as seen by the parent) to the first presented frame, {runs} alternating rounds, medians (spread: min–max around the median)");
        if (bareC == null) Console.WriteLine($"  bare C window            : not built ({cNote})");
        if (native == null) Console.WriteLine("  native game              : not found (publish it: dotnet publish game -c Release -r linux-x64 -p:PublishAot=true -o artifacts/native)");
        foreach (var s in subjects.Where(s => !s.game && s.first.Count > 0))
            Console.WriteLine($"  {s.name,-24} : {Stats.Median(s.first):F0} ms {Spread(s.first)}  ({Join(s.first)})");
        foreach (var s in subjects.Where(s => s.game && s.first.Count > 0))
        {
            foreach (var (label, xs, play) in new[] { ("first start", s.first, s.firstPlay), ("later start", s.later, s.laterPlay) })
            {
                if (xs.Count == 0) continue;
                double x = Stats.Median(xs);
                string vsC = double.IsNaN(mcb) ? "" : $", {x / mcb:F2}× the bare C window";
                Console.WriteLine($"  {s.name + ", " + label,-24} : {x:F0} ms {Spread(xs)} = {x / mb:F2}× the bare C# window{vsC}; first gameplay frame {(play.Count > 0 ? Stats.Median(play).ToString("F0") : "-")} ms  ({Join(xs)})");
            }
        }
        if (native is { first.Count: > 0 })
            Console.WriteLine($"  native against JIT       : first start {Stats.Median(native.first) / Stats.Median(jit.first):F2}×, later start {Ratio(native.later, jit.later):F2}×");
        Console.WriteLine("  resident memory (MB, median; the games on the menu, the bare windows after their frames):");
        foreach (var s in subjects.Where(s => s.rssMenu.Count > 0))
            Console.WriteLine($"    {s.name,-18} : {Stats.Median(s.rssMenu):F0} ({s.rssMenu.Min():F0}–{s.rssMenu.Max():F0}){(s.game ? $" = {Stats.Median(s.rssMenu) / MedianOr(bareCs.rssMenu):F2}× the bare C# window, {Stats.Median(s.rssMenu) / MedianOr(bareC?.rssMenu ?? new()):F2}× the bare C window" : "")}");
        if (phases.Count > 0)
            Console.WriteLine($"  the JIT game's steps from Main (medians of all starts, ms): {string.Join(", ", phases.Select(p => $"{p.Key} {Stats.Median(p.Value):F0}"))}");
        Console.WriteLine($"  the loading bar alone takes {Tarsiel.Game.State.SceneStart.BAR_SECONDS:F1} s before the gameplay scene loads");
        return 0;
    }

    static double MedianOr(List<double> xs) => xs.Count == 0 ? double.NaN : Stats.Median(xs);
    static double Ratio(List<double> a, List<double> b) => a.Count == 0 || b.Count == 0 ? double.NaN : Stats.Median(a) / Stats.Median(b);

    /// <summary>How noisy a set of runs was: its lowest and highest against the median, in per cent.</summary>
    static string Spread(List<double> xs)
    {
        double m = Stats.Median(xs);
        return $"[{(xs.Min() / m - 1) * 100:+0;-0} % … {(xs.Max() / m - 1) * 100:+0;-0} %]";
    }

    static string[] Argv(Subject s, out string dataDir)
    {
        if (!s.game) { dataDir = ""; return s.prefix; }
        return s.prefix.Concat(GameArgs(out dataDir)).ToArray();
    }

    /// <summary>The natively compiled game: artifacts/native/Tarsiel above the bench's folder, or null.</summary>
    static string? FindNative(string from)
    {
        string? env = Environment.GetEnvironmentVariable("TARSIEL_BENCH_NATIVE");
        if (!string.IsNullOrEmpty(env)) return File.Exists(env) ? env : null;
        for (var d = new DirectoryInfo(from); d != null; d = d.Parent)
        {
            string exe = Path.Combine(d.FullName, "artifacts", "native", "Tarsiel");
            if (File.Exists(exe)) return exe;
        }
        return null;
    }

    /// <summary>
    /// Builds bare_window.c with the system C compiler against the libraylib.so beside the bench, in a temporary
    /// folder (which also holds the library's versioned name, so the loader finds it). Null, with the reason, when
    /// there is no compiler, no library or the build fails.
    /// </summary>
    static string? BuildBareC(string dir, out string note)
    {
        note = "";
        string lib = Path.Combine(dir, "libraylib.so"), src = Path.Combine(dir, "bare_window.c");
        if (!File.Exists(lib) || !File.Exists(src)) { note = "no libraylib.so or bare_window.c beside the bench"; return null; }
        string outDir = Path.Combine(Path.GetTempPath(), $"tarsiel-bare-c-{Environment.ProcessId}");
        Directory.CreateDirectory(outDir);
        string soname = ReadSoname(lib) ?? "libraylib.so";
        string link = Path.Combine(outDir, soname);
        if (!File.Exists(link)) File.CreateSymbolicLink(link, lib);
        string exe = Path.Combine(outDir, "bare_window");
        var psi = new ProcessStartInfo("cc") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-O2", "-o", exe, src, "-L" + outDir, "-l:" + soname, "-Wl,-rpath," + outDir }) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) { note = "cc failed: " + err.Trim(); return null; }
        }
        catch (System.ComponentModel.Win32Exception) { note = "no system cc"; return null; }
        return exe;
    }

    /// <summary>The library's versioned file name (its SONAME), read with readelf; null when that cannot be told.</summary>
    static string? ReadSoname(string lib)
    {
        try
        {
            var psi = new ProcessStartInfo("readelf", new[] { "-d", lib }) { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            int i = text.IndexOf("soname: [", StringComparison.Ordinal);
            if (i < 0) return null;
            i += "soname: [".Length;
            int j = text.IndexOf(']', i);
            return j > i ? text[i..j] : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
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
        if (dir.Length == 0) return;
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Runs the program and notes when each marker line arrives on its stderr (ms after the start), and the
    /// resident memory it reports (the game's on the menu, a bare window's after its frames; MB, -1 when none).</summary>
    static bool Time(string file, string[] argv, string mark, string? mark2, out double ms, out double ms2, out double rssMb,
                     Dictionary<string, List<double>>? phases = null)
    {
        double got = -1, got2 = -1, rss = -1;
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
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
            if ((e.Data.Contains(BareResident, StringComparison.Ordinal) || (e.Data.Contains(StartupMarks.Memory, StringComparison.Ordinal) && e.Data.Contains("on the menu", StringComparison.Ordinal)))
                && ResidentMb(e.Data) is double mb) rss = mb;
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (!p.WaitForExit(60_000)) { try { p.Kill(true); } catch (InvalidOperationException) { } }
        p.WaitForExit();
        ms = got; ms2 = got2; rssMb = rss;
        return got > 0;
    }

    /// <summary>The N of "resident N MB" in a line, or null.</summary>
    internal static double? ResidentMb(string line)
    {
        int i = line.IndexOf("resident ", StringComparison.Ordinal);
        if (i < 0) return null;
        i += "resident ".Length;
        int j = line.IndexOf(' ', i);
        return j > i && double.TryParse(line.AsSpan(i, j - i), System.Globalization.CultureInfo.InvariantCulture, out double v) ? v : null;
    }
}
