/*
 * Picks a benchmark from the first command-line word, parses the remaining words into options and
 * returns the benchmark's result as the exit code. Names that need other arguments, among them the
 * child modes that the crowd and logic benchmarks start as processes of their own, are tried
 * before the table of public commands. The engine and window benchmarks at the end share one
 * pattern: reset and initialise the engine, build or load a scene, hand EngineLoop.RunFrame to the
 * frame meter, print, shut down. The engine loop, physics and trigger total are static, so that
 * order matters.
 */
using System.Diagnostics;
using System.Numerics;
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.Hosting;

namespace Tarsiel.Bench;

/// <summary>
/// Benchmarks, one per subcommand: <c>dotnet run -c Release --project bench -- NAME [--frames N]</c>.
/// Each reports per-frame figures measured in one run; none of them asserts a time.
/// </summary>
public static class Program
{
    /// <summary>
    /// A name must match exactly. The order here only sets the order of the list printed for an
    /// unknown name, where the second field is the help text.
    /// </summary>
    static readonly (string name, string about, Func<BenchArgs, int> run)[] Commands =
    {
        ("engine", "headless frame loop: 300 moving behaviours, 200 ping-pong tweens, 150 moving trigger volumes", EngineBench.Run),
        ("run", "the autopilot plays ten simulated minutes headless with a fixed seed, then a minute with 100 live actors (--window: normal runs in the real window, counting the frames that allocate)", RunBench.Run),
        ("logic", "per-frame logic time of the headless game with 25, 100, 400 and 1 600 live actors", LogicBench.Run),
        ("render", "a normal run and a 100-actor crowd in the real window against the same draws by bare raylib loops (needs a display)", RenderBench.Run),
        ("bare-crowd", "the yardstick of the crowd's memory: the same 100-actor crowd's meshes drawn by a bare raylib loop, its resident memory (needs a display)", BareCrowd.Run),
        ("startup", "the native and the JIT game from process start to their first presented and first gameplay frame, and their memory on the menu, against bare raylib windows in C# and C (needs a display; --frames N rounds)", StartupBench.Run),
        ("save", "the record saved after each change: main-thread time and bytes allocated per save (--frames = saves)", SaveBench.Run),
        ("window", "the demo scene drawn in the real window (needs a display): frame time and allocation of rendering", WindowBench.Run),
        ("soak", "the autopilot plays --minutes N simulated minutes through menus, ads and runs: runs, longest stall, exceptions, memory", SoakBench.Run),
    };

    public static int Main(string[] args)
    {
        // With no arguments the engine benchmark runs on its defaults, since skipping one word of
        // an empty array leaves nothing to parse.
        string name = args.Length > 0 ? args[0] : "engine";
        if (name == "bare-window") return StartupBench.BareChild(new BenchArgs());
        // BareCrowd.Run starts this mode with the set file and the frame count. With fewer words
        // the name falls through to the table, which lacks it, and the exit code is 2.
        if (name == BareCrowd.ChildCommand && args.Length > 2) return BareCrowd.Child(args[1], int.Parse(args[2]));
        // These two take the raw words after the name, so BenchArgs neither checks nor rejects
        // them.
        if (name is "server" or "server-bare") return name == "server" ? ServerBench.Run(args[1..]) : ServerBench.BareChild(args[1..]);
        // LogicBench.Run sends, for example, "logic-size 400 --frames 1800 --warmup 600": size
        // becomes 400 and the options start at the third word. If any part fails to parse, the
        // name falls through to the unknown-benchmark exit; nothing reaches standard output, and
        // the parent prints that size as failed.
        if (name == "logic-size" && args.Length > 1 && int.TryParse(args[1], out int size)
            && BenchArgs.TryParse(args.Skip(2).ToArray(), out var sizeArgs, out _)) return LogicBench.RunSize(size, sizeArgs);
        foreach (var c in Commands)
        {
            if (c.name != name) continue;
            if (!BenchArgs.TryParse(args.Skip(1).ToArray(), out var parsed, out var error))
            {
                Console.Error.WriteLine(error);
                return 2;
            }
            return c.run(parsed);
        }
        Console.Error.WriteLine($"unknown benchmark '{name}'. Available:");
        foreach (var c in Commands) Console.Error.WriteLine($"  {c.name,-8} {c.about}");
        return 2;
    }
}

/// <summary>
/// Options shared by the benchmarks. A null number means it was not given, so each benchmark
/// applies its own default: 20,000 frames for the engine, 1,200 for the window.
/// </summary>
public sealed class BenchArgs
{
    public int? frames;
    public int? warmup;
    public int? minutes;
    public string? dataDir;
    /// <summary>Also print what allocated in the steady frames, by site (frame phase, behaviour hook, routine, tween end).</summary>
    public bool trace;
    /// <summary>Play in the real window (needs a display) instead of headless.</summary>
    public bool window;

