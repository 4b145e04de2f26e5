// Stand-in for the fixed gameplay constants and their analytics hooks while the player-state module
// writes them on its own branch. This file is deleted when they land.
namespace Tarsiel.Game.State;

public static class GameConfig
{
    public const float TIME_IMMORTAL_REVIVE = 2f, TIME_BONUS_MIN = 10f, TIME_BONUS_MAX = 15f,
        SPECIAL_TARSIEL_SPEED = 2f, BONUS_MOVE_SPEED = 0.25f, GOLD_BREAKTHROUGH_RATE = 20f;
    public static void LogD1(string name, object[]? parameters = null) { }
    public static void LogKill(double oldTotalKill, double totalKill) { }
}
