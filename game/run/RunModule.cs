using Tarsiel.Engine;
using Tarsiel.Game.Content.Models;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Run;

/// <summary>
/// Start-up of the run: binds the authored models to the arena and reads the development flag
/// --run, which boots straight into a run (no menu, no lucky spin) and, after a lost run whose
/// result screens are missing, starts the next one.
/// </summary>
internal sealed class RunModule : IGameModule
{
    public int order => 100;

    public void Register(GameStartup startup)
    {
        BindContent();
        if (!startup.options.Has("run")) return;
        GamePlayController.quickStart = true;
        if (!SceneManager.Has(GameScenes.Boot) || !SceneManager.Has(GameScenes.GamePlay))
        {
            try { GameScenes.Register(); }
            catch (GameStartException e) { Log.Error(e.Message); throw; }
        }
        // The arena is what --run plays in, whatever the gameplay scene holds by default.
        SceneManager.Register(GameScenes.GamePlay, static () => GamePlayScene.Build());
        startup.startScene = GameScenes.Boot;
    }

    /// <summary>Dinosaur models, their speeds and the arena's looks from the content registry.</summary>
    public static void BindContent()
    {
        if (!Resources.Exists(Actors.DinoController.ASSET_PREFIX + Actors.DinoController.FALLBACK_ID)) DinoModels.Register();
        Actors.DinoController.speedOf = DinoModels.SpeedOf;
        ArenaArt.UseContent();
    }
}
