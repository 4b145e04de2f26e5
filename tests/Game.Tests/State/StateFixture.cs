using Mox.Engine.Hosting;
using Mox.Sdk.Services;
using Mox.Engine;
using Mox.Engine.Headless;
using Tarsiel.Game.State;

namespace Game.Tests.State;

/// <summary>A random source that answers what the test scripts and remembers what it was asked.</summary>
sealed class ScriptedRandom : IRandom
{
    public Func<float, float, float> floats = (a, _) => a;
    public Func<int, int, int> ints = (a, _) => a;
    public readonly List<(int min, int max)> intCalls = new();
    public float Range(float min, float max) => floats(min, max);
    public int Range(int min, int max) { intCalls.Add((min, max)); return max <= min ? min : ints(min, max); }
    public float Value => 0;
}

/// <summary>
/// A clean engine, a temporary data folder with a settings file, a fixed clock and country, and the shipped balance data.
/// </summary>
sealed class StateFixture : IDisposable
{
    public readonly string dir = Path.Combine(Path.GetTempPath(), "tarsiel-state-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessBackend backend = new();
    public readonly ManualClock clock = new(new DateTime(2025, 3, 9, 10, 0, 0));
    public readonly ScriptedRandom random = new();
    public string settingsPath => Path.Combine(dir, KeyValueStore.FileName);
    public string savePath => Path.Combine(dir, DatabaseController.FILE_USER);
    public static readonly string Ladder = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", GameAssets.RankLadderFile));

    public StateFixture()
    {
        EngineLoop.ResetAll();
        Directory.CreateDirectory(dir);
        DataPaths.root = dir;
        KeyValueStore.Load(settingsPath);
        KeyValueStore.SetInt("GAME_SOUND_ON", 0);
        KeyValueStore.SetString("TUT_MONEY", "done");
        KeyValueStore.Save();
        EngineLoop.Init(backend);
        MoxClock.Source = clock;
        Rand.Source = random;
        Log.Quiet = true;
        DatabaseController.countrySource = new FixedCountrySource("DE");
        if (GameBalance.Current == null) GameBalance.LoadFromAssets();
    }

    /// <summary>Wakes a record controller over the data folder (the load happens here).</summary>
    public DatabaseController Wake(string? ladder = null)
    {
        var go = new GameObject("DatabaseController");
        go.SetActive(false);
        var db = go.AddComponent<DatabaseController>();
        db.rankAsset = ladder ?? Ladder;
        go.SetActive(true);
        DatabaseController.WaitForSaves(); // the load's own save is on disk before the test goes on
        return db;
    }

    /// <summary>The save file's text, once the save writer has written everything asked for so far.</summary>
    public string SaveText() => Read(savePath);

    /// <summary>A file of the data folder, once the save writer is done.</summary>
    public string Read(string path)
    {
        DatabaseController.WaitForSaves();
        return File.ReadAllText(path);
    }

    public void AssertSettingsUntouched()
    {
        Assert.Equal(0, KeyValueStore.GetInt("GAME_SOUND_ON", 1));
        Assert.Equal("done", KeyValueStore.GetString("TUT_MONEY"));
        KeyValueStore.Load(settingsPath);
        Assert.Equal(0, KeyValueStore.GetInt("GAME_SOUND_ON", 1));
        Assert.Equal("done", KeyValueStore.GetString("TUT_MONEY"));
    }

    public void Dispose()
    {
        DatabaseController.WaitForSaves();
        EngineLoop.ResetAll();
        Log.Quiet = false;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
