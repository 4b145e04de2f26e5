using System.Diagnostics;
using Mox.Engine;
using Mox.Engine.Desktop;
using Mox.Engine.Hosting;

namespace Tarsiel.Bench;

/// <summary>
/// The render benchmark (needs a display): the autopilot plays in the real window while the field is kept at
/// 100 live actors. In rounds, the engine's whole frame is timed, then the world meshes of one of those frames
/// (meshes, matrices, colours, textures) are replayed with plain raylib calls into a render texture of the same
/// size and blitted to the window, the way a bare raylib loop draws them. Paired rounds, medians printed.
/// </summary>
public static class RenderBench
{
    public const int Rounds = 7;

    public static int Run(BenchArgs args)
    {
        int frames = args.frames ?? 120, warmup = args.warmup ?? 600;
        WindowBackend backend;
        try { backend = new WindowBackend(new WindowOptions { targetFps = 0 }); }
        catch (BackendUnavailableException e)
        {
            Console.Error.WriteLine($"render benchmark needs a display: {e.Message} (try xvfb-run)");
            return 1;
        }
        EngineLoop.ResetAll();
        using var game = new GameHarness(backend, RunBench.Seed, "renderbench");
        game.LoadStartScene();
        for (int f = 0; f < warmup; f++)
        {
            // The trace is switched on a frame early: its probes' first use is not a frame of the game's.
            if (f == warmup - 1) AllocTrace.on = args.trace;
            GameHarness.KeepCrowd(RunBench.CrowdActors);
            EngineLoop.RunFrame();
        }
        AllocTrace.on = args.trace;
        AllocTrace.Clear();
        var engineRounds = new List<double>();
        var bareRounds = new List<double>();
        var ratios = new List<double>();
        int meshes = 0, triangles = 0, engineMeshes = 0;
        var times = new double[frames];
        var world = new double[frames]; var ui = new double[frames]; var present = new double[frames];
        var worldRounds = new List<double>(); var uiRounds = new List<double>(); var presentRounds = new List<double>();
        // Frames of the engine rounds that allocated anything, with the window's GPU path running (the headless
        // benchmarks cannot see what the renderer allocates).
        int allocatingFrames = 0, measuredFrames = 0;
        long allocatedBytes = 0, largest = 0;
        for (int r = 0; r < Rounds; r++)
        {
            BareFrame? set = null;
            for (int k = 0; k < frames; k++)
            {
                GameHarness.KeepCrowd(RunBench.CrowdActors);
                if (k == frames - 1) backend.CaptureNextFrame();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                EngineLoop.RunFrame();
                times[k] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
                // The capture of a round's last frame allocates its record; it is not a steady frame.
                if (k != frames - 1)
                {
                    measuredFrames++;
                    if (allocated > 0) { allocatingFrames++; allocatedBytes += allocated; largest = Math.Max(largest, allocated); }
                }
                (world[k], ui[k], present[k]) = backend.lastRenderTimes;
            }
            worldRounds.Add(Stats.Median(world)); uiRounds.Add(Stats.Median(ui)); presentRounds.Add(Stats.Median(present));
            set = backend.TakeCapture();
            engineMeshes = backend.lastFrameStats.meshes;
            double engine = Stats.Median(times);
            if (set == null) { Console.Error.WriteLine("render benchmark: no world frame was captured (no camera?)"); return 1; }
            using (set)
            {
                meshes = set.meshes; triangles = set.triangles;
                set.Draw();   // uploads its shader and target outside the timing
                for (int k = 0; k < frames; k++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    set.Draw();
                    times[k] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
            }
            double bare = Stats.Median(times);
            engineRounds.Add(engine); bareRounds.Add(bare); ratios.Add(engine / bare);
        }

        Console.WriteLine($"render: a {RunBench.CrowdActors}-actor crowd in the window at {Screen.width}×{Screen.height}; {Rounds} paired rounds of {frames} frames after {warmup} warm-up");
        Console.WriteLine($"  captured set    : {meshes} meshes, {triangles} triangles (the engine drew {engineMeshes} draw calls for it)");
        Console.WriteLine($"  engine frame    : median {Stats.Median(engineRounds):F2} ms (whole frame: logic, world, UI, blit)");
        Console.WriteLine($"    of which      : world {Stats.Median(worldRounds):F2} ms, UI {Stats.Median(uiRounds):F2} ms, blit and present {Stats.Median(presentRounds):F2} ms");
        Console.WriteLine($"  bare set        : median {Stats.Median(bareRounds):F2} ms (raw DrawMesh per mesh, render texture, blit)");
        Console.WriteLine($"  allocating      : {allocatingFrames} of {measuredFrames} engine frames ({100.0 * allocatingFrames / Math.Max(1, measuredFrames):F2} %), "
                          + $"{allocatedBytes} bytes in all, largest {largest} B");
        Console.WriteLine($"  resident memory : {Environment.WorkingSet >> 20} MB in the crowd (the JIT game and this benchmark, one process), managed {GC.GetTotalMemory(false) >> 20} MB");
        Console.WriteLine($"  ratio           : median {Stats.Median(ratios):F2}× (rounds: {string.Join(", ", ratios.Select(x => x.ToString("F2")))})");
        if (args.trace)
        {
            AllocTrace.on = false;
            Console.WriteLine("  allocations by site in the engine rounds (a phase includes the sites inside it):");
            foreach (var site in AllocTrace.sites.OrderByDescending(x => x.bytes).Take(25))
                Console.WriteLine($"    {site.bytes,10} B in {site.hits,6} calls  {site.name}");
        }
        return 0;
    }
}
