using Mox.Engine;
using Mox.Engine.Hosting;
using Tarsiel.Game;
using Tarsiel.Game.Bot;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Startup;

namespace Tarsiel.Bench;

/// <summary>Starts the game on a backend as the executable does (boot scene, then the arena), in a throw-away data folder.</summary>
public sealed class GameHarness : IDisposable
{
    public readonly string dataDir;
    public readonly GameStartup startup;

    public GameHarness(IBackend backend, int seed, string tag, params string[] extra)
    {
        dataDir = Path.Combine(Path.GetTempPath(), $"tarsiel-{tag}-{Environment.ProcessId}");
        var argv = new List<string> { "--run", "--bot", "--seed", seed.ToString(), "--data-dir", dataDir };
        if (backend is Mox.Engine.Headless.HeadlessBackend) argv.Insert(0, "--headless");
        argv.AddRange(extra);
        if (!GameModules.TryParse(argv.ToArray(), out var options, out var error)) throw new ArgumentException(error);
        Log.Quiet = true;
        Rand.Source = new SeededRandom(seed);
        EngineLoop.Init(backend);
        startup = new GameStartup(options, backend);
        GameModules.RegisterAll(startup);
    }

    public void LoadStartScene() => SceneManager.LoadScene(startup.startScene);

    /// <summary>
    /// Starts the game headless in a fresh engine, as the executable does, and returns the writer that collects the
    /// line of every finished run. <paramref name="clock"/>, when given, takes the machine clock's place first.
    /// </summary>
    public static StringWriter StartHeadless(GameOptions options, int seed, IClock? clock = null)
    {
        EngineLoop.ResetAll();
        Rand.Source = new SeededRandom(seed);
        if (clock != null) Clock.Source = clock;
        var backend = new Mox.Engine.Headless.HeadlessBackend();
        backend.recorder.maxLog = 0;
        EngineLoop.Init(backend);
        // Room for every run line of a long session, so collecting them does not grow the writer mid-run.
        var report = new StringWriter(new System.Text.StringBuilder(64 * 1024));
        var startup = new GameStartup(options, backend);
        GameModules.RegisterAll(startup);
        RunReport.Install(report);
        SceneManager.LoadScene(startup.startScene);
        return report;
    }

    /// <summary>Keeps the player alive and tops the field up toward <paramref name="actors"/> live actors (a few spawns a frame).</summary>
    public static void KeepCrowd(int actors)
    {
        var gp = GamePlayController.instance;
        if (gp == null || !GamePlayController.isPlaying) return;
        if (gp.immortalTime < 5) gp.PlayerImmortal(60);
        int guard = 0;
        while (LiveActors(gp, out _) < actors && guard++ < 8) if (gp.SpwamEnemy() == null) break;
    }

    /// <summary>Dinosaurs, pickups and effects on the field, the player included.</summary>
    public static int LiveActors(GamePlayController gp, out int enemies)
    {
        enemies = gp.enemies.Count;
        int n = enemies + (gp.dinoMe != null && gp.dinoMe.gameObject.activeSelf ? 1 : 0);
        n += gp._goldPool?.CountInUse() ?? 0;
        n += gp.expPool?.CountInUse() ?? 0;
        n += gp.fxDeadPool?.CountInUse() ?? 0;
        for (int i = 0; i < gp.bonusItems.Count; i++) if (gp.bonusItems[i].gameObject.activeSelf) n++;
        return n;
    }

    public void Dispose()
    {
        EngineLoop.Shutdown();
        Log.Quiet = false;
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Percentiles over a list of samples.</summary>
public static class Stats
{
    public static double Pct(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    public static double Median(IEnumerable<double> xs)
    {
        var a = xs.ToArray();
        if (a.Length == 0) return double.NaN;
        Array.Sort(a);
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) * 0.5;
    }
}
