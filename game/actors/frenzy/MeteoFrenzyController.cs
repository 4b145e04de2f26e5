using System.Numerics;
using Mox.Sdk.Services.Pool;
using Mox.Sdk.UI;
using Mox.Engine;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Actors;

/// <summary>
/// The meteor rain: meteors drop one after another on the spot where the player stands, all from the same side.
/// Started by the meteor frenzy and by the inactivity watch; hands control back to the run when the last meteor
/// has been dropped.
/// </summary>
public sealed class MeteoFrenzyController : Behaviour, IMeteorRainActor
{
    public MoxObjectPoolManager? meteorPool;
    /// <summary>Seconds between two meteors.</summary>
    public float timeSpwam = 0.9f;
    /// <summary>Seconds one meteor takes to fall.</summary>
    public float timeMeteoDrop = 1.25f;
    /// <summary>Meteors of a rain before the stage is added.</summary>
    public int maxMeteo = 5;
    public DinoMe? dinoMe;
    public float curTimeSpwam;
    public int curMeteoSpwam;
    public bool isLive;
    /// <summary>The side the meteors come from: +1 right, −1 left.</summary>
    public int xRandom = 1;
    /// <summary>Meteors in this rain.</summary>
    public int curMax;

    bool IMeteorRainActor.isLive => isLive;

    public void StartGame()
    {
        var gp = ArenaRun.instance;
        dinoMe = gp?.dinoMe;
        curTimeSpwam = timeSpwam;
        curMeteoSpwam = 0;
        curMax = maxMeteo + (DatabaseController._user?.stage ?? 0);
        xRandom = Rand.Range(0, 2) == 0 ? 1 : -1;
        isLive = true;
    }

    protected override void Update()
    {
        // Nothing new falls while the run is held (game over pending).
        if (!isLive || !ArenaRun.isPlaying) return;
        curTimeSpwam -= Time.deltaTime;
        if (curTimeSpwam > 0) return;
        DropMeteo();
        curTimeSpwam = timeSpwam;
        curMeteoSpwam++;
        if (curMeteoSpwam >= curMax) EndMeteo();
    }

    void DropMeteo()
    {
        var item = meteorPool?.BorrowObject<MeteoItem>();
        if (item == null) return;
        item.poolManager = meteorPool;
        var target = dinoMe != null ? dinoMe.transform.position : Vector3.Zero;
        item.MeteoInit(target, xRandom, timeMeteoDrop);
    }

    /// <summary>The last meteor is on its way: the rain is over and the run takes back control.</summary>
    public void EndMeteo()
    {
        isLive = false;
        ArenaRun.instance?.FrenzyFinished();
    }

    /// <summary>The run ended: the rain stops and every meteor is gone at once.</summary>
    public void EndGame()
    {
        isLive = false;
        meteorPool?.GiveBackAll();
    }
}