    /// <summary>
    /// Reads left to right, so a repeated option keeps its last value. On false, error names the
    /// first word that was refused and parsed holds only what came before it; on true, error is
    /// empty.
    /// </summary>
    public static bool TryParse(string[] args, out BenchArgs parsed, out string error)
    {
        parsed = new BenchArgs();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            // The value must be a positive whole number, which keeps later divisions by the frame
            // count valid. "--frames 0", or "--frames" as the last word, matches no branch and
            // ends in the error below.
            if ((args[i] == "--frames" || args[i] == "--warmup" || args[i] == "--minutes") && i + 1 < args.Length
                && int.TryParse(args[i + 1], out int n) && n > 0)
            {
                if (args[i] == "--frames") parsed.frames = n;
                else if (args[i] == "--warmup") parsed.warmup = n;
                else parsed.minutes = n;
                i++;
                continue;
            }
            if (args[i] is "--trace" or "--window")
            {
                if (args[i] == "--trace") parsed.trace = true;
                else parsed.window = true;
                continue;
            }
            // The next word is taken as the folder whatever it looks like, even if it starts with
            // dashes.
            if (args[i] == "--data-dir" && i + 1 < args.Length && args[i + 1].Length > 0)
            {
                parsed.dataDir = args[++i];
                continue;
            }
            error = $"unexpected argument '{args[i]}' (options: --frames N, --warmup N, --minutes N, --data-dir DIR, --trace, --window)";
            return false;
        }
        return true;
    }
}

/// <summary>Time and bytes allocated by the frame loop, measured over a span of frames after a warm-up.</summary>
public static class FrameMeter
{
    /// <summary>
    /// The frame count is the number actually run, which can be below the number asked for. Bytes
    /// cover the measuring thread alone, while the collection counts are for the whole process.
    /// </summary>
    public readonly record struct Result(int frames, double nsPerFrame, double bytesPerFrame, long bytes, int gen0, int gen1, int gen2);

    /// <summary>
    /// Needs at least one frame, because both averages divide by the number done. The delegate
    /// returns false to end the measured span early; during warm-up its result is ignored.
    /// </summary>
    public static Result Measure(int warmup, int frames, Func<bool> frame)
    {
        for (int i = 0; i < warmup; i++) frame();
        // The second collection takes what the finalizers released, so garbage from the warm-up
        // does not trigger collections inside the measured span.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var sw = new Stopwatch();
        // Read after the stopwatch is created, so that object is not counted as a frame's
        // allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        int done = 0;
        // A break skips the loop's own increment, so the stopping frame is counted by hand: false
        // on the third call gives 3.
        for (; done < frames; done++) if (!frame()) { done++; break; }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1e6 are nanoseconds: 2 ms over 4 frames gives 500,000 ns per frame.
        // The cast keeps fractions, so 10 bytes over 4 frames is 2.5.
        return new Result(done, sw.Elapsed.TotalMilliseconds * 1e6 / done, bytes / (double)done, bytes,
            GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2);
    }

    public static void Print(string title, Result r)
    {
        Console.WriteLine(title);
        Console.WriteLine($"  frames measured : {r.frames}");
        Console.WriteLine($"  time            : {r.nsPerFrame:F0} ns/frame ({r.nsPerFrame / 1000:F1} µs)");
        Console.WriteLine($"  allocated       : {r.bytesPerFrame:F2} bytes/frame ({r.bytes} bytes in all)");
        Console.WriteLine($"  collections     : gen0 {r.gen0}, gen1 {r.gen1}, gen2 {r.gen2}");
    }
}

/// <summary>Moves its object along a slow figure-eight of its own.</summary>
sealed class Mover : Behaviour
{
    public Vector3 center;
    public float radius, speed, phase;
    protected override void Update()
    {
        float t = Time.time * speed + phase;
        // Z swings at twice the rate and half the width of X, which draws the eight: radius 2
        // spans ±2 in X and ±1 in Z.
        transform.localPosition = center + new Vector3(MathF.Sin(t) * radius, 0, MathF.Sin(t * 2f) * radius * 0.5f);
    }
}

/// <summary>Counts trigger enters against the other team.</summary>
sealed class TriggerCounter : Behaviour
{
    /// <summary>
    /// One total for all counters. Nothing here resets it, so the printed figure includes enters
    /// from the warm-up.
    /// </summary>
    public static long enters;
    public string enemyTag = "";
    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag(enemyTag)) enters++;
    }
}

public static class EngineBench
{
    /// <summary>
    /// Triggers must not exceed Behaviours, since the colliders go on the first movers rather than
    /// on objects of their own.
    /// </summary>
    public const int Behaviours = 300, TweenCount = 200, Triggers = 150;

