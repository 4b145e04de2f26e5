using System.Diagnostics;
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.Hosting;
using Tarsiel.Game.Run;

namespace Tarsiel.Bench;

/// <summary>
/// The logic scaling benchmark: the game runs headless with the autopilot while the field is kept at 25, 100,
/// 400 and 1 600 live actors; per-frame logic time (median, p99) and the trigger step's share are printed for each,
/// with the time per actor, so growth can be read off (flat per-actor figures: linear).
/// </summary>
public static class LogicBench
{
    public static readonly int[] Sizes = { 25, 100, 400, 1600 };

    /// <summary>Runs every size in a fresh process of its own (the game keeps state in statics), one line each.</summary>
    public static int Run(BenchArgs args)
    {
        int frames = args.frames ?? 1_800, warmup = args.warmup ?? 600;
        Console.WriteLine($"logic: the autopilot plays headless with the field kept full; {frames} frames after {warmup} warm-up per size");
        Console.WriteLine("  actors (most live)   median      p99         triggers (mean: step, handlers)  median per actor");
        string self = Path.Combine(AppContext.BaseDirectory, "Tarsiel.Bench.dll");
        foreach (int n in Sizes)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { self, "logic-size", n.ToString(), "--frames", frames.ToString(), "--warmup", warmup.ToString() })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string line = p.StandardOutput.ReadToEnd().TrimEnd();
            p.WaitForExit();
            Console.WriteLine(line.Length > 0 ? line : $"  {n,5}: failed (exit {p.ExitCode})");
        }
        return 0;
    }

    /// <summary>One size, in this process.</summary>
    public static int RunSize(int n, BenchArgs args)
    {
        int frames = args.frames ?? 1_800, warmup = args.warmup ?? 600;
        EngineLoop.ResetAll();
        var backend = new HeadlessBackend();
        backend.recorder.maxLog = 0;
        var times = new double[frames];
        double triggers, handlers;
        int live = 0;
        var quiet = Console.Out;
        Console.SetOut(TextWriter.Null);   // the autopilot's run lines
        using (var game = new GameHarness(backend, RunBench.Seed, "logicbench"))
        {
            game.LoadStartScene();
            for (int f = 0; f < warmup; f++) { GameHarness.KeepCrowd(n); EngineLoop.RunFrame(); }
            long stepTicks0 = Physics.StepTicks, handler0 = Physics.HandlerTicks;
            for (int f = 0; f < frames; f++)
            {
                GameHarness.KeepCrowd(n);
                long t0 = Stopwatch.GetTimestamp();
                EngineLoop.RunFrame();
                times[f] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                if (GamePlayController.instance is { } gp) live = Math.Max(live, GameHarness.LiveActors(gp, out _));
            }
            triggers = (Physics.StepTicks - stepTicks0) * 1e6 / Stopwatch.Frequency / frames;
            handlers = (Physics.HandlerTicks - handler0) * 1e6 / Stopwatch.Frequency / frames;
        }
        Console.SetOut(quiet);
        Array.Sort(times);
        double med = Stats.Pct(times, 0.5), p99 = Stats.Pct(times, 0.99);
        Console.WriteLine($"  {n,5} ({live,5})      {med,8:F1} µs {p99,8:F1} µs   {triggers,8:F1} µs {handlers,8:F1} µs   {med / Math.Max(1, live),6:F2} µs");
        return 0;
    }
}
