/*
 * Runs the game loop frame by frame under the autopilot and turns each frame's time and allocated
 * bytes into printed figures. Run plays headless, first a plain stretch and then a crowded one,
 * while RunWindow plays in a real window with a fixed time step. Both push their frames through
 * Frame, which fills a Span, or records nothing during warm-up when it is given null; Print then
 * reduces the Span to medians and percentiles. The static record path has to be set before the
 * first frame, because Frame compares that file's write time to tell saving frames from the rest.
 */
using System.Diagnostics;
using System.Diagnostics.Tracing;
using Mox.Engine;
using Mox.Engine.Hosting;
using Tarsiel.Game;
using Tarsiel.Game.Bot;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Startup;

namespace Tarsiel.Bench;

/// <summary>
/// The run benchmark: the game starts headless as it does for players (boot scene, then the arena), the
/// autopilot plays ten simulated minutes with a fixed seed, then one more simulated minute is played with
/// at least 100 live actors on the field. Per-frame logic time (median, 99th percentile), bytes allocated
/// per steady-state frame, the most live actors at once and the level reached are printed; nothing is
/// asserted.
/// </summary>
public static class RunBench
{
    public const int Seed = 20261223;
    public const int CrowdActors = 100;
    public const int CrowdFrames = 3_600;
    /// <summary>
    /// At most 8 spawn calls are made per frame, so going from an empty field to 100 actors takes
    /// at least 13 frames if a call adds one actor; 600 unrecorded frames leave time for that.
    /// </summary>
    public const int CrowdWarmup = 600;

    /// <summary>
    /// The three lists run in parallel: index i in micros, bytes and saved is the same measured
    /// frame. Their starting capacity of 40,000 exceeds the 34,200 frames that a default headless
    /// play records, so they do not grow there.
    /// </summary>
    sealed class Span
    {
        public readonly List<double> micros = new(40_000);
        public readonly List<long> bytes = new(40_000);
        /// <summary>Per frame: whether the player record was written in it (its save path is measured apart).</summary>
        public readonly List<bool> saved = new(40_000);
        public int maxActors, maxEnemies;
        public long botTicks;
    }

