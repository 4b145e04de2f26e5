using System.Numerics;
using Mox.Engine;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Actors;

/// <summary>
/// The run as the arena's actors see it: what they read (the balance data, the player, the dinosaur builder, the
/// camera shake, the HUD) and what they report (a kill, a hit, a pickup, a frenzy's end). The run controller
/// implements it and installs itself (<see cref="ArenaRun.Install"/>), so the actors never name the run.
/// </summary>
public interface IArenaRun
{
    /// <summary>The run's balance data.</summary>
    GamePlayData _data { get; }
    DinoController? dinoControl { get; }
    DinoMe? dinoMe { get; }
    MoxCameraShake? _cameraShake { get; }
    /// <summary>The HUD, or one that does nothing while it is missing.</summary>
    IRunHud hud { get; }
    /// <summary>The current frenzy is the boss's.</summary>
    bool isBoss { get; }

    // Hand-overs of the run screens (through the run's services).
    void PrepareGame(bool isTutorial);
    void StartGame(int levelStart);
    void StartGameLevel();

    // What the actors report.
    void GameOver();
    void PlayerAttacked();
    void ResetTimeAFK();
    void LoadExpBonusAll();
    void EnemyAttacked(DinoEnemy enemy);
    void EnemyDestroyed(DinoEnemy enemy);
    void GiveBackEnemy(DinoEnemy enemy, bool remove);
    DinoEnemy? SpwamEnemy(Vector3 posStart, Vector3 posEnd, float speedRate);
    ExpItem? CreateExpDrop(Vector3 posStart, Vector3 posDrop, double exp);
    void PlayerEatExp(ExpItem expItem);
    void EatBonusFast(BonusItem bonusItem, bool isClick);
    void OfferBonusPickup(BonusItem bonusItem);
    void FxDie(Vector3 position, Vector3 scale);
    void FxGold(Vector3 position);
    void FrenzyFinished();
    void BossBeaten();
}

/// <summary>
/// The run of the current scene, for the actors: the run controller installs itself when it wakes and removes itself
/// when it goes; without one (or once its object is destroyed) <see cref="instance"/> is null.
/// </summary>
public static class ArenaRun
{
    static Behaviour? _owner;
    static IArenaRun? _run;

    /// <summary>The run of the scene while its object is alive, else null.</summary>
    public static IArenaRun? instance => _owner != null && _owner.gameObject.alive ? _run : null;

    /// <summary>A run is live: the tick, the inactivity watch and several actors act only while it is set.</summary>
    public static bool isPlaying { get; internal set; }

    /// <summary>Makes <paramref name="run"/> the scene's run.</summary>
    internal static void Install<T>(T run) where T : Behaviour, IArenaRun
    {
        _owner = run;
        _run = run;
    }

    /// <summary>Forgets <paramref name="run"/> if it is the installed one.</summary>
    internal static void Remove(IArenaRun run)
    {
        if (!ReferenceEquals(_run, run)) return;
        _owner = null;
        _run = null;
    }
}
