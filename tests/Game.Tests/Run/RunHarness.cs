using System.Numerics;
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.Hosting;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game;

namespace Game.Tests.Run;

/// <summary>A fresh headless engine with the real gameplay arena built in it.</summary>
sealed class RunHarness
{
    public readonly HeadlessBackend b;
    public readonly GamePlayController gp;
    public readonly FakeScreens screens = new();
    public readonly RecordingHud hud = new();
    public readonly List<string> sounds = new();
    public readonly RecordingHapticDevice haptics = new();

    public DinoMe me => gp._dinoMe!;

    RunHarness(HeadlessBackend b, GamePlayController gp) { this.b = b; this.gp = gp; }

    /// <summary>
    /// Builds the arena. With start the quick start runs a run at once (the HUD is the recording one);
    /// otherwise the arena waits at its menu.
    /// </summary>
    public static RunHarness Create(Action<GamePlayData>? tweak = null, IRandom? random = null, UserData? user = null,
        bool start = true, Action<RunHarness>? beforeStart = null, GamePlayData? data = null)
    {
        EngineLoop.ResetAll();
        Resources.Clear();
        Log.Quiet = true;
        DataPaths.root = Path.Combine(Path.GetTempPath(), "tarsiel-run-tests", Guid.NewGuid().ToString("N"));
        var b = new HeadlessBackend();
        EngineLoop.Init(b);
        Rand.Source = random ?? new SeededRandom(7);
        TestModels.Register();
        DatabaseController._user = user ?? new UserData();
        DatabaseController._rank = new RankData();
        data ??= DefaultBalance.Create();
        tweak?.Invoke(data);
        GameBalance.Current = data;
        GamePlayController.quickStart = start;
        var gp = GamePlayScene.Build(data, bindServices: false);
        var h = new RunHarness(b, gp);
        HapticController.device = h.haptics;
        h.screens.Register("LGamePlay", () => h.hud);
        ScriptedRunServices.Current.showLayer = h.screens.Show;
        ScriptedRunServices.Current.playSound = h.sounds.Add;
        beforeStart?.Invoke(h);
        b.Step(3);
        return h;
    }

    /// <summary>Places a live enemy of a level at a point, walking toward an end point.</summary>
    public DinoEnemy Enemy(int level, Vector3 at, Vector3? end = null, float speedRate = 1f)
    {
        var e = gp._enemyPool!.BorrowObject<DinoEnemy>()!;
        e.Init(level, 0, at, end ?? at + new Vector3(20, 0, 0), me.level, speedRate);
        e.ChangeScale(gp.level, -1);
        gp.enemies.Add(e);
        return e;
    }

    /// <summary>Stops the run's own spawning so that a test decides who is in the arena.</summary>
    public void Quiet()
    {
        gp.stopSpwam = true;
        gp.bonusTimeNext = 0;
        gp.isBoss = false;
        for (int i = gp.enemies.Count - 1; i >= 0; i--) gp.enemies[i].EndGame(true);
    }
}

/// <summary>Screens by key: a factory per key, a log of what was opened.</summary>
sealed class FakeScreens
{
    readonly Dictionary<string, Func<object?>> _factories = new();
    public readonly List<string> shown = new();

    public void Register(string key, Func<object?> factory) => _factories[key] = factory;
    public void Remove(string key) => _factories.Remove(key);

    public object? Show(string key)
    {
        shown.Add(key);
        return _factories.TryGetValue(key, out var f) ? f() : null;
    }

    public int Count(string key) => shown.FindAll(k => k == key).Count;
}

/// <summary>The HUD as a log of the calls the run made on it.</summary>
sealed class RecordingHud : IRunHud
{
    public readonly List<string> log = new();
    public readonly List<DataBonusRate> parked = new();
    public int level;
    public float progress;
    public double exp;

    public void UpdateExp(double exp) => this.exp = exp;
    public void UpdateExpBonus(float bonus) { }
    public void UpdateExpProgress(float progress) => this.progress = progress;
    public void UpdateLevel(int level) => this.level = level;
    public void StreakShow(int streakCount) => log.Add("StreakShow " + streakCount);
    public void StreakUpdate(float precent) { }
    public void StreakHide(float alpha) { }
    public void StreakClear() => log.Add("StreakClear");
    public void FreenzyShow(FrenzyType frenzyType) => log.Add("FreenzyShow " + frenzyType);
    public void AttackedShow() => log.Add("AttackedShow");
    public void BonusShow(BonusType bonusType) => log.Add("BonusShow " + bonusType);
    public void BonusUpdate(float precent) { }
    public void BonusClear() => log.Add("BonusClear");
    public void ShowLevelUpAd(int levelUp) => log.Add("ShowLevelUpAd " + levelUp);
    public void HideLevelUpAd() => log.Add("HideLevelUpAd");
    public void AddBonusAd(DataBonusRate dBonus) { if (!parked.Exists(p => p.bonusType == dBonus.bonusType)) parked.Add(dBonus); }
    public void ClearBonusAd(bool clearAll) { }
    public DataBonusRate? GetBonusAdsRow() => parked.Count > 0 ? parked[0] : null;
    public void RemoveBonusAd(DataBonusRate dBonus) => parked.Remove(dBonus);
}

/// <summary>A random source that answers queued values first, then a seeded stream.</summary>
sealed class ScriptedRandom : IRandom
{
    public readonly Queue<float> floats = new();
    public readonly Queue<int> ints = new();
    readonly SeededRandom _rest = new(3);

    public float Range(float min, float max) => floats.Count > 0 ? floats.Dequeue() : _rest.Range(min, max);
    public int Range(int min, int max) => max <= min ? min : ints.Count > 0 ? ints.Dequeue() : _rest.Range(min, max);
    public float Value => floats.Count > 0 ? floats.Dequeue() : _rest.Value;
}

/// <summary>Tiny dinosaur models for the arena under test: a body and a head with the clips the run plays.</summary>
static class TestModels
{
    public static void Register()
    {
        for (int id = 1001; id <= 1010; id++)
        {
            int modelId = id;
            var rig = new Rig("Brazel" + modelId);
            var mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(1, 0.6f, 0.5f)).ToMesh("Body");
            rig.AddPart("Body", -1, mesh, 0, new Vector3(0, 0.5f, 0));
            rig.AddPart("Head", 0, mesh, 1, new Vector3(0.6f, 0.3f, 0));
            foreach (var clip in new[] { "Idle", "Run", "Die" })
                rig.AddClip(new AnimationClip(clip, 0.6f, clip != "Die", (pose, t) => pose.rootOffset = new Vector3(0, 0.05f * MathF.Sin(t * 10), 0)));
            for (int v = 0; v < 4; v++) rig.palettes.Add(new[] { new Color(0.3f + v * 0.1f, 0.6f, 0.3f), new Color(0.9f, 0.8f, 0.3f) });
            Resources.RegisterPrefab("Brazel/Brazel" + modelId, parent =>
            {
                var go = new GameObject("Brazel" + modelId, parent);
                go.AddComponent<RigRenderer>().rig = rig;
                return go;
            });
        }
        DinoController.speedOf = static _ => 2f;
    }
}
