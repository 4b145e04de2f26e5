namespace Tarsiel.Game.State;

/// <summary>The names of the scenes the game builds in code (their builders are at the game's root, in <c>SceneSetup</c>).</summary>
public static class GameScenes
{
    public const string Boot = "Boot";
    public const string GamePlay = "GamePlay";
    public static readonly string[] Names = { Boot, GamePlay };
}
