using Mox.Engine;
using Mox.Engine.Hosting;
using Mox.Engine.UI;
using Tarsiel.Game.Startup;
using Tarsiel.Game.State;

namespace Tarsiel.Game;

/// <summary>The scenes the game builds in code (named in <see cref="GameScenes"/>) and the start-up work that must precede them.</summary>
public static class SceneSetup
{
    /// <summary>
    /// Loads and checks the balance data, then registers the boot and gameplay scenes.
    /// Throws <see cref="GameStartException"/> (print its message and stop) when the balance data is broken.
    /// </summary>
    public static void Register(string? balanceFile = null)
    {
        GameBalance.LoadFromAssets(balanceFile);
        SceneManager.Register(GameScenes.Boot, BuildBoot);
        SceneManager.Register(GameScenes.GamePlay, BuildGamePlay);
    }

    /// <summary>The boot scene: the persistent record and registry, then the loading screen.</summary>
    public static void BuildBoot()
    {
        new GameObject("DatabaseController").AddComponent<DatabaseController>();
        new GameObject("AssetStaticController").AddComponent<AssetStaticController>();
        if (Mox.Sdk.Services.Audio.MoxAudioController.Instance == null) Mox.Sdk.Services.Audio.MoxAudioController.Create();
        // The haptics controller lives for the whole game; waking up it reads the stored vibration setting.
        _ = Actors.HapticController.Instance;
        SceneStart.BuildScreen();
    }

    /// <summary>The gameplay scene: the arena and its run controller.</summary>
    public static void BuildGamePlay() => GamePlayScene.Build();
}

/// <summary>
/// Brings the player state up at start-up: points storage at the data folder, loads and checks the balance data,
/// registers the boot and gameplay scenes and makes the boot scene the first one. A broken balance file shows one
/// clear message (log and screen) and stops the start.
/// </summary>
internal sealed class StateModule : IGameModule
{
    public const string StartErrorScene = "StartError";
    public int order => 10;

    public IReadOnlyList<GameFlag> flags { get; } =
    [
        GameFlag.Text("balance", "FILE", "play with this balance file instead of the shipped `assets/data/balance.json` (designers, the balance simulator)"),
    ];

    public void Register(GameStartup startup)
    {
        if (!string.IsNullOrEmpty(startup.options.dataDir))
        {
            DataPaths.root = startup.options.dataDir;
            KeyValueStore.Load();
        }
        try
        {
            // --balance FILE plays with another balance file (designers, the balance simulator).
            SceneSetup.Register(startup.options.Value("balance"));
            startup.startScene = GameScenes.Boot;
        }
        catch (GameStartException e)
        {
            Log.Error($"Tarsiel cannot start: {e.Message}");
            startup.exitCode = 1; // the error screen is shown, but the start failed
            bool headless = startup.options.headless;
            startup.AddScene(StartErrorScene, () => BuildStartError(e.Message, headless));
            startup.startScene = StartErrorScene;
        }
    }

    static void BuildStartError(string message, bool quit)
    {
        var go = new GameObject(StartErrorScene);
        var canvas = go.AddComponent<UICanvas>();
        canvas.root.Add(new UIImage("Back") { color = Color.Hex("#1B1F2A"), raycastTarget = false }).Stretch();
        canvas.root.Add(new UIText("Title") { text = "The game cannot start", fontSize = 64, color = Color.Hex("#FF8A80") })
            .At(0.5f, 0.62f, 0, 0, 1000, 100);
        canvas.root.Add(new UIText("Message") { text = message, fontSize = 38, wrap = true, color = Color.White })
            .At(0.5f, 0.5f, 0, 0, 960, 400);
        if (quit) EngineLoop.Quit();
    }
}
