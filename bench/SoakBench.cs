using System.Globalization;
using Mox.Engine;
using Mox.Engine.Hosting;
using Mox.Engine.Platform.Ads;
using Tarsiel.Game;
using Tarsiel.Game.Bot;
using Tarsiel.Game.Run;
using Tarsiel.Game.Startup;

namespace Tarsiel.Bench;

/// <summary>
/// The soak: the game starts headless as it does for players (boot, app-open ad, menu) and the autopilot plays
/// for a number of simulated minutes through the menus, the advertisements and run after run. It prints the runs
/// finished, the longest stall (a spell with no run going on and nothing pressed, an advertisement included),
/// the exceptions seen and the managed memory along the way. It fails (exit 1) when a stall outlasts the
/// longest advertisement, when no run finishes, or when an exception escapes a frame.
/// </summary>
public static class SoakBench
{
    public const int Seed = 20261225;
    const int FramesPerMinute = 3_600;
    /// <summary>The press that closes an advertisement takes a few frames after its close control shows.</summary>
    const float PressSlack = 0.25f;

    public static int Run(BenchArgs args)
    {
        int minutes = args.minutes ?? 30;
        bool keepFolder = args.dataDir != null;
        string dataDir = args.dataDir ?? Path.Combine(Path.GetTempPath(), "tarsiel-soak-" + Environment.ProcessId);
        if (!GameModules.TryParse(new[] { "--headless", "--bot", "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir },
                out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        Directory.CreateDirectory(dataDir);
        string logPath = Path.Combine(dataDir, "soak.log");
        Log.Quiet = true;
        Log.OpenFile(logPath);

        long caught = 0;
        var caughtTypes = new Dictionary<string, int>();
        void OnThrown(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            Interlocked.Increment(ref caught);
            lock (caughtTypes) caughtTypes[e.Exception.GetType().Name] = caughtTypes.GetValueOrDefault(e.Exception.GetType().Name) + 1;
        }

        // As a headless start of the game does: the clock moves with the frames, so play time and ad pacing
        // follow the simulated minutes.
        var report = GameHarness.StartHeadless(options, Seed, new SimulatedClock(Cli.StartOfClock(options)));
        AppDomain.CurrentDomain.FirstChanceException += OnThrown;

        var memory = new List<(int minute, long bytes)>();
        int escaped = 0;
        string? firstEscaped = null;
        float offRun = 0, longestOffRun = 0;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int minute = 0; minute < minutes; minute++)
        {
            for (int f = 0; f < FramesPerMinute; f++)
            {
                try { EngineLoop.RunFrame(); }
                catch (Exception e)
                {
                    escaped++;
                    firstEscaped ??= e.ToString();
                }
                bool running = GamePlayController.isPlaying && Time.timeScale > 0;
                offRun = running ? 0 : offRun + Time.unscaledDeltaTime;
                longestOffRun = MathF.Max(longestOffRun, offRun);
            }
            if (minute == 0 || (minute + 1) % 30 == 0 || minute == minutes - 1) memory.Add((minute + 1, GC.GetTotalMemory(forceFullCollection: true)));
        }
        wall.Stop();
        AppDomain.CurrentDomain.FirstChanceException -= OnThrown;

        var bot = RunBot.instance;
        float adLength = AdPlatform.network is DesktopAdNetwork d
            ? MathF.Max(d.settings.rewardedSeconds, MathF.Max(d.settings.interstitialSeconds, d.settings.appOpenSeconds))
            : 0f;
        string inProgress = GamePlayController.instance is { } g && RunReport.instance is { } r ? r.Line(g) : "none";
        int finished = report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        EngineLoop.Shutdown();
        Clock.Source = new SystemClock();
        Log.CloseFile();
        int errorLines = 0;
        foreach (var line in File.ReadLines(logPath))
            if (line.Contains("[error] ", StringComparison.Ordinal)) errorLines++;
        if (!keepFolder)
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        Log.Quiet = false;

        float longestStall = bot?.longestStall ?? float.PositiveInfinity;
        Console.WriteLine($"soak: the autopilot plays {minutes} simulated minutes headless through menus, ads and runs (seed {Seed}) in {wall.Elapsed.TotalSeconds:F0} s");
        Console.WriteLine($"  runs finished   : {finished} (in progress at the end: {inProgress})");
        Console.WriteLine($"  screens answered: {bot?.screensAnswered ?? 0}, presses {bot?.clicks ?? 0}, full-screen ads seen {bot?.adsSeen ?? 0}");
        Console.WriteLine($"  longest stall   : {longestStall:F2} s (the longest advertisement plays {adLength:F1} s); "
                          + $"spells without an answer for {bot?.stallTime ?? 0:F0} s: {bot?.stalls ?? 0}");
        if (!string.IsNullOrEmpty(bot?.longestStallEnd)) Console.WriteLine($"    ended with   : {bot.longestStallEnd}");
        Console.WriteLine($"  longest spell without a run going on: {longestOffRun:F1} s (menus, popups and ads between runs)");
        Console.WriteLine($"  exceptions      : {escaped} escaped a frame, {caught} thrown and handled inside"
                          + (caughtTypes.Count == 0 ? "" : " (" + string.Join(", ", caughtTypes.OrderByDescending(k => k.Value).Take(4).Select(k => $"{k.Key} {k.Value}")) + ")")
                          + $"; {errorLines} error lines logged");
        Console.WriteLine("  managed memory  : " + string.Join(", ", memory.Select(m => $"min {m.minute}: {m.bytes / 1048576.0:F1} MB")));
        if (firstEscaped != null) Console.WriteLine("  first escaped exception: " + firstEscaped);

        bool ok = finished > 0 && escaped == 0 && longestStall <= adLength + PressSlack;
        Console.WriteLine(ok ? "  verdict         : ok" : "  verdict         : FAILED (a stall outlasted the longest advertisement, no run finished, or an exception escaped)");
        return ok ? 0 : 1;
    }
}