    public static int Run(BenchArgs args)
    {
        int frames = args.frames ?? 20_000, warmup = args.warmup ?? 2_000;
        Log.Quiet = true;
        EngineLoop.ResetAll();
        var backend = new HeadlessBackend();
        EngineLoop.Init(backend);
        backend.recorder.maxLog = 0;
        Build();
        var r = FrameMeter.Measure(warmup, frames, EngineLoop.RunFrame);
        FrameMeter.Print($"engine: {Behaviours} behaviours, {TweenCount} tweens, {Triggers} trigger volumes; {frames} frames after {warmup} warm-up", r);
        Console.WriteLine($"  trigger enters  : {TriggerCounter.enters} (last frame: {Physics.EntersLastStep}), tweens running: {Tweens.RunningCount}");
        EngineLoop.Shutdown();
        Log.Quiet = false;
        return 0;
    }

    /// <summary>
    /// The fixed seed gives the same scene on each run of the same code. Adding, removing or
    /// reordering an R call shifts every later value, and figures are then no longer comparable
    /// with earlier ones.
    /// </summary>
    static void Build()
    {
        var rng = new Random(1234);
        // Maps a draw from 0 to 1 onto a to b: 0.25 with R(-6, 6) gives -3.
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 20, -10);
        cam.transform.LookAt(Vector3.Zero, Vector3.UnitY);

        for (int i = 0; i < Behaviours; i++)
        {
            var go = new GameObject("Mover" + i);
            var m = go.AddComponent<Mover>();
            m.center = new Vector3(R(-6, 6), 0, R(-10, 10));
            m.radius = R(0.5f, 3f);
            m.speed = R(0.3f, 1.5f);
            m.phase = R(0, MathF.Tau);
            if (i < Triggers)
            {
                // Parity picks the team and every third index is a box, so the 150 volumes make 75
                // per team, each with 25 boxes and 50 circles.
                bool player = (i & 1) == 0;
                go.tag = player ? "Player" : "Enemy";
                var col = go.AddComponent<Collider>();
                col.shape = (i % 3) == 0 ? ColliderShape.Box : ColliderShape.Circle;
                // Radius and size are both drawn whatever the shape, so changing the shape rule
                // leaves the random sequence as it is.
                col.radius = R(0.3f, 0.7f);
                col.size = new Vector3(R(0.5f, 1.2f), 1f, R(0.5f, 1.2f));
                go.AddComponent<TriggerCounter>().enemyTag = player ? "Enemy" : "Player";
            }
        }

        for (int i = 0; i < TweenCount; i++)
        {
            var go = new GameObject("Tweened" + i);
            go.transform.localPosition = new Vector3(R(-6, 6), 0, R(-10, 10));
            // Even objects scale uniformly and odd ones move up from their start, 100 of each.
            if ((i & 1) == 0)
                Tweens.Scale(go.transform, new Vector3(R(1.2f, 2f)), R(0.4f, 1.5f)).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.PingPong);
            else
                Tweens.LocalMove(go.transform, go.transform.localPosition + new Vector3(0, R(0.5f, 2f), 0), R(0.4f, 1.5f))
                    .SetEase(Ease.OutQuad).SetLoops(-1, LoopType.PingPong);
        }
    }
}

public static class WindowBench
{
    public static int Run(BenchArgs args)
    {
        int frames = args.frames ?? 1_200, warmup = args.warmup ?? 120;
        Mox.Engine.Desktop.WindowBackend backend;
        // Opened before the engine is touched, so without a display the method can return 1 with
        // nothing to shut down.
        try { backend = new Mox.Engine.Desktop.WindowBackend(new Mox.Engine.Desktop.WindowOptions { targetFps = 0, rememberPlace = false }); }
        catch (Mox.Engine.Desktop.BackendUnavailableException e)
        {
            Console.Error.WriteLine($"window benchmark needs a display: {e.Message} (try xvfb-run)");
            return 1;
        }
        EngineLoop.ResetAll();
        EngineLoop.Init(backend);
        SceneManager.Register("Demo", () => Tarsiel.Game.Demo.DemoScene.Build(false));
        SceneManager.LoadScene("Demo");
        var r = FrameMeter.Measure(warmup, frames, EngineLoop.RunFrame);
        // These counts describe the last frame only, unlike the averages printed with them.
        var (tris, meshes) = backend.lastFrameStats;
        FrameMeter.Print($"window: demo scene at {Screen.width}×{Screen.height}; {frames} frames after {warmup} warm-up (software GL under Xvfb is slow)", r);
        Console.WriteLine($"  last frame      : {meshes} meshes, {tris} UI triangles");
        EngineLoop.Shutdown();
        return 0;
    }
}