    public static int Run(BenchArgs args)
    {
        if (args.window) return RunWindow(args);
        // The warm-up is kept below the frame count so that at least one frame is measured: with
        // 1,000 frames and the default warm-up it becomes 999. Zero frames give a warm-up of 0,
        // and Print then reports no frames.
        int frames = args.frames ?? 36_000, warmup = Math.Min(args.warmup ?? 1_800, Math.Max(0, frames - 1));
        string dataDir = Path.Combine(Path.GetTempPath(), "tarsiel-runbench-" + Environment.ProcessId);
        if (!GameModules.TryParse(new[] { "--headless", "--run", "--bot", "--seed", Seed.ToString(), "--data-dir", dataDir }, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        Log.Quiet = true;
        _record = Path.Combine(dataDir, DatabaseController.FILE_USER);
        var report = GameHarness.StartHeadless(options, Seed);

        using var allocations = new AllocationSampler();
        var play = new Span();
        int maxLevel = 0;
        for (int f = 0; f < frames; f++)
        {
            // The trace is switched on a frame early: its probes' first use is not a frame of the game's.
            if (f == Math.Max(0, warmup - 1)) AllocTrace.on = args.trace;
            // Both counters start on the first recorded frame: the sampler begins here, and Clear
            // drops what the early-switched trace gathered in the frame before.
            if (f == warmup) { allocations.Start(); AllocTrace.Clear(); }
            Frame(f >= warmup ? play : null);
            maxLevel = Math.Max(maxLevel, GamePlayController.instance?.level ?? 0);
        }
        allocations.Stop();
        // Taken before the crowd phase, so the run line and the count of finished runs describe
        // the plain play alone.
        string afterPlay = GamePlayController.instance is { } g && RunReport.instance is { } r ? r.Line(g) : "";
        int finished = report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;

        // The crowd: the autopilot plays on, shielded, while the spawner keeps the field full.
        var crowd = new Span();
        var gp = GamePlayController.instance;
        // The controller is fetched once; if there is none, the loop is skipped and Print reports
        // no frames for the crowd.
        for (int f = 0; f < CrowdWarmup + CrowdFrames && gp != null; f++)
        {
            if (GamePlayController.isPlaying)
            {
                if (gp.immortalTime < 5) gp.PlayerImmortal(60);
                // The guard ends the loop after 8 spawn calls even if the live count does not
                // rise, so a spawner that adds nothing cannot hang the frame.
                int guard = 0;
                while (GameHarness.LiveActors(gp, out _) < CrowdActors && guard++ < 8) gp.SpwamEnemy();
            }
            Frame(f >= CrowdWarmup ? crowd : null);
        }

        AllocTrace.on = false;
        EngineLoop.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }

        Console.WriteLine($"run: the autopilot plays {frames / 60.0 / 60.0:F1} simulated minutes headless (seed {Seed}); figures after {warmup} warm-up frames");
        Print("  play ", play);
        Console.WriteLine($"  level reached   : {maxLevel} (finished runs: {finished}; the run in progress: {afterPlay})");
        Print($"  crowd ({CrowdActors}+ live actors, {CrowdFrames} frames)", crowd);
        allocations.Print();
        if (args.trace) PrintTrace();
        return 0;
    }

    /// <summary>
    /// The window mode: the autopilot plays normal runs (menus, screens, run ends) in the real window, where the
    /// GPU path runs, and the frames that allocate anything are counted as in the headless play.
    /// </summary>
    static int RunWindow(BenchArgs args)
    {
        int frames = args.frames ?? 12_000, warmup = Math.Min(args.warmup ?? 1_800, Math.Max(0, frames - 1));
        Mox.Engine.Desktop.WindowBackend backend;
        try { backend = new Mox.Engine.Desktop.WindowBackend(new Mox.Engine.Desktop.WindowOptions { targetFps = 0, rememberPlace = false }); }
        catch (Mox.Engine.Desktop.BackendUnavailableException e)
        {
            Console.Error.WriteLine($"run --window needs a display: {e.Message} (try xvfb-run)");
            return 1;
        }
        EngineLoop.ResetAll();
        var play = new Span();
        int maxLevel = 0, finished = 0;
        // Steps of a 60 Hz frame whatever the drawing costs, so the seeded run plays as it does headless.
        using (var game = new GameHarness(new FixedStep(backend, 1f / 60f), Seed, "runwindow"))
        {
            _record = Path.Combine(game.dataDir, DatabaseController.FILE_USER);
            // Room for 64 Ki characters up front keeps the report from growing its buffer inside a
            // measured frame until it passes that size.
            var report = new StringWriter(new System.Text.StringBuilder(64 * 1024));
            RunReport.Install(report);
            game.LoadStartScene();
            for (int f = 0; f < frames; f++)
            {
                if (f == Math.Max(0, warmup - 1)) AllocTrace.on = args.trace;
                if (f == warmup) AllocTrace.Clear();
                Frame(f >= warmup ? play : null);
                maxLevel = Math.Max(maxLevel, GamePlayController.instance?.level ?? 0);
            }
            AllocTrace.on = false;
            finished = report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
            Console.WriteLine($"run --window: the autopilot plays {frames} frames of 1/60 s in the real window at {Screen.width}×{Screen.height} (seed {Seed}); figures after {warmup} warm-up frames");
            Print("  play ", play, "frame time   ");
            Console.WriteLine($"  level reached   : {maxLevel} (finished runs: {finished})");
            if (args.trace) PrintTrace();
        }
        return 0;
    }

    /// <summary>A backend whose frames step a fixed time; everything else is the wrapped backend's.</summary>
    sealed class FixedStep(IBackend inner, float step) : IBackend
    {
        public float BeginFrame() { inner.BeginFrame(); return step; }
        public void EndFrame() => inner.EndFrame();
        public bool quitRequested => inner.quitRequested;
        public bool focused => inner.focused;
        public void Shutdown() => inner.Shutdown();
        public void Render() => inner.Render();
        public IAudioDevice audio => inner.audio;
        public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);
        public bool RenderCamera(Camera camera, RenderTexture target, out string reason) => inner.RenderCamera(camera, target, out reason);
    }

    static void PrintTrace()
    {
        Console.WriteLine("  allocations by site in the steady frames (play and crowd; a phase includes the sites inside it):");
        // Sites nest, so these bytes overlap and do not add up to a total.
        foreach (var site in AllocTrace.sites.OrderByDescending(x => x.bytes).Take(40))
            Console.WriteLine($"    {site.bytes,10} B in {site.hits,6} calls  {site.name}");
    }

    static string _record = "";
    /// <summary>
    /// Write time of the record, in UTC ticks, as last seen by a measured frame; 0 stands for no
    /// file.
    /// </summary>
    static long _recordStamp;

    /// <summary>
    /// Runs one engine frame and, if a Span is given, records it. The clock is read inside the two
    /// allocation readings, so reading the counter costs no measured time, and everything after b1
    /// (list growth, the file check, counting actors) stays out of both figures. The bytes cover
    /// this thread's allocations only.
    /// </summary>
    static void Frame(Span? into)
    {
        long bot0 = RunBot.updateTicks;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        EngineLoop.RunFrame();
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        if (into == null) return;
        into.micros.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
        into.bytes.Add(b1 - b0);
        long stamp = File.Exists(_record) ? File.GetLastWriteTimeUtc(_record).Ticks : 0;
        into.saved.Add(stamp != _recordStamp);
        _recordStamp = stamp;
        into.botTicks += RunBot.updateTicks - bot0;
        var gp = GamePlayController.instance;
        if (gp == null) return;
        int actors = GameHarness.LiveActors(gp, out int enemies);
        into.maxActors = Math.Max(into.maxActors, actors);
        into.maxEnemies = Math.Max(into.maxEnemies, enemies);
    }

