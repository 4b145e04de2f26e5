using System.Diagnostics;
using Mox.Engine;
using Mox.Engine.Desktop;
using Mox.Engine.Hosting;

namespace Tarsiel.Bench;

/// <summary>
/// The render benchmark (needs a display): the autopilot plays in the real window, first a normal run, then with
/// the field kept at 100 live actors. In paired rounds the engine's whole frame is timed, then the world draws of
/// one of those frames (meshes, matrices, colours, textures) are replayed by bare raylib loops: with raylib's
/// default shader and the engine's merged meshes straight to the window (equal work), the same number of draws of
/// one small cube (a bare loop of the same draw count), and, as before, with the engine's lit shader and rig parts
/// one by one through a render texture. Medians printed.
/// </summary>
public static class RenderBench
{
    public const int Rounds = 7;

    sealed class Phase
    {
        public readonly List<double> engine = new(), world = new(), ui = new(), present = new();
        public readonly Dictionary<BareStyle, List<double>> bare = new();
        public int draws, triangles;
        public (int triangles, int draws, int clipChanges) uiStats;
        public (int meshes, int triangles) lit, cubes;

        public List<double> Bare(BareStyle s) => bare.TryGetValue(s, out var l) ? l : bare[s] = new List<double>();

        public List<double> Ratios(BareStyle s)
        {
            var b = Bare(s);
            var r = new List<double>();
            for (int i = 0; i < engine.Count && i < b.Count; i++) r.Add(engine[i] / b[i]);
            return r;
        }
    }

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

        // A normal run first: the autopilot plays as it would, nothing added to the field.
        for (int f = 0; f < warmup; f++) EngineLoop.RunFrame();
        var normal = new Phase();
        var alloc = new AllocCount();
        if (!Measure(backend, normal, frames, crowd: false, null, BareStyle.Cubes, BareStyle.Plain)) return 1;

        for (int f = 0; f < warmup; f++)
        {
            // The trace is switched on a frame early: its probes' first use is not a frame of the game's.
            if (f == warmup - 1) AllocTrace.on = args.trace;
            GameHarness.KeepCrowd(RunBench.CrowdActors);
            EngineLoop.RunFrame();
        }
        AllocTrace.Clear();
        AllocTrace.on = args.trace;
        var crowd = new Phase();
        if (!Measure(backend, crowd, frames, crowd: true, alloc, BareStyle.Plain, BareStyle.Lit)) return 1;

        Console.WriteLine($"render: in the window at {Screen.width}×{Screen.height}; {Rounds} paired rounds of {frames} frames after {warmup} warm-up, per phase");
        Print("a normal run", normal, BareStyle.Cubes, BareStyle.Plain);
        Print($"a {RunBench.CrowdActors}-actor crowd", crowd, BareStyle.Plain, BareStyle.Lit);
        Console.WriteLine($"  allocating      : {alloc.allocating} of {alloc.measured} crowd engine frames ({100.0 * alloc.allocating / Math.Max(1, alloc.measured):F2} %), "
                          + $"{alloc.bytes} bytes in all, largest {alloc.largest} B");
        Console.WriteLine($"  resident memory : {Environment.WorkingSet >> 20} MB in the crowd (the JIT game and this benchmark, one process), managed {GC.GetTotalMemory(false) >> 20} MB");
        if (args.trace)
        {
            AllocTrace.on = false;
            Console.WriteLine("  allocations by site in the crowd's engine rounds (a phase includes the sites inside it):");
            foreach (var site in AllocTrace.sites.OrderByDescending(x => x.bytes).Take(25))
                Console.WriteLine($"    {site.bytes,10} B in {site.hits,6} calls  {site.name}");
        }
        return 0;
    }

    /// <summary>Frames of the engine rounds that allocated anything, with the window's GPU path running (the headless benchmarks cannot see what the renderer allocates).</summary>
    sealed class AllocCount
    {
        public int allocating, measured;
        public long bytes, largest;
    }

    static bool Measure(WindowBackend backend, Phase phase, int frames, bool crowd, AllocCount? alloc, params BareStyle[] styles)
    {
        var times = new double[frames];
        var world = new double[frames]; var ui = new double[frames]; var present = new double[frames];
        for (int r = 0; r < Rounds; r++)
        {
            for (int k = 0; k < frames; k++)
            {
                if (crowd) GameHarness.KeepCrowd(RunBench.CrowdActors);
                if (k == frames - 1) backend.CaptureNextFrame();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                EngineLoop.RunFrame();
                times[k] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
                // The capture of a round's last frame allocates its record; it is not a steady frame.
                if (alloc != null && k != frames - 1)
                {
                    alloc.measured++;
                    if (allocated > 0) { alloc.allocating++; alloc.bytes += allocated; alloc.largest = Math.Max(alloc.largest, allocated); }
                }
                (world[k], ui[k], present[k]) = backend.lastRenderTimes;
            }
            phase.engine.Add(Stats.Median(times));
            phase.world.Add(Stats.Median(world)); phase.ui.Add(Stats.Median(ui)); phase.present.Add(Stats.Median(present));
            phase.draws = backend.lastFrameStats.meshes;
            phase.uiStats = backend.lastUIStats;
            var set = backend.TakeCapture();
            if (set == null) { Console.Error.WriteLine("render benchmark: no world frame was captured (no camera?)"); return false; }
            using (set)
            {
                (_, phase.triangles) = set.Size(BareStyle.Plain);
                phase.lit = set.Size(BareStyle.Lit);
                phase.cubes = set.Size(BareStyle.Cubes);
                // The styles take turns going first, so the machine's drift within a round falls on each alike.
                for (int s = 0; s < styles.Length; s++)
                {
                    var style = styles[(s + r) % styles.Length];
                    set.Draw(style);   // uploads its shader and target outside the timing
                    for (int k = 0; k < frames; k++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        set.Draw(style);
                        times[k] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    }
                    phase.Bare(style).Add(Stats.Median(times));
                }
            }
        }
        return true;
    }

    static void Print(string title, Phase p, params BareStyle[] styles)
    {
        Console.WriteLine($"{title}: the engine drew {p.draws} draws, {p.triangles} triangles");
        Console.WriteLine($"  engine frame    : median {Stats.Median(p.engine):F2} ms (whole frame: logic, world, UI, present)");
        Console.WriteLine($"    of which      : world {Stats.Median(p.world):F2} ms, UI {Stats.Median(p.ui):F2} ms, blit and present {Stats.Median(p.present):F2} ms");
        Console.WriteLine($"    the UI drew   : {p.uiStats.triangles} triangles in {p.uiStats.draws} draw calls, {p.uiStats.clipChanges} scissor changes");
        foreach (var s in styles)
        {
            string what = s switch
            {
                BareStyle.Plain => "same draws, raylib's default shader, merged meshes, straight to the window",
                BareStyle.Cubes => $"{p.cubes.meshes} draws of a 12-triangle cube, raylib's default shader",
                _ => $"{p.lit.meshes} meshes ({p.lit.triangles} triangles): the engine's lit shader, rig parts one by one, render texture and blit",
            };
            var ratios = p.Ratios(s);
            Console.WriteLine($"  bare {Name(s),-10} : median {Stats.Median(p.Bare(s)):F2} ms ({what})");
            Console.WriteLine($"    ratio         : median {Stats.Median(ratios):F2}× (rounds: {string.Join(", ", ratios.Select(x => x.ToString("F2")))})");
        }
    }

    static string Name(BareStyle s) => s switch { BareStyle.Plain => "plain", BareStyle.Cubes => "draw count", _ => "lit parts" };
}
