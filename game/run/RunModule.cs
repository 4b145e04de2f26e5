using Mox.Engine;
using Tarsiel.Game.Content.Models;
using Tarsiel.Game.State;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Run;

/// <summary>
/// Start-up of the run: binds the authored models to the arena and reads the development flag
/// --run, which boots straight into a run (no menu, no lucky spin) and, after a lost run whose
/// result screens are missing, starts the next one. --run-level N starts those runs at level N.
/// </summary>
internal sealed class RunModule : IGameModule
{
    public int order => 100;

    public IReadOnlyList<GameFlag> flags { get; } =
    [
        GameFlag.Switch("run", "development quick start: boot straight into a run (no menu, no lucky spin); a lost run starts the next"),
        GameFlag.Int("run-level", "N", "with `--run`, start those runs at level N", min: 1),
    ];

    public void Register(GameStartup startup)
    {
        BindContent();
        if (!startup.options.Has("run")) return;
        if (!SceneManager.Has(GameScenes.Boot) || !SceneManager.Has(GameScenes.GamePlay))
        {
            Log.Warn("--run: the game's scenes are not registered (see the start error); the quick start is off");
            return;
        }
        GamePlayController.quickStart = true;
        if (int.TryParse(startup.options.Value("run-level"), out int level) && level > 0) GamePlayController.quickStartLevel = level;
        startup.startScene = GameScenes.Boot;
    }

    /// <summary>Dinosaur models and their speeds from the content registry (the arena's looks come from it by themselves).</summary>
    public static void BindContent()
    {
        if (!Resources.Exists(Actors.DinoController.ASSET_PREFIX + Actors.DinoController.FALLBACK_ID)) DinoModels.Register();
        Actors.DinoController.speedOf = DinoModels.SpeedOf;
    }
}
