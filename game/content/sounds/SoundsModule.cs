using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Content.Sounds;

/// <summary>Synthesises the game's sounds at start-up, before any scene asks for them.</summary>
internal sealed class SoundsModule : IGameModule
{
    public int order => -50;
    // Without a sound device nothing is heard: the effects are not synthesised ahead of a first play.
    public void Register(GameStartup startup) => GameSounds.Register(warmUp: startup.backend.audio.ready);
}
