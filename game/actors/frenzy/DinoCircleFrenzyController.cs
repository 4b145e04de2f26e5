using System.Numerics;
using Mox.Sdk.Services;
using Mox.Engine;

namespace Tarsiel.Game.Actors;

/// <summary>
/// The dinosaur circle: a portal opens at one of the five special points and a stream of enemies runs out of it,
/// each toward its own point just outside the four borders, so that the dinosaurs fan out in every direction.
/// After the last one has left and a short wait, the portal closes and the run takes back control.
/// </summary>
public sealed class DinoCircleFrenzyController : Behaviour, IDinoCircleActor
{
    /// <summary>How far outside the visible floor the end points lie.</summary>
    public const float END_OUTSIDE = 1.5f;

    public GameObject? goPortal;
    /// <summary>Seconds before the first enemy and after the last.</summary>
    public float timeDelay = 1.4f;
    /// <summary>Seconds between two enemies.</summary>
    public float timeSpwam = 0.28f;
    /// <summary>Speed rate of the circle's enemies.</summary>
    public float enemySpeedRate = 0.85f;
    /// <summary>Enemies per frenzy.</summary>
    public int maxEnemy = 22;
    public readonly List<Vector3> posEndTop = new(4), posEndBotom = new(4), posEndLeft = new(7), posEndRight = new(7);
    /// <summary>The end points of the current frenzy, shuffled.</summary>
    public readonly List<Vector3> vtargets = new(22);
    public float curTimeWait, curTimeSpwam;
    public int curEnemySpwam;
    public bool isLive;

    readonly List<Vector3> _draw = new(22);

    bool IDinoCircleActor.isLive => isLive;

    /// <summary>Lays out the end points around the visible floor (x from xBorder.X to .Y, z from yBorder.X to .Y).</summary>
    public void Init(Vector2 xBorder, Vector2 yBorder)
    {
        posEndTop.Clear(); posEndBotom.Clear(); posEndLeft.Clear(); posEndRight.Clear();
        float w = (xBorder.Y - xBorder.X) / 5f;
        for (int i = 0; i < 4; i++)
        {
            float x = xBorder.X + w * (i + 1);
            posEndBotom.Add(new Vector3(x, 0, yBorder.X - END_OUTSIDE));
            posEndTop.Add(new Vector3(x, 0, yBorder.Y + END_OUTSIDE));
        }
        float h = (yBorder.Y - yBorder.X) * 0.125f;
        for (int i = 0; i < 7; i++)
        {
            float z = yBorder.X + h * (i + 1);
            posEndLeft.Add(new Vector3(xBorder.X - END_OUTSIDE, 0, z));
            posEndRight.Add(new Vector3(xBorder.Y + END_OUTSIDE, 0, z));
        }
        isLive = false;
    }

    public void StartGame(List<Vector3> specialPos5)
    {
        var at = specialPos5.Count > 0 ? specialPos5[Rand.Range(0, specialPos5.Count)] : Vector3.Zero;
        if (goPortal != null)
        {
            goPortal.transform.position = new Vector3(at.X, 0, at.Z);
            goPortal.SetActive(true);
        }
        _draw.Clear();
        _draw.AddRange(posEndTop);
        _draw.AddRange(posEndBotom);
        _draw.AddRange(posEndLeft);
        _draw.AddRange(posEndRight);
        MoxCommon.Shuffle(_draw, vtargets);
        curTimeWait = timeDelay;
        curTimeSpwam = timeSpwam;
        curEnemySpwam = 0;
        isLive = true;
        RunServices.current.PlaySound("sfx_whoosh");
    }

    protected override void Update()
    {
        // Nobody new comes out while the run is held (game over pending).
        if (!isLive || !ArenaRun.isPlaying) return;
        float dt = Time.deltaTime;
        if (curTimeWait > 0)
        {
            curTimeWait -= dt;
            if (curTimeWait <= 0 && curEnemySpwam >= maxEnemy) Finish();
            return;
        }
        // Also ends a circle whose wait is zero, which would otherwise stream enemies for ever.
        if (curEnemySpwam >= maxEnemy) { Finish(); return; }
        curTimeSpwam -= dt;
        if (curTimeSpwam > 0) return;
        SpwamEnemy();
        curTimeSpwam = timeSpwam;
        curEnemySpwam++;
        if (curEnemySpwam >= maxEnemy) curTimeWait = timeDelay;
    }

    /// <summary>Sends one enemy from the portal to the next end point (the points are reused in order past 22).</summary>
    public void SpwamEnemy()
    {
        var gp = ArenaRun.instance;
        if (gp == null || goPortal == null || vtargets.Count == 0) return;
        var target = vtargets[curEnemySpwam % vtargets.Count];
        gp.SpwamEnemy(goPortal.transform.position, target, enemySpeedRate);
    }

    void Finish()
    {
        EndGame(false);
        ArenaRun.instance?.FrenzyFinished();
    }

    public void EndGame(bool remove)
    {
        isLive = false;
        goPortal?.SetActive(false);
    }
}
