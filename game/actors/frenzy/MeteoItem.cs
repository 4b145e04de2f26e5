using System.Numerics;
using Mox.Sdk.Services.Pool;
using Mox.Sdk.UI;
using Mox.Engine;
using Tarsiel.Game.Content.Models;

namespace Tarsiel.Game.Actors;

/// <summary>
/// One meteor of a meteor rain: a burning rock that falls from high up and to one side onto a point of the floor
/// marked by a red circle. On impact the rock and the circle go, a blast and a crater show, the impact area kills
/// the player (unless immortal) and destroys enemies for two seconds, and one piece of meat is thrown out.
/// Then the item returns to its pool.
/// </summary>
public sealed class MeteoItem : MoxObjectPoolItem
{
    /// <summary>Where a rock starts relative to its landing point: this far to the side and this high up.</summary>
    public const float START_SIDE = 10f, START_HEIGHT = 15f;
    /// <summary>Seconds the impact area, the crater and the blast stay after the impact.</summary>
    public const float TIME_AFTER_IMPACT = 2f;

    public MoxObjectPoolManager? poolManager;
    public GameObject? goMeteo, goWarning, goFxDecal, goFxExplosion, goAttackArea;
    public float speed;
    public float timeEnd;
    public Vector3 direction;

    /// <summary>0 when the rock leaves, 1 when it lands.</summary>
    public float fallProgress { get; private set; }
    /// <summary>The light shake of the camera at each impact (a hit on the player shakes it harder).</summary>
    public const float IMPACT_SHAKE = 0.12f, IMPACT_SHAKE_TIME = 0.2f;

    public MeteorLook? rockLook;
    public WarningLook? warningLook;
    float _fallLength;

    /// <summary>Drops the meteor on a point, from the side xStart (+1 right, −1 left), landing after time seconds.</summary>
    public void MeteoInit(Vector3 pos, float xStart, float time)
    {
        transform.position = new Vector3(pos.X, 0, pos.Z);
        timeEnd = 0;
        var start = new Vector3(xStart * START_SIDE, START_HEIGHT, 0);
        if (goMeteo != null) goMeteo.transform.localPosition = start;
        var toOrigin = -start;
        float len = toOrigin.Length();
        direction = len < 0.00001f ? Vector3.Zero : toOrigin / len;
        _fallLength = len;
        // No fall time means landing on the next frame rather than dividing by zero.
        speed = time > 0 ? len / time : len * 1000f;
        fallProgress = 0;
        rockLook?.Aim(direction);
        if (warningLook != null) warningLook.progress = 0;
        goMeteo?.SetActive(true);
        goWarning?.SetActive(true);
        goFxDecal?.SetActive(false);
        goFxExplosion?.SetActive(false);
        goAttackArea?.SetActive(false);
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (goMeteo != null && goMeteo.activeSelf)
        {
            var p = goMeteo.transform.localPosition + direction * speed * dt;
            goMeteo.transform.localPosition = p;
            fallProgress = _fallLength > 0 ? Math.Clamp(1f - p.Length() / _fallLength, 0f, 1f) : 1f;
            if (warningLook != null) warningLook.progress = fallProgress;
            // A rock that cannot move (no direction) lands at once instead of hanging in the sky.
            if (p.Y <= 0 || direction == Vector3.Zero) Impact();
            return;
        }
        if (timeEnd > 0)
        {
            timeEnd -= dt;
            if (timeEnd <= 0) GiveBackSelf();
        }
    }

    void Impact()
    {
        goMeteo?.SetActive(false);
        goWarning?.SetActive(false);
        goFxExplosion?.SetActive(true);
        goFxDecal?.SetActive(true);
        goAttackArea?.SetActive(true);
        fallProgress = 1f;
        var pos = transform.position;
        var gp = ArenaRun.instance;
        gp?.CreateExpDrop(pos, pos + new Vector3(Rand.Range(-0.4f, 0.4f), 0, Rand.Range(-0.4f, 0.4f)), -1);
        timeEnd = TIME_AFTER_IMPACT;
        RunServices.current.PlaySound("sfx_explosion_boom");
        // A meteor that hits the player leaves the shake to the hit itself (a running shake ignores a new one).
        var me = gp?.dinoMe;
        bool hitsPlayer = me != null && me.isLive && !me.isImmortal && Vector3.Distance(me.transform.position, pos) < 1.3f;
        if (!hitsPlayer) gp?._cameraShake?.ShakeCamera(IMPACT_SHAKE, IMPACT_SHAKE_TIME);
    }

    void GiveBackSelf()
    {
        timeEnd = 0;
        var pool = poolManager ?? poolOwner;
        if (pool != null) pool.GiveBackObject(gameObject);
        else gameObject.SetActive(false);
    }

    /// <summary>The impact area is switched on (the two seconds after the impact).</summary>
    public bool isHitting => goAttackArea != null && goAttackArea.activeSelf;
}
