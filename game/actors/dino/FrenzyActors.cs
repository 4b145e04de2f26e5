using System.Numerics;

namespace Tarsiel.Game.Actors;

// What the run expects of the frenzy actors. Each is a scene object of the arena; the run starts
// them, ends them with the run, and they hand control back when they finish.

/// <summary>The boss of the boss frenzy (tag "Boss").</summary>
public interface IBossActor
{
    bool isLive { get; }
    void Init(Vector2 xBorder, Vector2 yBorder);
    void StartGame(List<Vector3> specialPos5, Vector2 xBorder);
    void EndBoss();
    void EndGame(bool remove);
}

/// <summary>The dinosaur circle: a portal that streams enemies toward the borders.</summary>
public interface IDinoCircleActor
{
    bool isLive { get; }
    void Init(Vector2 xBorder, Vector2 yBorder);
    void StartGame(List<Vector3> specialPos5);
    void EndGame(bool remove);
}

/// <summary>The meteor rain.</summary>
public interface IMeteorRainActor
{
    bool isLive { get; }
    void StartGame();
    void EndGame();
}