    static void Print(string title, Span s, string timeLabel = "logic time   ")
    {
        if (s.micros.Count == 0) { Console.WriteLine(title + ": no frames"); return; }
        var t = s.micros.ToArray();
        Array.Sort(t);
        var b = s.bytes.ToArray();
        long total = 0;
        int allocating = 0;
        foreach (var x in b) { total += x; if (x > 0) allocating++; }
        // b stays in frame order because the loop below pairs it with saved by index; the median
        // and the largest value need a sorted copy.
        var sortedBytes = (long[])b.Clone();
        Array.Sort(sortedBytes);
        Console.WriteLine(title);
        Console.WriteLine($"    {timeLabel} : median {Stats.Pct(t, 0.5):F1} µs, p99 {Stats.Pct(t, 0.99):F1} µs, max {t[^1]:F1} µs over {t.Length} frames");
        // The median is the upper middle value, so four frames of 0, 0, 0 and 40 B give a median
        // of 0 and a mean of 10.0: a few heavy frames show in the mean, not in the median.
        Console.WriteLine($"    allocated     : median {sortedBytes[sortedBytes.Length / 2]} B/frame, mean {total / (double)b.Length:F1} B/frame; "
                          + $"{allocating} of {b.Length} frames allocate ({100.0 * allocating / b.Length:F2} %), largest {sortedBytes[^1]} B");
        int saves = 0, quiet = 0, loud = 0;
        long saveBytes = 0;
        for (int i = 0; i < b.Length; i++)
        {
            // Saving frames are set aside with their bytes; the rest are counted as quiet, and
            // those of them that allocate as loud.
            if (s.saved[i]) { saves++; saveBytes += b[i]; continue; }
            quiet++;
            if (b[i] > 0) loud++;
        }
        var others = new List<double>(quiet);
        for (int i = 0; i < b.Length; i++) if (!s.saved[i]) others.Add(s.micros[i]);
        var o = others.ToArray();
        Array.Sort(o);
        Console.WriteLine($"    saving frames : {saves} frames wrote the record, {(saves > 0 ? saveBytes / saves : 0)} B allocated on average in those frames");
        if (o.Length > 0) Console.WriteLine($"    without them  : logic median {Stats.Pct(o, 0.5):F1} µs, p99 {Stats.Pct(o, 0.99):F1} µs");
        // Max keeps the division defined when every frame saved: quiet and loud are then both 0
        // and both shares print as 0.00 %. With 200 quiet frames, 3 of them loud, the shares are
        // 1.50 % and 98.50 %.
        Console.WriteLine($"    other frames  : {loud} of {quiet} allocate ({100.0 * loud / Math.Max(1, quiet):F2} %); {100.0 * (quiet - loud) / Math.Max(1, quiet):F2} % allocate nothing");
        Console.WriteLine($"    of which      : autopilot {s.botTicks * 1e6 / Stopwatch.Frequency / t.Length:F1} µs/frame on average");
        Console.WriteLine($"    live actors   : at most {s.maxActors} at once ({s.maxEnemies} enemies)");
    }

    /// <summary>Counts the runtime's allocation samples (one per ~100 KB) by type while the steady phase runs.</summary>
    sealed class AllocationSampler : EventListener
    {
        /// <summary>
        /// Used under a lock, because events can arrive on a thread other than the one that prints.
        /// </summary>
        readonly Dictionary<string, long> _byType = new();
        bool _on;
        long _samples;

        public void Start() => _on = true;
        public void Stop() => _on = false;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Listening is enabled as soon as the runtime's source appears, which can be before
            // Start is called; _on decides which events count.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matching the prefix accepts versioned event names such as GCAllocationTick_V4.
            if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (_byType)
            {
                _byType[type] = _byType.GetValueOrDefault(type) + 1;
                _samples++;
            }
        }

        public void Print()
        {
            lock (_byType)
            {
                if (_samples == 0) { Console.WriteLine("  allocation samples: none (less than ~100 KB allocated in the steady phase)"); return; }
                Console.WriteLine($"  allocation samples ({_samples}, ~100 KB each) by type:");
                foreach (var kv in _byType.OrderByDescending(k => k.Value).Take(12)) Console.WriteLine($"    {kv.Value,6}  {kv.Key}");
            }
        }
    }
}
